using System.Text.Json;
using System.Text.RegularExpressions;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The control a hint's last level points at: a control in a view (or in an item's detail view), with
/// the item to select first, the controls to open there first (tapped when shown), the lock setting whose
/// solution is entered before it, and the doors to open on the way ("view:handler", for a view whose way in is
/// behind something shut).</summary>
public sealed record HintControl(string? View, int? Detail, string Handler, string? Arg, int? Select, IReadOnlyList<string> Via, string? Lock, IReadOnlyList<(string View, string Handler)> Way);

/// <summary>One thing to do next. It is the current one when every clause of its condition holds and no earlier
/// objective's does.</summary>
public sealed record Objective(string Id, IReadOnlyList<string> When, IReadOnlyList<(string En, string Ja)> Hints, HintControl Control)
{
    public bool Holds(GameState g) => When.All(clause => HintBook.Clause(g, clause));
}

/// <summary>content/hints.json: the objectives in order and the panel's own words. The current objective is read
/// from the game state alone (item statuses and flags), so it is the same after a continue.</summary>
public static partial class HintBook
{
    public const int Levels = 3;

    public sealed record Book(IReadOnlyList<Objective> Objectives, IReadOnlyDictionary<string, (string En, string Ja)> Labels);

    [GeneratedRegex(@"^(\d+)(=|!=)(|got|used)$")]
    private static partial Regex ItemClause();

    [GeneratedRegex(@"^!?([a-z0-9_]+)$")]
    private static partial Regex FlagClause();

    /// <summary>"9=" item 9 not found; "9=got", "9=used"; "9!=" found; "flag" set; "!flag" not set.</summary>
    public static bool Clause(GameState g, string clause)
    {
        if (ItemClause().Match(clause) is { Success: true } m)
        {
            var status = ItemStatusText.Of(g.Status[int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)]);
            return (status == m.Groups[3].Value) == (m.Groups[2].Value == "=");
        }
        return clause.StartsWith('!') ? !g.Flag(clause[1..]) : g.Flag(clause);
    }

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
        if (!text.Contains('{', StringComparison.Ordinal))
        {
            return text;
        }
        var settings = Game.Of(world).Settings;
        return Placeholder().Replace(text, m =>
            settings.Has(m.Groups[1].Value)
                ? string.Join(japanese ? "・" : ", ", settings[m.Groups[1].Value].ToCharArray())
                : m.Value);
    }

    [GeneratedRegex(@"\{([A-Za-z0-9]+)\}")]
    private static partial Regex Placeholder();

    public static string Label(World world, string key, bool japanese) =>
        Load(world).Labels.TryGetValue(key, out var t) ? (japanese ? t.Ja : t.En) : key;

    public static Book Load(World world) => Game.Of(world).Hints;

    /// <summary>Reads the file and checks it: three levels in both languages, conditions that name real items
    /// and flags, a control with a view or a detail view. A fault names the objective.</summary>
    public static Book Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var objectives = new List<Objective>();
        var ids = new HashSet<string>();
        foreach (var o in root.GetProperty("objectives").EnumerateArray())
        {
            var id = o.GetProperty("id").GetString() ?? "";
            (string, string) Fail(string what) => throw new ContentException($"content/hints.json: objective '{id}': {what}");
            if (!ids.Add(id))
            {
                Fail("the id is used twice");
            }
            var when = o.GetProperty("when").EnumerateArray().Select(c => c.GetString() ?? "").ToList();
            foreach (var clause in when)
            {
                if (ItemClause().Match(clause) is { Success: true } m)
                {
                    if (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= GameState.ItemCount)
                    {
                        Fail($"no item in '{clause}'");
                    }
                }
                else if (FlagClause().Match(clause) is not { Success: true } f || !ProgressFlags.Names.Contains(f.Groups[1].Value))
                {
                    Fail($"'{clause}' is neither an item status nor a flag");
                }
            }
            var hints = o.GetProperty("hints").EnumerateArray().Select(Local).ToList();
            if (hints.Count != Levels || hints.Any(h => h.En.Length == 0 || h.Ja.Length == 0))
            {
                Fail($"needs {Levels} hints, each in English and Japanese");
            }
            var c = o.GetProperty("control");
            var control = new HintControl(
                Str(c, "view"), Int(c, "detail"), Str(c, "handler") ?? "", Str(c, "arg"), Int(c, "select"),
                c.TryGetProperty("via", out var via) ? via.EnumerateArray().Select(v => v.GetString() ?? "").ToList() : [],
                Str(c, "lock"),
                c.TryGetProperty("way", out var way)
                    ? way.EnumerateArray().Select(w => w.GetString() ?? "").Select(w => w.Split(':') is [var v, var h] ? (v, h) : Fail($"'{w}' is not view:handler")).ToList()
                    : []);
            if (control.Handler.Length == 0 || (control.View == null) == (control.Detail == null))
            {
                Fail("the control needs a handler and either a view or a detail view");
            }
            objectives.Add(new Objective(id, when, hints, control));
        }
        var labels = root.GetProperty("labels").EnumerateObject().ToDictionary(p => p.Name, p => Local(p.Value));
        return new Book(objectives, labels);
    }

    private static (string En, string Ja) Local(JsonElement e) =>
        (e.GetProperty("en").GetString() ?? "", e.GetProperty("ja").GetString() ?? "");

    private static string? Str(JsonElement e, string name) =>
        !e.TryGetProperty(name, out var v) ? null : v.ValueKind == JsonValueKind.Number ? v.GetRawText() : v.GetString();

    private static int? Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetInt32() : null;
}
