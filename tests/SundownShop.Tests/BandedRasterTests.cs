using SkiaSharp;
using Sundown.Engine.Skia;

namespace SundownShop.Tests;

/// <summary>A large raster is made in bands on several cores at once; joined, the bands are the picture made in
/// one piece. Where a band's edge cuts a shape, Skia may antialias that edge a little differently, so a few edge
/// pixels may be apart; a band missing, doubled or shifted shows over whole rows.</summary>
public sealed class BandedRasterTests
{
    private static SKBitmap Pixels(SKImage image)
    {
        var bitmap = new SKBitmap(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        Assert.True(image.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0));
        return bitmap;
    }

    [Fact]
    public void Every_view_backdrop_made_in_bands_matches_it_made_in_one_piece()
    {
        var folder = Path.Combine(GameBoot.DefaultContentRoot, "compiled", "art", "views");
        var files = Directory.GetFiles(folder, "*.skp").Order(StringComparer.Ordinal).ToList();
        Assert.NotEmpty(files);
        var apart = new List<string>();
        foreach (var file in files)
        {
            using var picture = CompiledPictures.Decode(File.ReadAllBytes(file));
            Assert.NotNull(picture);
            // An odd height, so that the last band is shorter than the others.
            var (w, h) = (405, 541);
            using var whole = SkiaRendererBands(picture!, w, h, 1);
            using var banded = SkiaRendererBands(picture!, w, h, 5);
            using var a = Pixels(whole);
            using var b = Pixels(banded);
            var (worst, over, mean) = PixelDifference.Of(a, b, 2);
            if (over > w * h / 100 || mean > 0.2)
            {
                apart.Add($"{Path.GetFileName(file)}: worst {worst}, {over} pixels over, mean {mean:F3}");
            }
        }
        Assert.True(apart.Count == 0, string.Join("; ", apart));
    }

    [Theory]
    [InlineData(7, 3, 8)] // more bands than rows: the empty ones are skipped
    [InlineData(64, 64, 3)]
    public void Small_and_odd_sizes_come_out_whole(int w, int h, int bands)
    {
        using var recorder = new SKPictureRecorder();
        var canvas = recorder.BeginRecording(new SKRect(0, 0, 10, 10));
        using (var paint = new SKPaint { Color = SKColors.Red })
        {
            canvas.DrawRect(0, 0, 10, 10, paint);
        }
        using var picture = recorder.EndRecording();
        using var image = SkiaRendererBands(picture, w, h, bands);
        using var pixels = Pixels(image);
        for (var y = 0; y < h; y++)
        {
            Assert.Equal(SKColors.Red, pixels.GetPixel(0, y));
            Assert.Equal(SKColors.Red, pixels.GetPixel(w - 1, y));
        }
    }

    private static SKImage SkiaRendererBands(SKPicture picture, int w, int h, int bands)
    {
        var image = SkiaRenderer.RasteriseInBands(picture, w, h, bands);
        Assert.NotNull(image);
        Assert.Equal((w, h), (image!.Width, image.Height));
        return image;
    }
}
