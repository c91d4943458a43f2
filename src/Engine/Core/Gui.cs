namespace Sundown.Engine;

/// <summary>A texture of its own pixels, made by a component (e.g. a 1×1 fade texture).</summary>
public sealed class PixelTexture(int width, int height)
{
    private readonly Color[] _pixels = new Color[width * height];

    public int Width { get; } = width;
    public int Height { get; } = height;
    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color color) => _pixels[y * Width + x] = color;
    public Color GetPixel(int x, int y) => _pixels[y * Width + x];

    /// <summary>Makes the pixels set so far the ones that are drawn.</summary>
    public void Apply() => Version++;
}

public readonly record struct GuiDraw(Rect Rect, PixelTexture Texture, int TextureVersion, Color Tint);

/// <summary>The immediate-mode GUI pass: components draw into it from their GUI hook every pass; it is drawn on top
/// of the scene graph.</summary>
public sealed class Gui
{
    private List<GuiDraw> _current = [];
    private List<GuiDraw> _previous = [];

    /// <summary>The tint of the draws that follow, like a global GUI colour.</summary>
    public Color Color { get; set; } = Color.White;

    public IReadOnlyList<GuiDraw> Draws => _current;

    public void DrawTexture(Rect rect, PixelTexture texture)
    {
        // A fully transparent draw changes nothing on screen; skipping it lets a finished fade stop redraws.
        if (Color.a <= 0)
        {
            return;
        }
        _current.Add(new GuiDraw(rect, texture, texture.Version, Color));
    }

    internal void BeginPass()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        Color = Color.White;
    }

    /// <summary>Whether this pass drew anything different from the previous one.</summary>
    internal bool ChangedSincePreviousPass() => !_current.SequenceEqual(_previous);
}
