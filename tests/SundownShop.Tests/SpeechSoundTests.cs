namespace SundownShop.Tests;

/// <summary>The game in its window speaks through the system's own service: speech-dispatcher with espeak-ng,
/// into a private PulseAudio server's null sink, recorded. Effects and music are off, so any sound is speech.
/// Needs a display (the test command runs the tests under xvfb-run) and tools/setup.sh's packages.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SpeechSoundTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-speech-").FullName;

    public void Dispose()
    {
        // The dispatcher the game started ends by itself once idle; this one is ours, so it ends now.
        var pidFile = Path.Combine(_dir, "run", "speech-dispatcher", "pid", "speech-dispatcher.pid");
        if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid))
        {
            try
            {
                System.Diagnostics.Process.GetProcessById(pid).Kill(entireProcessTree: true);
            }
            catch (ArgumentException)
            {
                // already gone
            }
        }
        Directory.Delete(_dir, recursive: true);
    }

    private GameProcess Start(NullSinkRecorder pulse, int speech)
    {
        var data = Path.Combine(_dir, "data" + speech + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), $"{{\"se\": 0, \"bgm\": 0, \"speech\": {speech}}}");
        var run = Path.Combine(_dir, "run");
        Directory.CreateDirectory(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return new GameProcess(["--data-dir", data, "--script", "-"], new Dictionary<string, string>
        {
            ["PULSE_SERVER"] = pulse.Server,
            // The dispatcher is started for this test alone, with no one's own settings.
            ["XDG_RUNTIME_DIR"] = run,
            ["HOME"] = Path.Combine(_dir, "home"),
            ["XDG_CONFIG_HOME"] = Path.Combine(_dir, "home", ".config"),
        });
    }

    /// <summary>Waits until half a second of recording is silent, within <paramref name="within"/>.</summary>
    private static bool WaitUntilQuiet(NullSinkRecorder pulse, TimeSpan within)
    {
        for (var waited = TimeSpan.Zero; waited < within; waited += TimeSpan.FromSeconds(0.5))
        {
            if (pulse.PeakOfNext(TimeSpan.FromSeconds(0.5)) < 0.001f)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The loudest sample of a still title, then whether anything is heard when the ring moves on it,
    /// with the Speech switch as stored.</summary>
    private (float Still, bool Moved) PeakWhenTheRingMoves(NullSinkRecorder pulse, int speech)
    {
        using var game = Start(pulse, speech);
        Assert.Equal("ok", game.Ask("wait 4"));
        // The title is said on arrival (starting the dispatcher and its voice); once it has been said, the title
        // is still and silent, so what is heard after Tab is the ring's words.
        if (speech == 1)
        {
            Assert.True(pulse.WaitUntilHeard(TimeSpan.FromSeconds(20)) >= 0, "the title was never heard");
            Assert.True(WaitUntilQuiet(pulse, TimeSpan.FromSeconds(20)), "the title's words never ended");
        }
        var still = pulse.PeakOfNext(TimeSpan.FromSeconds(1));
        Assert.Equal("ok", game.Ask("key Tab"));
        var moved = speech == 1
            ? pulse.WaitUntilHeard(TimeSpan.FromSeconds(3)) >= 0
            : pulse.PeakOfNext(TimeSpan.FromSeconds(3)) > 0.001f;
        Assert.True(game.WaitForExit(30000));
        Assert.DoesNotContain(game.Errors, l => l.Contains("no speech service", StringComparison.Ordinal));
        return (still, moved);
    }

    [Fact]
    public void Speech_is_heard_when_the_ring_moves_and_not_with_the_switch_off()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the window tests need a display: run them under xvfb-run (tools/test.sh)");
        using var pulse = new NullSinkRecorder(_dir);
        var off = PeakWhenTheRingMoves(pulse, speech: 0);
        var on = PeakWhenTheRingMoves(pulse, speech: 1);
        Assert.True(on.Still < 0.001f, $"the still title was not silent with speech on (peak {on.Still})");
        Assert.True(on.Moved, "nothing was heard when the ring moved");
        Assert.True(off.Still < 0.001f && !off.Moved, $"something was heard with speech off (peak {off.Still}, heard after Tab: {off.Moved})");
    }

    [Fact]
    public void What_is_said_next_cuts_off_what_is_still_being_said()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "the window tests need a display: run them under xvfb-run (tools/test.sh)");
        using var pulse = new NullSinkRecorder(_dir);
        using var game = Start(pulse, speech: 1);
        // The title's words take seconds to say; the ring's word ("Settings") well under one.
        Assert.True(pulse.WaitUntilHeard(TimeSpan.FromSeconds(15)) >= 0, "the title was never heard");
        Assert.Equal("ok", game.Ask("key Tab"));
        Assert.True(WaitUntilQuiet(pulse, TimeSpan.FromSeconds(3)), "the title was still being said 3 s after the ring moved");
        var after = pulse.PeakOfNext(TimeSpan.FromSeconds(1.5));
        Assert.True(after < 0.001f, $"the title was still being said after the ring's word (peak {after})");
        Assert.True(game.WaitForExit(30000));
    }
}
