/*
 * Update moves one alpha value up and later down, and OnGUI copies it to the image on the same
 * object. FadeOut, which Start schedules by name, turns the direction, and the next scene loads
 * once the alpha is back to 0 or below.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The logo fades in, holds, fades out, then the next scene comes.</summary>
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
        // With the defaults this fires after 2 seconds, when the alpha has climbed to about 2;
        // falling by 1 a second, it shows full for one more second and reaches 0 at about 4.
        Invoke(nameof(FadeOut), secondsIN + delay);
    }

    public void FadeOut() => fadeIn = false;

    protected override void Update()
    {
        if (fadeIn)
        {
            // Not clamped: the overshoot during the delay is what holds the logo before it fades.
            color = color.WithAlpha(color.a + variationIN * DeltaTime);
            return;
        }
        color = color.WithAlpha(color.a - variationOUT * DeltaTime);
        if (color.a <= 0)
        {
            World.LoadScene(sceneName);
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
