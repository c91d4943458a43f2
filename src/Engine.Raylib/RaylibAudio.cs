/*
 * Plays short effects and streamed music through one raylib audio device. The backend owns the
 * loaded sounds and streams, cached by file path and shared by its voices; a voice holds only what
 * it is playing. Update must run regularly while music plays, because it refills the stream
 * buffers through each voice. Shutdown frees everything and closes the device, so no voice may be
 * used after it.
 */
using Raylib_cs;

namespace Sundown.Engine.RaylibBackend;

/// <summary>Sound through raylib's audio device. Effects are loaded whole, with a few aliases each so repeats
/// overlap; music streams and is fed from <see cref="Update"/>.</summary>
public sealed class RaylibAudio : IAudioBackend
{
    /// <summary>
    /// One loaded sound plus three aliases, so a fifth overlapping play of the same clip has to
    /// restart one.
    /// </summary>
    private const int VoicesPerEffect = 4;
    /// <summary>
    /// An empty array marks a file that failed to load, so it is neither tried nor logged again.
    /// </summary>
    private readonly Dictionary<string, Sound[]> _effects = [];
    private readonly Dictionary<string, Music> _music = [];
    private readonly List<Voice> _voices = [];
    private readonly Log _log;

    private RaylibAudio(Log log) => _log = log;

    /// <summary>Opens the default audio device, or returns null (and logs one warning) when there is none.</summary>
    public static RaylibAudio? TryOpen(Log log)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no audio device: the game goes on without sound");
            return null;
        }
        return new RaylibAudio(log);
    }

    public bool HasDevice => true;

    public IAudioVoice CreateVoice()
    {
        var v = new Voice(this);
        _voices.Add(v);
        return v;
    }

    /// <summary>
    /// Counts music only; a one-shot needs no feeding and does not make this true.
    /// </summary>
    public bool Streaming => _voices.Any(v => v.IsPlaying);

    public void Update()
    {
        foreach (var v in _voices)
        {
            v.Feed();
        }
    }

    private Sound[]? Effect(AudioClip clip)
    {
        if (_effects.TryGetValue(clip.FilePath, out var sounds))
        {
            return sounds;
        }
        var main = Raylib.LoadSound(clip.FilePath);
        // raylib reports a failed load as a sound with no frames rather than by an exception.
        if (main.FrameCount == 0)
        {
            _log.Error($"{clip.Path}: the sound could not be loaded");
            _effects[clip.FilePath] = [];
            return null;
        }
        sounds = new Sound[VoicesPerEffect];
        sounds[0] = main;
        for (var i = 1; i < VoicesPerEffect; i++)
        {
            // An alias shares the main sound's sample data but has its own playback state and
            // volume.
            sounds[i] = Raylib.LoadSoundAlias(main);
        }
        _effects[clip.FilePath] = sounds;
        return sounds;
    }

    /// <summary>
    /// Unlike an effect, a failed stream is not cached, so each later Play tries the file again and
    /// logs again.
    /// </summary>
    private Music? Stream(AudioClip clip)
    {
        if (!_music.TryGetValue(clip.FilePath, out var music))
        {
            music = Raylib.LoadMusicStream(clip.FilePath);
            if (music.FrameCount == 0)
            {
                _log.Error($"{clip.Path}: the music could not be loaded");
                return null;
            }
            _music[clip.FilePath] = music;
        }
        return music;
    }

    public void Shutdown()
    {
        // Aliases go first, down to index 0, because they use the sample data that unloading the
        // main sound frees. Failed effects have empty arrays and are passed over.
        foreach (var sounds in _effects.Values)
        {
            for (var i = sounds.Length - 1; i >= 0; i--)
            {
                if (i == 0)
                {
                    Raylib.UnloadSound(sounds[0]);
                }
                else
                {
                    Raylib.UnloadSoundAlias(sounds[i]);
                }
            }
        }
        foreach (var m in _music.Values)
        {
            Raylib.UnloadMusicStream(m);
        }
        _effects.Clear();
        _music.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice(RaylibAudio owner) : IAudioVoice
    {
        private Music? _playing;
        private float _volume = 1;
        // One-shots this voice started, so that stopping the voice silences them too.
        private readonly List<Sound> _shots = [];

        public void PlayOneShot(AudioClip clip, float volume)
        {
            var sounds = owner.Effect(clip);
            // Covers both failure results: null on the first failed load, the cached empty array
            // afterwards.
            if (sounds is not { Length: > 0 })
            {
                return;
            }
            // The first idle alias plays; when all are busy the oldest restarts.
            var sound = sounds.FirstOrDefault(s => !Raylib.IsSoundPlaying(s), sounds[0]);
            Raylib.SetSoundVolume(sound, volume);
            Raylib.PlaySound(sound);
            // Drops finished shots on each play, so the list does not grow with every effect and
            // Stop leaves alone sounds that have ended.
            _shots.RemoveAll(s => !Raylib.IsSoundPlaying(s));
            _shots.Add(sound);
        }

        public void Play(AudioClip clip, bool loop, float volume)
        {
            // Also silences this voice's one-shots, and happens before loading, so a clip that
            // cannot be loaded leaves the voice silent.
            Stop();
            if (owner.Stream(clip) is not { } music)
            {
                return;
            }
            // Music is a struct, so the loop flag must be set before the value is copied into the
            // cache and into the playing field; Feed passes that last copy to raylib.
            music.Looping = loop;
            owner._music[clip.FilePath] = music;
            _volume = volume;
            Raylib.SetMusicVolume(music, volume);
            Raylib.PlayMusicStream(music);
            _playing = music;
        }

        public void Stop()
        {
            foreach (var shot in _shots)
            {
                Raylib.StopSound(shot);
            }
            _shots.Clear();
            if (_playing is { } m)
            {
                Raylib.StopMusicStream(m);
                _playing = null;
            }
        }

        /// <summary>
        /// Asks raylib as well, because the field stays set after a track that does not loop has
        /// run out.
        /// </summary>
        public bool IsPlaying => _playing is { } m && Raylib.IsMusicStreamPlaying(m);

        /// <summary>
        /// Acts on music only, since one-shots get their own volume when started. A value set while
        /// nothing plays is remembered, but the next Play replaces it.
        /// </summary>
        public float Volume
        {
            get => _volume;
            set
            {
                _volume = value;
                if (_playing is { } m)
                {
                    Raylib.SetMusicVolume(m, value);
                }
            }
        }

        public void Feed()
        {
            if (_playing is { } m)
            {
                Raylib.UpdateMusicStream(m);
            }
        }
    }
}
