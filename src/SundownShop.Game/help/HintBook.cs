using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The control a hint's last level points at: a control in a view (or in an item's detail view), with
/// the item to select first, the controls to open there first (tapped when shown), the lock setting whose
/// solution is entered before it, and the doors to open on the way ("view:handler", for a view whose way in is
/// behind something shut).</summary>
public sealed record HintControl(string? View, int? Detail, string Handler, string? Arg, int? Select, IReadOnlyList<string> Via, string? Lock, IReadOnlyList<(string View, string Handler)> Way);

/// <summary>One thing to do next. It is the current one when every clause of its condition holds and no earlier
/// objective's does.</summary>
public sealed record Objective(string Id, IReadOnlyList<Condition> When, IReadOnlyList<(string En, string Ja)> Hints, HintControl Control)
{
    public bool Holds(GameState g) => When.All(c => c.Holds(g));
}

/// <summary>content/hints.json: the objectives in order and the panel's own words. The current objective is read
/// from the game state alone (item statuses and flags), so it is the same after a continue.</summary>
public static class HintBook
{
    public const int Levels = 3;

    public sealed record Book(IReadOnlyList<Objective> Objectives, IReadOnlyDictionary<string, (string En, string Ja)> Labels);

    public static Objective? Current(World world, GameState g) => Load(world).Objectives.FirstOrDefault(o => o.Holds(g));

    /// <summary>A hint's words in the player's language; "{setting}" stands for a code of content/settings.json,
    /// its digits written out, so a changed code changes its hint too.</summary>
    public static string Text(World world, Objective objective, int level, bool japanese)
    {
        var (en, ja) = objective.Hints[Math.Clamp(level, 0, Levels - 1)];
        return Expand(world, japanese ? ja : en, japanese);
    }

    public static string Expand(World world, string text, bool japanese)
    {
        text = DeviceWords.Expand(world, text, japanese);
        if (!text.Contains('{', StringComparison.Ordinal))
        {
            return text;
        }
        var settings = Game.Of(world).Settings;
        // Read by hand: the regular expression library is memory the game would carry only for this.
        var expanded = new System.Text.StringBuilder(text.Length);
        var at = 0;
        while (at < text.Length)
        {
            var open = text.IndexOf('{', at);
            var close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (close < 0)
            {
                expanded.Append(text, at, text.Length - at);
                break;
            }
            var key = text[(open + 1)..close];
            expanded.Append(text, at, open - at);
            if (key.Length > 0 && key.All(char.IsAsciiLetterOrDigit) && settings.Has(key))
            {
                expanded.AppendJoin(japanese ? "・" : ", ", settings[key].ToCharArray());
                at = close + 1;
            }
            else
            {
                // Not a placeholder: the brace stays, and the search goes on after it.
                expanded.Append('{');
                at = open + 1;
            }
        }
        return expanded.ToString();
    }

    public static string Label(World world, string key, bool japanese) =>
        Load(world).Labels.TryGetValue(key, out var t) ? (japanese ? t.Ja : t.En) : key;

    public static Book Load(World world) => Game.Of(world).Hints;

    /// <summary>The content's hints, a control named by its old name (content/aliases.json) read as its name now,
    /// so a hint written before a rename still points at its control.</summary>
    public static Book Load(Resources resources)
    {
        var book = Parse(resources.ReadText("hints.json") ?? throw new ContentException($"{File}:1: missing"), ProgressFlags.Read(resources));
        var aliases = Aliases.Load(resources);
        return book with
        {
            Objectives = book.Objectives.Select(o => o with
            {
                Control = o.Control with
                {
                    Handler = aliases.Current(o.Control.Handler),
                    Via = o.Control.Via.Select(aliases.Current).ToList(),
                    Way = o.Control.Way.Select(w => (w.View, aliases.Current(w.Handler))).ToList(),
                },
            }).ToList(),
        };
    }

    private const string File = "content/hints.json";

    /// <summary>Reads the file and checks it: three levels in both languages, conditions that name real items
    /// and flags, a control with a view or a detail view. Any fault is a <see cref="ContentException"/> naming
    /// the line and the objective.</summary>
    public static Book Parse(string json, IReadOnlyList<string> flags)
    {
        using (var doc = ContentLines.Parse(json, File))
        {
            var root = doc.RootElement;
            var objectives = new List<Objective>();
            var ids = new HashSet<string>();
            var reader = new Reader(json, "the file", ContentLines.OfKey(json, "objectives"));
            var list = reader.Array(reader.Object(root), "objectives");
            // Objectives come in order, each with its "id": the n-th "id" key is the n-th objective's line.
            var idLines = new Queue<int>(ContentLines.AllOfKey(json, "id"));
            foreach (var o in list)
            {
                var at = new Reader(json, "an objective", idLines.TryDequeue(out var line) ? line : reader.Line);
                var id = at.String(at.Object(o), "id");
                at = at.For($"objective '{id}'");
                if (!ids.Add(id))
                {
                    throw at.Fail("the id is used twice");
                }
                var when = new List<Condition>();
                foreach (var clause in at.Array(o, "when").Select(c => at.Text(c, "a condition")))
                {
                    Condition condition;
                    try
                    {
                        condition = Condition.Parse(clause);
                    }
                    catch (FormatException e)
                    {
                        throw at.Fail(e.Message);
                    }
                    if (condition.Flags.FirstOrDefault(f => !flags.Contains(f)) is { } unknown)
                    {
                        throw at.Fail($"'{unknown}' in '{clause}' is neither an item status nor a flag of content/flags.json");
                    }
                    when.Add(condition);
                }
                var hints = at.Array(o, "hints").Select(h => at.Local(h, "a hint")).ToList();
                if (hints.Count != Levels || hints.Any(h => h.En.Length == 0 || h.Ja.Length == 0))
                {
                    throw at.Fail($"needs {Levels} hints, each in English and Japanese");
                }
                var c = at.Object(at.Member(o, "control"), "\"control\"");
                var control = new HintControl(
                    at.Optional(c, "view"), at.OptionalInt(c, "detail"), at.Optional(c, "handler") ?? "", at.Optional(c, "arg", numberToo: true), at.OptionalInt(c, "select"),
                    c.TryGetProperty("via", out _) ? at.Array(c, "via").Select(v => at.Text(v, "a handler")).ToList() : [],
                    at.Optional(c, "lock"),
                    c.TryGetProperty("way", out _)
                        ? at.Array(c, "way").Select(w => at.Text(w, "view:handler")).Select(w => w.Split(':') is [var v, var h] ? (v, h) : throw at.Fail($"'{w}' is not view:handler")).ToList()
                        : []);
                if (control.Handler.Length == 0 || (control.View == null) == (control.Detail == null))
                {
                    throw at.Fail("the control needs a handler and either a view or a detail view");
                }
                objectives.Add(new Objective(id, when, hints, control));
            }
            var labelsAt = new Reader(json, "labels", ContentLines.OfKey(json, "labels"));
            var labels = new Dictionary<string, (string En, string Ja)>();
            foreach (var p in labelsAt.Object(labelsAt.Member(root, "labels"), "\"labels\"").EnumerateObject())
            {
                labels[p.Name] = labelsAt.Local(p.Value, $"label '{p.Name}'");
            }
            return new Book(objectives, labels);
        }
    }

    /// <summary>Reads members of the hint file, each fault a content error at one line.</summary>
    private readonly record struct Reader(string Json, string What, int Line)
    {
        public Reader For(string what) => this with { What = what };

        public ContentException Fail(string message) => new($"{File}:{Line}: {What}: {message}");

        public JsonElement Object(JsonElement e, string? what = null) =>
            e.ValueKind == JsonValueKind.Object ? e : throw Fail($"{what ?? "it"} must be a JSON object");

        public JsonElement Member(JsonElement e, string name) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw Fail($"needs \"{name}\"");

        public JsonElement.ArrayEnumerator Array(JsonElement e, string name) =>
            Member(e, name) is { ValueKind: JsonValueKind.Array } a ? a.EnumerateArray() : throw Fail($"\"{name}\" must be a list");

        public string Text(JsonElement e, string what) =>
            e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail($"{what} must be a string");

        public string String(JsonElement e, string name) => Text(Member(e, name), $"\"{name}\"");

        public (string En, string Ja) Local(JsonElement e, string what) =>
            e.ValueKind == JsonValueKind.Object ? (String(e, "en"), String(e, "ja")) : throw Fail($"{what} must be {{\"en\": …, \"ja\": …}}");

        public string? Optional(JsonElement e, string name, bool numberToo = false) =>
            !e.TryGetProperty(name, out var v) ? null
            : numberToo && v.ValueKind == JsonValueKind.Number ? v.GetRawText()
            : Text(v, $"\"{name}\"");

        public int? OptionalInt(JsonElement e, string name) =>
            !e.TryGetProperty(name, out var v) ? null
            : v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i
            : throw Fail($"\"{name}\" must be an integer");
    }
}
