/*
 * Measures how much CPU two Windows programs use under Wine on a still screen, and prints their
 * medians and ratio as a Markdown table. Run publishes the bare window, prepares a temporary Wine
 * prefix, calls StillCpu for both programs in each pair and condenses the results with Median. The
 * prefix is shared through this process's WINEPREFIX variable: Wine children inherit it and
 * ServerPid searches for it, so it must be set before Wine first starts.
 */
using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>The Windows builds under Debian's wine64, in this display: the game (an unpacked Windows archive) beside
/// a bare Raylib-cs window built for Windows, each on a still screen, in interleaved pairs. What a still screen costs
/// is the program's process and the Wine server it keeps busy. dotnet run -c Release --project tools/Bench -- --wine DIR</summary>
internal static class WineBench
{
    private const string Wine = "/usr/lib/wine/wine64";
    private const string Server = "/usr/lib/wine/wineserver64";

    /// <summary>
    /// Returns 2 when the game or Wine is missing, 1 when the bare window does not build, and 0
    /// once the table is printed, whether or not the goal is met.
    /// </summary>
    public static int Run(string gameDir, int pairs, string root)
    {
        var game = Path.Combine(gameDir, "SundownShop.exe");
        if (!File.Exists(game) || !File.Exists(Wine))
        {
            Console.Error.WriteLine($"needs {game} (an unpacked Windows archive) and Debian's wine64");
            return 2;
        }
        var work = Directory.CreateTempSubdirectory("sundown-wine-bench-").FullName;
        try
        {
            var bareDir = Path.Combine(work, "bare");
            if (!Publish(root, bareDir))
            {
                return 1;
            }
            var prefix = Path.Combine(work, "prefix");
            Environment.SetEnvironmentVariable("WINEPREFIX", prefix);
            Environment.SetEnvironmentVariable("WINEDEBUG", "-all");
            using (var boot = Process.Start(Wine, ["wineboot", "-i"]))
            {
                boot.WaitForExit();
            }
            var games = new List<double>();
            var bares = new List<double>();
            for (var i = 0; i < pairs; i++)
            {
                // Even pairs start with the game and odd ones with the bare window, so two pairs
                // run game, bare, bare, game and a slow drift in machine load touches both.
                foreach (var isGame in i % 2 == 0 ? new[] { true, false } : [false, true])
                {
                    var data = Path.Combine(work, $"data{i}");
                    var cpu = isGame
                        ? StillCpu(game, ["--data-dir", "Z:" + data.Replace('/', '\\'), "--lang", "en"])
                        : StillCpu(Path.Combine(bareDir, "BareWindow.exe"), []);
                    (isGame ? games : bares).Add(cpu);
                    Console.Error.WriteLine($"  {(isGame ? "game" : "bare")} run {i + 1} under Wine: CPU on a still screen {cpu:F1} %");
                }
            }
            var (g, b) = (Median(games), Median(bares));
            Console.WriteLine($"Under Wine ({DateTime.UtcNow:yyyy-MM-dd}, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}, median of {pairs} interleaved pairs):");
            Console.WriteLine();
            Console.WriteLine("| | game (Windows build) | bare Raylib-cs window (Windows build) | ratio | goal |");
            Console.WriteLine("|---|---|---|---|---|");
            // With 3 % against 20 % the ratio is 0.15, printed as 1.50× too much.
            Console.WriteLine($"| CPU on a still screen (10–15 s; the program and the Wine server) | {g:F1} % | {b:F1} % | {g / b:F2}× | {(g / b <= 0.1 ? "≤ 0.1×: met" : $"≤ 0.1×: {g / b / 0.1:F2}× too much")} |");
            return 0;
        }
        finally
        {
            // The server works with files in the prefix, so it is told to quit, and waited for,
            // before the directory is deleted.
            using (var kill = Process.Start(Server, ["-k"]))
            {
                kill.WaitForExit();
            }
            Directory.Delete(work, recursive: true);
        }
    }

    private static bool Publish(string root, string into)
    {
        var info = new ProcessStartInfo("dotnet", ["publish", Path.Combine(root, "tools/BareWindow"), "-c", "Release", "-r", "win-x64", "--self-contained", "-o", into])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using var p = Process.Start(info)!;
        // Reading to the end before waiting matters: a child that fills the pipe would block, and
        // the wait would never return.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine("the bare window's Windows build failed:\n" + output);
        }
        return p.ExitCode == 0;
    }

    // Starts the program under Wine, lets it come to rest, then takes its CPU time and the server's over 5 s.
    private static double StillCpu(string exe, string[] arguments)
    {
        var info = new ProcessStartInfo(Wine) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(exe);
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Thread.Sleep(10_000);
        var server = ServerPid();
        var before = Seconds(p.Id) + (server is { } s0 ? Seconds(s0) : 0);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(5000);
        var after = Seconds(p.Id) + (server is { } s1 ? Seconds(s1) : 0);
        // Percent of one core: 0.5 CPU seconds over 5 s gives 10 %. The measured time is the
        // divisor because a sleep can overrun.
        var cpu = 100 * (after - before) / clock.Elapsed.TotalSeconds;
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return cpu;
    }

    // The Wine server of this prefix (the only one this bench starts).
    private static int? ServerPid()
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), out var pid) && File.Exists(Path.Combine(dir, "cmdline")))
            {
                try
                {
                    var cmd = File.ReadAllText(Path.Combine(dir, "cmdline"));
                    var env = File.ReadAllText(Path.Combine(dir, "environ"));
                    // Entries in environ end with a NUL, so including it keeps a prefix path from
                    // matching a longer one that starts the same.
                    if (cmd.Contains("wineserver", StringComparison.Ordinal) && env.Contains("WINEPREFIX=" + Environment.GetEnvironmentVariable("WINEPREFIX") + "\0", StringComparison.Ordinal))
                    {
                        return pid;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
        return null;
    }

    private static double Seconds(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name in parentheses may itself hold spaces or parentheses, so splitting
            // starts after the last one. Index 0 is then the state, and 11 and 12 are user and
            // system time.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Ticks are taken as 100 per second: 250 user and 50 system ticks give 3.0 s.
            return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (IOException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Sorts a copy: 3, 1, 2 gives 2, and 4, 1, 3, 2 gives the mean of the middle two, 2.5. An
    /// empty list gives NaN.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.Order().ToList();
        return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
