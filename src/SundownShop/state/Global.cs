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
        jpn = World.Platform.DeviceLanguage == "ja";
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

    protected override void Update()
    {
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
        prefs.Flush();
    }

    /// <summary>Restores the saved game into this record, then draws the bar and creates the saved view.</summary>
    public void OnLoad()
    {
        load = false;
        ClearFlags();
        presentScene = "room1";
        var prefs = World.Prefs;
        for (var n = 0; n < status.Length; n++)
        {
            status[n] = prefs.GetString("status" + n);
        }
        for (var n = 0; n < positions.Length; n++)
        {
            positions[n] = prefs.GetInt("positions" + n);
        }
        presentScene = prefs.GetString("presentScene");
        foreach (var name in FlagNames)
        {
            SetFlag(name, prefs.GetInt(name) != 0);
        }
        load = false;
        Find("Item")?.GetComponent<Item>()?.CreateItemlist();
    }
}
