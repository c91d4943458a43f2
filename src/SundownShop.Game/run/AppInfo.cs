using System.Reflection;

namespace SundownShop;

/// <summary>What <c>--version</c> and <c>--help</c> print, and where each desktop keeps an app's files.</summary>
public static class AppInfo
{
    public const string Name = "Sundown Shop";

    /// <summary>The version number, with the commit it was built from when the build knew it.</summary>
    public static string Version
    {
        get
        {
            var v = typeof(AppInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
            var plus = v.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? v : $"{v[..plus]} ({v[(plus + 1)..Math.Min(v.Length, plus + 8)]})";
        }
    }

    /// <summary>The command a player types: the installed name on Linux, the program's file elsewhere.</summary>
    public static string Command =>
        OperatingSystem.IsWindows() ? "SundownShop.exe" : OperatingSystem.IsMacOS() ? "SundownShop" : "sundown-shop";

    public static string Usage => $"Usage: {Command} {GameOptions.Synopsis}";

    public static string Help => Usage + """


        A point-and-click escape game. Without options it opens its window.

          --headless        no window and no sound; time runs in simulated frames (needs --script)
          --data-dir DIR    where the save, the log and the window's place live (default below)
          --lang ja|en      the language of the texts for this run, over the system's and the one
                            chosen in the settings
          --dev             for content makers: Left Shift + C wipes the save, F2 outlines every tap
                            control, an edited content file re-makes the view
          --script FILE|-   run the commands of FILE, or answer commands from standard input
          --version         print the version and exit
          --lint [DIR]      check a content folder and print each problem as file:line: message
                            (default: ./content when there is one, else the game's own)
          --format-content DIR
                            rewrite the JSON files of a content folder in their canonical layout
          --compile-pictures DIR
                            record the SVG art of a content folder as the pictures the game draws
          --component-reference
                            print the components content can name, with fields and handlers
          --help            print this help and exit

        Exit status:
          0                 the game was closed, or the option did what it says
          1                 --lint found problems, or --compile-pictures could not write
          2                 a wrong option, a script line that failed, or no place for the save
          3                 broken content (the message names the file and the object)
          4                 the window could not be opened (the message says why)

        Files:
        """ + "\n" + FilesDescription;

    /// <summary>Where the files are, in words, for this system.</summary>
    public static string FilesDescription => ThisDesktop switch
    {
        Desktop.Windows => Files(@"%APPDATA%\SundownShop", @"%LOCALAPPDATA%\SundownShop", '\\'),
        Desktop.MacOS => Files("~/Library/Application Support/SundownShop", "~/Library/Application Support/SundownShop", '/'),
        _ => Files("$XDG_DATA_HOME/sundown-shop", "$XDG_STATE_HOME/sundown-shop", '/')
            + "  (with XDG_DATA_HOME unset: ~/.local/share, with XDG_STATE_HOME unset: ~/.local/state)\n",
    };

    private static string Files(string data, string state, char slash) => $"""
          {data}{slash}prefs.json
                            the saved game and the sound switches
          {state}{slash}sundown-shop.log
                            the log (the run before it: sundown-shop.log.1)
          {state}{slash}window.json
                            the window's place and size

        """;

    /// <summary>The files that describe this machine's runs rather than the game, kept apart from the save.</summary>
    public static readonly string[] StateFiles = ["sundown-shop.log", "sundown-shop.log.1", "window.json"];

    public enum Desktop { Linux, Windows, MacOS }

    public static Desktop ThisDesktop =>
        OperatingSystem.IsWindows() ? Desktop.Windows : OperatingSystem.IsMacOS() ? Desktop.MacOS : Desktop.Linux;

    /// <summary>Where each desktop expects an app's own files: %APPDATA% on Windows, Application Support on macOS,
    /// the XDG data folder elsewhere. A relative XDG_DATA_HOME is ignored, as the XDG rules ask. Null when the
    /// place would be under a home folder that is not an absolute path (unset, or naming no folder): a save must
    /// never land in whatever folder the game was started from.</summary>
    public static string? DefaultDataDir(Desktop desktop, Func<string, string?> env, string home)
    {
        var inHome = Path.IsPathFullyQualified(home);
        switch (desktop)
        {
            case Desktop.Windows:
                var appData = env("APPDATA");
                return !string.IsNullOrEmpty(appData) ? Path.Combine(appData, "SundownShop")
                    : inHome ? Path.Combine(home, "AppData", "Roaming", "SundownShop") : null;
            case Desktop.MacOS:
                return inHome ? Path.Combine(home, "Library", "Application Support", "SundownShop") : null;
            default:
                return XdgFolder(env("XDG_DATA_HOME"), home, ".local", "share");
        }
    }

    /// <summary>Where the log and the window's place live: the XDG state folder on Linux (nothing a backup of the
    /// game needs), the local profile on Windows (they describe this machine, so they do not roam), beside the save
    /// on macOS. Null, like the save's, when it would be under a home folder that is not known.</summary>
    public static string? DefaultStateDir(Desktop desktop, Func<string, string?> env, string home)
    {
        switch (desktop)
        {
            case Desktop.Windows:
                var local = env("LOCALAPPDATA");
                return !string.IsNullOrEmpty(local) ? Path.Combine(local, "SundownShop")
                    : Path.IsPathFullyQualified(home) ? Path.Combine(home, "AppData", "Local", "SundownShop") : null;
            case Desktop.MacOS:
                return DefaultDataDir(desktop, env, home);
            default:
                return XdgFolder(env("XDG_STATE_HOME"), home, ".local", "state");
        }
    }

    private static string? XdgFolder(string? variable, string home, params string[] fallback) =>
        !string.IsNullOrEmpty(variable) && Path.IsPathRooted(variable) ? Path.Combine(variable, "sundown-shop")
        : Path.IsPathFullyQualified(home) ? Path.Combine([home, .. fallback, "sundown-shop"])
        : null;

    /// <summary>Moves the log and the window's place once from where earlier versions kept them (beside the save)
    /// to the state folder; a file already there is kept and the old one left alone. Returns what was moved.</summary>
    public static List<string> MoveStateFiles(string oldDir, string stateDir)
    {
        var moved = new List<string>();
        if (Path.GetFullPath(oldDir) == Path.GetFullPath(stateDir))
        {
            return moved;
        }
        foreach (var name in StateFiles)
        {
            var from = Path.Combine(oldDir, name);
            var to = Path.Combine(stateDir, name);
            try
            {
                if (File.Exists(from) && !File.Exists(to))
                {
                    File.Move(from, to);
                    moved.Add(name);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that cannot be moved stays where it was; the game starts with a fresh one.
            }
        }
        return moved;
    }
}
