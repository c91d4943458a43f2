using System.Text.Json;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The real game and content, headless: silent audio, a recording platform, a store in a temporary
/// folder. Taps go through the same input queue as mouse clicks.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(string language = "en", bool developer = false, string? dataDir = null, string? contentRoot = null, SilentSpeech? speech = null)
    {
        Dir = dataDir ?? Directory.CreateTempSubdirectory("sundown-test-").FullName;
        Log = new Log { ToStandardError = false };
        Prefs = PreferenceStore.Open(Path.Combine(Dir, "prefs.json"), Log);
        Audio = new SilentAudio();
        Platform = new RecordingPlatform(language);
        World = GameBoot.Create(Prefs, Audio, Platform, Log, contentRoot, developer: developer, art: new Sundown.Engine.Skia.SkiaArtChecks());
        World.TextPages = Sundown.Engine.Skia.SkiaTextPages.For(Path.Combine(World.Resources.ContentRoot, "fonts", "game-font.otf"));
        Speech = speech ?? new SilentSpeech();
        World.Speech = Speech;
    }

    /// <summary>What the game asked the system's speech to say.</summary>
    public SilentSpeech Speech { get; }

    public string Dir { get; }
    public Log Log { get; }
    public PreferenceStore Prefs { get; }
    public SilentAudio Audio { get; }
    public RecordingPlatform Platform { get; }
    public World World { get; }

    public Game Game => Game.Of(World);
    public GameState State => Game.State;
    public GameSettings Settings => Game.Settings;
    public InventoryBar Item => Game.Inventory ?? throw new InvalidOperationException("no inventory bar");
    public ViewLoader Move => Game.Views ?? throw new InvalidOperationException("no view loader");
    public string? View => Move.Current?.TemplatePath?["gameScenes/".Length..];

    /// <summary>Switches to the scene as a step's end does: what the step changed is written first.</summary>
    public TestGame Load(string scene)
    {
        Game.Commit();
        World.LoadSceneImmediately(scene);
        Frames(1);
        return this;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            World.Step(0.1f);
        }
    }

    public void Seconds(double s) => Frames((int)Math.Round(s * 10));

    /// <summary>Taps the centre of the topmost shown control of that name, as a click would.</summary>
    public void Tap(string name)
    {
        var button = World.ShownControls().LastOrDefault(b => b.SceneObject.Name == name)
            ?? throw new InvalidOperationException($"no shown control '{name}'");
        World.Input.EnqueueTap(button.SceneObject.CanvasRect.Center);
        Frames(1);
    }

    /// <summary>Presses a key (down and up in one frame) and lets three frames pass for what it does.</summary>
    public void PressKey(Key key)
    {
        World.Input.PressTogether([key]);
        Frames(3);
    }

    /// <summary>What the scripted state's <c>said</c> holds: the lines spoken since it was last read.</summary>
    public List<string> SaidSinceLastState()
    {
        using var doc = JsonDocument.Parse(StateSnapshot.Build(World));
        return doc.RootElement.GetProperty("said").EnumerateArray().Select(e => e.GetString()!).ToList();
    }

    /// <summary>Taps the shown control bound to that handler (and argument).</summary>
    public void Press(string handler, string? arg = null)
    {
        var aliases = SundownShop.Game.Of(World).Aliases;
        var button = World.ShownControls().LastOrDefault(b => aliases.Matches(b, handler) && (arg == null || b.Argument == arg))
            ?? throw new InvalidOperationException($"no shown control bound to {handler} {arg}");
        World.Input.EnqueueTap(button.SceneObject.CanvasRect.Center);
        Frames(1);
    }

    public IEnumerable<string> Handlers() => World.ShownControls().Select(b => b.HandlerName);

    public List<string> ErrorLines() => Log.All.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

    public JsonDocument SavedFile() => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Dir, "prefs.json")));

    /// <summary>Starts a game scene as a new game (what the opening's button leads to).</summary>
    public TestGame NewGame() => Load("GameScene");

    /// <summary>A renderer with the game's own font, as the window has.</summary>
    public Sundown.Engine.Skia.SkiaRenderer Renderer() => new(Path.Combine(World.Resources.ContentRoot, "fonts", "game-font.otf"), Log);

    /// <summary>Leave the data folder on disposal (a test that quits and continues owns it).</summary>
    public bool KeepFiles { get; set; }

    /// <summary>Closes the game as the host does: what is not written yet is written.</summary>
    public void Dispose()
    {
        Game.Commit();
        World.Shutdown();
        Log.Close();
        if (KeepFiles)
        {
            return;
        }
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
