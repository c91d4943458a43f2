using System.Numerics;

namespace Sundown.Engine;

/// <summary>How the fixed canvas sits in a pixel area of any size: scaled to fit whole, centred, bars around it.
/// The renderer and the window both use it, so a click lands exactly where the picture is drawn.</summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public static Letterbox Fit(Vector2 canvas, float width, float height)
    {
        var scale = Math.Min(width / canvas.X, height / canvas.Y);
        return new Letterbox(scale, (width - canvas.X * scale) / 2, (height - canvas.Y * scale) / 2);
    }

    /// <summary>The canvas point under a pixel of the area, or null on the bars.</summary>
    public Vector2? ToCanvas(Vector2 canvas, Vector2 pixel)
    {
        if (Scale <= 0)
        {
            return null;
        }
        var p = new Vector2((pixel.X - OffsetX) / Scale, (pixel.Y - OffsetY) / Scale);
        return p.X >= 0 && p.Y >= 0 && p.X < canvas.X && p.Y < canvas.Y ? p : null;
    }
}
