namespace SundownShop;

/// <summary>Where an item stands. The save keeps it as "", "got" or "used".</summary>
public enum ItemStatus
{
    /// <summary>Not found yet.</summary>
    None,
    /// <summary>In the inventory.</summary>
    Got,
    /// <summary>Used up.</summary>
    Used,
}

public static class ItemStatusText
{
    public static string Of(ItemStatus status) => status switch
    {
        ItemStatus.Got => "got",
        ItemStatus.Used => "used",
        _ => "",
    };

    public static ItemStatus Parse(string text) =>
        TryParse(text, out var status) ? status : throw new FormatException($"\"{text}\" is not an item status");

    public static bool TryParse(string text, out ItemStatus status)
    {
        status = text switch { "got" => ItemStatus.Got, "used" => ItemStatus.Used, _ => ItemStatus.None };
        return text is "" or "got" or "used";
    }
}

/// <summary>Everything the save holds, owned in one place: item statuses, the ten slots, the current view, the
/// progress flags, the sound switches and the end scene's figures; and what a run keeps without saving (the
/// selection, the items waiting for a slot, the dial digits, the language, whether the title asked to continue).
/// What changes it marks it <see cref="Changed"/>; <see cref="Game.Commit"/> alone writes it.</summary>
public sealed class GameState(IReadOnlyList<string> flagNames, bool japanese)
{
    /// <summary>Item numbers are 0..29; the content has fewer.</summary>
    public const int ItemCount = 30;

    private readonly bool[] _flags = new bool[flagNames.Count];

    /// <summary>Saved as "status0".."status29".</summary>
    public ItemStatus[] Status { get; } = new ItemStatus[ItemCount];

    /// <summary>The item shown in each inventory slot, -1 for none; made by the bar ("positions0".."positions9").</summary>
    public int[] Slots { get; set; } = [];

    /// <summary>The view the player is in ("presentScene").</summary>
    public string View { get; set; } = GameLayout.FirstView;

    /// <summary>The progress flags in the order they are saved, each under its own name.</summary>
    public IReadOnlyList<string> FlagNames { get; } = flagNames;

    /// <summary>The selected item, -1 for none: kept for the run, never saved.</summary>
    public int Selected { get; set; } = -1;

    /// <summary>Items picked up while all ten slots were full, oldest first, waiting for a slot to free up.</summary>
    public List<int> Waiting { get; } = [];

    /// <summary>The player's sound-effect and music switches ("se", "bgm"), read from the store at start.</summary>
    public bool SoundEffects { get; set; } = true;

    public bool Music { get; set; } = true;

    /// <summary>The player's pace and reading choices (see <see cref="PlayOptions"/>), each a step in its list,
    /// saved with the switches.</summary>
    public int Speed { get; set; }

    public int MessageTime { get; set; }

    public int TextSize { get; set; }

    public bool RevealToggle { get; set; }

    /// <summary>The player's keys and gamepad buttons for each action, saved with the switches.</summary>
    public KeyBindings Bindings { get; } = new();

    /// <summary>Whether a game is in play: set once the game scene has started a new game or restored one. Until
    /// then the state holds no game, and only the switches reach the store.</summary>
    public bool InPlay { get; set; }

    /// <summary>Set by whatever changed what the save holds; cleared when the change is written.</summary>
    public bool Changed { get; set; }

    private readonly Dictionary<string, int[]> _dials = new(StringComparer.Ordinal);

    /// <summary>Each digit dial's digits by the key it declares (<see cref="DigitDial.key"/>), in the order the
    /// dials were declared: kept for the run, never saved, so every run starts them at zero.</summary>
    public IReadOnlyDictionary<string, int[]> Dials => _dials;

    /// <summary>The digits of the dial kept under <paramref name="key"/>, made at zero on first use.</summary>
    public int[] Dial(string key, int places)
    {
        if (!_dials.TryGetValue(key, out var digits) || digits.Length < places)
        {
            var grown = new int[places];
            digits?.CopyTo(grown, 0);
            _dials[key] = digits = grown;
        }
        return digits;
    }

    /// <summary>Every dial back at zero, as a new run finds them.</summary>
    public void ResetDials()
    {
        foreach (var digits in _dials.Values)
        {
            Array.Clear(digits);
        }
    }

    /// <summary>The language of the texts made from now on; chosen at start, switched in the settings.</summary>
    public bool Japanese { get; set; } = japanese;

    /// <summary>Set by the title's continue: the game scene restores the save instead of starting afresh.</summary>
    public bool Continue { get; set; }

    /// <summary>How long this game has been played in the game scene ("playSeconds") and how many hints were read
    /// ("hintsUsed"), for the end scene. A save from before they were kept lacks them: then they are not known
    /// until a new game.</summary>
    public double PlaySeconds { get; set; }

    public int HintsUsed { get; set; }

    public bool FiguresKnown { get; set; } = true;

    /// <summary>The views kept in the notebook, oldest first ("notebook").</summary>
    public List<Snapshot> Notebook { get; } = [];

    /// <summary>A new game's figures: no time played, no hints read.</summary>
    public void ClearFigures()
    {
        PlaySeconds = 0;
        HintsUsed = 0;
        FiguresKnown = true;
    }

    public bool Found(int item) => Status[item] != ItemStatus.None;

    public bool Is(int item, ItemStatus status) => Status[item] == status;

    public bool Flag(string name) => _flags[FlagIndex(name)];

    public void SetFlag(string name, bool value = true) => _flags[FlagIndex(name)] = value;

    public void ClearFlags() => Array.Clear(_flags);

    private int FlagIndex(string name)
    {
        for (var i = 0; i < FlagNames.Count; i++)
        {
            if (FlagNames[i] == name)
            {
                return i;
            }
        }
        throw new ArgumentException($"no progress flag '{name}'", nameof(name));
    }
}
