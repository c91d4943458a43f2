/*
 * Looks each character up in the font's own glyph table, with the font opened once in the
 * constructor and held until Dispose.
 */
using System.Text;
using SkiaSharp;

namespace Sundown.Engine.Skia;

/// <summary>Which characters of a text a font cannot draw (they would show as empty boxes).</summary>
public sealed class FontCoverage : IGlyphCheck
{
    private readonly SKTypeface? _typeface;
    private readonly SKFont? _font;

    public FontCoverage(string fontPath)
    {
        _typeface = SKTypeface.FromFile(fontPath);
        _font = _typeface == null ? null : new SKFont(_typeface);
    }

    public bool Loaded => _font != null;

    public IEnumerable<Rune> Missing(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            // Space and the control characters below it are passed over; glyph 0 means the font
            // lacks the character, and without a font all the rest are missing.
            if (rune.Value > 0x20 && (_font == null || _font.GetGlyph(rune.Value) == 0))
            {
                yield return rune;
            }
        }
    }

    public void Dispose()
    {
        _font?.Dispose();
        _typeface?.Dispose();
    }
}
