namespace SundownShop;

/// <summary>The command line: <c>[--headless] [--data-dir DIR] [--lang ja|en] [--dev] [--script FILE|-] [--lint [DIR]]</c>.</summary>
public sealed record GameOptions
{
    public bool Headless { get; init; }
    public string? DataDir { get; init; }
    public string? Language { get; init; }
    public bool Developer { get; init; }
    public string? Script { get; init; }
    public bool Help { get; init; }
    public bool Lint { get; init; }
    public string? LintContent { get; init; }
    public bool ComponentReference { get; init; }
    public string? FormatContent { get; init; }
    public string? CompilePictures { get; init; }
    public bool Version { get; init; }

    public const string Synopsis = "[--headless] [--data-dir DIR] [--lang ja|en] [--dev] [--script FILE|-] [--version] [--help] [--lint [DIR]]";

    /// <summary>Parses the arguments, or explains what is wrong with them.</summary>
    public static (GameOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new GameOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1] != "-"))
                {
                    return null;
                }
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "--dev": o = o with { Developer = true }; break;
                case "--help" or "-h": o = o with { Help = true }; break;
                case "--lint": o = o with { Lint = true, LintContent = Value() }; break;
                case "--component-reference": o = o with { ComponentReference = true }; break;
                case "--format-content":
                    var folder = Value();
                    if (string.IsNullOrWhiteSpace(folder))
                    {
                        return (null, "--format-content needs the content folder to rewrite");
                    }
                    o = o with { FormatContent = folder };
                    break;
                case "--compile-pictures":
                    var art = Value();
                    if (string.IsNullOrWhiteSpace(art))
                    {
                        return (null, "--compile-pictures needs the content folder whose pictures to compile");
                    }
                    o = o with { CompilePictures = art };
                    break;
                case "--version": o = o with { Version = true }; break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir))
                    {
                        return (null, "--data-dir needs a folder");
                    }
                    o = o with { DataDir = dir };
                    break;
                case "--lang":
                    var lang = Value();
                    if (lang is not ("ja" or "en"))
                    {
                        return (null, $"--lang takes ja or en, not '{lang ?? ""}'");
                    }
                    o = o with { Language = lang };
                    break;
                case "--script":
                    var script = Value();
                    if (string.IsNullOrEmpty(script))
                    {
                        return (null, "--script needs a file, or - for standard input");
                    }
                    o = o with { Script = script };
                    break;
                default:
                    return (null, $"unknown option '{a}'");
            }
        }
        if (o.Headless && o.Script == null && !o.Help && !o.Version && !o.Lint && o.FormatContent == null && o.CompilePictures == null && !o.ComponentReference)
        {
            return (null, "--headless needs --script FILE or --script - (there is no window to play in)");
        }
        return (o, null);
    }

    /// <summary>The content <c>--lint</c> checks: the folder it names, else the content folder of the current directory
    /// when it holds the game's content (run from the repository, the files being edited, not the copy a build put
    /// beside the program), else the content beside the program.</summary>
    public string LintRoot(string currentDirectory)
    {
        if (LintContent != null)
        {
            return Path.GetFullPath(LintContent, currentDirectory);
        }
        var here = Path.Combine(currentDirectory, "content");
        return File.Exists(Path.Combine(here, "game.json")) ? here : GameBoot.DefaultContentRoot;
    }

    /// <summary>Where saves live: --data-dir, else the system's place for them (AppInfo); null when that place
    /// cannot be known (no home folder).</summary>
    public string? ResolveDataDir() => DataDir != null
        ? Path.GetFullPath(DataDir)
        : AppInfo.DefaultDataDir(AppInfo.ThisDesktop, Environment.GetEnvironmentVariable, Home);

    /// <summary>Where the log and the window's place live: --data-dir too when it is given, else the system's
    /// place for them (AppInfo); null when that place cannot be known.</summary>
    public string? ResolveStateDir() => DataDir != null
        ? Path.GetFullPath(DataDir)
        : AppInfo.DefaultStateDir(AppInfo.ThisDesktop, Environment.GetEnvironmentVariable, Home);

    private static string Home
    {
        get
        {
            // Off Windows the runtime falls back to the user database's home when HOME is unset or empty; a run
            // with no HOME was started that way on purpose (a service, a sandbox), so it gets no home folder.
            var home = OperatingSystem.IsWindows()
                ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify)
                : Environment.GetEnvironmentVariable("HOME") ?? "";
            return home.Length > 0 && Directory.Exists(home) ? home : "";
        }
    }
}
