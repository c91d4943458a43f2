using Sundown.Engine;

namespace SundownShop;

/// <summary>The one game-state record: item statuses, inventory slots, the current view, the progress flags, the
/// dial digits and the language. It lives on a persistent object; every other component reads and writes the
/// fields of <see cref="instance"/> in place.</summary>
public sealed class Global : Component
{
    public const int ItemCount = 30;

    public static Global? instance;

    public bool jpn;
    public int[] cat_answer = new int[4];
    public string presentScene = "room1";
    public bool load;
    public string[] status = new string[ItemCount];
    public int[] positions = [];
    public int totalItems = ItemCount;

    /// <summary>How long this game has been played (in the game scene) and how many hints were read, for the end
    /// scene. A save from before they were kept lacks them: then they are not known until a new game.</summary>
    public double playSeconds;
    public int hintsUsed;
    public bool figuresKnown = true;

    // Time is counted between the moments the game is looked at (frames, saves) on the real clock, as a still
    // screen gets no frames; a gap of more than a few minutes without a frame is a player away from the game.
    private const double AwayAfter = 300;
    private double? _countedTo;

    public bool uppanda_ok;
    public bool four_colors;
    public bool open_pantry;
    public bool eat_item4;
    public bool regi_open;
    public bool toilet_light;
    public bool open_dolphinbox;
    public bool cat_key;
    public bool roomanima_ok;
    public bool stairs_open;
    public bool tv_ok;
    public bool door1answer_ok;
    public bool door2answer_ok;
    public bool board_ok;
    public bool weatherbutton;

    /// <summary>The progress flags' names, in the order they are stored and restored.</summary>
    public static readonly string[] FlagNames =
    [
        "uppanda_ok", "four_colors", "open_pantry", "eat_item4", "regi_open", "toilet_light", "open_dolphinbox",
        "cat_key", "roomanima_ok", "stairs_open", "tv_ok", "door1answer_ok", "door2answer_ok", "board_ok", "weatherbutton",
    ];

    protected override void Awake()
    {
        if (instance == null)
        {
            instance = this;
            World.MakePersistent(SceneObject);
        }
        else
        {
            Destroy(SceneObject);
        }
        cat_answer = new int[4];
        totalItems = ItemCount;
        status = new string[ItemCount];
        jpn = Language.FromStore(World);
        load = false;
        ClearFlags();
        presentScene = "room1";
        World.Time.VSyncCount = 0;
        World.Time.TargetFrameRate = 10;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    // Reads keys only: a key brings its own frame.
    protected override bool WantsFrames => false;

    /// <summary>Adds the time since the last count, while the game scene is on.</summary>
    public void CountTime()
    {
        var now = World.Time.RealSeconds;
        if (_countedTo is { } last && World.ActiveSceneName == "GameScene")
        {
            playSeconds += Math.Clamp(now - last, 0, AwayAfter);
        }
        _countedTo = now;
    }

    protected override void Update()
    {
        CountTime();
        // Wiping the save from the keyboard is a developer's tool: a player typing a capital C must not lose a game.
        if (!World.DeveloperMode)
        {
            return;
        }
        if (Input.GetKey(Key.LeftShift) && Input.GetKeyDown(Key.C))
        {
            World.Prefs.DeleteAll();
            Log.Info("保存データ消去");
        }
    }

    public void FormatGlobal()
    {
        ClearFlags();
        load = false;
        presentScene = "room1";
    }

    /// <summary>A new game's figures: no time played, no hints read.</summary>
    public void ClearFigures()
    {
        playSeconds = 0;
        hintsUsed = 0;
        figuresKnown = true;
    }

    internal void ClearFlags()
    {
        foreach (var name in FlagNames)
        {
            SetFlag(name, false);
        }
    }

    public bool GetFlag(string name) => FlagField(name).GetValue(this) is true;

    public void SetFlag(string name, bool value) => FlagField(name).SetValue(this, value);

    private static System.Reflection.FieldInfo FlagField(string name) =>
        typeof(Global).GetField(name) ?? throw new ArgumentException($"no progress flag '{name}'", nameof(name));

    /// <summary>Writes the whole game state and the sound switches, then flushes the store.</summary>
    public void OnSave()
    {
        CountTime();
        var prefs = World.Prefs;
        for (var n = 0; n < status.Length; n++)
        {
            prefs.SetString("status" + n, status[n] ?? "");
        }
        for (var n = 0; n < positions.Length; n++)
        {
            prefs.SetInt("positions" + n, positions[n]);
        }
        prefs.SetString("presentScene", presentScene);
        var audio = AudioManager.instance;
        prefs.SetInt("se", audio == null || audio.se ? 1 : 0);
        prefs.SetInt("bgm", audio == null || audio.bgm ? 1 : 0);
        foreach (var name in FlagNames)
        {
            prefs.SetInt(name, GetFlag(name) ? 1 : 0);
        }
        if (figuresKnown)
        {
            prefs.SetInt("playSeconds", (int)Math.Min(playSeconds, int.MaxValue));
            prefs.SetInt("hintsUsed", hintsUsed);
        }
        prefs.Flush();
        // The player learns of a failed save from the notice in the game scene, which watches the store.
    }

    /// <summary>Whether the store holds a game to continue. A save whose view name is empty or broken still holds the
    /// player's items and flags: it is continued in the first room rather than hidden.</summary>
    public static bool HasSavedGame(PreferenceStore prefs) =>
        prefs.GetString("presentScene") != "" || prefs.RejectedKeys.Contains("presentScene")
        || Enumerable.Range(0, ItemCount).Any(n => prefs.HasKey("status" + n))
        || Enumerable.Range(0, 10).Any(n => prefs.HasKey("positions" + n));

    /// <summary>Restores the saved game into this record, then draws the bar and creates the saved view. Each key is
    /// read on its own: a value that makes no sense gets its default with a warning naming the key, and the
    /// restored game is made consistent (only "got" items in slots, none twice, every "got" item in a slot while
    /// one is free).</summary>
    public void OnLoad()
    {
        load = false;
        ClearFlags();
        presentScene = "room1";
        var prefs = World.Prefs;
        for (var n = 0; n < status.Length; n++)
        {
            var key = "status" + n;
            var value = prefs.GetString(key);
            if (WrongType<string>(prefs, key, "an item status"))
            {
                value = "";
            }
            else if (value is not ("" or "got" or "used"))
            {
                prefs.Reject(key, $"holds \"{Shorten(value)}\", not an item status");
                value = "";
            }
            else if (value != "" && World.Resources.LoadSprite("icons/icon" + n) == null)
            {
                prefs.Reject(key, "names an item this game does not have");
                value = "";
            }
            status[n] = value;
        }
        for (var n = 0; n < positions.Length; n++)
        {
            var key = "positions" + n;
            var value = prefs.Value(key) is int i ? i : -1;
            if (!prefs.HasKey(key))
            {
                prefs.Reject(key, "is missing", "the slot is empty");
            }
            else if (WrongType<int>(prefs, key, "an item number"))
            {
                value = -1;
            }
            else if (value != -1 && (value < 0 || value >= status.Length))
            {
                prefs.Reject(key, $"holds {value}, not an item number");
                value = -1;
            }
            else if (value != -1 && status[value] != "got")
            {
                prefs.Reject(key, $"holds item {value}, which is not in the inventory");
                value = -1;
            }
            else if (value != -1 && Array.IndexOf(positions, value, 0, n) >= 0)
            {
                prefs.Reject(key, $"holds item {value}, already shown in slot {Array.IndexOf(positions, value, 0, n)}");
                value = -1;
            }
            positions[n] = value;
        }
        // An item in hand that no slot shows would be lost for good: give it the first free slot.
        for (var n = 0; n < status.Length; n++)
        {
            if (status[n] == "got" && Array.IndexOf(positions, n) < 0)
            {
                var free = Array.IndexOf(positions, -1);
                if (free >= 0)
                {
                    positions[free] = n;
                    Log.Warning($"item {n} was in hand but in no slot; it now stands in slot {free}");
                }
            }
        }
        presentScene = WrongType<string>(prefs, "presentScene", "a view name") ? "room1" : prefs.GetString("presentScene");
        var missing = World.Resources.LoadTemplate("gameScenes/" + presentScene) == null;
        if (missing || presentScene == "ending")
        {
            if (missing)
            {
                // The loader says which view it could not make; the game goes on in the first room.
                Find("Move")?.GetComponent<Move>()?.OnMove(presentScene);
            }
            prefs.Reject("presentScene", $"names no view (\"{Shorten(presentScene)}\")", "the game goes on in room1");
            presentScene = "room1";
        }
        foreach (var name in FlagNames)
        {
            SetFlag(name, !WrongType<int>(prefs, name, "0 or 1") && prefs.GetInt(name) != 0);
        }
        // A save from before the figures were kept continues without them.
        var timeRead = !WrongType<int>(prefs, "playSeconds", "a number of seconds");
        var hintsRead = !WrongType<int>(prefs, "hintsUsed", "a number of hints");
        figuresKnown = timeRead && hintsRead && prefs.HasKey("playSeconds") && prefs.HasKey("hintsUsed");
        playSeconds = figuresKnown ? Math.Max(0, prefs.GetInt("playSeconds")) : 0;
        hintsUsed = figuresKnown ? Math.Max(0, prefs.GetInt("hintsUsed")) : 0;
        load = false;
        Find("Item")?.GetComponent<Item>()?.CreateItemlist();
    }

    // A value of the other kind would read as missing without a word: name the key and what it holds.
    private static bool WrongType<T>(PreferenceStore prefs, string key, string expected)
    {
        switch (prefs.Value(key))
        {
            case null or T:
                return false;
            case string s:
                prefs.Reject(key, $"holds the text \"{Shorten(s)}\", not {expected}");
                return true;
            case var other:
                prefs.Reject(key, $"holds the number {other}, not {expected}");
                return true;
        }
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
