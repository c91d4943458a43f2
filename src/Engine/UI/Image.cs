namespace Sundown.Engine;

/// <summary>A picture filling its object's box, tinted by a colour; without a sprite it fills the box with the colour.</summary>
public sealed class Image : Component, ITapTarget
{
    private Sprite? _sprite;
    private Color _color = Color.White;

    public Sprite? sprite
    {
        get => _sprite;
        set { if (_sprite != value) { _sprite = value; MarkDirty(); } }
    }

    /// <summary>Tint; alpha of 1 or more is fully opaque.</summary>
    public Color color
    {
        get => _color;
        set { if (_color != value) { _color = value; MarkDirty(); } }
    }

    /// <summary>Whether the image swallows taps (a backdrop behind a panel).</summary>
    public bool raycastTarget { get; set; }

    bool ITapTarget.BlocksTaps => raycastTarget;
    void ITapTarget.OnTap(System.Numerics.Vector2 point) { }

    private void MarkDirty()
    {
        if (Attached)
        {
            World.MarkDirty();
        }
    }
}
