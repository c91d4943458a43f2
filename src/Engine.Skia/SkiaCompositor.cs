using SkiaSharp;

namespace Sundown.Engine.Skia;

/// <summary>Puts frames together in a bitmap in memory: screenshots, the gallery and the tests, where there is no
/// window. It draws what the window's renderer draws, from the same textures.</summary>
public sealed class SkiaCompositor : ICompositor, IDisposable
{
    // Beyond this a texture is drawn scaled up: a picture the size of a wall is not worth its memory.
    public const int LargestTexture = 4096;

    private readonly Dictionary<TextureKey, SKImage> _images = [];
    private SKBitmap? _bitmap;
    private SKCanvas? _canvas;
    private bool _clipped;

    public int MaxTextureSize => LargestTexture;

    /// <summary>The last frame, until the next one or <see cref="ReleaseFrame"/>.</summary>
    public SKBitmap? Bitmap => _bitmap;

    public bool Has(TextureKey key) => _images.ContainsKey(key);

    public void Upload(TextureKey key, IntPtr pixels, int rowBytes)
    {
        var info = new SKImageInfo(key.Width, key.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        Adopt(key, SKImage.FromPixelCopy(info, pixels, rowBytes));
    }

    /// <summary>Keeps a raster as it is, without a copy.</summary>
    public void Adopt(TextureKey key, SKImage image)
    {
        if (_images.Remove(key, out var old))
        {
            old.Dispose();
        }
        _images[key] = image;
    }

    public void Release(TextureKey key)
    {
        if (_images.Remove(key, out var image))
        {
            image.Dispose();
        }
    }

    public void Begin(int width, int height, Color background)
    {
        if (_bitmap == null || _bitmap.Width != width || _bitmap.Height != height)
        {
            ReleaseFrame();
            _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            _canvas = new SKCanvas(_bitmap);
        }
        _canvas!.Clear(ToSk(background));
    }

    public void Clip(Rect? rect)
    {
        if (_clipped)
        {
            _canvas!.Restore();
            _clipped = false;
        }
        if (rect is { } r)
        {
            _canvas!.Save();
            _canvas.ClipRect(new SKRect(r.X, r.Y, r.Right, r.Bottom));
            _clipped = true;
        }
    }

    public void Fill(Rect rect, Color color)
    {
        using var paint = new SKPaint { Color = ToSk(color), IsAntialias = true };
        _canvas!.DrawRect(new SKRect(rect.X, rect.Y, rect.Right, rect.Bottom), paint);
    }

    public void Draw(TextureKey key, Rect rect, Color tint)
    {
        if (!_images.TryGetValue(key, out var image))
        {
            return;
        }
        var dest = new SKRect(rect.X, rect.Y, rect.Right, rect.Bottom);
        // Pixel for pixel where the texture is its drawn size, so it stays as sharp as the vector it came from.
        var sampling = rect.Width == key.Width && rect.Height == key.Height
            ? new SKSamplingOptions(SKFilterMode.Nearest)
            : new SKSamplingOptions(SKFilterMode.Linear);
        var alpha = Math.Clamp(tint.a, 0, 1);
        if (alpha >= 1 && tint.r >= 1 && tint.g >= 1 && tint.b >= 1)
        {
            _canvas!.DrawImage(image, dest, sampling);
            return;
        }
        using var paint = new SKPaint();
        if (tint.r < 1 || tint.g < 1 || tint.b < 1)
        {
            paint.ColorFilter = SKColorFilter.CreateColorMatrix(
            [
                Math.Clamp(tint.r, 0, 1), 0, 0, 0, 0,
                0, Math.Clamp(tint.g, 0, 1), 0, 0, 0,
                0, 0, Math.Clamp(tint.b, 0, 1), 0, 0,
                0, 0, 0, alpha, 0,
            ]);
        }
        else
        {
            paint.Color = SKColors.White.WithAlpha((byte)(alpha * 255));
        }
        _canvas!.DrawImage(image, dest, sampling, paint);
    }

    public void End()
    {
        Clip(null);
        _canvas!.Flush();
    }

    /// <summary>Lets go of the frame's pixels; the next frame makes them anew.</summary>
    public void ReleaseFrame()
    {
        _canvas?.Dispose();
        _bitmap?.Dispose();
        _canvas = null;
        _bitmap = null;
        _clipped = false;
    }

    internal IEnumerable<TextureKey> Keys => _images.Keys;

    internal static SKColor ToSk(Color c) =>
        new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));

    public void Dispose()
    {
        foreach (var image in _images.Values)
        {
            image.Dispose();
        }
        _images.Clear();
        ReleaseFrame();
    }
}
