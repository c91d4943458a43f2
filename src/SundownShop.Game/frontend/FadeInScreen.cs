using Sundown.Engine;

namespace SundownShop;

/// <summary>Opens a scene from black: a full-screen overlay that fades out over <see cref="speed"/> seconds.</summary>
public sealed class FadeInScreen : Component
{
    public float speed = 1;
    private float variation;
    private float alpha;

    protected override void Start()
    {
        alpha = 1;
        variation = 1 / speed;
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
