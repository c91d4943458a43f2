using System.Numerics;
using Sundown.Engine;

namespace SundownShop;

/// <summary>Shows a slider's value: moves this object (the knob, a child of the slider) along the slider's track.
/// The slider itself only takes taps.</summary>
public sealed class SliderKnob : Component
{
    public Slider? slider;

    // Follows the slider, which only a tap moves.
    protected override bool WantsFrames => false;

    protected override void Update()
    {
        if (slider == null)
        {
            return;
        }
        var track = slider.SceneObject.Size;
        var span = slider.max - slider.min;
        var t = span > 0 ? Math.Clamp((slider.value - slider.min) / span, 0, 1) : 0;
        var x = t * track.X;
        var size = SceneObject.Size;
        SceneObject.LocalPosition = new Vector2(x - size.X / 2, SceneObject.LocalPosition.Y);
    }
}
