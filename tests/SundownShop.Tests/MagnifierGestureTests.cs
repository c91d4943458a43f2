using System.Numerics;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The magnifier by hand, through the presses a host reports: two fingers spread or pinched step the zoom
/// around the point between them, a drag moves the enlarged view and taps nothing, a plain tap still taps; and the
/// item shown large is enlarged like a view.</summary>
public sealed class MagnifierGestureTests
{
    private static Magnifier Lens(TestGame g) => Magnifier.Of(g.World)!;

    private static TestGame Room2()
    {
        var game = new TestGame().NewGame();
        game.State.Status[0] = ItemStatus.Used;
        game.Move.GoTo("room2");
        game.Seconds(2);
        return game;
    }

    private static Vector2 Centre(TestGame g, string name) => g.World.Find(name)!.CanvasRect.Center;

    // Moves a press in small steps, a frame each, as a hand would.
    private static void Move(TestGame g, long id, Vector2 from, Vector2 to, int steps = 5)
    {
        for (var i = 1; i <= steps; i++)
        {
            g.World.Input.PressMoved(id, Vector2.Lerp(from, to, i / (float)steps));
            g.Frames(1);
        }
    }

    private static void Spread(TestGame g, Vector2 middle, float from, float to)
    {
        var input = g.World.Input;
        input.PressDown(1, middle - new Vector2(from, 0), touch: true);
        input.PressDown(2, middle + new Vector2(from, 0), touch: true);
        g.Frames(1);
        for (var i = 1; i <= 6; i++)
        {
            var half = from + (to - from) * i / 6;
            input.PressMoved(1, middle - new Vector2(half, 0));
            input.PressMoved(2, middle + new Vector2(half, 0));
            g.Frames(1);
        }
        input.PressUp(1);
        input.PressUp(2);
        g.Frames(2);
    }

    [Fact]
    public void Two_fingers_spread_zoom_in_around_the_point_between_them_and_pinched_zoom_out_tapping_nothing()
    {
        using var game = Room2();
        var box = Centre(game, "dolphinbox");
        // Both fingers start on the box, a door to its close-up: the pinch must not open it.
        Spread(game, box, 10, 80);
        Assert.Equal("room2", game.View);
        Assert.True(Lens(game).Zoom >= 2, $"zoom {Lens(game).Zoom}");
        // What lay between the fingers is where the view is looked at now (as far as the view's edge allows).
        var shown = game.World.Find("dolphinbox")!.CanvasRect;
        Assert.True(shown.Contains(GameLayout.Stage.Center) || shown.Right >= GameLayout.Stage.Right - 1, $"box at {shown}");
        Spread(game, GameLayout.Stage.Center, 200, 20);
        Assert.Equal(1, Lens(game).Zoom);
        Assert.Equal("room2", game.View);
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void A_drag_while_zoomed_moves_the_view_and_taps_nothing_and_a_plain_press_still_taps()
    {
        using var game = Room2();
        var input = game.World.Input;
        Lens(game).Set(2, Centre(game, "dolphinbox"));
        game.Frames(1);
        var stage = game.World.Find("stage")!;
        var before = stage.LocalPosition;
        var box = Centre(game, "dolphinbox");
        Assert.True(GameLayout.Stage.Contains(box));
        input.PressDown(-1, box, touch: false);
        game.Frames(1);
        // Started on the box, a door to its close-up: the drag must not open it.
        Move(game, -1, box, box + new Vector2(100, -60));
        input.PressUp(-1);
        game.Frames(2);
        Assert.Equal("room2", game.View);
        Assert.Equal(before + new Vector2(100, -60), stage.LocalPosition);
        // A press that stays put (within the slop) is a tap where it went down, as it comes up.
        box = Centre(game, "dolphinbox");
        input.PressDown(-1, box, touch: false);
        game.Frames(1);
        input.PressMoved(-1, box + new Vector2(InputState.DragSlop / 2, 0));
        game.Frames(1);
        Assert.Equal("room2", game.View);
        input.PressUp(-1);
        game.Frames(2);
        Assert.Equal("dolphin_box", game.View);
    }

    [Fact]
    public void Unzoomed_a_click_taps_as_it_goes_down_a_touch_on_the_view_as_it_comes_up_and_the_lantern_at_once()
    {
        using var game = Room2();
        var input = game.World.Input;
        // The mouse at 1×: no drag to wait for.
        input.PressDown(-1, Centre(game, "dolphinbox"), touch: false);
        game.Frames(2);
        Assert.Equal("dolphin_box", game.View);
        input.PressUp(-1);
        game.Move.GoTo("room2");
        game.Frames(2);
        // A finger on the view may be the first of a pinch: it taps once it lifts.
        input.PressDown(7, Centre(game, "dolphinbox"), touch: true);
        game.Frames(2);
        Assert.Equal("room2", game.View);
        input.PressUp(7);
        game.Frames(2);
        Assert.Equal("dolphin_box", game.View);
        // The lantern opens the hints as the finger lands, so that holding it on can glow instead.
        input.PressDown(8, Centre(game, "hint"), touch: true);
        game.Frames(2);
        Assert.Contains(game.World.AllObjects(), o => o.Name == "hintpanel" && o.ActiveInHierarchy);
        input.PressUp(8);
        game.Frames(1);
    }

    [Fact]
    public void An_item_shown_large_is_enlarged_instead_of_the_view_and_shown_whole_again_when_it_closes()
    {
        using var game = Room2();
        game.Item.OnGet(4);
        game.Frames(2);
        var details = game.World.Find("About")!;
        var stage = game.World.Find("stage")!;
        Assert.Contains(details.Children, c => c.ActiveSelf);
        game.Tap("zoomIn");
        game.Tap("zoomIn");
        Assert.Equal(3, Lens(game).Zoom);
        Assert.Equal((new Vector2(3), Vector2.One), (details.LocalScale, stage.LocalScale));
        // Dragging moves the item, and a tap on it still reaches it.
        game.World.Input.PressDown(-1, GameLayout.Stage.Center, touch: false);
        Move(game, -1, GameLayout.Stage.Center, GameLayout.Stage.Center + new Vector2(0, 90));
        game.World.Input.PressUp(-1);
        game.Frames(1);
        Assert.Equal(3, Lens(game).Zoom);
        Assert.Contains(details.Children, c => c.ActiveSelf);
        // Escape shows the whole item; closing it shows the whole view, not enlarged.
        game.World.Input.PressTogether([Key.Escape]);
        game.Frames(2);
        Assert.Equal((1, Vector2.One), (Lens(game).Zoom, details.LocalScale));
        game.Tap("zoomIn");
        game.Tap("close");
        game.Frames(2);
        Assert.DoesNotContain(details.Children, c => c.ActiveSelf && !c.IsRemovalPending);
        Assert.Equal((1, Vector2.One, Vector2.One), (Lens(game).Zoom, details.LocalScale, stage.LocalScale));
        Assert.Empty(game.ErrorLines());
    }
}
