namespace Sundown.Engine;

/// <summary>A canvas rectangle filled with one colour over the scene.</summary>
public readonly record struct GuiFill(Rect Rect, Color Color);

/// <summary>The immediate-mode GUI pass: components draw into it from their GUI hook every pass; it is drawn on top
/// of the scene graph.</summary>
public sealed class Gui
{
    private List<GuiFill> _current = [];
    private List<GuiFill> _previous = [];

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

    internal void BeginPass()
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
    }

    /// <summary>Whether this pass drew anything different from the previous one.</summary>
    internal bool ChangedSincePreviousPass() => !_current.SequenceEqual(_previous);
}
