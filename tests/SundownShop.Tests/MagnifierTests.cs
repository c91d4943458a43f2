using System.Numerics;
using SkiaSharp;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The magnifier: steps of zoom from its buttons and keys, moving around, back with Escape, and the
/// pictures drawn sharp at the zoomed size.</summary>
public sealed class MagnifierTests
{
    private static Magnifier Lens(TestGame g) => Magnifier.Of(g.World)!;

    private static void Press(TestGame g, params Key[] keys)
    {
        g.World.Input.PressTogether(keys);
        g.Frames(1);
    }

    private static TestGame Room2WithTheTally()
    {
        var game = new TestGame().NewGame();
        game.State.Status[0] = ItemStatus.Used;
        game.Move.GoTo("room2");
        game.Seconds(2); // past the fade from black
        return game;
    }

    /// <summary>A player listening hears each step of the zoom and the whole view again; a step past the last says nothing new.</summary>
    [Theory]
    [InlineData("en", "2×", "3×", "Whole view")]
    [InlineData("ja", "2倍", "3倍", "元の大きさ")]
    public void Each_step_of_the_zoom_and_the_way_back_is_said(string language, string two, string three, string whole)
    {
        using var game = new TestGame(language: language, speech: new SilentSpeech(screenReaderRunning: true)).NewGame();
        game.Move.GoTo("room2");
        game.Seconds(2);
        Narrator.Of(game.World)!.Set(true);
        game.Frames(1);
        List<string> Said()
        {
            using var doc = System.Text.Json.JsonDocument.Parse(StateSnapshot.Build(game.World));
            return doc.RootElement.GetProperty("said").EnumerateArray().Select(e => e.GetString()!).ToList();
        }
        Said();
        foreach (var (keys, heard) in new[] { (new[] { Key.Z }, two), ([Key.Z], three), ([Key.LeftShift, Key.Z], two), ([Key.Escape], whole) })
        {
            Press(game, keys);
            game.Frames(1);
            Assert.Contains(heard, string.Join(" ", Said()), StringComparison.Ordinal);
        }
        Assert.Equal(1, Lens(game).Zoom);
        game.Tap("zoomIn");
        game.Frames(1);
        Assert.Contains(two, string.Join(" ", Said()), StringComparison.Ordinal);
    }

    [Fact]
    public void The_buttons_and_keys_step_the_zoom_between_one_and_four_and_Escape_goes_back()
    {
        using var game = Room2WithTheTally();
        Assert.Equal(1, Lens(game).Zoom);
        game.Tap("zoomIn");
        Assert.Equal(2, Lens(game).Zoom);
        Press(game, Key.Z);
        Press(game, Key.Equal);
        Press(game, Key.Z); // no further than four
        Assert.Equal(4, Lens(game).Zoom);
        game.Tap("zoomOut");
        Press(game, Key.LeftShift, Key.Z);
        Assert.Equal(2, Lens(game).Zoom);
        Assert.Equal(new Vector2(2), game.World.Find("stage")!.LocalScale);
        // Escape goes back to the whole view, not out of the room.
        Press(game, Key.Escape);
        Assert.Equal((1, "room2"), (Lens(game).Zoom, game.View));
        Assert.Equal((Vector2.Zero, Vector2.One), (game.World.Find("stage")!.LocalPosition, game.World.Find("stage")!.LocalScale));
        // A move to another view shows it whole.
        Press(game, Key.Z);
        game.Move.GoTo("room1");
        game.Frames(1);
        Assert.Equal(1, Lens(game).Zoom);
    }

    [Fact]
    public void The_arrows_move_around_within_the_view_and_a_tap_reaches_what_is_shown_there()
    {
        using var game = Room2WithTheTally();
        var torn = game.World.Find("torn")!;
        Lens(game).Set(3, torn.CanvasRect.Center);
        game.Frames(1);
        // The tally is in the middle of the stage, three times its size.
        var r = torn.CanvasRect;
        Assert.Equal(GameLayout.Stage.Center.X, r.Center.X, 1);
        Assert.Equal(GameLayout.Stage.Center.Y, r.Center.Y, 1);
        Assert.Equal(120 * 3, r.Width, 1);
        // Arrows pan and no longer turn the room; far to the left the view's edge stays at the stage's.
        for (var i = 0; i < 20; i++)
        {
            Press(game, Key.Left);
        }
        Assert.Equal("room2", game.View);
        Assert.Equal(0, game.World.Find("stage")!.CanvasRect.X, 1);
        for (var i = 0; i < 20; i++)
        {
            Press(game, Key.Down);
        }
        Assert.Equal(GameLayout.Stage.Bottom, game.World.Find("stage")!.CanvasRect.Bottom, 1);
        // A tap lands on what is drawn under it: the blue box, zoomed to the middle of the stage.
        Lens(game).Set(3, game.World.Find("dolphinbox")!.CanvasRect.Center / 3 - game.World.Find("stage")!.LocalPosition / 3);
        game.Frames(1);
        Assert.True(game.World.Find("dolphinbox")!.CanvasRect.Width > 400);
        game.World.Input.EnqueueTap(GameLayout.Stage.Center);
        game.Frames(1);
        Assert.Equal("dolphin_box", game.View);
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void The_wheel_zooms_around_the_point_under_the_pointer_and_back()
    {
        using var game = Room2WithTheTally();
        var torn = game.World.Find("torn")!;
        game.World.Input.WheelTurned(1, torn.CanvasRect.Center);
        game.Frames(1);
        game.World.Input.WheelTurned(1, torn.CanvasRect.Center);
        game.Frames(1);
        Assert.Equal(3, Lens(game).Zoom);
        Assert.Equal(GameLayout.Stage.Center.X, torn.CanvasRect.Center.X, 1);
        Assert.Equal(GameLayout.Stage.Center.Y, torn.CanvasRect.Center.Y, 1);
        // Over the bar the wheel does nothing; turned back it shows the whole view.
        game.World.Input.WheelTurned(-1, new Vector2(360, 1100));
        game.Frames(1);
        Assert.Equal(3, Lens(game).Zoom);
        game.World.Input.WheelTurned(-2, GameLayout.Stage.Center);
        game.Frames(1);
        Assert.Equal(1, Lens(game).Zoom);
    }

    [Fact]
    public void The_scripted_state_reports_the_zoom()
    {
        using var game = Room2WithTheTally();
        string Zoom() => System.Text.Json.JsonDocument.Parse(StateSnapshot.Build(game.World)).RootElement.GetProperty("zoom").GetRawText();
        Assert.Equal("1", Zoom());
        game.Press("Magnifier.In");
        game.Press("Magnifier.In");
        Assert.Equal("3", Zoom());
        game.Press("Magnifier.Out");
        Assert.Equal("2", Zoom());
    }

    /// <summary>At 3× the tally is drawn from its vector art at the zoomed size: far sharper than the whole
    /// view's picture of it enlarged, and nothing of the view spills over the bar.</summary>
    [Fact]
    public void At_three_times_the_tally_is_drawn_sharp_and_the_view_stays_in_its_stage()
    {
        using var game = Room2WithTheTally();
        using var renderer = game.Renderer();
        var torn = game.World.Find("torn")!;
        var whole = torn.CanvasRect;
        using var before = Shot(game, renderer);
        using var bar = Crop(before, new Rect(0, 960, 720, 220));
        Lens(game).Set(3, whole.Center);
        game.Frames(1);
        using var after = Shot(game, renderer);
        var zoomed = torn.CanvasRect;
        // The middle of the picture, clear of the stage's edges.
        var inner = new Rect(zoomed.X + zoomed.Width / 4, zoomed.Y + zoomed.Height / 4, zoomed.Width / 2, zoomed.Height / 2);
        using var sharp = Crop(after, inner);
        using var small = Crop(before, new Rect(whole.X + whole.Width / 4, whole.Y + whole.Height / 4, whole.Width / 2, whole.Height / 2));
        using var enlarged = small.Resize(new SKImageInfo(sharp.Width, sharp.Height), new SKSamplingOptions(SKFilterMode.Linear));
        var (sharpEdges, enlargedEdges) = (Edges(sharp), Edges(enlarged));
        Assert.True(sharpEdges > 1.5 * enlargedEdges, $"edges {sharpEdges:0} at 3x against {enlargedEdges:0} enlarged");
        using var barAfter = Crop(after, new Rect(0, 960, 720, 220));
        Assert.Equal(0, PixelDifference.Of(bar, barAfter, shade: 8).Over);
    }

    private static SKBitmap Shot(TestGame game, Sundown.Engine.Skia.SkiaRenderer renderer)
    {
        var file = Path.Combine(game.Dir, $"shot{Guid.NewGuid():N}.png");
        renderer.SavePng(game.World, file, 720, 1280);
        return SKBitmap.Decode(file);
    }

    private static SKBitmap Crop(SKBitmap from, Rect r)
    {
        var crop = new SKBitmap((int)r.Width, (int)r.Height);
        from.ExtractSubset(crop, new SKRectI((int)r.X, (int)r.Y, (int)r.X + (int)r.Width, (int)r.Y + (int)r.Height));
        return crop.Copy();
    }

    /// <summary>How much the brightness changes from pixel to pixel: high for crisp lines, low for a blur.</summary>
    private static double Edges(SKBitmap b)
    {
        double sum = 0;
        for (var y = 0; y < b.Height; y++)
        {
            for (var x = 1; x < b.Width; x++)
            {
                var (p, q) = (b.GetPixel(x, y), b.GetPixel(x - 1, y));
                // Squared: one sharp step outweighs the same change blurred over several pixels.
                double d = p.Red + p.Green + p.Blue - q.Red - q.Green - q.Blue;
                sum += d * d;
            }
        }
        return sum;
    }
}
