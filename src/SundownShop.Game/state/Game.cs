using Sundown.Engine;

namespace SundownShop;

/// <summary>
/// One running game: its state, the settings and texts read once from the content, and the parts of the running
/// scenes the others use (the inventory bar, the view loader, the audio). The world owns it (<see cref="Of"/>);
/// components reach it through <see cref="GameComponent.Game"/>, so two worlds in one process never share a thing.
/// </summary>
public sealed class Game
{
    private IAdvertLayer? _adverts;

    /// <param name="language">The language the command line asks for ("ja", "en"), which wins over the saved choice
    /// for this run; null for none.</param>
    public Game(World world, GameSettings settings, GameTexts texts, HintBook.Book hints, IReadOnlyList<string> flagNames, string? language = null)
    {
        World = world;
        Settings = settings;
        Texts = texts;
        Hints = hints;
        State = new GameState(flagNames, Language.AtStart(world.Prefs, world.Platform, language));
        // Every dial is there from the start, so scripted play reports each one before its view is first made.
        foreach (var (key, places) in Declared.Dials(world.Resources.AllTemplatePaths().Select(world.Resources.LoadTemplate).OfType<Template>()))
        {
            State.Dial(key, places);
        }
        SavedGame.ReadSwitches(State, world.Prefs);
        PlayOptions.Apply(world, State);
        // One write a step, however many rules, uses and moves the step made.
        world.StepEnded += Commit;
    }

    public static Game Of(World world) => world.Get<Game>();

    public World World { get; }
    public GameState State { get; }

    /// <summary>content/game.json (the first scene, the window's icon), read once when the game starts.</summary>
    public GameFile File { get; init; } = new("", null);

    /// <summary>content/sounds.json: the sound effects by name.</summary>
    public SoundNames SoundNames { get; init; } = SoundNames.Parse("""{ "effects": [] }""");

    /// <summary>content/aliases.json: the old names scripts may still press.</summary>
    public Aliases Aliases { get; init; } = Aliases.None;

    /// <summary>content/settings.json, read when the game starts.</summary>
    public GameSettings Settings { get; private set; }

    /// <summary>The game scene's inventory bar, while one is shown.</summary>
    public InventoryBar? Inventory { get; internal set; }

    /// <summary>The bar, for the parts that need it (<see cref="NeedsAttribute"/>): the content check refuses a
    /// scene that shows them without one, so it is there whenever they run.</summary>
    public InventoryBar Bar => Inventory ?? throw Missing(nameof(InventoryBar));

    /// <summary>The view loader, for the parts that need it.</summary>
    public ViewLoader Loader => Views ?? throw Missing(nameof(ViewLoader));

    /// <summary>The audio, for the parts that need it.</summary>
    public AudioManager Sounds => Audio ?? throw Missing(nameof(AudioManager));

    private static InvalidOperationException Missing(string part) =>
        new($"no {part} in this scene, though a part that needs one is shown (the content check should have refused it)");

    /// <summary>The scene's notebook, keys page and magnifier, set as each wakes: read every frame, so kept here
    /// rather than found by a walk of the whole graph.</summary>
    internal Notebook? NotebookPart { get; set; }

    internal KeysPage? KeysPagePart { get; set; }

    internal Magnifier? MagnifierPart { get; set; }

    /// <summary>The part if it is in the scene and shown, as finding it among the shown objects would.</summary>
    internal static T? Shown<T>(T? part) where T : Component => part?.SceneObject is { IsDestroyed: false, ActiveInHierarchy: true } ? part : null;

    /// <summary>The game scene's view loader, while one is shown.</summary>
    public ViewLoader? Views { get; internal set; }

    /// <summary>The speech of the game's words (made at boot, for the whole run).</summary>
    public Narrator? Narrator { get; internal set; }

    /// <summary>Whether the title has said this run that the saved game was set aside.</summary>
    public bool KeptAsideTold { get; internal set; }

    /// <summary>Whether this copy has said that it took the save over from a copy that closed.</summary>
    public bool TakeOverTold { get; internal set; }

    /// <summary>The one audio component: the first made keeps the part for the whole run.</summary>
    public AudioManager? Audio { get; internal set; }

    /// <summary>Where banners go: the desktop's house banner unless a test puts its own in.</summary>
    public IAdvertLayer Adverts
    {
        get => _adverts ??= new HouseBannerLayer(World);
        set => _adverts = value;
    }

    /// <summary>content/hints.json, read when the game starts.</summary>
    public HintBook.Book Hints { get; private set; }

    /// <summary>content/texts.json, read when the game starts.</summary>
    public GameTexts Texts { get; private set; }

    /// <summary>Reads the content's data files again (after an edit under --dev); a broken one keeps the old.</summary>
    public void ReloadContent()
    {
        var (texts, hints, _) = StartChecks.Run(World.Resources, null);
        Settings = GameSettings.Load(World.Resources, World.Log);
        Texts = texts;
        Hints = hints;
        Narrator?.ForgetWords();
    }

    /// <summary>Plays a sound effect by its name; a name the table lacks is logged, as the content check refuses it.</summary>
    public void PlaySE(string sound)
    {
        var index = SoundNames.Index(sound);
        if (index < 0)
        {
            World.Log.Error($"no sound effect named '{sound}' in {SoundNames.File}");
            return;
        }
        Sounds.PlaySE(index);
    }

    /// <summary>A short line for the player (the game scene shows it beside the tap that called for it).</summary>
    public event Action<Line>? Said;

    public void Say(Line line) => Said?.Invoke(line);

    /// <summary>Marks what the save holds as changed: the end of the step writes it, once.</summary>
    public void MarkChanged() => State.Changed = true;

    /// <summary>Writes the game now (a close, a test that reads the store at once).</summary>
    public void Save()
    {
        MarkChanged();
        Commit();
    }

    /// <summary>The one writer of the save: when the state changed, every key goes into the store and the store is
    /// flushed (in a window, the host puts that flush off until the step's frame is on screen).</summary>
    public void Commit()
    {
        if (!State.Changed)
        {
            return;
        }
        State.Changed = false;
        CountTime();
        SavedGame.Write(State, World.Prefs);
        World.Prefs.RequestFlush();
    }

    /// <summary>The game closes: the time since the last step is counted and, in the game scene, saved with the
    /// rest (a store that has nothing new writes nothing).</summary>
    public void Close()
    {
        if (World.ActiveSceneName == Scenes.Game)
        {
            Save();
        }
    }

    // Time is counted between the moments the game is looked at (frames, saves) on the real clock, as a still
    // screen gets no frames; a gap of more than a few minutes without one is a player away from the game.
    private const double AwayAfter = 300;
    private double? _countedTo;

    /// <summary>Adds the time since the last count to the night's, while the game scene is on.</summary>
    public void CountTime()
    {
        var now = World.Time.RealSeconds;
        if (_countedTo is { } last && World.ActiveSceneName == Scenes.Game)
        {
            State.PlaySeconds += Math.Clamp(now - last, 0, AwayAfter);
        }
        _countedTo = now;
    }

    /// <summary>Continues the saved game in the game scene: the state read back, the bar drawn, the view made.</summary>
    public void Restore()
    {
        SavedGame.Read(State, World.Prefs, World.Resources, World.Log, view => Views?.GoTo(view));
        Inventory?.CreateItemlist();
    }
}

/// <summary>A component of this game: it reaches the running game through its world.</summary>
public abstract class GameComponent : Component
{
    private Game? _game;

    protected Game Game => _game ??= Game.Of(World);

    protected GameState State => Game.State;
}
