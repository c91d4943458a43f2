using Sundown.Engine;

namespace SundownShop;

/// <summary>The room changing after the lever: the view's animation plays on its own and sets <see cref="flag"/>;
/// the content calls <see cref="Pause"/> and <see cref="Finish"/> at its points, a hotspot resumes
/// it, and the end moves to <see cref="to"/>.</summary>
[Needs(typeof(ViewLoader), typeof(AudioManager))]
public sealed class RoomanimationManager : GameComponent
{
    public string flag = "";
    public string to = "";

    private Animator? animator;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        Game.PlaySE(Sound.Success);
        // Stored by the move at the animation's end; a quit before that replays the animation on continue.
        State.SetFlag(flag);
    }

    [Handler]
    public void Finish()
    {
        Destroy(animator);
        Game.Loader.GoTo(to);
    }

    [Handler]
    public void Pause()
    {
        if (animator != null)
        {
            animator.speed = 0;
        }
    }

    [Handler]
    public void Resume()
    {
        if (animator != null)
        {
            animator.speed = 1;
        }
    }
}
