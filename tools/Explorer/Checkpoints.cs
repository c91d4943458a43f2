namespace SundownShop.Explorer;

/// <summary>Saved games along the item chain, by name, to explore from a later point: from a new game, every
/// order of the early finds and locks holds far more saved games than one run in CI can visit without the
/// reduction, so the later ones are where every move can be followed.</summary>
public static class Checkpoints
{
    private const string Early = "uppanda_ok four_colors open_pantry eat_item4 regi_open toilet_light open_dolphinbox cat_key";

    public static IReadOnlyDictionary<string, string> All { get; } = new Dictionary<string, string>
    {
        ["new-game"] = "view room1; got []; used []; flags []",
        ["lever-pulled"] = $"view room1; got [9]; used [0 1 2 3 4 5 6 7]; flags [{Early} roomanima_ok]",
        ["table-lid"] = $"view room1; got [10]; used [0 1 2 3 4 5 6 7 8 9]; flags [{Early} roomanima_ok]",
        ["remote-works"] = $"view room1; got [16]; used [0 1 2 3 4 5 6 7 8 9 10 12 13 14 15]; flags [{Early} roomanima_ok stairs_open]",
        ["shelf-doors-open"] = $"view room1; got [16 17 18]; used [0 1 2 3 4 5 6 7 8 9 10 12 13 14 15]; flags [{Early} roomanima_ok stairs_open tv_ok door1answer_ok]",
        ["chest-open"] = $"view r6_shelf2; got []; used [0 1 2 3 4 5 6 7 8 9 10 12 13 14 15 16 17 18 19]; flags [{Early} roomanima_ok stairs_open tv_ok door1answer_ok door2answer_ok board_ok weatherbutton]",
    };

    /// <summary>A checkpoint's saved game, or a saved game in the words <see cref="SavedState.Describe"/> writes.</summary>
    public static SavedState Get(string nameOrState, IReadOnlyList<string> flagNames) =>
        SavedState.Parse(All.TryGetValue(nameOrState, out var state) ? state : nameOrState, flagNames);
}
