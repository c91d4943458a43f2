using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Sundown.Engine.Sdl;

/// <summary>Sound through SDL's audio device. A clip is read once and played from memory without a copy: each
/// effect on a stream of its own, so repeats overlap; music on a stream that SDL's audio thread refills by itself
/// when it loops, so the game's loop never wakes for it.
/// The device is open only while something is to be heard: an open device wakes the process hundreds of times a
/// second where a sound server runs, even when all it plays is silence. It closes once nothing has sounded for
/// <see cref="GraceSeconds"/> (by then what the device had buffered is out too, so nothing is cut) and opens again
/// when a sound comes; the streams outlive it and are bound again. Opened for music alone, it asks for a larger
/// buffer, which halves its wake-ups; an effect over that music plays through the same buffer rather than breaking
/// the music to reopen.</summary>
public sealed unsafe class SdlAudio : IAudioBackend
{
    private const int StreamsPerVoice = 6;
    /// <summary>How long the device stays open after the last sound ends.</summary>
    public const double GraceSeconds = 1.5;
    /// <summary>The device's buffer while only music plays, in sample frames (about 43 ms at 48 kHz).</summary>
    public const int MusicBufferFrames = 2048;
    private SDL_AudioDeviceID _device;
    private readonly Dictionary<string, Clip?> _clips = [];
    private readonly List<Voice> _voices = [];
    private readonly Log _log;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    // Until when what was queued is heard; the device closes a grace after it. Infinite while music loops.
    private double _heardUntil;

    private SdlAudio(SDL_AudioDeviceID device, Log log)
    {
        _device = device;
        _log = log;
    }

    /// <summary>Opens the default audio device, or returns null (and logs one warning) when there is none. The
    /// device then closes by itself when nothing plays within the grace.</summary>
    public static SdlAudio? TryOpen(Log log)
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            log.Warning($"no audio device ({SDL_GetError()}): the game goes on without sound");
            return null;
        }
        var device = OpenDevice(forMusic: false);
        if (device == 0)
        {
            log.Warning($"no audio device ({SDL_GetError()}): the game goes on without sound");
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        log.Info($"audio through {SDL_GetCurrentAudioDriver() ?? "?"}");
        return new SdlAudio(device, log);
    }

    private static SDL_AudioDeviceID OpenDevice(bool forMusic)
    {
        // Read when the device opens: 0 leaves the size to SDL (small, for effects that follow a tap closely).
        SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, forMusic ? MusicBufferFrames.ToString() : "0");
        return SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
    }

    public bool HasDevice => true;

    public IAudioVoice CreateVoice()
    {
        var v = new Voice(this);
        _voices.Add(v);
        return v;
    }

    /// <summary>Whether the device is open now (it is closed while nothing is to be heard).</summary>
    public bool DeviceOpen => _device != 0;

    /// <summary>The buffer of the open device in sample frames, or 0 while it is closed.</summary>
    public int DeviceBufferFrames
    {
        get
        {
            if (_device == 0)
            {
                return 0;
            }
            SDL_AudioSpec spec;
            int frames;
            return SDL_GetAudioDeviceFormat(_device, &spec, &frames) ? frames : 0;
        }
    }

    private bool _openForMusic;

    /// <summary>Opens the device if it is closed, with the buffer what is about to play wants, and binds every
    /// stream to it. False when it cannot be opened (the sound is then lost, the game goes on).</summary>
    private bool EnsureOpen(bool forMusic)
    {
        _heardUntil = Math.Max(_heardUntil, Now);
        if (_device != 0)
        {
            // Music starting on a device opened for effects takes the larger buffer, if no effect would be cut.
            if (!forMusic || _openForMusic || Audible(out _))
            {
                return true;
            }
            CloseDevice();
        }
        _device = OpenDevice(forMusic);
        if (_device == 0)
        {
            _log.Warning($"the audio device could not be opened again ({SDL_GetError()})");
            return false;
        }
        _openForMusic = forMusic;
        foreach (var v in _voices)
        {
            v.Bind(_device);
        }
        return true;
    }

    private void CloseDevice()
    {
        // The streams bound to it are unbound, not destroyed: they keep what they hold for the next open.
        SDL_CloseAudioDevice(_device);
        _device = 0;
    }

    private double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Whether anything is still to be heard, and for how many seconds at least what is queued lasts
    /// (infinite for looping music).</summary>
    private bool Audible(out double seconds)
    {
        seconds = 0;
        foreach (var v in _voices)
        {
            seconds = Math.Max(seconds, v.QueuedSeconds());
        }
        return seconds > 0;
    }

    /// <summary>Closes the device once nothing has sounded for the grace.</summary>
    public void Update()
    {
        if (_device == 0)
        {
            return;
        }
        var now = Now;
        if (Audible(out var seconds))
        {
            _heardUntil = now + seconds;
        }
        else if (double.IsInfinity(_heardUntil))
        {
            _heardUntil = now; // the music was stopped
        }
        else if (now >= _heardUntil + GraceSeconds)
        {
            CloseDevice();
        }
    }

    /// <summary>Seconds until <see cref="Update"/> may close the device; negative when it has nothing to do (closed,
    /// or music playing, which is stopped by the game's own call).</summary>
    public double UpdateDue
    {
        get
        {
            if (_device == 0 || double.IsInfinity(_heardUntil))
            {
                return -1;
            }
            return Math.Max(0, _heardUntil + GraceSeconds - Now);
        }
    }

    private sealed class Clip(SDL_AudioSpec spec, IntPtr data, int length)
    {
        public SDL_AudioSpec Spec { get; } = spec;
        public IntPtr Data { get; } = data;
        public int Length { get; } = length;
    }

    private Clip? Load(AudioClip clip)
    {
        if (_clips.TryGetValue(clip.FilePath, out var known))
        {
            return known;
        }
        SDL_AudioSpec spec;
        byte* data;
        uint length;
        Clip? loaded = null;
        if (SDL_LoadWAV(clip.FilePath, &spec, &data, &length) && length > 0)
        {
            loaded = new Clip(spec, (IntPtr)data, (int)length);
        }
        else
        {
            _log.Error($"{clip.Path}: the sound could not be loaded ({SDL_GetError()})");
        }
        _clips[clip.FilePath] = loaded;
        return loaded;
    }

    private SDL_AudioStream* NewStream(Clip clip)
    {
        var spec = clip.Spec;
        var stream = SDL_CreateAudioStream(&spec, null);
        if (stream != null && _device != 0 && !SDL_BindAudioStream(_device, stream))
        {
            SDL_DestroyAudioStream(stream);
            return null;
        }
        return stream;
    }

    public void Shutdown()
    {
        foreach (var v in _voices)
        {
            v.Close();
        }
        _voices.Clear();
        if (_device != 0)
        {
            CloseDevice();
        }
        foreach (var clip in _clips.Values)
        {
            if (clip != null)
            {
                SDL_free((void*)clip.Data);
            }
        }
        _clips.Clear();
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    private sealed class Voice(SdlAudio owner) : IAudioVoice
    {
        private readonly List<IntPtr> _shots = [];
        private readonly Music _music = new();
        private GCHandle _self;
        private float _volume = 1;

        public void PlayOneShot(AudioClip clip, float volume)
        {
            if (owner.Load(clip) is not { } loaded || !owner.EnsureOpen(forMusic: false))
            {
                return;
            }
            // The first idle stream plays; when all are busy a new one joins, up to a few, then the oldest restarts.
            SDL_AudioStream* stream = null;
            foreach (var s in _shots)
            {
                if (SDL_GetAudioStreamQueued((SDL_AudioStream*)s) == 0)
                {
                    stream = (SDL_AudioStream*)s;
                    break;
                }
            }
            if (stream == null && _shots.Count < StreamsPerVoice)
            {
                stream = owner.NewStream(loaded);
                if (stream == null)
                {
                    return;
                }
                _shots.Add((IntPtr)stream);
            }
            else if (stream == null)
            {
                stream = (SDL_AudioStream*)_shots[0];
                _shots.RemoveAt(0);
                _shots.Add((IntPtr)stream);
            }
            var spec = loaded.Spec;
            SDL_ClearAudioStream(stream);
            SDL_SetAudioStreamFormat(stream, &spec, null);
            SDL_SetAudioStreamGain(stream, volume);
            SDL_PutAudioStreamDataNoCopy(stream, loaded.Data, loaded.Length, null, IntPtr.Zero);
            SDL_FlushAudioStream(stream);
        }

        public void Play(AudioClip clip, bool loop, float volume)
        {
            Stop();
            if (owner.Load(clip) is not { } loaded || !owner.EnsureOpen(forMusic: !owner.Audible(out _)))
            {
                return;
            }
            if (_music.Stream == null)
            {
                var stream = owner.NewStream(loaded);
                if (stream == null)
                {
                    return;
                }
                _self = GCHandle.Alloc(_music);
                SDL_SetAudioStreamGetCallback(stream, &Refill, GCHandle.ToIntPtr(_self));
                _music.Stream = stream;
            }
            var spec = loaded.Spec;
            SDL_LockAudioStream(_music.Stream);
            SDL_SetAudioStreamFormat(_music.Stream, &spec, null);
            _music.Clip = loaded;
            _music.Loop = loop;
            _music.Playing = true;
            _volume = volume;
            SDL_SetAudioStreamGain(_music.Stream, volume);
            SDL_PutAudioStreamDataNoCopy(_music.Stream, loaded.Data, loaded.Length, null, IntPtr.Zero);
            if (!loop)
            {
                SDL_FlushAudioStream(_music.Stream);
            }
            SDL_UnlockAudioStream(_music.Stream);
        }

        // On SDL's audio thread, when the device wants more of the music than is queued: a looping track is put
        // in again from its start.
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void Refill(IntPtr self, SDL_AudioStream* stream, int additional, int total)
        {
            if (GCHandle.FromIntPtr(self).Target is Music { Playing: true, Loop: true, Clip: { } clip })
            {
                for (var queued = SDL_GetAudioStreamQueued(stream); queued < additional; queued += clip.Length)
                {
                    SDL_PutAudioStreamDataNoCopy(stream, clip.Data, clip.Length, null, IntPtr.Zero);
                }
            }
        }

        public void Stop()
        {
            foreach (var s in _shots)
            {
                SDL_ClearAudioStream((SDL_AudioStream*)s);
            }
            if (_music.Stream != null)
            {
                SDL_LockAudioStream(_music.Stream);
                _music.Playing = false;
                SDL_ClearAudioStream(_music.Stream);
                SDL_UnlockAudioStream(_music.Stream);
            }
        }

        /// <summary>Binds this voice's streams to a device that has just opened.</summary>
        public void Bind(SDL_AudioDeviceID device)
        {
            foreach (var s in _shots)
            {
                SDL_BindAudioStream(device, (SDL_AudioStream*)s);
            }
            if (_music.Stream != null)
            {
                SDL_BindAudioStream(device, _music.Stream);
            }
        }

        /// <summary>How long what this voice has queued lasts, in seconds; infinite while its music loops.</summary>
        public double QueuedSeconds()
        {
            if (_music is { Playing: true, Loop: true, Stream: not null })
            {
                return double.PositiveInfinity;
            }
            var longest = 0.0;
            foreach (var s in _shots)
            {
                longest = Math.Max(longest, Seconds((SDL_AudioStream*)s));
            }
            if (_music is { Playing: true, Stream: not null } m)
            {
                longest = Math.Max(longest, Seconds(m.Stream));
            }
            return longest;
        }

        private static double Seconds(SDL_AudioStream* stream)
        {
            var queued = SDL_GetAudioStreamQueued(stream);
            if (queued <= 0)
            {
                return 0;
            }
            SDL_AudioSpec spec;
            if (!SDL_GetAudioStreamFormat(stream, &spec, null) || spec.freq <= 0)
            {
                return 1; // unknown: counted as sounding, looked at again later
            }
            var frame = SDL_AUDIO_BYTESIZE(spec.format) * spec.channels;
            return queued / (double)(frame * spec.freq);
        }

        public bool IsPlaying => _music is { Playing: true, Stream: not null } m && (m.Loop || SDL_GetAudioStreamQueued(m.Stream) > 0);

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = value;
                if (_music.Stream != null)
                {
                    SDL_SetAudioStreamGain(_music.Stream, value);
                }
            }
        }

        public void Close()
        {
            foreach (var s in _shots)
            {
                SDL_DestroyAudioStream((SDL_AudioStream*)s);
            }
            _shots.Clear();
            if (_music.Stream != null)
            {
                SDL_DestroyAudioStream(_music.Stream);
                _music.Stream = null;
            }
            if (_self.IsAllocated)
            {
                _self.Free();
            }
        }
    }

    // What the audio thread reads: changed under the stream's lock.
    private sealed class Music
    {
        public SDL_AudioStream* Stream;
        public Clip? Clip;
        public bool Loop;
        public volatile bool Playing;
    }
}
