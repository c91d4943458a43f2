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

    public static string Help => GameOptions.Usage + """


        A point-and-click escape game. Without options it opens its window.

          --headless        no window and no sound; time runs in simulated frames (needs --script)
          --data-dir DIR    where the save and the log live (default below)
          --lang ja|en      the language of the texts, instead of the system's
          --dev             for content makers: Left Shift + C wipes the save, F2 outlines every tap
                            control, an edited content file re-makes the view
          --script FILE|-   run the commands of FILE, or answer commands from standard input
          --version         print the version and exit
          --lint            check all content and print each problem as file:line: message
          --format-content DIR
                            rewrite the JSON files of a content folder in their canonical layout
          --compile-pictures DIR
                            record the SVG art of a content folder as the pictures the game draws
          --component-reference
                            print the components content can name, with fields and handlers
          --help            print this help and exit

        The save and the log live in
        """ + " " + DefaultDataDirDescription + ".";

    /// <summary>The default data folder in words, for this system.</summary>
    public static string DefaultDataDirDescription =>
        OperatingSystem.IsWindows() ? @"%APPDATA%\SundownShop"
        : OperatingSystem.IsMacOS() ? "~/Library/Application Support/SundownShop"
        : "$XDG_DATA_HOME/sundown-shop, else ~/.local/share/sundown-shop";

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
                var xdg = env("XDG_DATA_HOME");
                return !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? Path.Combine(xdg, "sundown-shop")
                    : inHome ? Path.Combine(home, ".local", "share", "sundown-shop") : null;
        }
    }
}
