using System.Text;
using Sundown.Engine;

namespace SundownShop;

/// <summary>A view kept in the notebook: its name, the state of each thing it shows, and the objects the player had
/// shown or hidden by hand (a close-up panel open, a disc's face), as they stood when it was kept. A page is drawn
/// again from these, so the save holds a few words, not pixels.</summary>
public sealed record Snapshot(string View, IReadOnlyDictionary<string, string> Things, IReadOnlyList<string> Turned)
{
    public Snapshot(string view, IReadOnlyDictionary<string, string> things) : this(view, things, []) { }

    /// <summary>The notebook holds this many; a new one past them replaces the oldest once the player agrees.</summary>
    public const int Most = 12;

    /// <summary>The view as it stands now, its things by the game state.</summary>
    public static Snapshot Of(string view, GameState state, ThingBook book) =>
        new(view, book.In(view).ToDictionary(t => t.Name, t => t.StateIn(state).Name, StringComparer.Ordinal));

    /// <summary>The view on screen as it stands now: its things, and the objects shown or hidden otherwise than its
    /// template has them (the things' objects follow their states, so they are not among them).</summary>
    public static Snapshot Of(string view, SceneObject shown, Template template, GameState state, ThingBook book)
    {
        var turned = new List<string>();
        foreach (var o in template.Root.SelfAndDescendants().Skip(1))
        {
            if (!Turnable(o) || turned.Contains(o.Name))
            {
                continue;
            }
            var live = shown.SelfAndDescendants().FirstOrDefault(x => x.Name == o.Name && !x.IsDestroyed && !x.IsRemovalPending);
            if ((live?.ActiveSelf ?? false) != o.Active)
            {
                turned.Add(o.Name);
            }
        }
        return Of(view, state, book) with { Turned = turned };
    }

    /// <summary>Whether a snapshot keeps how the object was shown: a thing's object follows the thing instead.</summary>
    public static bool Turnable(ObjectTemplate o) =>
        !o.Components.Any(c => c.Type == typeof(Thing)) && NotebookText.IsWord(o.Name);

    /// <summary>The state index this snapshot keeps for a thing of its view; a thing added to the view after the
    /// snapshot was kept stands as it does at the start of a game (its last state).</summary>
    public int IndexOf(ThingDef def)
    {
        if (Things.TryGetValue(def.Name, out var name))
        {
            for (var i = 0; i < def.States.Count; i++)
            {
                if (def.States[i].Name == name)
                {
                    return i;
                }
            }
        }
        return def.States.Count - 1;
    }

    public ThingState StateOf(ThingDef def) => def.States[IndexOf(def)];
}

/// <summary>The notebook in the save, one key: "view:thing=state,thing=state;object,object|view:…", oldest first,
/// the objects after ';' those shown or hidden otherwise than the view's template has them. View, thing, state and
/// object names are words of letters, digits and underscores, so the separators never occur inside them.</summary>
public static class NotebookText
{
    public static string Write(IEnumerable<Snapshot> snapshots)
    {
        var sb = new StringBuilder();
        foreach (var s in snapshots)
        {
            if (sb.Length > 0)
            {
                sb.Append('|');
            }
            sb.Append(s.View).Append(':');
            // In the order of the things' file, so the same notebook is always the same bytes.
            sb.AppendJoin(',', s.Things.Select(t => t.Key + "=" + t.Value));
            if (s.Turned.Count > 0)
            {
                sb.Append(';').AppendJoin(',', s.Turned);
            }
        }
        return sb.ToString();
    }

    /// <summary>Reads what <see cref="Write"/> wrote. An entry that names a view the game lacks, a thing its view
    /// does not show, a state the thing does not have, or is not of the form, is left out and named in
    /// <paramref name="problems"/>; the others are kept. At most <see cref="Snapshot.Most"/>, the newest.</summary>
    public static List<Snapshot> Read(string text, Func<string, Template?> viewOf, ThingBook book, List<string> problems)
    {
        var kept = new List<Snapshot>();
        if (text.Length == 0)
        {
            return kept;
        }
        var entries = text.Split('|');
        for (var n = 0; n < entries.Length; n++)
        {
            if (Entry(entries[n], viewOf, book) is { } problem)
            {
                problems.Add($"entry {n + 1} {problem}");
                continue;
            }
            var (view, things, turned) = Parts(entries[n]);
            kept.Add(new Snapshot(view, things.Length == 0
                ? new Dictionary<string, string>(StringComparer.Ordinal)
                : things.Split(',').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal),
                turned.Length == 0 ? [] : turned.Split(',')));
        }
        if (kept.Count > Snapshot.Most)
        {
            problems.Add($"holds {kept.Count} snapshots; the oldest {kept.Count - Snapshot.Most} are left out");
            kept.RemoveRange(0, kept.Count - Snapshot.Most);
        }
        return kept;
    }

    private static (string View, string Things, string Turned) Parts(string entry)
    {
        var colon = entry.IndexOf(':', StringComparison.Ordinal);
        var rest = entry[(colon + 1)..];
        var semicolon = rest.IndexOf(';', StringComparison.Ordinal);
        return semicolon < 0 ? (entry[..colon], rest, "") : (entry[..colon], rest[..semicolon], rest[(semicolon + 1)..]);
    }

    // Null when the entry can be drawn, else what is wrong with it.
    private static string? Entry(string entry, Func<string, Template?> viewOf, ThingBook book)
    {
        if (entry.IndexOf(':', StringComparison.Ordinal) <= 0)
        {
            return $"(\"{Shorten(entry)}\") is not a view and its things";
        }
        var (view, things, turned) = Parts(entry);
        if (!IsWord(view) || view == GameLayout.EndingView || viewOf(view) is not { } template)
        {
            return $"names no view that can be kept (\"{Shorten(view)}\")";
        }
        if (turned.Length > 0)
        {
            var objects = template.Root.SelfAndDescendants().Skip(1).Where(Snapshot.Turnable).Select(o => o.Name).ToHashSet(StringComparer.Ordinal);
            var names = turned.Split(',');
            if (names.FirstOrDefault(n => !objects.Contains(n)) is { } unknown)
            {
                return $"turns an object {view} does not have (\"{Shorten(unknown)}\")";
            }
            if (names.Distinct(StringComparer.Ordinal).Count() != names.Length)
            {
                return "turns an object twice";
            }
        }
        if (things.Length == 0)
        {
            return null;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pair in things.Split(','))
        {
            var parts = pair.Split('=');
            if (parts.Length != 2 || !IsWord(parts[0]) || !IsWord(parts[1]))
            {
                return $"holds \"{Shorten(pair)}\", not a thing and its state";
            }
            if (book.Find(parts[0]) is not { } def || !def.Views.ContainsKey(view))
            {
                return $"names a thing {view} does not show (\"{parts[0]}\")";
            }
            if (def.States.All(s => s.Name != parts[1]))
            {
                return $"gives {parts[0]} a state it does not have (\"{Shorten(parts[1])}\")";
            }
            if (!seen.Add(parts[0]))
            {
                return $"names {parts[0]} twice";
            }
        }
        return null;
    }

    public static bool IsWord(string s) => s.Length is > 0 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
