using SkiaSharp;

namespace Sundown.Engine.Skia;

/// <summary>Draws the scene graph and the GUI pass with Skia: SVG sprites as vector pictures (crisp at any size)
/// and text in the game's own font. The same path serves the window and headless screenshots.</summary>
public sealed class SkiaRenderer : IDisposable
{
    private static readonly SKColor Letterbox = new(0x10, 0x12, 0x24);
    // Pictures by file, read when first drawn or asked for ahead (Prefetch), and dropped least recently
    // drawn first once their files add up to more than the budget. Guarded by the lock: a background parse adds.
    private readonly Dictionary<string, PictureEntry> _pictures = [];
    private readonly object _picturesLock = new();
    private readonly System.Collections.Concurrent.BlockingCollection<(string File, int W, int H)> _prefetch = [];
    private Thread? _prefetcher;
    private volatile bool _closing;
    // What waits in the queue, with the call of Prefetch that last asked for it.
    private readonly Dictionary<(string File, int W, int H), int> _queued = [];
    private int _generation;
    private long _frame;
    private readonly SKTypeface _typeface;
    private readonly Log _log;
    private SKBitmap? _bitmap;
    private SKCanvas? _canvas;

    public SkiaRenderer(string fontFile, Log log)
    {
        _log = log;
        _typeface = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) ?? SKTypeface.Default : SKTypeface.Default;
        if (!File.Exists(fontFile))
        {
            log.Warning($"font {fontFile} is missing: texts fall back to the system font");
        }
    }

    public SKTypeface Typeface => _typeface;

    /// <summary>Renders into a reused bitmap of the given pixel size, the canvas scaled to fit with bars.</summary>
    public SKBitmap Render(World world, int width, int height)
    {
        if (_bitmap == null || _bitmap.Width != width || _bitmap.Height != height)
        {
            _canvas?.Dispose();
            _bitmap?.Dispose();
            _bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            _canvas = new SKCanvas(_bitmap);
        }
        var canvas = _canvas!;
        _frame++;
        _drawn.Clear();
        canvas.Clear(Letterbox);
        var (scale, ox, oy) = Fit(world, width, height);
        _deviceScale = scale;
        AdoptReadyRasters();
        canvas.Save();
        canvas.Translate(ox, oy);
        canvas.Scale(scale);
        canvas.ClipRect(new SKRect(0, 0, world.ScreenSize.X, world.ScreenSize.Y));
        canvas.Clear(SKColors.Black);
        foreach (var root in world.Roots)
        {
            DrawObject(canvas, root, 1f);
        }
        DrawGui(canvas, world);
        TrimPictures();
        if (ShowControls)
        {
            DrawControls(canvas, world);
        }
        canvas.Restore();
        canvas.Flush();
        return _bitmap;
    }

    /// <summary>Outlines every shown tap control with the handler it calls (a developer's overlay).</summary>
    public bool ShowControls { get; set; }

    private void DrawControls(SKCanvas canvas, World world)
    {
        using var outline = new SKPaint { Color = new SKColor(0xff, 0x2e, 0xc4), IsStroke = true, StrokeWidth = 3, IsAntialias = true };
        using var fill = new SKPaint { Color = new SKColor(0xff, 0x2e, 0xc4, 0x30) };
        using var plate = new SKPaint { Color = new SKColor(0x10, 0x12, 0x24, 0xd8) };
        using var ink = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var font = new SKFont(_typeface, 18);
        foreach (var button in world.ShownButtons())
        {
            var r = button.SceneObject.CanvasRect;
            var box = new SKRect(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
            canvas.DrawRect(box, fill);
            canvas.DrawRect(box, outline);
            var label = button.onClick is { } tap ? tap.HandlerName + (tap.ArgumentText is { } a ? $"({a})" : "") : "(no handler)";
            var width = font.MeasureText(label);
            var x = Math.Max(0, Math.Min(box.Left, world.ScreenSize.X - width - 8));
            canvas.DrawRect(new SKRect(x, box.Top, x + width + 8, box.Top + 24), plate);
            canvas.DrawText(label, x + 4, box.Top + 18, SKTextAlign.Left, font, ink);
        }
    }

    /// <summary>Drops every parsed and rasterised picture, so changed files are read again.</summary>
    public void ForgetPictures()
    {
        lock (_picturesLock)
        {
            // One being rasterised ahead is left to the collector rather than disposed under the background thread.
            foreach (var e in _pictures.Values.Where(e => e.Loaded.IsValueCreated && Volatile.Read(ref e.Pending) == 0))
            {
                e.Loaded.Value?.Dispose();
            }
            _pictures.Clear();
        }
        foreach (var image in _rasters.Values)
        {
            image.Dispose();
        }
        _rasters.Clear();
        _rasterOrder.Clear();
        _rasterPixels = 0;
    }

    /// <summary>Lets go of the frame's pixels once a window holds them (its texture keeps the frame on screen); the
    /// next render makes them anew. A still screen then costs no second copy of itself.</summary>
    public void ReleaseFrame()
    {
        _canvas?.Dispose();
        _bitmap?.Dispose();
        _canvas = null;
        _bitmap = null;
    }

    /// <summary>Renders and hands out the RGBA pixels (valid until the next render), for a window to show.</summary>
    public IntPtr RenderPixels(World world, int width, int height) => Render(world, width, height).GetPixels();

    /// <summary>Scale and offset that fit the canvas into a pixel area, centred.</summary>
    public static (float Scale, float OffsetX, float OffsetY) Fit(World world, int width, int height)
    {
        var box = Sundown.Engine.Letterbox.Fit(world.ScreenSize, width, height);
        return (box.Scale, box.OffsetX, box.OffsetY);
    }

    public void SavePng(World world, string path, int width = 0, int height = 0)
    {
        var bitmap = Render(world, width > 0 ? width : (int)world.ScreenSize.X, height > 0 ? height : (int)world.ScreenSize.Y);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }
        using var file = File.Create(path);
        data.SaveTo(file);
    }

    private void DrawObject(SKCanvas canvas, SceneObject obj, float parentOpacity)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        var opacity = parentOpacity * Math.Clamp(obj.Opacity, 0, 1);
        if (opacity <= 0)
        {
            return;
        }
        canvas.Save();
        canvas.Translate(obj.LocalPosition.X, obj.LocalPosition.Y);
        canvas.Scale(obj.LocalScale.X, obj.LocalScale.Y);
        var box = new SKRect(0, 0, obj.Size.X, obj.Size.Y);
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case Image image:
                    DrawImage(canvas, image, box, opacity);
                    break;
                case Text text:
                    DrawText(canvas, text, box, opacity);
                    break;
                default:
                    break;
            }
        }
        foreach (var child in obj.Children)
        {
            DrawObject(canvas, child, opacity);
        }
        canvas.Restore();
    }

    private static SKColor ToSk(Color c, float opacity) =>
        new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a * opacity, 0, 1) * 255));

    private void DrawImage(SKCanvas canvas, Image image, SKRect box, float opacity)
    {
        var alpha = Math.Clamp(image.color.a, 0, 1) * opacity;
        if (alpha <= 0 || box.Width <= 0 || box.Height <= 0)
        {
            return;
        }
        if (image.sprite == null)
        {
            using var fill = new SKPaint { Color = ToSk(image.color, opacity), IsAntialias = true };
            canvas.DrawRect(box, fill);
            return;
        }
        var tinted = image.color.r < 1 || image.color.g < 1 || image.color.b < 1;
        canvas.Save();
        canvas.ClipRect(box);
        if (alpha < 1 || tinted)
        {
            using var layer = new SKPaint();
            if (tinted)
            {
                layer.ColorFilter = SKColorFilter.CreateColorMatrix(
                [
                    image.color.r, 0, 0, 0, 0,
                    0, image.color.g, 0, 0, 0,
                    0, 0, image.color.b, 0, 0,
                    0, 0, 0, alpha, 0,
                ]);
            }
            else
            {
                layer.Color = SKColors.White.WithAlpha((byte)(alpha * 255));
            }
            canvas.SaveLayer(box, layer);
        }
        var total = canvas.TotalMatrix;
        // A raster made before needs no picture: the vector form is read only to make one.
        var raster = Raster(image.sprite, total, box);
        if (raster != null)
        {
            // Pixel for pixel on the device grid, so the bitmap stays as sharp as the vector it came from.
            var device = total.MapRect(box);
            canvas.Save();
            canvas.ResetMatrix();
            var left = MathF.Round(device.Left);
            var top = MathF.Round(device.Top);
            canvas.DrawImage(raster, new SKRect(left, top, left + raster.Width, top + raster.Height), new SKSamplingOptions(SKFilterMode.Nearest));
            canvas.Restore();
        }
        else if (Picture(image.sprite) is { } svg)
        {
            var cull = svg.Picture.CullRect;
            var matrix = SKMatrix.CreateScale(box.Width / cull.Width, box.Height / cull.Height);
            matrix = matrix.PreConcat(SKMatrix.CreateTranslation(-cull.Left, -cull.Top));
            canvas.DrawPicture(svg.Picture, in matrix);
        }
        if (alpha < 1 || tinted)
        {
            canvas.Restore();
        }
        canvas.Restore();
    }

    // Pictures rasterised at the pixel size they are shown at: replaying a detailed SVG costs tens of
    // milliseconds, a bitmap a fraction of one. Kept per size, so a resized window draws crisp again.
    private readonly Dictionary<(string File, int W, int H), SKImage> _rasters = [];
    private readonly LinkedList<(string File, int W, int H)> _rasterOrder = new();
    private const long RasterBudgetPixels = 6_000_000; // about 24 MB: the view on screen and those it leads to, with room to spare
    private long _rasterPixels;
    private volatile float _deviceScale;
    private readonly System.Collections.Concurrent.ConcurrentQueue<((string File, int W, int H) Key, SKImage Image)> _readyRasters = new();

    // What the last frame drew, and what the latest call of Prefetch asked for: all a still screen needs.
    private readonly HashSet<(string File, int W, int H)> _drawn = [];
    private readonly HashSet<(string File, int W, int H)> _ahead = [];

    /// <summary>For a screen at rest: keeps the rasters it shows and those asked for ahead by the latest
    /// <see cref="Prefetch"/> (what its taps lead to), and lets the rest go.</summary>
    public void Settle()
    {
        AdoptReadyRasters();
        foreach (var key in _rasters.Keys.Where(k => !_drawn.Contains(k) && !_ahead.Contains(k)).ToList())
        {
            _rasters.Remove(key, out var image);
            _rasterOrder.Remove(key);
            _rasterPixels -= (long)key.W * key.H;
            image!.Dispose();
        }
    }

    private void AdoptReadyRasters()
    {
        while (_readyRasters.TryDequeue(out var ready))
        {
            if (_rasters.ContainsKey(ready.Key))
            {
                ready.Image.Dispose();
                continue;
            }
            Keep(ready.Key, ready.Image);
        }
    }

    private void Keep((string File, int W, int H) key, SKImage image)
    {
        _rasters[key] = image;
        _rasterOrder.AddFirst(key);
        _rasterPixels += (long)key.W * key.H;
        while (_rasterPixels > RasterBudgetPixels && _rasterOrder.Count > 1)
        {
            var last = _rasterOrder.Last!.Value;
            _rasterOrder.RemoveLast();
            _rasterPixels -= (long)last.W * last.H;
            _rasters.Remove(last, out var old);
            old?.Dispose();
        }
    }

    private SKImage? Raster(Sprite sprite, SKMatrix total, SKRect box)
    {
        var w = (int)Math.Round(box.Width * total.ScaleX);
        var h = (int)Math.Round(box.Height * total.ScaleY);
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096 || total.SkewX != 0 || total.SkewY != 0)
        {
            return null;
        }
        var key = (sprite.FilePath, w, h);
        _drawn.Add(key);
        if (_rasters.TryGetValue(key, out var cached))
        {
            _rasterOrder.Remove(key);
            _rasterOrder.AddFirst(key);
            return cached;
        }
        if (Picture(sprite) is not { } loaded || RasteriseNow(loaded.Picture, w, h) is not { } image)
        {
            return null;
        }
        Keep(key, image);
        return image;
    }

    // A raster the frame waits for is made in bands side by side on the cores: a whole view takes a third of the
    // time or less. Drawn ahead, on the background thread, it is made in one piece and takes nothing from the
    // frames.
    private const long PixelsPerBand = 60_000;
    private const int MaxBands = 8;

    private static SKImage? RasteriseNow(SKPicture picture, int w, int h)
    {
        // How many by the size alone, not the machine: a screen is cut the same way everywhere (a band's edge can
        // move a patterned fill's pixels by a shade).
        var bands = (int)Math.Min(MaxBands, (long)w * h / PixelsPerBand);
        if (bands < 2)
        {
            return Rasterise(picture, w, h);
        }
        var cull = picture.CullRect;
        var m = SKMatrix.CreateScale(w / cull.Width, h / cull.Height).PreConcat(SKMatrix.CreateTranslation(-cull.Left, -cull.Top));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        var pixels = bitmap.GetPixels();
        var rowBytes = bitmap.RowBytes;
        var drawn = 0;
        void Band(int b)
        {
            var top = h * b / bands;
            var bottom = h * (b + 1) / bands;
            // Each band is its own surface over its rows of the one bitmap; a picture plays back on many threads.
            using var band = SKSurface.Create(info.WithSize(w, bottom - top), pixels + (nint)top * rowBytes, rowBytes);
            if (band == null)
            {
                return;
            }
            band.Canvas.Clear(SKColors.Transparent);
            band.Canvas.Translate(0, -top);
            band.Canvas.DrawPicture(picture, in m);
            band.Canvas.Flush();
            Interlocked.Increment(ref drawn);
        }
        // Bands are taken in turn by this thread and by the pool's, and this one waits only for bands begun: a busy
        // pool leaves more of them here, never a wait for a helper that has not started. (Not disposed: a helper
        // that starts late finds nothing left and touches nothing.)
        var next = -1;
        var finished = new CountdownEvent(bands);
        void Take()
        {
            for (var b = Interlocked.Increment(ref next); b < bands; b = Interlocked.Increment(ref next))
            {
                try
                {
                    Band(b);
                }
                finally
                {
                    finished.Signal();
                }
            }
        }
        for (var i = 1; i < bands; i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(_ => Take(), null);
        }
        Take();
        finished.Wait();
        if (drawn != bands)
        {
            return Rasterise(picture, w, h);
        }
        bitmap.SetImmutable();
        return SKImage.FromBitmap(bitmap);
    }

    private static SKImage? Rasterise(SKPicture picture, int w, int h)
    {
        var cull = picture.CullRect;
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (surface == null)
        {
            return null;
        }
        surface.Canvas.Clear(SKColors.Transparent);
        var m = SKMatrix.CreateScale(w / cull.Width, h / cull.Height).PreConcat(SKMatrix.CreateTranslation(-cull.Left, -cull.Top));
        surface.Canvas.DrawPicture(picture, in m);
        return surface.Snapshot();
    }

    private sealed class PictureEntry(Lazy<LoadedPicture?> picture)
    {
        public Lazy<LoadedPicture?> Loaded { get; } = picture;
        public long LastDrawn { get; set; }

        // Sizes still to be rasterised ahead on the background thread: not to be dropped under it.
        public int Pending;
    }

    /// <summary>Files whose pictures are parsed and held right now (for tests and the benchmark).</summary>
    public IReadOnlyCollection<string> ParsedPictures
    {
        get
        {
            lock (_picturesLock)
            {
                return _pictures.Where(p => p.Value.Loaded.IsValueCreated).Select(p => p.Key).ToList();
            }
        }
    }

    /// <summary>Files with a raster made at some size right now (for tests and the benchmark).</summary>
    public IReadOnlyCollection<string> RasterisedPictures => _rasters.Keys.Select(k => k.File).Distinct().ToList();

    private LoadedPicture? Picture(Sprite sprite)
    {
        var entry = EntryOf(sprite.FilePath, sprite.Path);
        entry.LastDrawn = _frame;
        return entry.Loaded.Value;
    }

    private PictureEntry EntryOf(string file, string name)
    {
        lock (_picturesLock)
        {
            if (!_pictures.TryGetValue(file, out var entry))
            {
                entry = new PictureEntry(new Lazy<LoadedPicture?>(() => Parse(file, name))) { LastDrawn = _frame };
                _pictures[file] = entry;
            }
            return entry;
        }
    }

    // A picture is only the means to a raster: once its rasters are made it is dropped (reading it again from its
    // recorded form takes about a millisecond). Kept: what this frame drew as a vector, what is still to be
    // rasterised ahead, and a picture that could not be read, so that it is reported once.
    private void TrimPictures()
    {
        lock (_picturesLock)
        {
            List<string>? done = null;
            foreach (var (file, entry) in _pictures)
            {
                if (entry.LastDrawn < _frame && Volatile.Read(ref entry.Pending) == 0 && entry.Loaded.IsValueCreated && entry.Loaded.Value != null)
                {
                    (done ??= []).Add(file);
                }
            }
            foreach (var file in done ?? [])
            {
                _pictures.Remove(file, out var entry);
                entry!.Loaded.Value!.Dispose();
            }
        }
    }

    private LoadedPicture? Parse(string file, string name)
    {
        byte[] source;
        try
        {
            source = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{name}: the picture could not be read ({e.Message})");
            return null;
        }
        if (CompiledPictures.PathFor(file, name) is { } compiledFile && CompiledPictures.TryLoad(compiledFile, source) is { } compiled)
        {
            return new LoadedPicture(compiled, null);
        }
        Interlocked.Increment(ref _readFromSource);
        if (!_toldUncompiled)
        {
            _toldUncompiled = true;
            _log.Info($"{name}: no current compiled picture, reading the SVG (--compile-pictures brings them up to date)");
        }
        var (picture, owner, problem) = SvgPictures.Parse(file);
        if (picture != null)
        {
            return new LoadedPicture(picture, owner);
        }
        // An SVG edited into something unreadable: the picture compiled from it before is better than none.
        if (CompiledPictures.PathFor(file, name) is { } olderFile && CompiledPictures.Present(olderFile)
            && CompiledPictures.Decode(File.ReadAllBytes(olderFile)) is { } older)
        {
            _log.Warning($"{name}: {problem}; the picture compiled from an earlier version of it is shown");
            return new LoadedPicture(older, null);
        }
        _log.Error($"{name}: {problem}");
        return null;
    }

    private volatile bool _toldUncompiled;
    private int _readFromSource;

    /// <summary>How many pictures this renderer had to read from their SVG, for want of a current compiled one.</summary>
    public int PicturesReadFromSource => Volatile.Read(ref _readFromSource);

    /// <summary>A picture and what owns it: the SVG document it was recorded from, or nobody but itself.</summary>
    private sealed class LoadedPicture(SKPicture picture, IDisposable? owner) : IDisposable
    {
        public SKPicture Picture { get; } = picture;

        public void Dispose()
        {
            if (owner != null)
            {
                owner.Dispose();
            }
            else
            {
                Picture.Dispose();
            }
        }
    }

    /// <summary>Reads and rasterises these pictures on a background thread, in order, so that a view about to be
    /// shown finds them ready. Drawing stays on the main thread; the background shares nothing with it but the
    /// cache. They are what the screen's taps lead to, in place of those asked for before: <see cref="Settle"/>
    /// keeps them.</summary>
    public void Prefetch(IEnumerable<(Sprite Sprite, float Width, float Height)> sprites)
    {
        _ahead.Clear();
        // What an earlier call asked for and is no longer wanted is passed over (a window being resized asks
        // again at every size).
        var generation = Interlocked.Increment(ref _generation);
        foreach (var (sprite, width, height) in sprites)
        {
            var scale = _deviceScale;
            var key = (sprite.FilePath, (int)Math.Round(width * scale), (int)Math.Round(height * scale));
            // Before the first frame the size on screen is not known, and a picture alone is not kept.
            if (scale <= 0 || !_ahead.Add(key) || _rasters.ContainsKey(key))
            {
                continue;
            }
            lock (_queued)
            {
                var waiting = _queued.ContainsKey(key);
                _queued[key] = generation;
                if (waiting)
                {
                    continue;
                }
            }
            var entry = EntryOf(sprite.FilePath, sprite.Path);
            entry.LastDrawn = _frame;
            Interlocked.Increment(ref entry.Pending);
            Interlocked.Increment(ref _pending);
            _prefetch.Add(key);
        }
        if (_prefetcher == null)
        {
            _prefetcher = new Thread(() =>
            {
                var sinceCollect = 0;
                foreach (var key in _prefetch.GetConsumingEnumerable())
                {
                    int asked;
                    lock (_queued)
                    {
                        _queued.Remove(key, out asked);
                    }
                    if (_closing)
                    {
                        break;
                    }
                    PictureEntry? entry;
                    lock (_picturesLock)
                    {
                        _pictures.TryGetValue(key.File, out entry);
                    }
                    if (entry == null)
                    {
                        // Forgotten since it was asked for (the content was read again).
                        Interlocked.Decrement(ref _pending);
                        continue;
                    }
                    if (asked != Volatile.Read(ref _generation))
                    {
                        Interlocked.Decrement(ref entry.Pending);
                        Interlocked.Decrement(ref _pending);
                        continue;
                    }
                    try
                    {
                        // The picture at the size it will be shown at: the costly part of a first visit. The main
                        // thread takes it into its raster cache at the next frame.
                        if (entry.Loaded.Value?.Picture is { } picture && key.W > 0 && key.H > 0 && key.W <= 4096 && key.H <= 4096 &&
                            Rasterise(picture, key.W, key.H) is { } image)
                        {
                            _readyRasters.Enqueue((key, image));
                        }
                    }
                    finally
                    {
                        Interlocked.Decrement(ref entry.Pending);
                    }
                    Interlocked.Decrement(ref _pending);
                    if (++sinceCollect >= 8 && _prefetch.Count == 0)
                    {
                        sinceCollect = 0;
                        // Reading and drawing ahead leaves garbage and freed native buffers behind; hand the
                        // memory back while the player looks.
                        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    }
                }
            })
            { IsBackground = true, Name = "picture prefetch", Priority = ThreadPriority.BelowNormal };
            _prefetcher.Start();
        }
    }

    private int _pending;

    /// <summary>Waits until what was asked for ahead is ready (tests and tools).</summary>
    public void WaitForPrefetch()
    {
        while (Volatile.Read(ref _pending) > 0 && _prefetcher is { IsAlive: true })
        {
            Thread.Sleep(5);
        }
    }

    private void DrawText(SKCanvas canvas, Text text, SKRect box, float opacity)
    {
        if (text.text.Length == 0 || text.color.a * opacity <= 0)
        {
            return;
        }
        using var font = new SKFont(_typeface, text.fontSize) { Embolden = text.bold, Subpixel = true, Edging = SKFontEdging.SubpixelAntialias };
        using var paint = new SKPaint { Color = ToSk(text.color, opacity), IsAntialias = true };
        var lines = TextLayout.Wrap(text.text, box.Width, s => font.MeasureText(s));
        var lineHeight = text.fontSize * text.lineSpacing;
        var total = lines.Count * lineHeight;
        var y = text.valign switch
        {
            TextVAlign.Middle => box.Top + (box.Height - total) / 2,
            TextVAlign.Bottom => box.Bottom - total,
            _ => box.Top,
        };
        // Baseline sits where the font's ascent ends, centred within the line's extra spacing.
        var baselineOffset = (lineHeight - (font.Metrics.Descent - font.Metrics.Ascent)) / 2 - font.Metrics.Ascent;
        foreach (var line in lines)
        {
            var (x, align) = text.align switch
            {
                TextAlign.Center => (box.MidX, SKTextAlign.Center),
                TextAlign.Right => (box.Right, SKTextAlign.Right),
                _ => (box.Left, SKTextAlign.Left),
            };
            canvas.DrawText(line, x, y + baselineOffset, align, font, paint);
            y += lineHeight;
        }
    }

    private static void DrawGui(SKCanvas canvas, World world)
    {
        foreach (var draw in world.Gui.Draws)
        {
            var t = draw.Texture;
            if (draw.Tint.a <= 0)
            {
                continue; // a faded-out overlay would still cost a blend over the whole screen
            }
            var r = new SKRect(draw.Rect.X, draw.Rect.Y, draw.Rect.Right, draw.Rect.Bottom);
            if (t.Width == 1 && t.Height == 1)
            {
                var p = t.GetPixel(0, 0);
                var c = new Color(p.r * draw.Tint.r, p.g * draw.Tint.g, p.b * draw.Tint.b, p.a * draw.Tint.a);
                using var paint = new SKPaint { Color = ToSk(c, 1) };
                canvas.DrawRect(r, paint);
                continue;
            }
            using var bitmap = new SKBitmap(t.Width, t.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            for (var y = 0; y < t.Height; y++)
            {
                for (var x = 0; x < t.Width; x++)
                {
                    var p = t.GetPixel(x, y);
                    bitmap.SetPixel(x, y, ToSk(new Color(p.r * draw.Tint.r, p.g * draw.Tint.g, p.b * draw.Tint.b, p.a * draw.Tint.a), 1));
                }
            }
            using var image = SKImage.FromBitmap(bitmap);
            canvas.DrawImage(image, r, new SKSamplingOptions(SKFilterMode.Nearest));
        }
    }

    public void Dispose()
    {
        _closing = true;
        _prefetch.CompleteAdding();
        _prefetcher?.Join();
        lock (_picturesLock)
        {
            foreach (var e in _pictures.Values.Where(e => e.Loaded.IsValueCreated))
            {
                e.Loaded.Value?.Dispose();
            }
        }
        _prefetch.Dispose();
        foreach (var raster in _rasters.Values)
        {
            raster.Dispose();
        }
        while (_readyRasters.TryDequeue(out var ready))
        {
            ready.Image.Dispose();
        }
        _canvas?.Dispose();
        _bitmap?.Dispose();
        _typeface.Dispose();
    }
}
