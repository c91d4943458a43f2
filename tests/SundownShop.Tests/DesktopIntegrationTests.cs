/*
 * Checks where the program keeps its save and its machine state on each desktop, which language
 * the system's settings select, and how the process answers its command line. The folder and
 * language rules are called directly, with a dictionary in place of the real environment and, for
 * folders, the home passed in, so every desktop's rules can be tested on any machine. The other
 * tests start the game as a process and judge it by exit code, output and files. Those that need
 * folders make temporary ones and delete them in a finally block.
 */
using Sundown.Engine.Sdl;

namespace SundownShop.Tests;

public sealed class DesktopIntegrationTests
{
    /// <summary>
    /// The "|" in an expected path separates its parts, which Path.Combine joins with the separator
    /// of the machine running the test; null means that no folder is given at all. A relative
    /// XDG_DATA_HOME or home counts as absent, while an absolute XDG_DATA_HOME is enough even when
    /// the home is empty.
    /// </summary>
    [Theory]
    [InlineData(AppInfo.Desktop.Windows, "APPDATA=C:\\Users\\ann\\AppData\\Roaming", "C:\\Users\\ann\\AppData\\Roaming|SundownShop")]
    [InlineData(AppInfo.Desktop.Windows, "", "/home/ann|AppData|Roaming|SundownShop")]
    [InlineData(AppInfo.Desktop.MacOS, "XDG_DATA_HOME=/x", "/home/ann|Library|Application Support|SundownShop")]
    [InlineData(AppInfo.Desktop.Linux, "XDG_DATA_HOME=/x/data", "/x/data|sundown-shop")]
    [InlineData(AppInfo.Desktop.Linux, "XDG_DATA_HOME=relative/data", "/home/ann|.local|share|sundown-shop")]
    [InlineData(AppInfo.Desktop.Linux, "", "/home/ann|.local|share|sundown-shop")]
    // No home folder (HOME unset or naming nothing reads as ""): no place rather than the current folder.
    [InlineData(AppInfo.Desktop.Linux, "", null, "")]
    [InlineData(AppInfo.Desktop.Linux, "", null, "relative/home")]
    [InlineData(AppInfo.Desktop.Linux, "XDG_DATA_HOME=/x/data", "/x/data|sundown-shop", "")]
    [InlineData(AppInfo.Desktop.MacOS, "", null, "")]
    [InlineData(AppInfo.Desktop.Windows, "", null, "")]
    public void Each_desktop_keeps_the_save_where_it_expects_app_files(AppInfo.Desktop desktop, string env, string? expected, string home = "/home/ann")
    {
        // A row sets at most one variable, and an empty string stands for an empty environment.
        // Only the text between the first and second "=" is taken as the value, so a row's value
        // cannot contain one. Unset variables read as null.
        var vars = env.Length == 0 ? new Dictionary<string, string>() : new Dictionary<string, string> { [env.Split('=')[0]] = env.Split('=')[1] };
        Assert.Equal(expected == null ? null : Path.Combine(expected.Split('|')), AppInfo.DefaultDataDir(desktop, k => vars.GetValueOrDefault(k), home));
    }

    /// <summary>
    /// State follows other variables than the save: XDG_STATE_HOME on Linux and LOCALAPPDATA on
    /// Windows. The rows that set only XDG_DATA_HOME or APPDATA show that these have no say here.
    /// On macOS both kinds share one folder.
    /// </summary>
    [Theory]
    [InlineData(AppInfo.Desktop.Linux, "XDG_STATE_HOME=/x/state", "/x/state|sundown-shop")]
    [InlineData(AppInfo.Desktop.Linux, "XDG_STATE_HOME=relative/state", "/home/ann|.local|state|sundown-shop")]
    [InlineData(AppInfo.Desktop.Linux, "XDG_DATA_HOME=/x/data", "/home/ann|.local|state|sundown-shop")]
    [InlineData(AppInfo.Desktop.Windows, "LOCALAPPDATA=C:\\Users\\ann\\AppData\\Local", "C:\\Users\\ann\\AppData\\Local|SundownShop")]
    [InlineData(AppInfo.Desktop.Windows, "APPDATA=C:\\Users\\ann\\AppData\\Roaming", "/home/ann|AppData|Local|SundownShop")]
    [InlineData(AppInfo.Desktop.MacOS, "XDG_STATE_HOME=/x", "/home/ann|Library|Application Support|SundownShop")]
    public void The_log_and_the_window_place_live_where_each_desktop_keeps_machine_state(AppInfo.Desktop desktop, string env, string expected)
    {
        var vars = new Dictionary<string, string> { [env.Split('=')[0]] = env.Split('=')[1] };
        Assert.Equal(Path.Combine(expected.Split('|')), AppInfo.DefaultStateDir(desktop, k => vars.GetValueOrDefault(k), "/home/ann"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/no/such/home")]
    public void No_home_folder_and_no_data_dir_exits_2_rather_than_use_the_accounts_home(string? home)
    {
        // The two XDG variables are overridden as well, because an absolute one from the test
        // machine would supply a folder without any home and the process would not have to give
        // up.
        var env = new Dictionary<string, string>
        {
            ["HOME"] = home!, ["XDG_DATA_HOME"] = null!, ["XDG_STATE_HOME"] = null!,
        };
        // The script comes from standard input, and there is no --data-dir, which would be another
        // way to name a place.
        var (code, _, err) = GameProcess.Run(["--headless", "--script", "-"], "frames 1\n", env: env);
        Assert.Equal(2, code);
        Assert.Contains("the home folder (HOME) is not set or names no folder", err, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the game twice on the same folders: the first run has to move the files, the second has
    /// to leave everything where it is.
    /// </summary>
    [Fact]
    public void A_log_and_window_place_beside_the_save_move_once_to_the_state_folder()
    {
        var home = Directory.CreateTempSubdirectory("sundown-state-").FullName;
        try
        {
            var data = Path.Combine(home, "data", "sundown-shop");
            var state = Path.Combine(home, "state", "sundown-shop");
            Directory.CreateDirectory(data);
            // Each file gets a text of its own, so that it can be recognised after the move.
            File.WriteAllText(Path.Combine(data, "window.json"), "{\"x\":5}");
            File.WriteAllText(Path.Combine(data, "sundown-shop.log"), "old run\n");
            var env = new Dictionary<string, string>
            {
                ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, "data"), ["XDG_STATE_HOME"] = Path.Combine(home, "state"),
            };
            var script = Path.Combine(home, "script.txt");
            File.WriteAllText(script, "frames 1\n");
            // The process must have ended before its files are read, hence the wait and the inner
            // using block.
            using (var game = new GameProcess(["--headless", "--script", script], env))
            {
                Assert.True(game.WaitForExit(60_000));
                Assert.Equal(0, game.ExitCode);
            }
            // The text is compared whole, so the headless run must move the window's place without
            // writing a new one over it.
            Assert.Equal("{\"x\":5}", File.ReadAllText(Path.Combine(state, "window.json")));
            // The old log became the previous run's; this run's log is new, and nothing is left beside the save.
            Assert.Equal("old run\n", File.ReadAllText(Path.Combine(state, "sundown-shop.log.1")));
            Assert.Contains("moved sundown-shop.log, window.json", File.ReadAllText(Path.Combine(state, "sundown-shop.log")));
            // Only the names in AppInfo.StateFiles must be gone; a save or other files may remain
            // in the data folder.
            Assert.DoesNotContain(Directory.GetFiles(data).Select(Path.GetFileName), AppInfo.StateFiles.Contains);

            // A second start finds nothing more to move, and the files already in the state folder stay.
            File.WriteAllText(Path.Combine(data, "window.json"), "{\"x\":9}");
            // Now both folders hold a window.json, with x 9 beside the save and x 5 in the state
            // folder. The one in the state folder wins, and the other is neither moved over it nor
            // deleted.
            using (var game = new GameProcess(["--headless", "--script", script], env))
            {
                Assert.True(game.WaitForExit(60_000));
            }
            Assert.Equal("{\"x\":5}", File.ReadAllText(Path.Combine(state, "window.json")));
            Assert.True(File.Exists(Path.Combine(data, "window.json")));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    /// <summary>
    /// LC_ALL goes before LC_MESSAGES, and that before LANG. The locales C and POSIX count as a
    /// choice of English, so LC_ALL=POSIX gives "en" although LANG asks for Japanese. Null comes
    /// back only when nothing is set, which keeps "no answer" apart from "English".
    /// </summary>
    [Theory]
    [InlineData("LANG=ja_JP.UTF-8", "ja")]
    [InlineData("LANG=en_GB.UTF-8 LC_ALL=ja_JP.UTF-8", "ja")]
    [InlineData("LANG=ja_JP.UTF-8 LC_MESSAGES=en_US.UTF-8", "en")]
    [InlineData("LANG=C.UTF-8", "en")]
    [InlineData("LC_ALL=POSIX LANG=ja_JP.UTF-8", "en")]
    [InlineData("LANG=C", "en")]
    [InlineData("", null)]
    public void The_locale_variables_decide_in_posix_order(string env, string? expected)
    {
        // Pairs are separated by spaces. An empty row yields an empty dictionary, so each lookup
        // returns null.
        var vars = env.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToDictionary(p => p.Split('=')[0], p => p.Split('=')[1]);
        Assert.Equal(expected, DesktopPlatform.FromLocaleVariables(k => vars.GetValueOrDefault(k)));
    }

    /// <summary>
    /// Case and region are dropped, so "JA" and "ja_JP" both give "ja". The row "jap en" gives
    /// "en", which shows that beginning with "ja" is not enough to count as Japanese.
    /// </summary>
    [Theory]
    [InlineData("ja en", "ja")]
    [InlineData("en ja", "en")]
    [InlineData("JA", "ja")]
    [InlineData("ja-JP", "ja")]
    [InlineData("ja_JP", "ja")]
    [InlineData("x ja", "ja")] // not a language: the next one decides
    [InlineData("jap en", "en")]
    [InlineData("de", "de")] // a language the game has no texts in is English to the game, not here
    [InlineData("", null)]
    public void The_first_of_the_preferred_languages_decides(string languages, string? expected)
    {
        Assert.Equal(expected, DesktopPlatform.FromPreferredLanguages(languages.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// Both options must finish without a display and without a script. The version pattern has no
    /// end anchor, so text after the three numbers is accepted.
    /// </summary>
    [Fact]
    public void Version_and_help_print_and_exit_0_even_headless()
    {
        var (code, output, _) = GameProcess.Run(["--version"]);
        Assert.Equal(0, code);
        Assert.Matches(@"^Sundown Shop \d+\.\d+\.\d+", output.Trim());

        var (code2, help, _) = GameProcess.Run(["--headless", "--help"]);
        Assert.Equal(0, code2);
        Assert.StartsWith("Usage: sundown-shop ", help);
        foreach (var flag in new[] { "--headless", "--data-dir", "--lang", "--dev", "--script", "--version", "--help" })
        {
            Assert.Contains(flag, help);
        }
    }

    /// <summary>
    /// One row has an empty display name, the other names a display that must not exist: an X
    /// server running as :77 on the test machine would make that row fail.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(":77")]
    public void Without_a_display_the_window_does_not_open_and_the_game_says_why(string display)
    {
        var data = Directory.CreateTempSubdirectory("sundown-nodisplay-").FullName;
        try
        {
            // The --data-dir keeps the run away from the account's own save.
            using var game = new GameProcess(["--data-dir", data], new Dictionary<string, string> { ["DISPLAY"] = display });
            Assert.True(game.WaitForExit(60_000));
            Assert.Equal(4, game.ExitCode);
            Assert.Contains(game.Errors, l => l.Contains("cannot open the window: no display", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
