using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>The Windows builds under Debian's wine64, in this display: the game (an unpacked Windows archive) beside
/// the bare windows built for Windows (the Raylib-cs one, and the event-driven SDL3 one, the yardstick), each on a
/// still screen, in interleaved runs, with the private sound server running as on a desktop. What a still screen
/// costs is the program's process and the Wine server it keeps busy: their CPU and the wake-ups of every thread of
/// both. dotnet run -c Release --project tools/Bench -- --wine DIR [--no-sound-server]</summary>
internal static class WineBench
{
    private const string Wine = "/usr/lib/wine/wine64";
    private const string Server = "/usr/lib/wine/wineserver64";

    public static int Run(string gameDir, int pairs, string root, bool soundServer)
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
            using var pulse = soundServer ? PulseServer.TryStart() : null;
            if (pulse != null)
            {
                // Wine's own sound driver talks to PulseAudio, as a desktop's Wine would.
                Environment.SetEnvironmentVariable("PULSE_SERVER", pulse.Address);
            }
            var prefix = Path.Combine(work, "prefix");
            Environment.SetEnvironmentVariable("WINEPREFIX", prefix);
            Environment.SetEnvironmentVariable("WINEDEBUG", "-all");
            using (var boot = Process.Start(Wine, ["wineboot", "-i"]))
            {
                boot.WaitForExit();
            }
            // The first program in a fresh prefix finds Wine still settling it (its server woke a thousand times a
            // second through that first run): one run of the yardstick first, not counted.
            _ = StillOf(Path.Combine(bareDir, "BareWindow.exe"), ["--sdl"]);
            var runs = new Dictionary<string, List<Still>> { ["game"] = [], ["bare"] = [], ["sdl"] = [] };
            string[] order = ["game", "bare", "sdl"];
            for (var i = 0; i < pairs; i++)
            {
                foreach (var who in order.Skip(i % order.Length).Concat(order.Take(i % order.Length)))
                {
                    var data = Path.Combine(work, $"data{i}");
                    var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
                    var still = who switch
                    {
                        "game" => StillOf(game, ["--data-dir", "Z:" + data.Replace('/', '\\'), "--lang", "en"]),
                        "bare" => StillOf(Path.Combine(bareDir, "BareWindow.exe"), []),
                        _ => StillOf(Path.Combine(bareDir, "BareWindow.exe"), ["--sdl"]),
                    };
                    runs[who].Add(still);
                    Console.Error.WriteLine($"  {who} run {i + 1} under Wine (load {load}): CPU on a still screen {still.Cpu:F2} %, {still.Wake:F1} wake-ups/s ({still.Threads})");
                }
            }
            double M(string who, Func<Still, double> of) => Median(runs[who].Select(of).ToList());
            string Goal(double v, double most, string unit) => double.IsNaN(v) ? "not measured" : v <= most ? $"≤ {most} {unit}: met" : $"≤ {most} {unit}: {v - most:F2} {unit} over";
            Console.WriteLine($"Under Wine ({DateTime.UtcNow:yyyy-MM-dd}, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]} at the end, median of {pairs} interleaved runs each, " +
                $"{(pulse != null ? "a private PulseAudio null sink running" : "no sound server")}; the program's process and the Wine server):");
            Console.WriteLine();
            Console.WriteLine("| | game (Windows build) | bare SDL3 window (event-driven, Windows build) | bare Raylib-cs window (Windows build) | goal |");
            Console.WriteLine("|---|---|---|---|---|");
            Console.WriteLine($"| still title: wake-ups a second | {M("game", r => r.Wake):F1} /s | {M("sdl", r => r.Wake):F1} /s | {M("bare", r => r.Wake):F1} /s | {Goal(M("game", r => r.Wake), 5, "/s")} |");
            Console.WriteLine($"| still title: CPU | {M("game", r => r.Cpu):F2} % | {M("sdl", r => r.Cpu):F2} % | {M("bare", r => r.Cpu):F2} % | {Goal(M("game", r => r.Cpu), 0.1, "%")} |");
            Console.WriteLine($"| busiest threads | {runs["game"].FirstOrDefault()?.Threads} | {runs["sdl"].FirstOrDefault()?.Threads} | {runs["bare"].FirstOrDefault()?.Threads} | |");
            return 0;
        }
        finally
        {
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

    private sealed record Still(double Cpu, double Wake, string Threads);

    // Starts the program under Wine, lets it come to rest, then takes its CPU time and the server's, and the
    // wake-ups of every thread of both, over 5 s.
    private static Still StillOf(string exe, string[] arguments)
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
        var wakes = new Wakeups(p.Id);
        var serverWakes = server is { } sw ? new Wakeups(sw) : null;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(5000);
        var after = Seconds(p.Id) + (server is { } s1 ? Seconds(s1) : 0);
        var cpu = 100 * (after - before) / clock.Elapsed.TotalSeconds;
        var (total, threads) = wakes.Rate();
        if (serverWakes != null)
        {
            var (more, theirs) = serverWakes.Rate();
            total += more;
            threads = [.. threads, .. theirs.Select(t => ("wineserver " + t.Name, t.PerSecond))];
        }
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return new Still(cpu, total, Wakeups.Busiest(threads));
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
