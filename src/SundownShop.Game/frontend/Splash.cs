using Sundown.Engine;

namespace SundownShop;

/// <summary>The logo fades in, holds, fades out, then the next scene comes; a click or a key skips to it at once.</summary>
public sealed class Splash : Component
{
    public float secondsIN = 1;
    public float secondsOUT = 1;
    public float delay = 1;
    public string sceneName = "";
    private Color color;
    private Image? image;
    private float variationIN;
    private float variationOUT;
    private bool fadeIn = true;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        var c = image?.color ?? Color.White;
        color = c.WithAlpha(0);
        if (image != null)
        {
            image.color = color;
        }
    }

    protected override void Start()
    {
        variationIN = 1 / secondsIN;
        variationOUT = 1 / secondsOUT;
        Invoke(nameof(FadeOut), secondsIN + delay);
        World.Tapped += Skip;
    }

    protected override void OnDestroy() => World.Tapped -= Skip;

    private bool skipped;

    private void Skip(TapControl? control, System.Numerics.Vector2 point, bool answered)
    {
        if (!skipped)
        {
            skipped = true;
            World.LoadScene(sceneName);
        }
    }

    public void FadeOut() => fadeIn = false;

    protected override void Update()
    {
        if (World.Input.AnyKeyDown)
        {
            Skip(null, default, false);
        }
        if (skipped)
        {
            return;
        }
        if (fadeIn)
        {
            // Not clamped: the overshoot during the delay is what holds the logo before it fades.
            color = color.WithAlpha(color.a + variationIN * DeltaTime);
            return;
        }
        color = color.WithAlpha(color.a - variationOUT * DeltaTime);
        if (color.a <= 0)
        {
            Skip(null, default, false);
        }
    }

    protected override void OnGUI()
    {
        if (image != null)
        {
            image.color = color;
        }
    }

    internal float Alpha => color.a;
}
