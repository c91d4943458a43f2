using SkiaSharp;
using Svg.Skia;

namespace Sundown.Engine.Skia;

/// <summary>An SVG picture as square RGBA pixels, for a window icon.</summary>
public static class IconPicture
{
    public static byte[]? Render(string svgFile, int size)
    {
        if (!File.Exists(svgFile))
        {
            return null;
        }
        using var svg = new SKSvg();
        svg.Load(svgFile);
        if (svg.Picture is not { } picture)
        {
            return null;
        }
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var cull = picture.CullRect;
            var m = SKMatrix.CreateScale(size / cull.Width, size / cull.Height).PreConcat(SKMatrix.CreateTranslation(-cull.Left, -cull.Top));
            canvas.DrawPicture(picture, in m);
        }
        return bitmap.Bytes;
    }
}
