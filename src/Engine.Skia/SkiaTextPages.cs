using SkiaSharp;

namespace Sundown.Engine.Skia;

/// <summary>Pages of a text in the game's font: lines wrapped as <see cref="TextRaster"/> wraps them, as many on a
/// page as keep every letter inside the box. A page ends at a paragraph's end when one falls in its lower half,
/// at the blank line between paragraphs when there is one.</summary>
public sealed class SkiaTextPages : ITextPages
{
    private static readonly Dictionary<string, SKTypeface> Typefaces = [];
    private readonly SKTypeface _typeface;

    private SkiaTextPages(SKTypeface typeface) => _typeface = typeface;

    /// <summary>Pages in the font of that file. The typeface is read once per file and kept, as worlds come and go.</summary>
    public static SkiaTextPages For(string fontFile)
    {
        lock (Typefaces)
        {
            if (!Typefaces.TryGetValue(fontFile, out var typeface))
            {
                typeface = (File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) : null) ?? SKTypeface.Default;
                Typefaces[fontFile] = typeface;
            }
            return new SkiaTextPages(typeface);
        }
    }

    public IReadOnlyList<string> Split(string text, TextBox box)
    {
        // Set as the renderer sets it, so its lines break where the drawn ones do.
        using var font = new SKFont(_typeface, box.FontSize) { Embolden = box.Bold, Subpixel = true, Edging = SKFontEdging.SubpixelAntialias };
        // Each paragraph wraps on its own, so where each begins is known: a page would rather end there.
        var lines = new List<string>();
        var starts = new List<bool>();
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            var wrapped = TextLayout.Wrap(paragraph, box.Width, s => font.MeasureText(s));
            lines.AddRange(wrapped);
            starts.AddRange(wrapped.Select((_, i) => i == 0));
        }
        if (lines.Count == 0 || Fits(font, lines, 0, lines.Count, box))
        {
            return [text];
        }
        var pages = new List<string>();
        var start = 0;
        while (start < lines.Count)
        {
            // A page does not open on the blank line between paragraphs.
            while (start < lines.Count && lines[start].Length == 0)
            {
                start++;
            }
            if (start == lines.Count)
            {
                break;
            }
            var count = 1;
            while (start + count < lines.Count && Fits(font, lines, start, count + 1, box))
            {
                count++;
            }
            if (start + count < lines.Count)
            {
                // The last paragraph's start in the page's lower half, a blank line's before any other.
                var ends = Enumerable.Range(start + count / 2 + 1, count - count / 2).Reverse().ToList();
                var end = ends.FirstOrDefault(e => lines[e].Length == 0, ends.FirstOrDefault(e => starts[e], -1));
                if (end > start)
                {
                    count = end - start;
                }
            }
            var page = lines.GetRange(start, count);
            while (page.Count > 1 && page[^1].Length == 0)
            {
                page.RemoveAt(page.Count - 1);
            }
            pages.Add(string.Join('\n', page));
            start += count;
        }
        return pages;
    }

    /// <summary>Whether those lines, placed as the renderer places them, keep their letters inside the box.</summary>
    internal static bool Fits(SKFont font, List<string> lines, int start, int count, TextBox box)
    {
        var lineHeight = box.FontSize * box.LineSpacing;
        var (top, baseline) = TextRaster.Vertical(font, count, lineHeight, box.VAlign, box.Height);
        for (var i = 0; i < count; i++)
        {
            var line = lines[start + i];
            if (line.Length == 0)
            {
                continue;
            }
            font.MeasureText(line, out var ink);
            var y = top + baseline + i * lineHeight;
            if (y + ink.Top < -0.5f || y + ink.Bottom > box.Height + 0.5f)
            {
                return false;
            }
        }
        return true;
    }
}
