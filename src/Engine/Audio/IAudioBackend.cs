namespace Sundown.Engine;

/// <summary>Sound output. A voice is one audio source: it plays one stream (music) and any number of overlapping
/// one-shots (effects).</summary>
public interface IAudioBackend
{
    /// <summary>False for the silent backend (no device, headless play, tests).</summary>
    bool HasDevice { get; }

    IAudioVoice CreateVoice();

    /// <summary>Lets the device go once nothing has sounded for a while; hosts call it between frames and when
    /// <see cref="UpdateDue"/> comes.</summary>
    void Update();

    /// <summary>Seconds until <see cref="Update"/> has something to do, so that a still screen sleeps until then
    /// and no longer; negative when it has nothing to do until a sound is played.</summary>
    double UpdateDue => -1;

    /// <summary>Whether a stream is playing that Update must keep fed within a few milliseconds.</summary>
    bool Streaming => false;

    void Shutdown();
}

public interface IAudioVoice
{
    void PlayOneShot(AudioClip clip, float volume);
    void Play(AudioClip clip, bool loop, float volume);
    void Stop();
    bool IsPlaying { get; }
    float Volume { get; set; }
}

/// <summary>Plays nothing and remembers everything it was asked to play.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public bool HasDevice => false;
    public List<string> Played { get; } = [];

    public IAudioVoice CreateVoice() => new Voice(this);
    public void Update() { }
    public void Shutdown() { }

    private sealed class Voice(SilentAudio owner) : IAudioVoice
    {
        private bool _streaming;

        public void PlayOneShot(AudioClip clip, float volume) => owner.Played.Add(clip.Path);

        public void Play(AudioClip clip, bool loop, float volume)
        {
            owner.Played.Add(clip.Path);
            // Without a clock the silent stream plays until stopped, looping or not.
            _streaming = true;
            Volume = volume;
        }

        public void Stop() => _streaming = false;
        public bool IsPlaying => _streaming;
        public float Volume { get; set; } = 1;
    }
}
