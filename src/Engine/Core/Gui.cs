namespace Sundown.Engine;

/// <summary>A texture of its own pixels, made by a component. The GUI draws only single-pixel ones, as fills of
/// their colour: <see cref="Gui.Fill"/> says the same without one.</summary>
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

/// <summary>A canvas rectangle filled with one colour over the scene.</summary>
public readonly record struct GuiFill(Rect Rect, Color Color);

/// <summary>The immediate-mode GUI pass: components draw into it from their GUI hook every pass; it is drawn on top
/// of the scene graph.</summary>
public sealed class Gui
{
    private List<GuiFill> _current = [];
    private List<GuiFill> _previous = [];

    /// <summary>The tint of the textures drawn after it, like a global GUI colour.</summary>
    public Color Color { get; set; } = Color.White;

    public IReadOnlyList<GuiFill> Draws => _current;

    /// <summary>Fills a canvas rectangle with one colour this pass.</summary>
    public void Fill(Rect rect, Color color)
    {
        // A fully transparent fill changes nothing on screen; skipping it lets a finished fade stop redraws.
        if (color.a <= 0)
        {
            return;
        }
        _current.Add(new GuiFill(rect, color));
    }

    /// <summary>Draws a single-pixel texture over a rectangle, tinted by <see cref="Color"/>: a fill of their product.</summary>
    public void DrawTexture(Rect rect, PixelTexture texture)
    {
        if (texture.Width != 1 || texture.Height != 1)
        {
            throw new ArgumentException($"the GUI draws single-pixel textures only, not {texture.Width}x{texture.Height}: fill rectangles instead", nameof(texture));
        }
        var p = texture.GetPixel(0, 0);
        Fill(rect, new Color(p.r * Color.r, p.g * Color.g, p.b * Color.b, p.a * Color.a));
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
