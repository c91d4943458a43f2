using Sundown.Engine;

namespace SundownShop;

/// <summary>Builds a world of this game: the content, every template checked, the saved game opened, the first
/// scene loaded. The window host, headless play and the tests all start here.</summary>
public static class GameBoot
{
    public static string DefaultContentRoot { get; } = ContentBeside(AppContext.BaseDirectory);

    /// <summary>The game's content for a program in <paramref name="programFolder"/>: the folder beside it, or, for a
    /// program in a macOS app's Contents/MacOS, the app's Contents/Resources/content (a bundle keeps its data apart
    /// from its code, and a signature over the bundle needs it so).</summary>
    public static string ContentBeside(string programFolder)
    {
        var beside = Path.Combine(programFolder, "content");
        var folder = new DirectoryInfo(Path.TrimEndingDirectorySeparator(programFolder));
        if (!Directory.Exists(beside) && folder.Name == "MacOS" && folder.Parent is { Name: "Contents" } contents)
        {
            var bundled = Path.Combine(contents.FullName, "Resources", "content");
            if (Directory.Exists(bundled))
            {
                return bundled;
            }
        }
        return beside;
    }

    public static ComponentRegistry Registry { get; } = new(ContentTypes.All);

    /// <summary>The world, its content checked. <paramref name="art"/> checks the font and the pictures with the
    /// drawing library; a caller that draws nothing (headless tools) may go without. <paramref name="language"/> is
    /// the one the command line asks for, which wins over the player's saved choice for this run.</summary>
    public static World Create(PreferenceStore prefs, IAudioBackend audio, IPlatform platform, Log log, string? contentRoot = null, bool developer = false, bool requireSolutions = true, IArtChecks? art = null, string? language = null)
    {
        var resources = new Resources(contentRoot ?? DefaultContentRoot, Registry);
        var aliases = Aliases.Load(resources);
        resources.Renames = aliases.Renames;
        // Check all content before anything is shown, so a broken file is reported at once, by name.
        // The other content files are checked on another core meanwhile.
        var others = Task.Run(() => StartChecks.Run(resources, art));
        resources.LoadAndCheckAll();
        var file = GameFile.Read(resources);
        var (texts, hints, flags) = others.GetAwaiter().GetResult();
        // A control that names a flag, item, view or lock that is not there would fail when tapped.
        var templates = resources.AllTemplatePaths().Select(resources.LoadTemplate).OfType<Template>().ToList();
        if (Declared.Problems(resources, templates) is [var named, ..])
        {
            throw new ContentException(named);
        }
        // An old name that leads nowhere would fail a script that presses it, long after the rename.
        if (aliases.Problems(resources.Registry, templates).FirstOrDefault() is { } alias)
        {
            throw new ContentException(alias);
        }
        // A lock solution its lock could never take makes the game unwinnable: refuse it like broken content.
        if (requireSolutions && GameSettings.Problems(resources) is [var first, ..])
        {
            throw new ContentException(first);
        }
        return Start(resources, texts, hints, flags, prefs, audio, platform, log, developer, language, file, aliases);
    }

    /// <summary>A world of this game over content already checked: the game context made and handed to it.</summary>
    public static World Start(Resources resources, GameTexts texts, HintBook.Book hints, IReadOnlyList<string> flags, PreferenceStore prefs, IAudioBackend audio, IPlatform platform, Log log, bool developer = false, string? language = null, GameFile? file = null, Aliases? aliases = null)
    {
        var world = new World(resources, prefs, audio, platform, log) { DeveloperMode = developer };
        world.ScreenSize = GameLayout.Canvas;
        world.Time.TargetFrameRate = 10;
        var settings = GameSettings.Load(resources, log);
        world.Provide(new Game(world, settings, texts, hints, flags, language) { File = file ?? GameFile.Read(resources), Aliases = aliases ?? Aliases.Load(resources), SoundNames = SoundNames.Load(resources) });
        AdvertIds.Check(settings, log);
        KeyboardPlay.Attach(world);
        Narrator.Attach(world);
        return world;
    }

    public static string StartScene(World world) => Game.Of(world).File.StartScene;
}
