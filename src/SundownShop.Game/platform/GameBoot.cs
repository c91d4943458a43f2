using Sundown.Engine;

namespace SundownShop;

/// <summary>Builds a world of this game: the content, every template checked, the saved game opened, the first
/// scene loaded. The window host, headless play and the tests all start here.</summary>
public static class GameBoot
{
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static ComponentRegistry Registry { get; } = new(typeof(Global).Assembly);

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
        others.GetAwaiter().GetResult();
        // A lock solution its lock could never take makes the game unwinnable: refuse it like broken content.
        if (requireSolutions && GameSettings.Problems(resources) is [var first, ..])
        {
            throw new ContentException(first);
        }
        // A fresh run starts without instances left by an earlier world in this process.
        Global.instance = null;
        AudioManager.instance = null;
        var world = new World(resources, prefs, audio, platform, log) { DeveloperMode = developer };
        world.ScreenSize = GameLayout.Canvas;
        AdvertIds.Check(GameSettings.Load(world), log);
        KeyboardPlay.Attach(world);
        Narrator.Attach(world);
        return world;
    }

    public static string StartScene(World world) => GameFile.Read(world.Resources).StartScene;
}
