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

    [Fact]
    public void A_sound_effect_really_comes_out_of_the_audio_backend()
    {
        using var pulse = new NullSinkRecorder(_dir);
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
        using var pulse = new NullSinkRecorder(_dir);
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
}
