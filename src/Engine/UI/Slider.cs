namespace Sundown.Engine;

/// <summary>A horizontal slider: a tap sets the value from where it lands; a change calls the bound handler with
/// the new value.</summary>
public sealed class Slider : Component, ITapTarget, IBindingOwner
{
    private float _value;

    public float min { get; set; }
    public float max { get; set; } = 1;
    public TapBinding? onValueChanged;

    public float value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, min, max);
            if (v == _value)
            {
                return;
            }
            _value = v;
            if (Attached)
            {
                World.MarkDirty();
                onValueChanged?.Call(World, _value);
            }
        }
    }

    /// <summary>Sets the value without calling the handler (the code setting up a window).</summary>
    public void SetValueWithoutNotify(float v)
    {
        _value = Math.Clamp(v, min, max);
        if (Attached)
        {
            World.MarkDirty();
        }
    }

    public bool BlocksTaps => true;

    /// <summary>Where along the track a tap at this canvas x lands.</summary>
    public void TapAt(float canvasX)
    {
        var r = SceneObject.CanvasRect;
        if (r.Width > 0)
        {
            value = min + (max - min) * Math.Clamp((canvasX - r.X) / r.Width, 0, 1);
        }
    }

    public void OnTap(System.Numerics.Vector2 point) => TapAt(point.X);

    IEnumerable<TapBinding> IBindingOwner.Bindings() => onValueChanged == null ? [] : [onValueChanged];
}
