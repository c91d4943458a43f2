namespace Sundown.Engine;

/// <summary>A sound source on a scene object: one clip it plays (and may loop), plus one-shots on top.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public float volume = 1;

    private IAudioVoice? _voice;
    private readonly List<AudioClip> _oneShots = [];

    private IAudioVoice Voice => _voice ??= World.Audio.CreateVoice();

    protected internal override void Awake() => Voice.Volume = volume;

    public bool isPlaying => Voice.IsPlaying;

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0, 1);
            Voice.Volume = volume;
        }
    }

    public void Play()
    {
        if (clip != null)
        {
            World.SoundStarted();
            Voice.Play(clip, loop, volume);
        }
    }

    public void Stop() => Voice.Stop();

    /// <summary>Plays a clip once over whatever the source is playing, without replacing its clip.</summary>
    public void PlayOneShot(AudioClip? shot)
    {
        if (shot == null)
        {
            return;
        }
        World.SoundStarted();
        _oneShots.Add(shot);
        if (_oneShots.Count > 256)
        {
            _oneShots.RemoveAt(0); // only scripted play reads the list; a long game must not grow it
        }
        Voice.PlayOneShot(shot, volume);
    }

    /// <summary>One-shots played since the previous call (scripted play reports them).</summary>
    public IReadOnlyList<AudioClip> TakeOneShots()
    {
        var list = _oneShots.ToArray();
        _oneShots.Clear();
        return list;
    }

    protected internal override void OnDestroy() => _voice?.Stop();
}
