using Sundown.Engine;
using Sundown.Engine.Skia;

namespace SundownShop.Tests;

/// <summary>The window's frames never wait for a raster: a picture whose sharp raster is not made is drawn from one
/// of it at another size, or a rough one, and the sharp one comes in from a picture thread.</summary>
public sealed class StandInTests
{
    /// <summary>A bitmap compositor that remembers what each frame drew, as the window's renderer would be.</summary>
    private sealed class Recording : ICompositor, IDisposable
    {
        private readonly SkiaCompositor _inner = new();
        public List<TextureKey> Drawn { get; } = [];
        public List<TextureKey> Made { get; } = [];
        public int MaxTextureSize => _inner.MaxTextureSize;
        public bool Has(TextureKey key) => _inner.Has(key);
        public void Upload(TextureKey key, IntPtr pixels, int rowBytes)
        {
            Made.Add(key);
            _inner.Upload(key, pixels, rowBytes);
        }
        public void Release(TextureKey key) => _inner.Release(key);
        public void Begin(int width, int height, Color background)
        {
            Drawn.Clear();
            Made.Clear();
            _inner.Begin(width, height, background);
        }
        public void Clip(Rect? rect) => _inner.Clip(rect);
        public void Fill(Rect rect, Color color) => _inner.Fill(rect, color);
        public void Draw(TextureKey key, Rect rect, Color tint)
        {
            Assert.True(_inner.Has(key), $"drawn without its texture: {key}");
            Drawn.Add(key);
            _inner.Draw(key, rect, tint);
        }
        public void End() => _inner.End();
        public void Dispose() => _inner.Dispose();
    }

    // The pictures a frame drew, by file, at the size it drew them from.
    private static Dictionary<string, TextureKey> Pictures(Recording target) =>
        target.Drawn.Where(k => !k.Name.StartsWith('\u0001') && File.Exists(k.Name)).GroupBy(k => k.Name).ToDictionary(g => g.Key, g => g.Last());

    private static void Sharpen(SkiaRenderer renderer, World world, Recording target, int w, int h)
    {
        renderer.WaitForPrefetch();
        Assert.True(renderer.SharpReady, "the sharp rasters were not made in the background");
        renderer.Compose(world, target, w, h);
        Assert.False(renderer.DrewStandIns);
    }

    [Fact]
    public void A_first_visit_and_a_resize_draw_at_once_from_stand_ins_and_then_sharp()
    {
        using var game = new TestGame().NewGame();
        using var renderer = new SkiaRenderer(Path.Combine(game.World.Resources.ContentRoot, "fonts", "game-font.otf"), game.Log) { StandIns = true };
        using var target = new Recording();

        // Nothing made yet: the backdrop is drawn from a rough raster, a sixteenth of its pixels.
        renderer.Compose(game.World, target, 506, 901);
        Assert.True(renderer.DrewStandIns);
        var rough = Pictures(target);
        Sharpen(renderer, game.World, target, 506, 901);
        var sharp = Pictures(target);
        var large = sharp.Values.Where(k => k.Pixels >= 256 * 256).ToList();
        Assert.NotEmpty(large);
        foreach (var k in large)
        {
            Assert.Equal((k.Width / 4, k.Height / 4), (rough[k.Name].Width, rough[k.Name].Height));
        }

        // A taller window: the first frame at the new size draws the rasters it has, scaled, texts too, and makes none.
        renderer.Compose(game.World, target, 1215, 2160);
        Assert.True(renderer.DrewStandIns);
        Assert.Empty(target.Made);
        Assert.True(renderer.SharpReady, "the texts are not made sharp next");
        var scaled = Pictures(target);
        foreach (var k in large)
        {
            Assert.Equal(k, scaled[k.Name]);
        }
        Sharpen(renderer, game.World, target, 1215, 2160);
        foreach (var (name, k) in Pictures(target).Where(p => large.Any(l => l.Name == p.Key)))
        {
            Assert.True(k.Width > sharp[name].Width * 2, $"{name} is still drawn at {k.Width} wide");
        }
    }

    [Fact]
    public void Without_stand_ins_a_frame_draws_only_sharp_rasters()
    {
        using var game = new TestGame().NewGame();
        using var renderer = new SkiaRenderer(Path.Combine(game.World.Resources.ContentRoot, "fonts", "game-font.otf"), game.Log);
        using var target = new Recording();
        renderer.Compose(game.World, target, 506, 901);
        var first = Pictures(target);
        Assert.False(renderer.DrewStandIns);
        renderer.Compose(game.World, target, 506, 901);
        Assert.Equal(first, Pictures(target));
    }

    [Fact]
    public void The_textures_kept_stay_within_the_byte_budget_over_a_walk_in_a_tall_window()
    {
        using var game = new TestGame().NewGame();
        using var renderer = new SkiaRenderer(Path.Combine(game.World.Resources.ContentRoot, "fonts", "game-font.otf"), game.Log) { StandIns = true };
        using var target = new Recording();
        var seen = new HashSet<string>();
        for (var i = 0; i < 12; i++)
        {
            renderer.Compose(game.World, target, 1215, 2160);
            // As the host does: what the view's taps lead to is made ahead and copied in, and kept through trims.
            renderer.Prefetch(PictureNeighbours.For(game.World));
            renderer.WaitForPrefetch();
            while (renderer.UploadReady())
            {
            }
            renderer.Compose(game.World, target, 1215, 2160);
            Assert.InRange(renderer.TextureBytes, 1, SkiaRenderer.BudgetBytes + Pictures(target).Values.Sum(k => k.Pixels * 4));
            seen.Add(game.View!);
            var moves = game.World.ShownControls().Where(b => PictureNeighbours.Leads(b) is { } v && v != game.View && v is not ("ending" or "room_animation")).ToList();
            if (moves.Count == 0)
            {
                break;
            }
            var next = moves.FirstOrDefault(b => !seen.Contains(PictureNeighbours.Leads(b)!)) ?? moves[i % moves.Count];
            game.World.Input.EnqueueTap(next.SceneObject.CanvasRect.Center);
            game.Frames(3);
        }
        // More backdrops than the budget holds at this size.
        Assert.True(seen.Count >= 6, $"the walk saw only {string.Join(", ", seen)}");
    }
}
