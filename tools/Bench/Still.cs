using System.Diagnostics;
using System.Globalization;

namespace Bench;

/// <summary>A private PulseAudio server whose only output is a null sink: a sound server as a desktop has one, so
/// that what an open audio device costs is seen. Its address goes to the programs measured.</summary>
internal sealed class PulseServer : IDisposable
{
    private readonly Process _server;
    private readonly string _dir;

    private PulseServer(Process server, string dir, string address)
    {
        _server = server;
        _dir = dir;
        Address = address;
    }

    public string Address { get; }

    /// <summary>Starts the server, or returns null (with the reason on standard error) where PulseAudio is missing.</summary>
    public static PulseServer? TryStart()
    {
        var dir = Directory.CreateTempSubdirectory("sundown-bench-pulse-").FullName;
        var sock = Path.Combine(dir, "native");
        var config = Path.Combine(dir, "null.pa");
        File.WriteAllText(config, $"""
            load-module module-null-sink sink_name=capture rate=48000 channels=2
            set-default-sink capture
            load-module module-native-protocol-unix socket={sock} auth-anonymous=1
            """);
        var info = new ProcessStartInfo("pulseaudio", ["-n", "-F", config, "--exit-idle-time=-1", "--daemonize=no", "--use-pid-file=no"])
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.Environment["HOME"] = dir;
        info.Environment["XDG_RUNTIME_DIR"] = dir;
        Process server;
        try
        {
            server = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"no sound server for the benchmark (pulseaudio: {e.Message}): measured without one");
            Directory.Delete(dir, true);
            return null;
        }
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var clock = Stopwatch.StartNew();
        while (!File.Exists(sock) && !server.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(20);
        }
        if (!File.Exists(sock))
        {
            Console.Error.WriteLine("the private PulseAudio server did not start: measured without a sound server");
            if (!server.HasExited)
            {
                server.Kill();
            }
            Directory.Delete(dir, true);
            return null;
        }
        return new PulseServer(server, dir, "unix:" + sock);
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
        }
        _server.WaitForExit(5000);
        _server.Dispose();
        Directory.Delete(_dir, true);
    }
}

/// <summary>How often a process's threads wake: context switches, voluntary and not, of every thread, from
/// /proc/PID/task/*/status. A thread that sleeps until something happens switches once per wake-up.</summary>
internal sealed class Wakeups
{
    private readonly Dictionary<int, (string Name, long Switches)> _before;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly int _pid;

    public Wakeups(int pid)
    {
        _pid = pid;
        _before = Sample(pid);
    }

    /// <summary>Wake-ups a second since this was made, all threads together, and by thread name (threads of one
    /// name summed), most first.</summary>
    public (double Total, List<(string Name, double PerSecond)> Threads) Rate()
    {
        var after = Sample(_pid);
        var seconds = _clock.Elapsed.TotalSeconds;
        var byName = new Dictionary<string, double>();
        foreach (var (tid, (name, switches)) in after)
        {
            var from = _before.TryGetValue(tid, out var b) ? b.Switches : 0;
            byName[name] = byName.GetValueOrDefault(name) + (switches - from) / seconds;
        }
        var threads = byName.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value)).ToList();
        return (threads.Sum(t => t.Value), threads);
    }

    private static Dictionary<int, (string, long)> Sample(int pid)
    {
        var result = new Dictionary<int, (string, long)>();
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories($"/proc/{pid}/task");
        }
        catch (IOException)
        {
            return result;
        }
        foreach (var task in tasks)
        {
            try
            {
                string name = "?";
                long switches = 0;
                foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                {
                    if (line.StartsWith("Name:", StringComparison.Ordinal))
                    {
                        name = line[5..].Trim();
                    }
                    else if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal) || line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                    {
                        switches += long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
                    }
                }
                result[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = (name, switches);
            }
            catch (IOException)
            {
                // A thread that ended meanwhile.
            }
        }
        return result;
    }

    /// <summary>The busiest threads, as "name 12.3/s", for the report.</summary>
    public static string Busiest(List<(string Name, double PerSecond)> threads, int n = 4) =>
        string.Join(", ", threads.Where(t => t.PerSecond >= 0.05).Take(n).Select(t => $"{t.Name} {t.PerSecond.ToString("F1", CultureInfo.InvariantCulture)}/s"));
}
