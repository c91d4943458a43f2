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
    /// <summary>The buffer asked for while only music plays, in sample frames (85 ms at 48 kHz): where a sound server
    /// runs, the fewer buffers a second, the fewer times the process wakes (on a busy machine PulseAudio granted
    /// 3072 frames 2304 and woke the game 570-660 times a second; 4096, 310-370). An effect over the music is
    /// heard that much later, so not more.</summary>
    public const int MusicBufferFrames = 4096;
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
        Attach(fadeIn: false);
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

    /// <summary>
    /// An instance exists only once TryOpen has a device, so there is nothing to check.
    /// </summary>
    public bool HasDevice => true;

    public IAudioVoice CreateVoice()
    {
        var v = new Voice(this);
        // The list keeps the voice until Shutdown, which must reach its streams before the clip
        // memory goes.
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
            if (_swapping)
            {
                // An effect during the swap's fade: heard at once, the swap tried again once it is out.
                _fader.Target = 1;
                _swapping = false;
                _swapAt = Now;
            }
            // Music starting on a device opened for effects takes the larger buffer, if no effect would be cut.
            if (!forMusic || _openForMusic || Audible(out _))
            {
                return true;
            }
            CloseDevice();
        }
        return Reopen(forMusic, fadeIn: false);
    }

    private bool Reopen(bool forMusic, bool fadeIn)
    {
        _device = OpenDevice(forMusic);
        if (_device == 0)
        {
            _log.Warning($"the audio device could not be opened again ({SDL_GetError()})");
            return false;
        }
        _openForMusic = forMusic;
        // Paused until all is in place, so that a fade in begins with the sound, not on the silence before it.
        SDL_PauseAudioDevice(_device);
        Attach(fadeIn);
        foreach (var v in _voices)
        {
            v.Bind(_device);
        }
        SDL_ResumeAudioDevice(_device);
        if (forMusic)
        {
            // Rare (music starting alone, or taking the larger buffer once an effect is out), and what decides how
            // often the sound server wakes the game while music plays.
            _log.Info($"music alone: a sound buffer of {DeviceBufferFrames} sample frames");
        }
        return true;
    }

    // The fader goes between the device's mix and its output.
    private void Attach(bool fadeIn)
    {
        SDL_AudioSpec spec;
        int frames;
        var rate = SDL_GetAudioDeviceFormat(_device, &spec, &frames) && spec.freq > 0 ? spec.freq : 48000;
        _fader.Step = 1f / (rate * FadeSeconds);
        _fader.Level = fadeIn ? 0 : 1;
        _fader.Target = 1;
        _fader.Silent = false;
        if (!_faderHandle.IsAllocated)
        {
            _faderHandle = GCHandle.Alloc(_fader);
        }
        SDL_SetAudioPostmixCallback(_device, &Fade, GCHandle.ToIntPtr(_faderHandle));
    }

    private void CloseDevice()
    {
        // The streams bound to it are unbound, not destroyed: they keep what they hold for the next open.
        SDL_CloseAudioDevice(_device);
        _device = 0;
        _swapping = false;
        _swapAt = double.NaN;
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

    // Music that began over an effect plays through the small buffer the effect opened; once the effect is out,
    // the device is faded out, opened again with the larger buffer and faded in: a dip of some tens of
    // milliseconds in the music, once, rather than twice the wake-ups for as long as it plays.
    private const float FadeSeconds = 0.005f;
    // How long after the effects' streams run dry their last samples are out of the device's buffer.
    private const double BufferOut = 0.06;
    private readonly Fader _fader = new();
    private GCHandle _faderHandle;
    private bool _swapping;
    private double _swapAt = double.NaN;

    private void Swap(double now)
    {
        var effects = 0.0;
        var looping = false;
        foreach (var v in _voices)
        {
            effects = Math.Max(effects, v.EffectSeconds());
            looping |= v.Looping;
        }
        if (!looping || _openForMusic)
        {
            _swapAt = double.NaN;
            return;
        }
        if (_swapping)
        {
            // Faded out and what the device still held was silence: the larger buffer, faded in.
            if (_fader.Silent && now >= _swapAt)
            {
                CloseDevice();
                Reopen(forMusic: true, fadeIn: true);
            }
            return;
        }
        if (effects > 0 || double.IsNaN(_swapAt))
        {
            _swapAt = now + effects + BufferOut;
        }
        else if (now >= _swapAt)
        {
            _fader.Target = 0;
            _swapping = true;
            _swapAt = now + BufferOut;
        }
    }

    /// <summary>Closes the device once nothing has sounded for the grace; gives music alone the larger buffer.</summary>
    public void Update()
    {
        if (_device == 0)
        {
            return;
        }
        var now = Now;
        Swap(now);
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

    /// <summary>Seconds until <see cref="Update"/> has something to do; negative when nothing (closed, or music
    /// alone playing, which is stopped by the game's own call).</summary>
    public double UpdateDue
    {
        get
        {
            if (_device == 0)
            {
                return -1;
            }
            var now = Now;
            var due = double.IsInfinity(_heardUntil) ? -1 : Math.Max(0, _heardUntil + GraceSeconds - now);
            if (!double.IsNaN(_swapAt))
            {
                var swap = Math.Max(0.001, _swapAt - now);
                due = due < 0 ? swap : Math.Min(due, swap);
            }
            return due;
        }
    }

    // The device's mix on its way out, on SDL's audio thread: scaled towards the fader's target a little each
    // sample frame.
    private sealed class Fader
    {
        public volatile float Target = 1;
        public float Level = 1;
        public float Step = 1f / 240;
        public volatile bool Silent;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fade(IntPtr self, SDL_AudioSpec* spec, float* buffer, int bytes)
    {
        if (GCHandle.FromIntPtr(self).Target is not Fader f)
        {
            return;
        }
        var target = f.Target;
        var level = f.Level;
        if (level == 1 && target == 1)
        {
            return;
        }
        var channels = Math.Max(1, spec->channels);
        var frames = bytes / sizeof(float) / channels;
        for (var i = 0; i < frames; i++)
        {
            level = target > level ? Math.Min(target, level + f.Step) : Math.Max(target, level - f.Step);
            for (var c = 0; c < channels; c++)
            {
                buffer[i * channels + c] *= level;
            }
        }
        f.Level = level;
        f.Silent = target == 0 && level == 0;
    }

    /// <summary>
    /// Data is memory that SDL_LoadWAV allocated; the clip cache owns it and Shutdown returns it
    /// with SDL_free.
    /// </summary>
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
        // An empty sound counts as a failure: Refill's loop advances by the clip's length and
        // would not end with zero.
        if (SDL_LoadWAV(clip.FilePath, &spec, &data, &length) && length > 0)
        {
            loaded = new Clip(spec, (IntPtr)data, (int)length);
        }
        else
        {
            _log.Error($"{clip.Path}: the sound could not be loaded ({SDL_GetError()})");
        }
        // Failures are stored too, so a broken file is logged once and not read again at each
        // play.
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
        if (_faderHandle.IsAllocated)
        {
            _faderHandle.Free();
        }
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

        /// <summary>Whether this voice's music is playing in a loop.</summary>
        public bool Looping => _music is { Playing: true, Loop: true, Stream: not null };

        /// <summary>How long this voice's effects still sound, in seconds.</summary>
        public double EffectSeconds()
        {
            var longest = 0.0;
            foreach (var s in _shots)
            {
                longest = Math.Max(longest, Seconds((SDL_AudioStream*)s));
            }
            return longest;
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
        /// <summary>
        /// IsPlaying reads this without the stream's lock.
        /// </summary>
        public volatile bool Playing;
    }
}
