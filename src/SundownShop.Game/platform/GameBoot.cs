using Sundown.Engine;

namespace SundownShop;

/// <summary>Builds a world of this game: the content, every template checked, the saved game opened, the first
/// scene loaded. The window host, headless play and the tests all start here.</summary>
public static class GameBoot
{
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static ComponentRegistry Registry { get; } = new(ContentTypes.All);

    /// <summary>The world, its content checked. <paramref name="art"/> checks the font and the pictures with the
    /// drawing library; a caller that draws nothing (headless tools) may go without.</summary>
    public static World Create(PreferenceStore prefs, IAudioBackend audio, IPlatform platform, Log log, string? contentRoot = null, bool developer = false, bool requireSolutions = true, IArtChecks? art = null)
    {
        var resources = new Resources(contentRoot ?? DefaultContentRoot, Registry);
        // Check all content before anything is shown, so a broken file is reported at once, by name.
        // The other content files are checked on another core meanwhile.
        var others = Task.Run(() => StartChecks.Run(resources, art));
        resources.LoadAndCheckAll();
        _ = GameFile.Read(resources);
        var (texts, hints) = others.GetAwaiter().GetResult();
        // A lock solution its lock could never take makes the game unwinnable: refuse it like broken content.
        if (requireSolutions && GameSettings.Problems(resources) is [var first, ..])
        {
            throw new ContentException(first);
        }
        return Start(resources, texts, hints, prefs, audio, platform, log, developer);
    }

    /// <summary>A world of this game over content already checked: the game context made and handed to it.</summary>
    public static World Start(Resources resources, GameTexts texts, HintBook.Book hints, PreferenceStore prefs, IAudioBackend audio, IPlatform platform, Log log, bool developer = false)
    {
        var world = new World(resources, prefs, audio, platform, log) { DeveloperMode = developer };
        world.ScreenSize = GameLayout.Canvas;
        world.Time.VSyncCount = 0;
        world.Time.TargetFrameRate = 10;
        var settings = GameSettings.Load(resources, log);
        world.Provide(new Game(world, settings, texts, hints, ProgressFlags.Names));
        AdvertIds.Check(settings, log);
        KeyboardPlay.Attach(world);
        Narrator.Attach(world);
        return world;
    }

    public static string StartScene(World world) => GameFile.Read(world.Resources).StartScene;
}
