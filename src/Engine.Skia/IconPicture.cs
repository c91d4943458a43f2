using SkiaSharp;

namespace Sundown.Engine.Skia;

/// <summary>A content picture as square RGBA pixels, for a window icon.</summary>
public static class IconPicture
{
    /// <summary>The picture at svgFile (resource path resourcePath), from its compiled form when that is current;
    /// svgFile may be the compiled picture itself (a package without the SVGs).</summary>
    public static byte[]? Render(string svgFile, string resourcePath, int size)
    {
        if (!File.Exists(svgFile))
        {
            return null;
        }
        var source = PlainFile.ReadBytes(svgFile, FileLimits.Picture);
        if (CompiledPictures.IsCompiledFile(svgFile))
        {
            using var alone = CompiledPictures.Decode(source);
            return alone == null ? null : Draw(alone, size);
        }
        using var compiled = CompiledPictures.PathFor(svgFile, resourcePath) is { } file ? CompiledPictures.TryLoad(file, source) : null;
        return compiled != null ? Draw(compiled, size) : FromSvg(svgFile, size);
    }

    private static byte[]? FromSvg(string svgFile, int size)
    {
        var (picture, owner, _) = SvgPictures.Parse(svgFile);
        // The parsed picture lives only as long as its owner, so it is drawn before this block
        // ends.
        using (owner)
        {
            return picture == null ? null : Draw(picture, size);
        }
    }

    private static byte[] Draw(SKPicture picture, int size)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var cull = picture.CullRect;
            // The translation applies first, then the scale: with bounds from (10, 10) to (110,
            // 60) and size 64, the corner moves to (0, 0), then x scales by 0.64 and y by 1.28,
            // stretching the picture to the square.
            var m = SKMatrix.CreateScale(size / cull.Width, size / cull.Height).PreConcat(SKMatrix.CreateTranslation(-cull.Left, -cull.Top));
            canvas.DrawPicture(picture, in m);
        }
        return bitmap.Bytes;
    }
}
