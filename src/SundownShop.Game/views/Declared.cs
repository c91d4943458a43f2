using System.Reflection;
using Sundown.Engine;

namespace SundownShop;

/// <summary>What a template declares, read from it without making it: its controls' names and the views its
/// rules go to (for the content checks and the tools).</summary>
public static class Declared
{
    private static readonly MemberInfo[] MoveFields =
        [typeof(Rule).GetField(nameof(Rule.go))!, typeof(Hotspot).GetField(nameof(Hotspot.go))!, typeof(MoveMethod).GetField(nameof(MoveMethod.to))!,
         typeof(RoomanimationManager).GetField(nameof(RoomanimationManager.to))!];

    /// <summary>Each declared control of the object's components, by the name scripts press.</summary>
    public static IEnumerable<string> Controls(ObjectTemplate o) =>
        o.Components.Where(c => c.Type.IsAssignableTo(typeof(Hotspot))).Select(c => c.Values<Hotspot>().id);

    /// <summary>Each object of the template with the views its controls and components may move to: the moves their
    /// rules make and moves by name.</summary>
    public static IEnumerable<(ObjectTemplate Object, IReadOnlyList<string> Views)> Moves(Template template)
    {
        foreach (var o in template.Root.SelfAndDescendants())
        {
            var views = o.Components.SelectMany(c => Views(c).Concat(BindingCheck.Taps(c.Fields).SelectMany(PictureNeighbours.Views))).Distinct().ToList();
            if (views.Count > 0)
            {
                yield return (o, views);
            }
        }
    }

    /// <summary>The views the component's rules move to.</summary>
    public static IEnumerable<string> Views(ComponentTemplate c) =>
        Literals(c.Fields).Where(l => MoveFields.Contains(l.Member) && l.Value is string { Length: > 0 }).Select(l => (string)l.Value!);

    /// <summary>Every literal among the fields, nested records and lists included, with the field it sets.</summary>
    public static IEnumerable<(MemberInfo Member, object? Value)> Literals(IEnumerable<FieldValue> fields)
    {
        foreach (var f in fields)
        {
            foreach (var v in Literals(f.Member, f.Value))
            {
                yield return v;
            }
        }
    }

    private static IEnumerable<(MemberInfo, object?)> Literals(MemberInfo member, BoundValue value) => value switch
    {
        LiteralValue l => [(member, l.Value)],
        ArrayValue a => a.Items.SelectMany(i => Literals(member, i)),
        StructValue s => Literals(s.Fields),
        _ => [],
    };

    /// <summary>Each digit dial the views declare, by the key its digits are kept under, with its number of places,
    /// in the templates' order; a key two dials share is listed once, with the larger number.</summary>
    public static IReadOnlyList<(string Key, int Places)> Dials(IEnumerable<Template> templates)
    {
        var dials = new List<(string Key, int Places)>();
        foreach (var c in templates.Where(t => !t.ResourcePath.StartsWith("parts/", StringComparison.Ordinal))
                     .SelectMany(t => t.Root.SelfAndDescendants()).SelectMany(o => o.Components).Where(c => c.Type == typeof(DigitDial)))
        {
            var dial = c.Values<DigitDial>();
            var key = dial.key is { Length: > 0 } k ? k : dial.solution;
            // The digits are objects, unset until the view is made: their number is the list's length.
            var places = c.Fields.FirstOrDefault(f => f.Member == DigitsField)?.Value is ArrayValue a ? a.Items.Count : 0;
            var at = dials.FindIndex(d => d.Key == key);
            if (at < 0)
            {
                dials.Add((key, places));
            }
            else
            {
                dials[at] = (key, Math.Max(places, dials[at].Places));
            }
        }
        return dials;
    }

    private static readonly MemberInfo DigitsField = typeof(DigitDial).GetField(nameof(DigitDial.digits))!;

    private static readonly string[] ItemFields = ["select", "get", "use", "item", "joins", "into"];

    /// <summary>What the content's controls and pictures name that is not there (a flag, an item, a lock solution,
    /// a view, a scene), and declared controls without a name, each as <c>file:line: message</c>.</summary>
    public static List<string> Problems(Resources resources, IEnumerable<Template> templates)
    {
        IReadOnlyList<string> flags;
        try
        {
            flags = ProgressFlags.Read(resources);
        }
        catch (ContentException e)
        {
            return [e.Message];
        }
        var problems = new List<string>();
        var settings = GameSettings.Read(resources);
        SoundNames sounds;
        try
        {
            sounds = SoundNames.Load(resources);
        }
        catch (ContentException e)
        {
            return [e.Message];
        }
        var paths = resources.AllTemplatePaths().ToHashSet(StringComparer.Ordinal);
        bool Item(int n) => n >= 0 && n < GameState.ItemCount && paths.Contains($"about/Item{n}");
        foreach (var t in templates.Where(t => !t.ResourcePath.StartsWith("parts/", StringComparison.Ordinal)))
        {
            foreach (var o in t.Root.SelfAndDescendants())
            {
                var where = $"{t.FilePath}:{o.Line}: object '{o.Name}'";
                if (Declared.Controls(o).Any(id => id.Length == 0))
                {
                    problems.Add($"{where}: a declared control needs an \"id\", the name scripts and hints know it by");
                }
                problems.AddRange(BarAndLantern(o).Select(p => $"{where}: {p}"));
                // By the field's role, on any component and in any nested rule: a new lock's flag or sound is
                // checked like a tap's without being listed here.
                foreach (var (member, value) in o.Components.SelectMany(c => Declared.Literals(c.Fields)))
                {
                    switch (value)
                    {
                        case Condition c:
                            problems.AddRange(c.Flags.Where(f => !flags.Contains(f)).Select(f => $"{where}: \"{c}\" names '{f}', which is not a flag of content/flags.json"));
                            problems.AddRange(c.Items.Where(n => !Item(n)).Select(n => $"{where}: \"{c}\" names item {n}, which the game does not have"));
                            break;
                        case string flag when member.Name == "flag" && flag.Length > 0 && !flags.Contains(flag):
                            problems.Add($"{where}: sets '{flag}', which is not a flag of content/flags.json");
                            break;
                        case string key when member.Name == "solution" && !settings.IsLockSolution(key):
                            problems.Add($"{where}: '{key}' is not a lock solution of content/settings.json");
                            break;
                        case string view when member.Name is "go" or "to" && view.Length > 0 && !paths.Contains("gameScenes/" + view):
                            problems.Add($"{where}: moves to '{view}', which is not a view (content/gameScenes/{view}.json)");
                            break;
                        case string sound when member.Name == "sound" && sound.Length > 0 && !sounds.Contains(sound):
                            problems.Add($"{where}: plays the sound '{sound}', which {SoundNames.File} does not name");
                            break;
                        case string scene when member.Name == "scene" && scene.Length > 0 && !paths.Contains("scenes/" + scene):
                            problems.Add($"{where}: opens the scene '{scene}', which is missing");
                            break;
                        case int n when ItemFields.Contains(member.Name) && n >= 0 && !Item(n):
                            problems.Add($"{where}: {member.Name} {n}: the game has no item {n}");
                            break;
                    }
                }
            }
        }
        var all = templates.ToList();
        problems.AddRange(Needs(all));
        problems.AddRange(sounds.Problems(all));
        return problems;
    }

    private static readonly MemberInfo SlotsField = typeof(InventoryBar).GetField(nameof(InventoryBar.slots))!;
    private static readonly MemberInfo LanternField = typeof(HintManager).GetField(nameof(HintManager.lantern))!;

    // The keys tap the bar's slots and the lantern through these references: without them a key would do nothing.
    private static IEnumerable<string> BarAndLantern(ObjectTemplate o)
    {
        foreach (var c in o.Components)
        {
            if (c.Type == typeof(InventoryBar)
                && (c.Fields.FirstOrDefault(f => f.Member == SlotsField)?.Value is ArrayValue a ? a.Items.Count : 0) is var n && n != GameLayout.SlotCount)
            {
                yield return $"the inventory bar's \"slots\" name {n} slots, not the game's {GameLayout.SlotCount}";
            }
            if (c.Type == typeof(HintManager) && !c.Fields.Any(f => f.Member == LanternField))
            {
                yield return "the hints need their \"lantern\", the control the hint key and a long press take";
            }
        }
    }

    /// <summary>Each part that needs others beside it (<see cref="NeedsAttribute"/>) and lacks one: in a scene, in the
    /// same scene; in a view or a detail view, in every scene that shows them (the one with the loader or the bar).
    /// Without it a tap would drop what it does without a word.</summary>
    public static IEnumerable<string> Needs(IReadOnlyCollection<Template> templates)
    {
        static HashSet<Type> Parts(Template t) => t.Root.SelfAndDescendants().SelectMany(o => o.Components.Select(c => c.Type)).ToHashSet();
        var scenes = templates.Where(t => t.ResourcePath.StartsWith("scenes/", StringComparison.Ordinal)).Select(t => (Template: t, Parts: Parts(t))).ToList();
        foreach (var t in templates)
        {
            var hosts = t.ResourcePath.StartsWith("scenes/", StringComparison.Ordinal) ? scenes.Where(s => s.Template == t)
                : t.ResourcePath.StartsWith("gameScenes/", StringComparison.Ordinal) ? scenes.Where(s => s.Parts.Contains(typeof(ViewLoader)))
                : t.ResourcePath.StartsWith("about/", StringComparison.Ordinal) ? scenes.Where(s => s.Parts.Contains(typeof(InventoryBar)))
                : [];
            var hostList = hosts.ToList();
            foreach (var o in t.Root.SelfAndDescendants())
            {
                foreach (var c in o.Components)
                {
                    foreach (var needed in c.Type.GetCustomAttribute<NeedsAttribute>(inherit: true)?.Parts ?? [])
                    {
                        foreach (var host in hostList.Where(h => !h.Parts.Contains(needed)))
                        {
                            var place = host.Template == t ? "in the same scene" : $"in {host.Template.FilePath}, which shows it";
                            yield return $"{t.FilePath}:{o.Line}: object '{o.Name}': {c.Type.Name} needs {needed.Name} {place}";
                        }
                    }
                }
            }
        }
    }
}
