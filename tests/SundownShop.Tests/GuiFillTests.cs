/*
 * Checks the GUI's fills twice: as the list of draws that Gui records, and as pixels in a rendered
 * title scene. The second test measures the title once its fade is over, reloads it and compares
 * the picture early in the fade with that first measure.
 */
using SkiaSharp;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The GUI pass draws plain fills over the scene.</summary>
public class GuiFillTests
{
    [Fact]
    public void A_fill_is_drawn_as_given_and_a_transparent_one_draws_nothing()
    {
        var gui = new Gui();
        var rect = new Rect(10, 20, 30, 40);
        gui.Fill(rect, new Color(0.5f, 0.5f, 0, 0.5f));
        gui.Fill(new Rect(0, 0, 5, 5), new Color(1, 1, 1, 0));
        gui.Fill(rect, Color.White);
        // Of three fills two remain, in call order: the one with alpha 0 is left out.
        Assert.Equal([new GuiFill(rect, new Color(0.5f, 0.5f, 0, 0.5f)), new GuiFill(rect, Color.White)], gui.Draws);
    }

    [Fact]
    public void The_fade_from_black_darkens_the_whole_title_by_its_alpha()
    {
        using var game = new TestGame().Load("Title");
        using var renderer = game.Renderer();
        game.Seconds(3);
        var shown = Brightest(renderer.Render(game.World, 360, 640));
        Assert.True(shown > 128, $"the title is dark after its fade (brightest {shown})");

        // Loading the scene again starts the fade anew, and one frame leaves it mostly black.
        game.World.LoadSceneImmediately("Title");
        game.Frames(1);
        var alpha = game.World.Find("fade")!.GetComponent<FadeInScreen>()!.Alpha;
        Assert.InRange(alpha, 0.5f, 0.99f);
        // Black at that alpha over the whole picture: its brightest pixel keeps the rest, give or take rounding.
        Assert.InRange(Brightest(renderer.Render(game.World, 360, 640)), (1 - alpha) * shown - 4, (1 - alpha) * shown + 4);
    }

    private static int Brightest(SKBitmap bitmap)
    {
        var most = 0;
        // Samples every fourth pixel each way, 90 by 160 points of a 360 by 640 picture.
        for (var y = 0; y < bitmap.Height; y += 4)
        {
            for (var x = 0; x < bitmap.Width; x += 4)
            {
                var c = bitmap.GetPixel(x, y);
                most = Math.Max(most, Math.Max(c.Red, Math.Max(c.Green, c.Blue)));
            }
        }
        return most;
    }
}
