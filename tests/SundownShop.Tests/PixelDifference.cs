using SkiaSharp;

namespace SundownShop.Tests;

/// <summary>How far two pictures of one size are apart, channel by channel (red, green, blue).</summary>
public static class PixelDifference
{
    /// <summary>The largest difference of any channel, the pixels where one differs by more than the shade, and the
    /// mean channel difference.</summary>
    public static (int Worst, long Over, double Mean) Of(SKBitmap a, SKBitmap b, int shade)
    {
        var worst = 0;
        long over = 0;
        double sum = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                int dr = Math.Abs(p.Red - q.Red), dg = Math.Abs(p.Green - q.Green), db = Math.Abs(p.Blue - q.Blue);
                var d = Math.Max(Math.Max(dr, dg), db);
                worst = Math.Max(worst, d);
                over += d > shade ? 1 : 0;
                sum += (dr + dg + db) / 3.0;
            }
        }
        return (worst, over, sum / ((double)a.Width * a.Height));
    }
}
