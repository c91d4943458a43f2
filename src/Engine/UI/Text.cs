/*
 * Holds the words and look of a text component. A changed text, fontSize or color marks the world
 * dirty through Dirty, but only while the component is attached; align, valign, lineSpacing and
 * bold are plain properties that mark nothing.
 */
namespace Sundown.Engine;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>Words on screen, wrapped to the object's box. The renderer draws them in the game's font.</summary>
public sealed class Text : Component
{
    private string _text = "";
    private float _fontSize = 32;
    private Color _color = new(0x3a / 255f, 0x2a / 255f, 0x22 / 255f, 1);

    public string text
    {
        get => _text;
        // Null is stored as an empty string, and assigning equal words marks nothing.
        set { value ??= ""; if (_text != value) { _text = value; Dirty(); } }
    }

    public float fontSize
    {
        get => _fontSize;
        set { if (_fontSize != value) { _fontSize = value; Dirty(); } }
    }

    public Color color
    {
        get => _color;
        set { if (_color != value) { _color = value; Dirty(); } }
    }

    public TextAlign align { get; set; } = TextAlign.Left;
    public TextVAlign valign { get; set; } = TextVAlign.Top;
    public float lineSpacing { get; set; } = 1.35f;
    public bool bold { get; set; }

    private void Dirty()
    {
        if (Attached)
        {
            World.MarkDirty();
        }
    }
}
