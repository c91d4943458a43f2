using System.Globalization;
using System.Text;
using Sundown.Engine;

namespace SundownShop.Explorer;

/// <summary>One saved game as the store holds it: the view, every item status, the ten slots and the progress
/// flags. Statuses are kept one letter each ("" ".", "got" "g", "used" "u") so that a key stays short.</summary>
public sealed record SavedState(string View, string Status, string Slots, string Flags)
{
    public string Key => $"{View}|{Status}|{Slots}|{Flags}";

    /// <summary>The key with the slots taken as a set: the ten slots are alike (the same control each, and
    /// the bar fills the lowest free one), so two games that differ only in which slot holds which item lead
    /// to the same games.</summary>
    public string SlotFreeKey => $"{View}|{Status}|{string.Join(',', SlotItems().Where(n => n >= 0).Order())}|{Flags}";

    public static SavedState FromKey(string key) => key.Split('|') is [var view, var status, var slots, var flags]
        ? new SavedState(view, status, slots, flags)
        : throw new FormatException($"not a saved game key: {key}");

    public static SavedState Read(PreferenceStore prefs, IReadOnlyList<string> flagNames)
    {
        var status = new StringBuilder(GameState.ItemCount);
        for (var n = 0; n < GameState.ItemCount; n++)
        {
            status.Append(prefs.GetString("status" + n) switch
            {
                "" => '.',
                "got" => 'g',
                "used" => 'u',
                _ => '?',
            });
        }
        var slots = string.Join(',', Enumerable.Range(0, GameLayout.SlotCount).Select(s => prefs.GetInt("positions" + s, -1).ToString(CultureInfo.InvariantCulture)));
        var flags = new string(flagNames.Select(f => prefs.GetInt(f) != 0 ? '1' : '0').ToArray());
        return new SavedState(prefs.GetString("presentScene"), status.ToString(), slots, flags);
    }

    /// <summary>Writes this game into the store, key by key, as the game's own save does.</summary>
    public void Write(PreferenceStore prefs, IReadOnlyList<string> flagNames)
    {
        for (var n = 0; n < Status.Length; n++)
        {
            prefs.SetString("status" + n, Status[n] switch { 'g' => "got", 'u' => "used", _ => "" });
        }
        var slots = SlotItems();
        for (var s = 0; s < slots.Length; s++)
        {
            prefs.SetInt("positions" + s, slots[s]);
        }
        prefs.SetString("presentScene", View);
        for (var f = 0; f < flagNames.Count; f++)
        {
            prefs.SetInt(flagNames[f], Flags[f] == '1' ? 1 : 0);
        }
        prefs.Flush();
    }

    /// <summary>Reads a state in the words <see cref="Describe"/> writes. Without slots, the held items fill
    /// the slots in the order given.</summary>
    public static SavedState Parse(string text, IReadOnlyList<string> flagNames)
    {
        var parts = text.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(' ', 2, StringSplitOptions.TrimEntries))
            .ToDictionary(p => p[0], p => p.Length > 1 ? p[1].Trim('[', ']') : "");
        int[] Numbers(string key) => parts.TryGetValue(key, out var v)
            ? v.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries).Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray()
            : [];
        var status = Enumerable.Repeat('.', GameState.ItemCount).ToArray();
        var got = Numbers("got");
        foreach (var n in got)
        {
            status[n] = 'g';
        }
        foreach (var n in Numbers("used"))
        {
            status[n] = 'u';
        }
        var set = parts.TryGetValue("flags", out var f) ? f.Split(' ', StringSplitOptions.RemoveEmptyEntries) : [];
        foreach (var name in set.Where(n => !flagNames.Contains(n)))
        {
            throw new FormatException($"no progress flag '{name}'");
        }
        var flags = new string(flagNames.Select(n => set.Contains(n) ? '1' : '0').ToArray());
        var slots = parts.ContainsKey("slots") ? Numbers("slots") : [.. got.Take(GameLayout.SlotCount)];
        var ten = Enumerable.Range(0, GameLayout.SlotCount).Select(s => s < slots.Length ? slots[s] : -1);
        return new SavedState(parts.GetValueOrDefault("view", GameLayout.FirstView), new string(status), string.Join(',', ten), flags);
    }

    public int[] SlotItems() => Slots.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    private string Items(char status) =>
        string.Join(' ', Enumerable.Range(0, Status.Length).Where(n => Status[n] == status).Select(n => n.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Whether the flag of that name is set.</summary>
    public bool Has(string flag, IReadOnlyList<string> flagNames) => flagNames.ToList().IndexOf(flag) is var f and >= 0 && Flags[f] == '1';

    /// <summary>The state in words: view, items held and used, flags set, slots.</summary>
    public string Describe(IReadOnlyList<string> flagNames)
    {
        var flags = Enumerable.Range(0, Flags.Length).Where(f => Flags[f] == '1').Select(f => flagNames[f]).ToList();
        return $"view {View}; got [{Items('g')}]; used [{Items('u')}]; flags [{string.Join(' ', flags)}]; slots [{Slots}]";
    }
}
