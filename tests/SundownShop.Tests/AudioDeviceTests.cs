using System.Diagnostics;
using Sundown.Engine;
using Sundown.Engine.Sdl;

namespace SundownShop.Tests;

/// <summary>The audio device opened in the test process, heard on a PulseAudio null sink of its own. The server's
/// address goes through this process's environment, so these take turns with the other tests that open SDL here.</summary>
[Collection(OneDesktop.Name)]
public sealed class AudioDeviceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // A folder of its own for each server: a second try in the first one's folder found its dead socket.
    private int _servers;

    private string ServerFolder() => Directory.CreateDirectory(Path.Combine(_dir, $"server{++_servers}")).FullName;

    [Fact]
    public void A_sound_effect_really_comes_out_of_the_audio_backend()
    {
        using var pulse = new NullSinkRecorder(ServerFolder());
        pulse.ServeThisProcess();
        var audio = SdlAudio.TryOpen(new Log { ToStandardError = false });
        Assert.NotNull(audio);
        int heard;
        try
        {
            var voice = audio!.CreateVoice();
            voice.PlayOneShot(new AudioClip("audio/se0", Path.Combine(AppContext.BaseDirectory, "content", "audio", "se0.wav")), 1);
            heard = pulse.WaitUntilHeard(TimeSpan.FromSeconds(3));
        }
        finally
        {
            audio!.Shutdown();
        }
        var (peak, count) = pulse.Stop();
        Assert.True(heard >= 0, $"the recording is silent ({count} samples, peak {peak})");
    }

    [Fact]
    public void Stopping_a_voice_silences_its_one_shots()
    {
        using var pulse = new NullSinkRecorder(ServerFolder());
        pulse.ServeThisProcess();
        var audio = SdlAudio.TryOpen(new Log { ToStandardError = false });
        Assert.NotNull(audio);
        const int second = NullSinkRecorder.Second;
        int start, stop;
        try
        {
            var voice = audio!.CreateVoice();
            // The music file as a one-shot: long and never quiet, so silence can only mean it was stopped.
            voice.PlayOneShot(new AudioClip("audio/bgm0", Path.Combine(AppContext.BaseDirectory, "content", "audio", "bgm0.wav")), 1);
            start = pulse.WaitUntilHeard(TimeSpan.FromSeconds(3));
            Assert.True(start >= 0, "nothing was heard at all");
            pulse.WaitUntilRecorded(start + second * 6 / 5);
            voice.Stop();
            stop = pulse.Count;
            // What was already on its way when the stop came (the device's buffer, and the recording's own lag on a
            // busy machine) may still come in for a while; the second after that must be silent.
            pulse.WaitUntilRecorded(stop + second * 2);
        }
        finally
        {
            audio!.Shutdown();
        }
        var samples = pulse.StopAndTake();
        var whilePlaying = NullSinkRecorder.Peak(samples.AsSpan(start + second / 5, second));
        var afterStop = NullSinkRecorder.Peak(samples.AsSpan(stop + second, second));
        Assert.True(whilePlaying > 0.05f, $"nothing played before the stop (peak {whilePlaying})");
        Assert.True(afterStop < 0.001f, $"the effect went on after the stop (peak {afterStop})");
    }

    private static AudioClip Clip(string name) => new("audio/" + name, Path.Combine(AppContext.BaseDirectory, "content", "audio", name + ".wav"));

    /// <summary>Calls Update as a host would until the device closes; the seconds it took, or -1.</summary>
    private static double UntilClosed(SdlAudio audio, double within)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < within)
        {
            audio.Update();
            if (!audio.DeviceOpen)
            {
                return clock.Elapsed.TotalSeconds;
            }
            Thread.Sleep(20);
        }
        return -1;
    }

    [Fact]
    public void The_device_is_open_only_while_something_is_to_be_heard_and_sound_still_comes_out_after_it_reopens()
    {
        using var pulse = new NullSinkRecorder(ServerFolder());
        pulse.ServeThisProcess();
        var audio = SdlAudio.TryOpen(new Log { ToStandardError = false });
        Assert.NotNull(audio);
        const int second = NullSinkRecorder.Second;
        try
        {
            var voice = audio!.CreateVoice();
            Assert.True(audio.DeviceOpen);
            Assert.True(pulse.WaitForPlayers(1, TimeSpan.FromSeconds(5)), "the opened device is not on the server");

            // Nothing played: closed after the grace, not before, and gone from the server too.
            var idle = UntilClosed(audio, 10);
            Assert.InRange(idle, SdlAudio.GraceSeconds - 0.1, 10);
            Assert.True(pulse.WaitForPlayers(0, TimeSpan.FromSeconds(5)), "the server still has the closed device's stream");
            Assert.True(audio.UpdateDue < 0, "a closed device still asks to be woken");

            // An effect opens it again and is heard; it closes again a grace after the effect ends.
            voice.PlayOneShot(Clip("se0"), 1);
            Assert.True(audio.DeviceOpen);
            var effectFrames = audio.DeviceBufferFrames;
            Assert.True(pulse.WaitUntilHeard(TimeSpan.FromSeconds(3)) >= 0, "the effect was not heard after the device reopened");
            Assert.InRange(UntilClosed(audio, 10), 0, 10);

            // Music alone opens it with the larger buffer and keeps it open past the grace while it loops.
            voice.Play(Clip("bgm0"), loop: true, 1);
            var musicFrames = audio.DeviceBufferFrames;
            Assert.True(musicFrames > effectFrames, $"the music's buffer is {musicFrames} frames, the effects' {effectFrames}");
            var start = pulse.WaitUntilHeard(TimeSpan.FromSeconds(3));
            Assert.True(start >= 0, "the music was not heard after the device reopened");
            Assert.Equal(-1, UntilClosed(audio, SdlAudio.GraceSeconds + 0.5));
            Assert.True(audio.UpdateDue < 0, "looping music asks to be woken");

            // Stopped: silent at once (past what was already on its way), then closed after the grace.
            voice.Stop();
            var stop = pulse.Count;
            Assert.InRange(UntilClosed(audio, 10), SdlAudio.GraceSeconds - 0.1, 10);
            pulse.WaitUntilRecorded(stop + second * 2);
            var samples = pulse.StopAndTake();
            Assert.True(NullSinkRecorder.Peak(samples.AsSpan(start + second / 5, second)) > 0.05f, "the music was silent");
            Assert.True(NullSinkRecorder.Peak(samples.AsSpan(stop + second / 2, second)) < 0.001f, "the music went on after the stop");
        }
        finally
        {
            audio!.Shutdown();
        }
    }

    // The largest step from one sample to the next of a channel: where the sound is cut, a click.
    private static float LargestStep(ReadOnlySpan<float> samples)
    {
        var step = 0f;
        for (var i = 2; i < samples.Length; i++)
        {
            step = Math.Max(step, Math.Abs(samples[i] - samples[i - 2]));
        }
        return step;
    }

    // The longest run of sample frames (both channels) in which nothing sounds: the music never rests that long, so
    // such a run is a gap the device left.
    private static int LongestSilence(ReadOnlySpan<float> samples)
    {
        int longest = 0, run = 0;
        for (var i = 0; i + 1 < samples.Length; i += 2)
        {
            run = Math.Abs(samples[i]) < 1e-4f && Math.Abs(samples[i + 1]) < 1e-4f ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    [Fact]
    public void Music_alone_on_the_larger_buffer_plays_without_a_gap()
    {
        // The track never rests for even a millisecond; a machine too busy to feed the server can drop a buffer
        // once, so a gap is a fault when a second try hears one too.
        var first = MusicAlone();
        if (first.Gap <= 5)
        {
            return;
        }
        var second = MusicAlone();
        Assert.True(second.Gap <= 5, $"silences of {first.Gap} and {second.Gap} ms in the music, on a buffer of {second.Frames} frames");
    }

    private (double Gap, int Frames) MusicAlone()
    {
        using var pulse = new NullSinkRecorder(ServerFolder());
        pulse.ServeThisProcess();
        var audio = SdlAudio.TryOpen(new Log { ToStandardError = false });
        Assert.NotNull(audio);
        const int second = NullSinkRecorder.Second;
        try
        {
            var music = audio!.CreateVoice();
            // Closed first, as on a silent title: the music then opens the device alone, with the larger buffer.
            Assert.InRange(UntilClosed(audio, 10), 0, 10);
            music.Play(Clip("bgm0"), loop: true, 1);
            var frames = audio.DeviceBufferFrames;
            Assert.True(frames > 1024, $"the music opened the device with {frames} frames");
            var start = pulse.WaitUntilHeard(TimeSpan.FromSeconds(3));
            Assert.True(start >= 0, "the music was not heard");
            pulse.WaitUntilRecorded(start + second * 4);
            var samples = pulse.StopAndTake();
            // From a little after it began (its first samples fade in from nothing) for three seconds.
            var gap = LongestSilence(samples.AsSpan(start + second / 10, second * 3)) * 1000.0 / (second / 2);
            return (gap, frames);
        }
        finally
        {
            audio!.Shutdown();
        }
    }

    [Fact]
    public void Music_begun_over_an_effect_gets_the_larger_buffer_once_the_effect_is_out_without_a_click()
    {
        // A click made by the swap is there every time; a machine too busy to feed the server can drop a buffer
        // once. So a click is a fault when a second try hears it too.
        var first = SwapOverAnEffect();
        if (first.Around <= 2 * first.After + 0.01f)
        {
            return;
        }
        var second = SwapOverAnEffect();
        Assert.True(second.Around <= 2 * second.After + 0.01f,
            $"a click where the device was swapped, twice: steps of {first.Around} and {second.Around} against the music's {first.After} and {second.After}");
    }

    private (float Around, float After) SwapOverAnEffect()
    {
        using var pulse = new NullSinkRecorder(ServerFolder());
        pulse.ServeThisProcess();
        var audio = SdlAudio.TryOpen(new Log { ToStandardError = false });
        Assert.NotNull(audio);
        const int second = NullSinkRecorder.Second;
        try
        {
            var effects = audio!.CreateVoice();
            var music = audio.CreateVoice();
            Assert.Equal(-1, UntilClosed(audio, 0.2)); // open, for the effect that follows
            var small = audio.DeviceBufferFrames;
            effects.PlayOneShot(Clip("se0"), 1);
            music.Play(Clip("bgm0"), loop: true, 1);
            Assert.Equal(small, audio.DeviceBufferFrames); // not under the effect
            Assert.True(pulse.WaitUntilHeard(TimeSpan.FromSeconds(3)) >= 0, "nothing was heard");

            var clock = Stopwatch.StartNew();
            while (audio.DeviceBufferFrames <= small && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                audio.Update();
                Assert.True(audio.DeviceBufferFrames > small || audio.UpdateDue >= 0, "the swap does not ask to be woken");
                Thread.Sleep(TimeSpan.FromSeconds(Math.Clamp(audio.UpdateDue, 0.001, 0.05)));
            }
            Assert.True(audio.DeviceBufferFrames > small, "the music kept the effects' buffer");
            var swapped = pulse.Count;
            pulse.WaitUntilRecorded(swapped + second * 3);
            var samples = pulse.StopAndTake();
            // From before the fade out (the recording lags the device) to well after the fade in.
            var around = LargestStep(samples.AsSpan(swapped - second * 3 / 10, second));
            var after = LargestStep(samples.AsSpan(swapped + second, second * 2));
            Assert.True(NullSinkRecorder.Peak(samples.AsSpan(swapped + second, second)) > 0.05f, "the music was not heard after the swap");
            return (around, after);
        }
        finally
        {
            audio!.Shutdown();
        }
    }
}
