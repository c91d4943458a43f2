/*
 * Reads #RRGGBB or #RRGGBBAA hex text into float channels, and supplies constant colours and a
 * copy with another alpha.
 */
using System.Globalization;

namespace Sundown.Engine;

/// <summary>A colour of four floats (0..1). Alpha above 1 is allowed and draws as fully opaque.</summary>
public readonly record struct Color(float r, float g, float b, float a)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static bool TryParse(string text, out Color color)
    {
        // A failed parse still hands back white.
        color = White;
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        if (text.Length == 7)
        {
            // Six digits carry no alpha, so they move up a byte and gain FF: #FF8000 becomes
            // FF8000FF, read below as 1, 0.502, 0, 1.
            v = (v << 8) | 0xFF;
        }
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public Color WithAlpha(float alpha) => this with { a = alpha };
}
