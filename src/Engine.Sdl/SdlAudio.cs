/*
 * Plays the game's clips through one SDL audio device opened by TryOpen. Load reads a clip into
 * memory once, and the voices hand SDL pointers into that memory, so it has to outlive their
 * streams. A voice keeps a small pool of streams for effects and one stream for music; both sorts
 * are bound to the device and kept for reuse until Close. Calls from the game set up and queue the
 * sound, while Refill runs on SDL's audio thread and shares a Music object with them under the
 * stream's lock. Shutdown ends it all: voices first, then the device, then the clip memory.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Sundown.Engine.Sdl;

/// <summary>Sound through SDL's audio device. A clip is read once and played from memory without a copy: each
/// effect on a stream of its own, so repeats overlap; music on a stream that SDL's audio thread refills by itself
/// when it loops, so the game's loop never wakes for it.</summary>
public sealed unsafe class SdlAudio : IAudioBackend
{
    private const int StreamsPerVoice = 6;
    private readonly SDL_AudioDeviceID _device;
    /// <summary>
    /// Keyed by file path; a null value marks a clip that failed to load.
    /// </summary>
    private readonly Dictionary<string, Clip?> _clips = [];
    private readonly List<Voice> _voices = [];
    private readonly Log _log;

    private SdlAudio(SDL_AudioDeviceID device, Log log)
    {
        _device = device;
        _log = log;
    }

    /// <summary>Opens the default audio device, or returns null (and logs one warning) when there is none.</summary>
    public static SdlAudio? TryOpen(Log log)
    {
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            log.Warning($"no audio device ({SDL_GetError()}): the game goes on without sound");
            return null;
        }
        var device = SDL_OpenAudioDevice(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, null);
        if (device == 0)
        {
            log.Warning($"no audio device ({SDL_GetError()}): the game goes on without sound");
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        log.Info($"audio through {SDL_GetCurrentAudioDriver() ?? "?"}");
        return new SdlAudio(device, log);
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

    /// <summary>
    /// Nothing to do per frame: effects run out by themselves and looping music is refilled from
    /// the audio thread.
    /// </summary>
    public void Update()
    {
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

    /// <summary>
    /// Returns a stream already bound to the device, or null. The output format is left open
    /// because binding sets it to the device's.
    /// </summary>
    private SDL_AudioStream* NewStream(Clip clip)
    {
        var spec = clip.Spec;
        var stream = SDL_CreateAudioStream(&spec, null);
        if (stream != null && !SDL_BindAudioStream(_device, stream))
        {
            SDL_DestroyAudioStream(stream);
            return null;
        }
        return stream;
    }

    public void Shutdown()
    {
        // Streams point straight into clip memory, so they must be gone before the SDL_free below.
        foreach (var v in _voices)
        {
            v.Close();
        }
        _voices.Clear();
        SDL_CloseAudioDevice(_device);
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
            if (owner.Load(clip) is not { } loaded)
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
            // With six streams busy, the seventh effect cuts off the first in the list and moves
            // it to the back, so an eighth takes the next one instead.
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
            // A stream taken over may still hold its last sound, and the new clip may have another
            // format, so both are reset before the data goes in.
            SDL_ClearAudioStream(stream);
            SDL_SetAudioStreamFormat(stream, &spec, null);
            SDL_SetAudioStreamGain(stream, volume);
            SDL_PutAudioStreamDataNoCopy(stream, loaded.Data, loaded.Length, null, IntPtr.Zero);
            // Marks the end of the data, so the tail held back for resampling is played too.
            SDL_FlushAudioStream(stream);
        }

        public void Play(AudioClip clip, bool loop, float volume)
        {
            // Comes before loading, so a clip that fails leaves the voice silent. It also cuts the
            // voice's effects.
            Stop();
            if (owner.Load(clip) is not { } loaded)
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
                // The handle keeps the Music object alive and gives native code a value that
                // Refill can turn back into it.
                _self = GCHandle.Alloc(_music);
                SDL_SetAudioStreamGetCallback(stream, &Refill, GCHandle.ToIntPtr(_self));
                _music.Stream = stream;
            }
            var spec = loaded.Spec;
            // SDL holds this lock while it calls Refill, which therefore sees the clip, loop and
            // playing state change together.
            SDL_LockAudioStream(_music.Stream);
            SDL_SetAudioStreamFormat(_music.Stream, &spec, null);
            _music.Clip = loaded;
            _music.Loop = loop;
            _music.Playing = true;
            _volume = volume;
            SDL_SetAudioStreamGain(_music.Stream, volume);
            SDL_PutAudioStreamDataNoCopy(_music.Stream, loaded.Data, loaded.Length, null, IntPtr.Zero);
            // A looping track is not flushed, so its next round joins on without a break.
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
                // A short clip goes in several times: with nothing queued, 2500 bytes wanted and a
                // clip of 1000, it is put three times.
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
                // Cleared together with the queue under the lock; otherwise Refill could put a
                // looping track back in.
                _music.Playing = false;
                SDL_ClearAudioStream(_music.Stream);
                SDL_UnlockAudioStream(_music.Stream);
            }
        }

        /// <summary>
        /// Looks at music only. Playing stays true when an unlooped track runs out, so the empty
        /// queue tells its end.
        /// </summary>
        public bool IsPlaying => _music is { Playing: true, Stream: not null } m && (m.Loop || SDL_GetAudioStreamQueued(m.Stream) > 0);

        public float Volume
        {
            get => _volume;
            set
            {
                // Reaches the music alone; effects keep the gain they started with, and the next
                // Play sets its own.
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
            // Freed only after the stream is destroyed, since until then Refill could still be
            // called with this handle.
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
