using SkiaSharp;

namespace Sundown.Engine.Skia;

// Pictures: read from their recorded form when a raster must be made, rasterised ahead on a background thread or,
// when a frame waits for one, at once.
public sealed partial class SkiaRenderer
{
    // Pictures by file, read when first drawn or asked for ahead (Prefetch). Guarded by the lock: a background
    // parse adds.
    private readonly Dictionary<string, PictureEntry> _pictures = [];
    private readonly object _picturesLock = new();
    private readonly System.Collections.Concurrent.BlockingCollection<TextureKey> _prefetch = [];
    private Thread[] _prefetchers = [];
    private volatile bool _closing;
    // What waits in the queue, with the call of Prefetch that last asked for it; and what the background is
    // rasterising right now. Both under the lock of _queued.
    private readonly Dictionary<TextureKey, int> _queued = [];
    private readonly HashSet<TextureKey> _making = [];
    private int _generation;
    // Rasters made, here or on a picture thread, since the screen last settled.
    private int _madeSinceSettle;
    // Made on the background thread, for the main thread to take at its next frame.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(TextureKey Key, SKImage Image)> _readyRasters = new();

    // A large raster the screen waits for (drawn rough meanwhile) is made in bands side by side, each on a core of
    // its own: a backdrop of a tall window takes a quarter of a second on one core, which is how long a resized
    // window would stay rough. One made ahead is made in one piece, so that the picture threads leave the cores to
    // the frame and to what is waited for. Bands from a small size on: a rough stand-in a first visit waits for on
    // the main thread is a few of them too.
    private const long BandPixels = 32 * 1024;
    private static readonly int MaxBands = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
    // Asked for by a frame that drew a stand-in for it; under the lock of _queued.
    private readonly HashSet<TextureKey> _urgent = [];

    private SKImage? Rasterise(SKPicture picture, int w, int h, bool urgent)
    {
        Interlocked.Increment(ref _madeSinceSettle);
        return RasteriseInBands(picture, w, h, urgent ? (int)Math.Clamp((long)w * h / BandPixels, 1, MaxBands) : 1);
    }

    /// <summary>The picture scaled to w×h, its rows made in that many bands at once (one: on this thread).</summary>
    internal static SKImage? RasteriseInBands(SKPicture picture, int w, int h, int bands)
    {
        var cull = picture.CullRect;
        var fit = SKMatrix.CreateScale(w / cull.Width, h / cull.Height).PreConcat(SKMatrix.CreateTranslation(-cull.Left, -cull.Top));
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        if (bands <= 1)
        {
            using var surface = SKSurface.Create(info);
            if (surface == null)
            {
                return null;
            }
            surface.Canvas.Clear(SKColors.Transparent);
            surface.Canvas.DrawPicture(picture, in fit);
            return surface.Snapshot();
        }
        using var bitmap = new SKBitmap();
        if (!bitmap.TryAllocPixels(info))
        {
            return null;
        }
        var pixels = bitmap.GetPixels();
        var rowBytes = bitmap.RowBytes;
        var rows = (h + bands - 1) / bands;
        var made = 0;
        // Each band is the whole picture drawn over the one buffer, clipped to its own rows, so no copy joins them
        // (where a band's edge cuts a shape, Skia may antialias that edge a shade differently).
        Parallel.For(0, bands, i =>
        {
            var top = i * rows;
            var height = Math.Min(rows, h - top);
            if (height > 0)
            {
                using var surface = SKSurface.Create(info, pixels, rowBytes);
                if (surface == null)
                {
                    return;
                }
                var canvas = surface.Canvas;
                canvas.ClipRect(new SKRect(0, top, w, top + height));
                canvas.Clear(SKColors.Transparent);
                canvas.DrawPicture(picture, in fit);
                canvas.Flush();
            }
            Interlocked.Increment(ref made);
        });
        if (made < bands)
        {
            return null;
        }
        bitmap.SetImmutable();
        return SKImage.FromBitmap(bitmap);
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
            source = PlainFile.ReadBytes(file, FileLimits.Picture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"{name}: the picture could not be read ({e.Message})");
            return null;
        }
        if (CompiledPictures.IsCompiledFile(file))
        {
            if (CompiledPictures.Decode(source) is { } alone)
            {
                return new LoadedPicture(alone, null);
            }
            _log.Error($"{name}: the compiled picture could not be read");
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
            && CompiledPictures.Decode(PlainFile.ReadBytes(olderFile, FileLimits.Picture)) is { } older)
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
        // again at every size); what the screen shows a stand-in for is still wanted, first.
        var generation = Interlocked.Increment(ref _generation);
        lock (_queued)
        {
            foreach (var key in _standingIn)
            {
                _ahead.Add(key);
                if (_queued.ContainsKey(key))
                {
                    _queued[key] = generation;
                }
            }
        }
        // What is ahead is kept through every trim, so it stays within the budget beside what the screen shows: in a
        // tall window that is a few views, the rest drawn from a rough raster for a moment when first shown.
        var shown = _lastTarget is { } last ? ShelfOf(last).Drawn : [];
        var room = BudgetBytes - shown.Sum(k => k.Pixels) * BytesPerPixel;
        foreach (var (sprite, width, height) in sprites)
        {
            var scale = _rasterScale;
            var key = new TextureKey(sprite.FilePath, (int)Math.Round(width * scale), (int)Math.Round(height * scale));
            // Before the first frame the size on screen is not known, and a picture alone is not kept.
            if (scale <= 0 || _ahead.Contains(key))
            {
                continue;
            }
            if (!shown.Contains(key))
            {
                var bytes = key.Pixels * BytesPerPixel;
                if (bytes > room)
                {
                    continue;
                }
                room -= bytes;
            }
            _ahead.Add(key);
            if (IsMade(key))
            {
                continue;
            }
            lock (_queued)
            {
                if (_making.Contains(key))
                {
                    continue;
                }
                var waiting = _queued.ContainsKey(key);
                _queued[key] = generation;
                if (waiting)
                {
                    continue;
                }
            }
            Enqueue(key, sprite);
        }
        StartPrefetchers();
    }

    // One raster for the picture threads to make; the picture stays in memory until it is made.
    private void Enqueue(TextureKey key, Sprite sprite)
    {
        var entry = EntryOf(sprite.FilePath, sprite.Path);
        entry.LastDrawn = _frame;
        Interlocked.Increment(ref entry.Pending);
        Interlocked.Increment(ref _pending);
        _prefetch.Add(key);
    }

    /// <summary>Asks a picture thread for the sharp raster a frame drew a stand-in for, unless it is on its way.</summary>
    private void Want(TextureKey key, Sprite sprite)
    {
        lock (_queued)
        {
            _urgent.Add(key);
            if (_making.Contains(key) || _queued.ContainsKey(key))
            {
                return;
            }
            _queued[key] = Volatile.Read(ref _generation);
        }
        Enqueue(key, sprite);
        StartPrefetchers();
    }

    private void StartPrefetchers()
    {
        if (_prefetchers.Length == 0)
        {
            // Several pictures at a time, each on a core of its own, so that what a screen's taps lead to is ready
            // before the next tap even where rasters are large; a core stays free for the game.
            _prefetchers = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 4))
                .Select(i => new Thread(PrefetchLoop) { IsBackground = true, Name = $"picture prefetch {i + 1}", Priority = ThreadPriority.BelowNormal })
                .ToArray();
            foreach (var thread in _prefetchers)
            {
                thread.Start();
            }
        }
    }

    private void PrefetchLoop()
    {
        foreach (var key in _prefetch.GetConsumingEnumerable())
        {
            int asked;
            // A key can wait twice (a frame took it, then it was asked for again): only the thread that makes
            // it marks it as being made.
            bool mine;
            lock (_queued)
            {
                _queued.Remove(key, out asked);
                mine = asked == Volatile.Read(ref _generation) && _making.Add(key);
            }
            if (_closing)
            {
                break;
            }
            PictureEntry? entry;
            lock (_picturesLock)
            {
                _pictures.TryGetValue(key.Name, out entry);
            }
            if (entry == null || !mine || asked != Volatile.Read(ref _generation))
            {
                // Forgotten since it was asked for (the content was read again), no longer wanted, or taken by a
                // frame that needed it first.
                if (entry != null)
                {
                    Interlocked.Decrement(ref entry.Pending);
                }
                Done(key, mine);
                continue;
            }
            try
            {
                // The picture at the size it will be shown at: the costly part of a first visit. The main
                // thread takes it into its raster cache at the next frame.
                if (entry.Loaded.Value?.Picture is { } picture && key.Width > 0 && key.Height > 0 &&
                    Rasterise(picture, key.Width, key.Height, Urgent(key)) is { } image)
                {
                    _readyRasters.Enqueue((key, image));
                }
            }
            finally
            {
                Interlocked.Decrement(ref entry.Pending);
                Done(key, mine);
            }
            // At once, not only once all are made: the screen may show a stand-in for this one.
            if (!_readyRasters.IsEmpty)
            {
                AheadReady?.Invoke();
            }
        }
    }

    private bool Urgent(TextureKey key)
    {
        lock (_queued)
        {
            return _urgent.Contains(key);
        }
    }

    private void Done(TextureKey key, bool made)
    {
        lock (_queued)
        {
            _urgent.Remove(key);
            if (made)
            {
                _making.Remove(key);
                Monitor.PulseAll(_queued);
            }
        }
        Interlocked.Decrement(ref _pending);
    }

    /// <summary>For a frame that needs this raster now: waits while the background is making it, and takes it off
    /// the background's list when it has not begun, so that it is made once.</summary>
    private void Claim(TextureKey key)
    {
        lock (_queued)
        {
            _queued.Remove(key);
            while (_making.Contains(key))
            {
                Monitor.Wait(_queued);
            }
        }
    }

    private int _pending;

    /// <summary>Called on the background thread when what was asked for ahead is made: a still screen's host wakes
    /// to hand it to its compositor (<see cref="Settle"/>), so that it does not wait in memory twice.</summary>
    public Action? AheadReady { get; set; }

    /// <summary>Whether rasters made ahead wait to be taken by the compositor that drew last.</summary>
    public bool HasReady => _lastTarget != null && (!_readyRasters.IsEmpty || _ready.Count > 0);

    /// <summary>Waits until what was asked for ahead is ready (tests and tools).</summary>
    public void WaitForPrefetch()
    {
        while (Volatile.Read(ref _pending) > 0 && _prefetchers.Any(t => t.IsAlive))
        {
            Thread.Sleep(5);
        }
    }
}
