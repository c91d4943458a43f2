using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SundownShop.Tests;

/// <summary>A private PulseAudio server whose only output is a null sink, recorded from its monitor without a
/// break, so that a test can ask how loud a stretch of time was.</summary>
public sealed class NullSinkRecorder : IDisposable
{
    private readonly Process _server;
    private readonly Process _recorder;
    private readonly List<float> _samples = [];
    private readonly Thread _reader;

    public NullSinkRecorder(string dir)
    {
        var sock = Path.Combine(dir, "pulse");
        Directory.CreateDirectory(sock);
        Server = $"unix:{sock}/native";
        var config = Path.Combine(dir, "null.pa");
        File.WriteAllText(config, $"""
            load-module module-native-protocol-unix socket={sock}/native auth-anonymous=1
            load-module module-null-sink sink_name=capture rate=48000 channels=2
            set-default-sink capture
            """);
        var server = new ProcessStartInfo("pulseaudio", ["-n", "-F", config, "--exit-idle-time=-1", "--daemonize=no", "--use-pid-file=no"])
        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        server.Environment["HOME"] = dir;
        server.Environment["XDG_RUNTIME_DIR"] = dir;
        _server = Process.Start(server)!;
        Thread.Sleep(2500); // the server needs a moment before it takes clients
        var rec = new ProcessStartInfo("parec", ["-d", "capture.monitor", "--format=float32le", "--rate=48000", "--channels=2", "--raw", "--latency-msec=20"])
        { UseShellExecute = false, RedirectStandardOutput = true };
        rec.Environment["PULSE_SERVER"] = Server;
        _recorder = Process.Start(rec)!;
        _reader = new Thread(Read) { IsBackground = true };
        _reader.Start();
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

    private int Count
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
