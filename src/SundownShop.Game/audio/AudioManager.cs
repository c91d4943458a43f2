using Sundown.Engine;

namespace SundownShop;

/// <summary>The game's one way to make sound: effects by index on one source, music on the other, and the
/// player's two switches. Every scene carries one; the first made serves the whole run and the later ones go.</summary>
public sealed class AudioManager : GameComponent
{
    public AudioSource? Source_BGM;
    public AudioSource? Source_SE;
    public AudioClip[] clip = [];
    public AudioClip[] clip_bgm = [];

    /// <summary>The player's switches, kept in the game state with the rest of what the store holds.</summary>
    public bool se
    {
        get => State.SoundEffects;
        set => State.SoundEffects = value;
    }

    public bool bgm
    {
        get => State.Music;
        set => State.Music = value;
    }

    protected override void Awake()
    {
        if (Game.Audio == null)
        {
            Game.Audio = this;
            World.MakePersistent(SceneObject);
        }
        else
        {
            Destroy(SceneObject);
        }
    }

    protected override void OnDestroy()
    {
        if (Game.Audio == this)
        {
            Game.Audio = null;
        }
    }

    public void PlaySE(int soundNumber)
    {
        if (!se)
        {
            return;
        }
        if ((uint)soundNumber >= (uint)clip.Length)
        {
            Log.Error($"no sound effect {soundNumber}");
            return;
        }
        Source_SE?.PlayOneShot(clip[soundNumber]);
    }

    public void PlayBGM(int soundNumber)
    {
        if (!bgm || Source_BGM == null || Source_BGM.isPlaying)
        {
            return;
        }
        if ((uint)soundNumber >= (uint)clip_bgm.Length)
        {
            Log.Error($"no music track {soundNumber}");
            return;
        }
        Source_BGM.clip = clip_bgm[soundNumber];
        Source_BGM.Play();
    }

    public void StopBGM() => Source_BGM?.Stop();

    public void SetVolume(float vol)
    {
        if (Source_BGM != null)
        {
            Source_BGM.Volume = vol;
        }
    }
}
