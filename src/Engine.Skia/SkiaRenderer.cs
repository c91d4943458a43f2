using SkiaSharp;

namespace Sundown.Engine.Skia;

/// <summary>Draws the scene graph and the GUI pass: each picture and each text is rasterised by Skia once, at the
/// size it is shown at, and a frame is a compositor putting those textures together (the window's renderer on the
/// GPU, or a bitmap for screenshots). Opacity and tints are applied as the textures are drawn, so a fade costs no
/// new raster.</summary>
public sealed partial class SkiaRenderer : IDisposable
{
    private static readonly Color Bars = new(0x10 / 255f, 0x12 / 255f, 0x24 / 255f, 1);
    private static readonly Color OverlayInk = new(0xff / 255f, 0x2e / 255f, 0xc4 / 255f, 1);
    private readonly SKTypeface _typeface;
    private readonly Log _log;
    private readonly SkiaCompositor _memory = new();
    // What each compositor holds, most recently drawn first.
    private readonly Dictionary<ICompositor, Shelf> _shelves = new(ReferenceEqualityComparer.Instance);
    private ICompositor? _lastTarget;
    // Rasters made ahead that no compositor has taken yet.
    private readonly Dictionary<TextureKey, SKImage> _ready = [];
    // What the latest call of Prefetch asked for: with what a screen shows, all a still screen needs.
    private readonly HashSet<TextureKey> _ahead = [];
    private long _frame;
    private volatile float _rasterScale;

    public SkiaRenderer(string fontFile, Log log)
    {
        _log = log;
        _typeface = File.Exists(fontFile) ? SKTypeface.FromFile(fontFile) ?? SKTypeface.Default : SKTypeface.Default;
        if (!File.Exists(fontFile))
        {
            log.Warning($"font {fontFile} is missing: texts fall back to the system font");
        }
    }

    /// <summary>Whether a frame may show a picture whose sharp raster is not made yet from a raster of it at another
    /// size (the last size of a resized window), or from a rough one made at once, while the sharp one is made on
    /// a picture thread; the host draws again when it is ready (<see cref="SharpReady"/>). For the window: a frame
    /// never waits for a raster there. Screenshots are always sharp.</summary>
    public bool StandIns { get; set; }

    // Sharp rasters the frame being composed drew stand-ins for, asked for once it is presented.
    private readonly List<(TextureKey Key, Sprite Sprite)> _wantAfter = [];
    // The sharp rasters the latest frame drew a stand-in for.
    private readonly HashSet<TextureKey> _standingIn = [];
    // Texts: the raster each was last made as, those the latest frame drew at another size, and those this frame
    // makes sharp.
    private readonly Dictionary<TextStyle, TextureKey> _lastText = [];
    private HashSet<TextureKey> _textsLater = [];
    private HashSet<TextureKey> _textsNow = [];

    /// <summary>Whether the latest frame drew a stand-in for a picture (for tests and the benchmark).</summary>
    public bool DrewStandIns => _standingIn.Count > 0 || _textsLater.Count > 0;

    /// <summary>Whether a sharp raster that the latest frame drew a stand-in for is made: the frame is worth
    /// drawing again.</summary>
    public bool SharpReady
    {
        get
        {
            if (_textsLater.Count > 0)
            {
                return true;
            }
            if (_standingIn.Count == 0)
            {
                return false;
            }
            DrainReady();
            return _standingIn.Any(IsMade);
        }
    }

    /// <summary>Outlines every shown tap control with the handler it calls (a developer's overlay).</summary>
    public bool ShowControls { get; set; }

    /// <summary>Renders into a bitmap of the given pixel size (reused by the next call), the canvas scaled to fit
    /// with bars.</summary>
    public SKBitmap Render(World world, int width, int height)
    {
        Compose(world, _memory, width, height);
        return _memory.Bitmap!;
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

    /// <summary>Puts one frame of the world together on a compositor of the given pixel size.</summary>
    public void Compose(World world, ICompositor target, int width, int height)
    {
        var shelf = ShelfOf(target);
        _lastTarget = target;
        _frame++;
        shelf.Drawn.Clear();
        _standingIn.Clear();
        (_textsNow, _textsLater) = (_textsLater, _textsNow);
        _textsLater.Clear();
        var box = Letterbox.Fit(world.ScreenSize, width, height);
        var canvasW = world.ScreenSize.X * box.Scale;
        var canvasH = world.ScreenSize.Y * box.Scale;
        // A canvas larger than a texture may be is rasterised at the largest size and drawn scaled up.
        var reduce = Math.Min(1f, target.MaxTextureSize / Math.Max(1f, Math.Max(canvasW, canvasH)));
        _rasterScale = box.Scale * reduce;
        DrainReady();
        var frame = new FrameContext(this, target, shelf, reduce);
        target.Begin(width, height, Bars);
        var canvasRect = new Rect(box.OffsetX, box.OffsetY, canvasW, canvasH);
        target.Clip(canvasRect);
        _clip = canvasRect;
        target.Fill(canvasRect, Color.Black);
        var root = new Placement(box.OffsetX, box.OffsetY, box.Scale, box.Scale);
        foreach (var o in world.Roots)
        {
            DrawObject(frame, o, root, 1f);
        }
        DrawGui(frame, world, root);
        if (ShowControls)
        {
            DrawControls(frame, world, root);
        }
        target.End();
        // Asked of the picture threads once the frame is presented, so that they do not share the cores with it.
        foreach (var (key, sprite) in _wantAfter)
        {
            Want(key, sprite);
        }
        _wantAfter.Clear();
        shelf.Trim(target, _ahead);
        TrimPictures();
        if (_lastText.Count > 256)
        {
            // Only a raster still held can stand in.
            foreach (var (style, key) in _lastText.Where(p => !shelf.Contains(p.Value)).ToList())
            {
                _lastText.Remove(style);
            }
        }
    }

    // Where an object's box lands in the target: its top left and its scale, in pixels.
    private readonly record struct Placement(float X, float Y, float ScaleX, float ScaleY)
    {
        public Placement Then(SceneObject o) =>
            new(X + ScaleX * o.LocalPosition.X, Y + ScaleY * o.LocalPosition.Y, ScaleX * o.LocalScale.X, ScaleY * o.LocalScale.Y);

        public Rect Of(float x, float y, float w, float h) => new(X + x * ScaleX, Y + y * ScaleY, w * ScaleX, h * ScaleY);
    }

    private sealed record FrameContext(SkiaRenderer Renderer, ICompositor Target, Shelf Shelf, float Reduce);

    private void DrawObject(FrameContext f, SceneObject obj, Placement parent, float parentOpacity)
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
        var at = parent.Then(obj);
        foreach (var c in obj.Components)
        {
            switch (c)
            {
                case Image image:
                    DrawImage(f, image, at, obj.Size, opacity);
                    break;
                case Text text:
                    DrawText(f, text, at, obj.Size, opacity);
                    break;
                default:
                    break;
            }
        }
        var outer = _clip;
        if (obj.ClipsChildren)
        {
            var box = at.Of(0, 0, obj.Size.X, obj.Size.Y);
            var left = Math.Max(outer.X, box.X);
            var top = Math.Max(outer.Y, box.Y);
            _clip = new Rect(left, top, Math.Max(0, Math.Min(outer.Right, box.Right) - left), Math.Max(0, Math.Min(outer.Bottom, box.Bottom) - top));
            f.Target.Clip(_clip);
        }
        foreach (var child in obj.Children)
        {
            DrawObject(f, child, at, opacity);
        }
        if (obj.ClipsChildren)
        {
            _clip = outer;
            f.Target.Clip(outer);
        }
    }

    // The rectangle drawing is limited to now: the canvas, or less inside an object that clips.
    private Rect _clip;

    private void DrawImage(FrameContext f, Image image, Placement at, System.Numerics.Vector2 size, float opacity)
    {
        var alpha = Math.Clamp(image.color.a, 0, 1) * opacity;
        var device = at.Of(0, 0, size.X, size.Y);
        if (alpha <= 0 || device.Width <= 0 || device.Height <= 0)
        {
            return;
        }
        if (image.sprite == null)
        {
            f.Target.Fill(device, image.color with { a = alpha });
            return;
        }
        // Pixel for pixel on the device grid, so the raster stays as sharp as the vector it came from.
        var w = (int)Math.Round(device.Width);
        var h = (int)Math.Round(device.Height);
        var key = new TextureKey(image.sprite.FilePath, (int)Math.Round(device.Width * f.Reduce), (int)Math.Round(device.Height * f.Reduce));
        if (key.Width <= 0 || key.Height <= 0 || key.Width > f.Target.MaxTextureSize || key.Height > f.Target.MaxTextureSize)
        {
            return;
        }
        if (EnsurePicture(f, key, image.sprite) is { } drawn)
        {
            var left = MathF.Round(device.X);
            var top = MathF.Round(device.Y);
            f.Target.Draw(drawn, new Rect(left, top, w, h), new Color(image.color.r, image.color.g, image.color.b, alpha));
        }
    }

    // Below this many pixels a raster is quick enough to make while the frame waits, when there is none of the
    // picture at another size to draw at once.
    private const long StandInFrom = 256 * 256;
    // A rough stand-in is made at this fraction of the width and height: a sixteenth of the pixels.
    private const int RoughDivisor = 4;

    /// <summary>The texture to draw for a picture: its sharp raster, or, where stand-ins are allowed and the sharp
    /// one is not made, the nearest raster of the same picture at another size, else a rough one made now; the sharp
    /// one is then asked of a picture thread.</summary>
    private TextureKey? EnsurePicture(FrameContext f, TextureKey key, Sprite sprite)
    {
        SKImage? Make(TextureKey k) => Picture(sprite) is { } loaded ? Rasterise(loaded.Picture, k.Width, k.Height, urgent: true) : null;
        if (!StandIns || f.Target == _memory || f.Shelf.Contains(key))
        {
            return Ensure(f, key, () => Make(key)) ? key : null;
        }
        DrainReady();
        if (_ready.ContainsKey(key))
        {
            return Ensure(f, key, () => Make(key)) ? key : null;
        }
        TextureKey? nearest = null;
        foreach (var k in f.Shelf.Keys)
        {
            if (k.Name == key.Name && k != key && f.Target.Has(k) &&
                (nearest is not { } n || Math.Abs(k.Width - key.Width) < Math.Abs(n.Width - key.Width)))
            {
                nearest = k;
            }
        }
        // One at another size costs nothing to draw, whatever its size; a small one is quicker made than a rough one.
        if (nearest is null && key.Pixels < StandInFrom)
        {
            return Ensure(f, key, () => Make(key)) ? key : null;
        }
        _standingIn.Add(key);
        _wantAfter.Add((key, sprite));
        if (nearest is { } stand && f.Shelf.Touch(stand, f.Target))
        {
            f.Shelf.Drawn.Add(stand);
            return stand;
        }
        var rough = new TextureKey(key.Name, Math.Max(1, key.Width / RoughDivisor), Math.Max(1, key.Height / RoughDivisor));
        return Ensure(f, rough, () => Make(rough)) ? rough : null;
    }

    /// <summary>Whether the target holds the key's texture, made now if it must be (from a raster made ahead when
    /// there is one).</summary>
    private bool Ensure(FrameContext f, TextureKey key, Func<SKImage?> make)
    {
        if (!f.Shelf.Touch(key, f.Target))
        {
            // One the background is making right now is waited for, one it has not begun is taken from it.
            Claim(key);
            DrainReady();
            if ((_ready.Remove(key, out var image) ? image : make()) is not { } made)
            {
                return false;
            }
            Give(f.Target, f.Shelf, key, made);
        }
        f.Shelf.Drawn.Add(key);
        return true;
    }

    // The target takes the raster: the bitmap compositor keeps it as it is, any other copies it and it goes.
    private void Give(ICompositor target, Shelf shelf, TextureKey key, SKImage image)
    {
        if (target == _memory)
        {
            _memory.Adopt(key, image);
        }
        else
        {
            using (image)
            {
                using var pixels = image.PeekPixels();
                if (pixels == null)
                {
                    return;
                }
                target.Upload(key, pixels.GetPixels(), pixels.RowBytes);
            }
        }
        shelf.Add(key);
    }

    private void DrawText(FrameContext f, Text text, Placement at, System.Numerics.Vector2 size, float opacity)
    {
        if (text.text.Length == 0 || text.color.a * opacity <= 0)
        {
            return;
        }
        var style = new TextStyle(text.text, text.fontSize, text.bold, text.color, text.align, text.valign, text.lineSpacing, size.X, size.Y);
        DrawTextRaster(f, style, at, opacity);
    }

    private void DrawTextRaster(FrameContext f, TextStyle style, Placement at, float opacity)
    {
        var raster = TextRaster.Place(style, _typeface, at.X, at.Y, at.ScaleX * f.Reduce, at.ScaleY * f.Reduce, f.Reduce);
        if (raster is not { } r || r.Key.Width > f.Target.MaxTextureSize || r.Key.Height > f.Target.MaxTextureSize)
        {
            return;
        }
        // A text of a resized window is drawn from its raster at the last size, and made sharp in the next frame
        // (the host draws it at once), so that the first frame at the new size makes none.
        if (StandIns && f.Target != _memory && !f.Shelf.Contains(r.Key) && !_textsNow.Contains(r.Key) &&
            _lastText.TryGetValue(style, out var last) && last != r.Key && f.Shelf.Touch(last, f.Target))
        {
            f.Shelf.Drawn.Add(last);
            _textsLater.Add(r.Key);
            f.Target.Draw(last, r.Dest, new Color(1, 1, 1, opacity));
            return;
        }
        if (Ensure(f, r.Key, () => TextRaster.Rasterise(style, _typeface, r)))
        {
            _lastText[style] = r.Key;
            f.Target.Draw(r.Key, r.Dest, new Color(1, 1, 1, opacity));
        }
        else
        {
            _lastText.Remove(style); // not put off again: the host would draw frame after frame for it
        }
    }

    private static void DrawGui(FrameContext f, World world, Placement canvas)
    {
        foreach (var fill in world.Gui.Draws)
        {
            f.Target.Fill(canvas.Of(fill.Rect.X, fill.Rect.Y, fill.Rect.Width, fill.Rect.Height), fill.Color);
        }
    }

    private void DrawControls(FrameContext f, World world, Placement canvas)
    {
        const float stroke = 3;
        foreach (var button in world.ShownControls())
        {
            var r = button.SceneObject.CanvasRect;
            f.Target.Fill(canvas.Of(r.X, r.Y, r.Width, r.Height), OverlayInk with { a = 0x30 / 255f });
            foreach (var edge in new Rect[]
            {
                new(r.X - stroke / 2, r.Y - stroke / 2, r.Width + stroke, stroke),
                new(r.X - stroke / 2, r.Bottom - stroke / 2, r.Width + stroke, stroke),
                new(r.X - stroke / 2, r.Y + stroke / 2, stroke, r.Height - stroke),
                new(r.Right - stroke / 2, r.Y + stroke / 2, stroke, r.Height - stroke),
            })
            {
                f.Target.Fill(canvas.Of(edge.X, edge.Y, edge.Width, edge.Height), OverlayInk);
            }
            var label = button.Handler.Length > 0 ? button.Handler + (button.Argument is { } a ? $"({a})" : "") : "(no handler)";
            using var font = new SKFont(_typeface, 18);
            var width = font.MeasureText(label);
            var x = Math.Max(0, Math.Min(r.X, world.ScreenSize.X - width - 8));
            f.Target.Fill(canvas.Of(x, r.Y, width + 8, 24), new Color(0x10 / 255f, 0x12 / 255f, 0x24 / 255f, 0xd8 / 255f));
            var style = new TextStyle(label, 18, false, Color.White, TextAlign.Left, TextVAlign.Middle, 1.2f, width + 8, 24);
            DrawTextRaster(f, style, canvas with { X = canvas.X + (x + 4) * canvas.ScaleX, Y = canvas.Y + r.Y * canvas.ScaleY }, 1);
        }
    }

    // ---- what the compositors hold ---------------------------------------------------------------------------

    // The textures kept, in bytes whatever the window's size: some 18 screens of the default window, 3 of a
    // 2160-pixel one. A backdrop dropped and shown again is drawn at once from a rough raster while its sharp one is
    // made (StandIns), so a large window need not keep many screens to answer a tap at once. Beyond the budget,
    // what the last frame drew and what its taps lead to stay; a still screen keeps only those (Settle).
    public const long BudgetBytes = 32L * 1024 * 1024;
    private const long BytesPerPixel = 4;

    private Shelf ShelfOf(ICompositor target)
    {
        if (!_shelves.TryGetValue(target, out var shelf))
        {
            shelf = new Shelf();
            _shelves[target] = shelf;
        }
        return shelf;
    }

    private sealed class Shelf
    {
        private readonly LinkedList<TextureKey> _order = new();
        private readonly Dictionary<TextureKey, LinkedListNode<TextureKey>> _nodes = [];
        private long _pixels;

        public HashSet<TextureKey> Drawn { get; } = [];
        public IEnumerable<TextureKey> Keys => _nodes.Keys;

        public bool Contains(TextureKey key) => _nodes.ContainsKey(key);

        /// <summary>The bytes the textures held take.</summary>
        public long Bytes => _pixels * BytesPerPixel;

        public bool Touch(TextureKey key, ICompositor target)
        {
            if (!_nodes.TryGetValue(key, out var node))
            {
                return false;
            }
            if (!target.Has(key))
            {
                // Lost with its device (a GPU reset): made again.
                _nodes.Remove(key);
                _order.Remove(node);
                _pixels -= key.Pixels;
                return false;
            }
            _order.Remove(node);
            _order.AddFirst(node);
            return true;
        }

        public void Add(TextureKey key)
        {
            if (_nodes.ContainsKey(key))
            {
                return;
            }
            _nodes[key] = _order.AddFirst(key);
            _pixels += key.Pixels;
        }

        public void Remove(TextureKey key, ICompositor target)
        {
            if (_nodes.Remove(key, out var node))
            {
                _order.Remove(node);
                _pixels -= key.Pixels;
            }
            target.Release(key);
        }

        /// <summary>The least recently drawn go first, once they add up to more than the budget; what the last frame
        /// drew and what is asked for ahead stay (dropped, they would only be made again before the next tap).</summary>
        public void Trim(ICompositor target, HashSet<TextureKey> ahead)
        {
            var node = _order.Last;
            while (Bytes > BudgetBytes && node != null)
            {
                var before = node.Previous;
                if (!Drawn.Contains(node.Value) && !ahead.Contains(node.Value))
                {
                    Remove(node.Value, target);
                }
                node = before;
            }
        }

        public void Clear(ICompositor target)
        {
            foreach (var key in _nodes.Keys.ToList())
            {
                Remove(key, target);
            }
        }
    }

    // Rasters made ahead, from the background's queue into the main thread's hands.
    private void DrainReady()
    {
        while (_readyRasters.TryDequeue(out var ready))
        {
            if (_ready.Remove(ready.Key, out var older))
            {
                older.Dispose();
            }
            _ready[ready.Key] = ready.Image;
        }
    }

    /// <summary>Hands one raster made ahead to the compositor that drew last, for a host between frames: a tap
    /// then finds its texture made and pays for no copy, and the raster's pixels leave this process's heap (a
    /// GPU holds its own). Whether more wait.</summary>
    public bool UploadReady()
    {
        DrainReady();
        if (_lastTarget is not { } target || _ready.Count == 0)
        {
            return false;
        }
        var (key, image) = _ready.First();
        _ready.Remove(key);
        var shelf = ShelfOf(target);
        if (target.Has(key))
        {
            image.Dispose();
        }
        else
        {
            Give(target, shelf, key, image);
            shelf.Trim(target, _ahead);
        }
        return HasReady;
    }

    /// <summary>The bytes of the textures the compositor that drew last holds (for tests and the benchmark).</summary>
    public long TextureBytes => _lastTarget is { } t ? ShelfOf(t).Bytes : 0;

    private bool IsMade(TextureKey key) => _ready.ContainsKey(key) || _shelves.Values.Any(s => s.Keys.Contains(key));

    /// <summary>For a screen at rest: keeps the textures it shows and those asked for ahead by the latest
    /// <see cref="Prefetch"/> (what its taps lead to), and lets the rest go. True when rasters were made since the
    /// last settle: reading their pictures left garbage behind.</summary>
    public bool Settle()
    {
        while (UploadReady())
        {
        }
        foreach (var (target, shelf) in _shelves)
        {
            // A sharp raster the screen shows a stand-in for stays: it is drawn next.
            foreach (var key in shelf.Keys.Where(k => !shelf.Drawn.Contains(k) && !_ahead.Contains(k) && !_standingIn.Contains(k)).ToList())
            {
                shelf.Remove(key, target);
            }
        }
        return Interlocked.Exchange(ref _madeSinceSettle, 0) > 0;
    }

    /// <summary>Files with a raster made at some size right now (for tests and the benchmark).</summary>
    public IReadOnlyCollection<string> RasterisedPictures =>
        _shelves.Values.SelectMany(s => s.Keys).Concat(_ready.Keys).Select(k => k.Name).Where(n => !n.StartsWith('\u0001')).Distinct().ToList();

    /// <summary>Drops every picture read and every texture made, so changed files are read again.</summary>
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
        foreach (var (target, shelf) in _shelves)
        {
            shelf.Clear(target);
        }
        foreach (var image in _ready.Values)
        {
            image.Dispose();
        }
        _ready.Clear();
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _closing = true;
        _prefetch.CompleteAdding();
        foreach (var thread in _prefetchers)
        {
            thread.Join();
        }
        lock (_picturesLock)
        {
            foreach (var e in _pictures.Values.Where(e => e.Loaded.IsValueCreated))
            {
                e.Loaded.Value?.Dispose();
            }
        }
        _prefetch.Dispose();
        foreach (var (target, shelf) in _shelves)
        {
            shelf.Clear(target);
        }
        foreach (var image in _ready.Values)
        {
            image.Dispose();
        }
        while (_readyRasters.TryDequeue(out var ready))
        {
            ready.Image.Dispose();
        }
        _memory.Dispose();
        _typeface.Dispose();
    }
}
