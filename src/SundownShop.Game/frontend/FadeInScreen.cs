using Sundown.Engine;

namespace SundownShop;

/// <summary>Opens a scene from black: a full-screen overlay that fades out over <see cref="speed"/> seconds, at
/// the player's pace (<see cref="PlayOptions"/>).</summary>
public sealed class FadeInScreen : GameComponent
{
    public float speed = 1;
    private float variation;
    private float alpha;

    protected override void Start()
    {
        // The player's pace shortens the fade, or leaves it out.
        alpha = PlayOptions.SkipFades(State) ? 0 : 1;
        variation = PlayOptions.Speed(State) / speed;
    }

    protected override bool WantsFrames => alpha > 0;

    protected override void Update() => alpha -= variation * DeltaTime;

    protected override void OnGUI()
    {
        if (alpha <= 0)
        {
            return;
        }
        Gui.Fill(new Rect(0, 0, ScreenSize.X, ScreenSize.Y), new Color(0, 0, 0, alpha));
    }

    internal float Alpha => alpha;
}
