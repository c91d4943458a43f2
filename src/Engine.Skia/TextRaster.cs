using System.Globalization;
using SkiaSharp;

namespace Sundown.Engine.Skia;

/// <summary>A text as the scene shows it: words, font and colour, and the box (in canvas units) it is wrapped
/// to.</summary>
internal readonly record struct TextStyle(string Text, float Size, bool Bold, Color Color, TextAlign Align, TextVAlign VAlign, float LineSpacing, float Width, float Height);

/// <summary>A text made into a texture of its own: only as large as its lines, placed on whole pixels, the rest of
/// a pixel carried inside, so that it lands where the text would have been drawn straight onto the frame.</summary>
internal static class TextRaster
{
    private const int Steps = 16; // a sixteenth of a pixel is as close as a text's place is kept

    internal sealed record Lines(List<(string Text, float X, float Width)> Each, float Top, float LineHeight, float Baseline, float Left, float Right);

    internal readonly record struct Placed(TextureKey Key, Rect Dest, float OffsetX, float OffsetY, float ScaleX, float ScaleY, Lines Lines);

    // Wrapping needs the font's measures; the same texts come back frame after frame.
    private static readonly Dictionary<TextStyle, Lines> Layouts = [];

    private static SKFont Font(TextStyle s, SKTypeface typeface) =>
        new(typeface, s.Size) { Embolden = s.Bold, Subpixel = true, Edging = SKFontEdging.SubpixelAntialias };

    private static Lines Layout(TextStyle s, SKTypeface typeface)
    {
        lock (Layouts)
        {
            if (Layouts.TryGetValue(s, out var known))
            {
                return known;
            }
        }
        using var font = Font(s, typeface);
        var wrapped = TextLayout.Wrap(s.Text, s.Width, t => font.MeasureText(t));
        var lineHeight = s.Size * s.LineSpacing;
        var (top, baseline) = Vertical(font, wrapped.Count, lineHeight, s.VAlign, s.Height);
        var each = new List<(string, float, float)>();
        float left = float.MaxValue, right = float.MinValue;
        foreach (var line in wrapped)
        {
            var width = font.MeasureText(line);
            var x = s.Align switch
            {
                TextAlign.Center => s.Width / 2 - width / 2,
                TextAlign.Right => s.Width - width,
                _ => 0,
            };
            each.Add((line, x, width));
            left = Math.Min(left, x);
            right = Math.Max(right, x + width);
        }
        var lines = new Lines(each, top, lineHeight, baseline, left, right);
        lock (Layouts)
        {
            if (Layouts.Count > 512)
            {
                Layouts.Clear();
            }
            Layouts[s] = lines;
        }
        return lines;
    }

    /// <summary>Where the first line's top sits in a box of that height, and its baseline below that top.</summary>
    internal static (float Top, float Baseline) Vertical(SKFont font, int lines, float lineHeight, TextVAlign valign, float height)
    {
        var total = lines * lineHeight;
        var top = valign switch
        {
            TextVAlign.Middle => (height - total) / 2,
            TextVAlign.Bottom => height - total,
            _ => 0,
        };
        // The baseline sits where the font's ascent ends, centred within the line's extra spacing.
        return (top, (lineHeight - (font.Metrics.Descent - font.Metrics.Ascent)) / 2 - font.Metrics.Ascent);
    }

    /// <summary>Where the text's texture goes for a box whose top left lands at (x, y) with that scale (target
    /// pixels), made at a share of that scale (1: pixel for pixel). Null for a text with nothing to show.</summary>
    public static Placed? Place(TextStyle s, SKTypeface typeface, float x, float y, float scaleX, float scaleY, float reduce)
    {
        var lines = Layout(s, typeface);
        if (lines.Each.Count == 0 || scaleX <= 0 || scaleY <= 0)
        {
            return null;
        }
        // Room for what reaches past the measured lines: accents, descenders, a bold stroke, an italic's lean.
        var pad = s.Size * 0.5f;
        var left = lines.Left - pad;
        var top = lines.Top - pad;
        var right = lines.Right + pad;
        var bottom = lines.Top + lines.Each.Count * lines.LineHeight + pad;
        var rx = x * reduce + left * scaleX;
        var ry = y * reduce + top * scaleY;
        var ox = MathF.Floor(rx);
        var oy = MathF.Floor(ry);
        var qx = MathF.Round((rx - ox) * Steps) / Steps;
        var qy = MathF.Round((ry - oy) * Steps) / Steps;
        var w = (int)MathF.Ceiling(qx + (right - left) * scaleX);
        var h = (int)MathF.Ceiling(qy + (bottom - top) * scaleY);
        if (w <= 0 || h <= 0)
        {
            return null;
        }
        var c = CultureInfo.InvariantCulture;
        var name = string.Create(c, $"\u0001text {s.Size:R} {s.Bold} {s.Color} {s.Align} {s.VAlign} {s.LineSpacing:R} {s.Width:R} {s.Height:R} {scaleX:R} {scaleY:R} {qx:R} {qy:R}\n{s.Text}");
        return new Placed(new TextureKey(name, w, h), new Rect(ox / reduce, oy / reduce, w / reduce, h / reduce),
            qx - left * scaleX, qy - top * scaleY, scaleX, scaleY, lines);
    }

    public static SKImage? Rasterise(TextStyle s, SKTypeface typeface, Placed p)
    {
        using var surface = SKSurface.Create(new SKImageInfo(p.Key.Width, p.Key.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (surface == null)
        {
            return null;
        }
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Translate(p.OffsetX, p.OffsetY);
        canvas.Scale(p.ScaleX, p.ScaleY);
        using var font = Font(s, typeface);
        using var paint = new SKPaint { Color = SkiaCompositor.ToSk(s.Color), IsAntialias = true };
        var y = p.Lines.Top;
        foreach (var (text, x, _) in p.Lines.Each)
        {
            canvas.DrawText(text, x, y + p.Lines.Baseline, SKTextAlign.Left, font, paint);
            y += p.Lines.LineHeight;
        }
        return surface.Snapshot();
    }
}
