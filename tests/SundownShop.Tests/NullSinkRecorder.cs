using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SundownShop.Tests;

/// <summary>A private PulseAudio server whose only output is a null sink, recorded from its monitor without a
/// break, so that a test can ask how loud a stretch of time was.</summary>
public sealed partial class NullSinkRecorder : IDisposable
{
    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    /// <summary>Sends this process's sound here: SDL reads the server's address from the process environment when
    /// it opens the device, so only tests that take turns (one collection) may call it.</summary>
    public void ServeThisProcess() => setenv("PULSE_SERVER", Server, 1);

    private readonly Process _server;
    private readonly Process _recorder;
    private readonly List<float> _samples = [];
    private readonly Thread _reader;

    public NullSinkRecorder(string dir)
    {
        var sock = Path.Combine(dir, "pulse");
        Directory.CreateDirectory(sock);
        // A server killed earlier in this folder leaves its socket behind, which would pass for this one's.
        File.Delete(Path.Combine(sock, "native"));
        Server = $"unix:{sock}/native";
        var config = Path.Combine(dir, "null.pa");
        // The sink before the socket: once the socket is there, so is what the recorder records from.
        File.WriteAllText(config, $"""
            load-module module-null-sink sink_name=capture rate=48000 channels=2
            set-default-sink capture
            load-module module-native-protocol-unix socket={sock}/native auth-anonymous=1
            """);
        var server = new ProcessStartInfo("pulseaudio", ["-n", "-F", config, "--exit-idle-time=-1", "--daemonize=no", "--use-pid-file=no"])
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        server.Environment["HOME"] = dir;
        server.Environment["XDG_RUNTIME_DIR"] = dir;
        _server = Process.Start(server)!;
        if (!Poll(() => File.Exists(Path.Combine(sock, "native")) || _server.HasExited, TimeSpan.FromSeconds(20)) || _server.HasExited)
        {
            var why = _server.HasExited ? _server.StandardError.ReadToEnd() : "no socket after 20 s";
            // A constructor that throws is never disposed: the server must not outlive the test.
            _server.Kill(entireProcessTree: true);
            throw new InvalidOperationException("the private PulseAudio server did not start: " + why);
        }
        var rec = new ProcessStartInfo("parec", ["-d", "capture.monitor", "--format=float32le", "--rate=48000", "--channels=2", "--raw", "--latency-msec=20"])
        { UseShellExecute = false, RedirectStandardOutput = true };
        rec.Environment["PULSE_SERVER"] = Server;
        _recorder = Process.Start(rec)!;
        _reader = new Thread(Read) { IsBackground = true };
        _reader.Start();
        // Ready once the recording runs: the server takes clients and its sink plays.
        if (!Poll(() => Count > 0 || _recorder.HasExited, TimeSpan.FromSeconds(20)) || _recorder.HasExited)
        {
            Dispose();
            throw new InvalidOperationException("the recorder of the private PulseAudio server did not start");
        }
    }

    public string Server { get; }

    private void Read()
    {
        var stream = _recorder.StandardOutput.BaseStream;
        var buffer = new byte[4096];
        var carry = 0;
        while (true)
        {
            int n;
            try
            {
                n = stream.Read(buffer, carry, buffer.Length - carry);
            }
            catch (IOException)
            {
                return;
            }
            if (n <= 0)
            {
                return;
            }
            var total = carry + n;
            var whole = total / 4 * 4;
            var floats = MemoryMarshal.Cast<byte, float>(buffer.AsSpan(0, whole));
            lock (_samples)
            {
                foreach (var f in floats)
                {
                    _samples.Add(f);
                }
            }
            carry = total - whole;
            Array.Copy(buffer, whole, buffer, 0, carry);
        }
    }

    /// <summary>How many samples the recording holds now.</summary>
    public int Count
    {
        get
        {
            lock (_samples)
            {
                return _samples.Count;
            }
        }
    }

    /// <summary>Runs <paramref name="during"/> and returns the loudest sample recorded meanwhile and how many
    /// samples that stretch holds.</summary>
    public (float Peak, int Count) Measure(Action during)
    {
        var from = Count;
        during();
        var to = Count;
        var peak = 0f;
        lock (_samples)
        {
            for (var i = from; i < to; i++)
            {
                peak = Math.Max(peak, Math.Abs(_samples[i]));
            }
        }
        return (peak, to - from);
    }

    /// <summary>How many playback streams the server has now (the recorder's is not one): a program with its audio
    /// device open has one, a program that closed it none.</summary>
    public int Players()
    {
        var start = new ProcessStartInfo("pactl", ["list", "short", "sink-inputs"])
        { UseShellExecute = false, RedirectStandardOutput = true };
        start.Environment["PULSE_SERVER"] = Server;
        using var p = Process.Start(start)!;
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit(10000);
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"pactl could not list the server's streams (exit {p.ExitCode})");
        }
        return lines.Length;
    }

    /// <summary>Waits until the server has <paramref name="players"/> playback streams; false if it did not
    /// within <paramref name="within"/>.</summary>
    public bool WaitForPlayers(int players, TimeSpan within) => Poll(() => Players() == players, within);

    /// <summary>Samples a second of the recording holds (48 kHz, two channels).</summary>
    public const int Second = 48000 * 2;

    private static bool Poll(Func<bool> done, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > timeout)
            {
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>The loudest sample of the next stretch of recording, waited for as it comes in (the recording's
    /// own clock, not the test's).</summary>
    public float PeakOfNext(TimeSpan stretch)
    {
        var from = Count;
        var to = from + (int)(stretch.TotalSeconds * Second);
        if (!Poll(() => Count >= to, stretch + TimeSpan.FromSeconds(20)))
        {
            throw new TimeoutException($"the recording stalled: {Count - from} of {to - from} samples came in");
        }
        lock (_samples)
        {
            return Peak(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_samples)[from..to]);
        }
    }

    /// <summary>Waits until a sample above <paramref name="level"/> comes in, within <paramref name="within"/> of
    /// recording from now; the index of that sample, or -1.</summary>
    public int WaitUntilHeard(TimeSpan within, float level = 0.05f)
    {
        var from = Count;
        var to = from + (int)(within.TotalSeconds * Second);
        var heard = -1;
        var looked = from;
        Poll(() =>
        {
            lock (_samples)
            {
                for (; looked < Math.Min(_samples.Count, to) && heard < 0; looked++)
                {
                    heard = Math.Abs(_samples[looked]) > level ? looked : -1;
                }
                return heard >= 0 || looked >= to;
            }
        }, within + TimeSpan.FromSeconds(20));
        return heard;
    }

    /// <summary>Waits until the recording holds <paramref name="samples"/> samples in all.</summary>
    public void WaitUntilRecorded(int samples)
    {
        if (!Poll(() => Count >= samples, TimeSpan.FromSeconds(30)))
        {
            throw new TimeoutException($"the recording stalled at {Count} of {samples} samples");
        }
    }

    /// <summary>Stops recording; every sample (48 kHz, two channels interleaved).</summary>
    public float[] StopAndTake()
    {
        if (!_recorder.HasExited)
        {
            _recorder.Kill();
        }
        _recorder.WaitForExit(5000);
        _reader.Join(5000);
        lock (_samples)
        {
            return [.. _samples];
        }
    }

    /// <summary>Stops recording; the loudest sample and the number of samples recorded.</summary>
    public (float Peak, int Count) Stop()
    {
        var samples = StopAndTake();
        return (Peak(samples), samples.Length);
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var f in samples)
        {
            peak = Math.Max(peak, Math.Abs(f));
        }
        return peak;
    }

    public void Dispose()
    {
        if (!_recorder.HasExited)
        {
            _recorder.Kill();
        }
        _recorder.WaitForExit(5000);
        _server.Kill(entireProcessTree: true);
        _server.WaitForExit(5000);
        _server.Dispose();
        _recorder.Dispose();
    }
}
