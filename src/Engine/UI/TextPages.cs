namespace Sundown.Engine;

/// <summary>The box a text is set in: its font size and spacing, where its lines sit, and the box's size in
/// canvas units.</summary>
public readonly record struct TextBox(float FontSize, bool Bold, float LineSpacing, TextVAlign VAlign, float Width, float Height)
{
    public static TextBox Of(Text text, float width, float height) =>
        new(text.fontSize, text.bold, text.lineSpacing, text.valign, width, height);
}

/// <summary>Splits a text into the pages its box holds, its lines broken as the renderer breaks them. Only the
/// drawing library can measure letters, so the host hands one over.</summary>
public interface ITextPages
{
    /// <summary>The pages in order: the text itself when it fits, else each page's lines joined by line breaks.
    /// A page holds at least one line, even a line taller than the box.</summary>
    IReadOnlyList<string> Split(string text, TextBox box);
}
