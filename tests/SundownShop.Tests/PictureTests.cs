using SkiaSharp;

namespace SundownShop.Tests;

/// <summary>Every screen rendered small and compared with the committed reference pictures: a picture that
/// changed without anyone meaning it to fails here. After a change on purpose:
/// <c>dotnet run --project tools/Gallery -- --refresh</c>.</summary>
public sealed class PictureTests : IDisposable
{
    private const string Refresh = "if the change is meant, run: dotnet run --project tools/Gallery -- --refresh";
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-gallery-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Every_screen_looks_as_its_reference_picture()
    {
        var refDir = Path.Combine(AppContext.BaseDirectory, "gallery");
        var shots = GalleryShots.Write(_dir, "en", GalleryReference.Width, GalleryReference.Height);
        var references = Directory.Exists(refDir) ? Directory.GetFiles(refDir, "*.png").Select(Path.GetFileNameWithoutExtension).ToHashSet() : [];

        var problems = new List<string>();
        problems.AddRange(shots.Where(s => !references.Contains(s)).Select(s => $"{s}: no reference picture"));
        problems.AddRange(references.Where(r => !shots.Contains(r!)).Select(r => $"{r}: a reference for a screen that is gone"));
        foreach (var shot in shots.Where(references.Contains))
        {
            var (changed, mean) = Compare(Path.Combine(_dir, shot + ".png"), Path.Combine(refDir, shot + ".png"));
            // Anti-aliasing may shift a little; a moved object, a missing picture or a new colour does not hide here.
            if (changed > 0.005 || mean > 2.0)
            {
                problems.Add($"{shot}: {changed:P1} of the pixels differ, by {mean:0.0} on average");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems.Append(Refresh)));
    }

    [Fact]
    public void The_comparison_sees_a_small_object_moved()
    {
        var a = Path.Combine(_dir, "a.png");
        var b = Path.Combine(_dir, "b.png");
        Draw(a, 40);
        Draw(b, 52);
        Assert.Equal((0.0, 0.0), Compare(a, a));
        var (changed, _) = Compare(a, b);
        Assert.True(changed > 0.005, $"only {changed:P2} differ");

        static void Draw(string path, float x)
        {
            using var bitmap = new SKBitmap(GalleryReference.Width, GalleryReference.Height);
            using (var canvas = new SKCanvas(bitmap))
            using (var paint = new SKPaint { Color = new SKColor(0xc9, 0xa8, 0x6a) })
            {
                canvas.Clear(new SKColor(0xe9, 0xd6, 0xb4));
                canvas.DrawRect(new SKRect(x, 100, x + 20, 120), paint);
            }
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(path, data.ToArray());
        }
    }

    /// <summary>The share of pixels whose colour moved by more than a faint shade, and the mean channel difference.</summary>
    internal static (double Changed, double Mean) Compare(string a, string b)
    {
        using var x = SKBitmap.Decode(a);
        using var y = SKBitmap.Decode(b);
        if (x.Width != y.Width || x.Height != y.Height)
        {
            return (1, 255);
        }
        var (_, changed, mean) = PixelDifference.Of(x, y, shade: 24);
        return (changed / ((double)x.Width * x.Height), mean);
    }
}
