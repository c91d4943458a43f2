using System.Text;
using Sundown.Engine;

namespace SundownShop;

/// <summary>A view kept in the notebook: its name and the state of each thing it shows, as they stood when it was
/// kept. A page is drawn again from these, so the save holds a few words, not pixels.</summary>
public sealed record Snapshot(string View, IReadOnlyDictionary<string, string> Things)
{
    /// <summary>The notebook holds this many; a new one past them replaces the oldest once the player agrees.</summary>
    public const int Most = 12;

    /// <summary>The view as it stands now.</summary>
    public static Snapshot Of(string view, GameState state, ThingBook book) =>
        new(view, book.In(view).ToDictionary(t => t.Name, t => t.StateIn(state).Name, StringComparer.Ordinal));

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

/// <summary>The notebook in the save, one key: "view:thing=state,thing=state|view:…", oldest first. View, thing
/// and state names are words of letters, digits and underscores, so the separators never occur inside them.</summary>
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
        }
        return sb.ToString();
    }

    /// <summary>Reads what <see cref="Write"/> wrote. An entry that names a view the game lacks, a thing its view
    /// does not show, a state the thing does not have, or is not of the form, is left out and named in
    /// <paramref name="problems"/>; the others are kept. At most <see cref="Snapshot.Most"/>, the newest.</summary>
    public static List<Snapshot> Read(string text, Func<string, bool> viewExists, ThingBook book, List<string> problems)
    {
        var kept = new List<Snapshot>();
        if (text.Length == 0)
        {
            return kept;
        }
        var entries = text.Split('|');
        for (var n = 0; n < entries.Length; n++)
        {
            if (Entry(entries[n], viewExists, book) is { } problem)
            {
                problems.Add($"entry {n + 1} {problem}");
                continue;
            }
            var colon = entries[n].IndexOf(':', StringComparison.Ordinal);
            var things = entries[n][(colon + 1)..];
            kept.Add(new Snapshot(entries[n][..colon], things.Length == 0
                ? new Dictionary<string, string>(StringComparer.Ordinal)
                : things.Split(',').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal)));
        }
        if (kept.Count > Snapshot.Most)
        {
            problems.Add($"holds {kept.Count} snapshots; the oldest {kept.Count - Snapshot.Most} are left out");
            kept.RemoveRange(0, kept.Count - Snapshot.Most);
        }
        return kept;
    }

    // Null when the entry can be drawn, else what is wrong with it.
    private static string? Entry(string entry, Func<string, bool> viewExists, ThingBook book)
    {
        var colon = entry.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0)
        {
            return $"(\"{Shorten(entry)}\") is not a view and its things";
        }
        var view = entry[..colon];
        if (!IsWord(view) || view == GameLayout.EndingView || !viewExists(view))
        {
            return $"names no view that can be kept (\"{Shorten(view)}\")";
        }
        var things = entry[(colon + 1)..];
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

    private static bool IsWord(string s) => s.Length is > 0 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
