using Sundown.Engine;

namespace SundownShop;

/// <summary>The room changing after the lever: the view's animation plays on its own; the content calls
/// <see cref="AnimationPause"/> and <see cref="AnimationEnd"/> at its points and a hotspot resumes it.</summary>
public sealed class RoomanimationManager : GameComponent
{
    private Animator? animator;
    private Move? move;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        Game.PlaySE(Sound.Success);
        // Stored by the move at the animation's end; a quit before that replays the animation on continue.
        State.SetFlag("roomanima_ok");
        move = Game.Views;
    }

    [Handler]
    [MovesTo("room3_after")]
    public void AnimationEnd()
    {
        Destroy(animator);
        move?.OnMove("room3_after");
    }

    [Handler]
    public void AnimationPause()
    {
        if (animator != null)
        {
            animator.speed = 0;
        }
    }

    [Handler]
    public void AnimationReStart()
    {
        if (animator != null)
        {
            animator.speed = 1;
        }
    }
}
