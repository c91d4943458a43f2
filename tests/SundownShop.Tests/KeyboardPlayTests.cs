using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>Keys in the game scene: the ring's order, what each key taps, and the reveal, which taps nothing.</summary>
public class KeyboardPlayTests
{
    /// <summary>
    /// Ring moves are checked after a single frame; the default of two gives a tap one more frame
    /// to show its result.
    /// </summary>
    private static void Press(TestGame g, Key key, int frames = 2)
    {
        g.World.Input.PressTogether([key]);
        g.Frames(frames);
    }

    /// <summary>
    /// The first frame sees a fresh press and the later ones a held key. The hold is set again
    /// after the last frame too, so it is still in force on return, and a caller must run further
    /// frames before the key counts as released.
    /// </summary>
    private static void Hold(TestGame g, Key key, int frames)
    {
        g.World.Input.PressTogether([key]);
        for (var i = 0; i < frames; i++)
        {
            g.Frames(1);
            g.World.Input.HoldTogether([key]);
        }
    }

    private static SceneObject Obj(TestGame g, string name) => g.World.AllObjects().First(o => o.Name == name);

    private static KeyboardPlay Keys(TestGame g) => g.World.FindComponent<KeyboardPlay>()!;

    /// <summary>
    /// Null when nothing is ringed, for example before the first Tab or after the ringed control
    /// has gone with its view.
    /// </summary>
    private static string? Ringed(TestGame g) => Keys(g).Focus.Current(g.World)?.SceneObject.Name;

    private static string Order(TestGame g) => string.Join(' ', Focus.Controls(g.World).Select(b => b.SceneObject.Name));

    // Every view as a new game finds it, and room2 with two items in the bar (the bar's slots join the ring).
    public static TheoryData<string, string> Views()
    {
        var data = new TheoryData<string, string>();
        using var game = new TestGame();
        foreach (var path in game.World.Resources.AllTemplatePaths().Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal)))
        {
            data.Add(path["gameScenes/".Length..], "");
        }
        data.Add("room2", "0=got 9=got");
        return data;
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_ring_goes_over_what_a_tap_reaches_in_reading_order(string view, string statuses)
    {
        using var game = ViewsBTests.Enter(new TestGame().NewGame(), view, statuses);
        var ring = Focus.Controls(game.World);
        Assert.NotEmpty(ring);
        // Everything shown that a tap at its middle reaches is in the ring, and a tap at its point reaches each.
        var free = game.World.ShownControls().Where(b => b.ring && game.World.HitTest(b.SceneObject.CanvasRect.Center) == b).ToList();
        Assert.Empty(free.Except(ring).Select(b => b.SceneObject.Name));
        Assert.All(ring, b => Assert.Same(b, game.World.HitTest(Focus.PointOf(game.World, b)!.Value)));
        Assert.Equal(ring.Count, ring.Distinct().Count());
        // Read as a page: each next control is to the right on the same row, or lower down.
        foreach (var (a, b) in ring.Zip(ring.Skip(1)))
        {
            var (p, q) = (a.SceneObject.CanvasRect.Center, b.SceneObject.CanvasRect.Center);
            Assert.True((q.X >= p.X && q.Y >= p.Y - Focus.RowTolerance) || q.Y > p.Y,
                $"{view}: {b.SceneObject.Name} {q} comes after {a.SceneObject.Name} {p}");
        }

        var names = ring.Select(b => b.SceneObject.Name).ToList();
        // From nothing the first; past the last, round to the first again.
        foreach (var name in names.Append(names[0]))
        {
            Press(game, Key.Tab, 1);
            Assert.Equal(name, Ringed(game));
        }
        game.World.Input.PressTogether([Key.LeftShift, Key.Tab]);
        game.Frames(1);
        Assert.Equal(names[^1], Ringed(game));
        Assert.Equal(view == "room_animation" ? game.View : view, game.View); // moving the ring taps nothing
    }

    [Fact]
    public void Reading_order_takes_rows_from_the_top_each_from_the_left()
    {
        // (name, x, y): b's middle is 40 below a's, one row; c is further down, a row of its own with d; e is
        // level with a but listed last.
        var boxes = new (string Name, float X, float Y)[] { ("c", 300, 200), ("b", 10, 40), ("a", 200, 0), ("d", 20, 230), ("e", 400, 0) };
        var order = Focus.ReadingOrder(boxes, t => new Rect(t.X, t.Y, 20, 20)).Select(t => t.Name);
        Assert.Equal("b a e d c", string.Join(' ', order));
    }

    [Theory]
    // view, held items, the one selected, taps before, the ringed control, what stands there after Enter
    [InlineData("room2_table", "9=got", -1, "box", "aw", "ab")] // a disc turns to its next mark
    [InlineData("r6_chestbutton", "19=got", -1, "", "sunbutton1", "sunbutton2")] // a chest symbol (once the winding key is found)
    [InlineData("r6_chestbutton", "18=got", 18, "", "moonsocket", "moonbutton1")] // the medallion fitted
    [InlineData("r5_tv", "16=got", 16, "", "tv1", "tv2")] // the next channel
    [InlineData("room6", "10=got", -1, "icon0 icon0", "remo1", "remo2")] // an item turned over in its large view
    [InlineData("register", "", -1, "", "num3", "num3")] // a keypad digit
    [InlineData("up_cat", "", -1, "Key", "cat_wheel1", "cat_wheel1")] // a number wheel
    [InlineData("dolphin_box", "", -1, "", "up", "up")] // a press of the arrow lock
    [InlineData("r6_shelf1", "", -1, "", "doorc", "doorc")] // a shelf door
    public void After_a_tap_the_ring_stays_where_it_was(string view, string statuses, int selected, string before, string ringed, string after)
    {
        using var game = ViewsBTests.Enter(new TestGame().NewGame(), view, statuses);
        if (selected >= 0)
        {
            ViewsBTests.Select(game, selected);
        }
        foreach (var name in before.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            game.Tap(name);
        }
        Press(game, Key.Tab, 1);
        Assert.True(Keys(game).Focus.Set(game.World, Obj(game, ringed).GetComponent<TapControl>()!));
        var place = Obj(game, ringed).CanvasRect;
        Press(game, Key.Enter, 3);
        Assert.Equal(view, game.View);
        Assert.Equal(after, Ringed(game));
        Assert.Equal(place.Center, Obj(game, after).CanvasRect.Center);
        using (var state = System.Text.Json.JsonDocument.Parse(StateSnapshot.Build(game.World)))
        {
            Assert.Equal(after, state.RootElement.GetProperty("focus").GetString());
        }
        // The next Enter taps it again, not the lantern.
        Press(game, Key.Enter, 3);
        Assert.Null(game.World.FindComponent<HintManager>()!.Shown);
        Assert.Equal(view, game.View);
    }

    [Fact]
    public void A_window_over_the_screen_holds_the_ring_and_the_keys_until_it_closes()
    {
        using var game = ViewsBTests.Enter(new TestGame().NewGame(), "room1", "0=got");
        game.Tap("SystemButton");
        var order = Order(game).Split(' ');
        Assert.Contains("speechSwitch", order);
        // The lantern and the bar are drawn above the window, yet out of the ring and of their keys.
        Assert.DoesNotContain("hint", order);
        Assert.DoesNotContain("icon0", order);
        Press(game, Key.H);
        Press(game, Key.One);
        Assert.Null(game.World.FindComponent<HintManager>()!.Shown);
        Assert.Equal(-1, game.Item.selected);
        game.Tap("privacyButton");
        Assert.DoesNotContain("systemClose", Order(game).Split(' '));
        Press(game, Key.Escape);
        Press(game, Key.Escape);
        Assert.Contains("hint", Order(game).Split(' '));
    }

    [Fact]
    public void An_open_panel_takes_the_ring_and_Escape_closes_it_before_anything_else()
    {
        using var game = ViewsBTests.Enter(new TestGame().NewGame(), "room2");
        game.Tap("portrait");
        // Only the panel's controls, the lantern and the bar are reachable: the view's arrows lie under it.
        Assert.DoesNotContain("left", Order(game).Split(' '));
        game.Tap("hint");
        Assert.NotNull(game.World.Find("hintpanel"));
        Press(game, Key.Escape);
        Assert.Null(game.World.Find("hintpanel"));
        Assert.True(Obj(game, "up_portrait").ActiveSelf);
        Press(game, Key.Escape);
        Assert.False(Obj(game, "up_portrait").ActiveSelf);
        Assert.Equal("room2", game.View);
        Press(game, Key.Escape); // a wall has no way back: nothing happens
        Assert.Equal("room2", game.View);

        // A note over the whole view, which any tap puts away, goes with Escape too; then the back arrow.
        game.Move.GoTo("r6_undersofa");
        game.Frames(1);
        game.Tap("Item11"); // nothing selected: only the comment
        Assert.True(Obj(game, "com").ActiveInHierarchy);
        Press(game, Key.Escape);
        Assert.False(Obj(game, "com").ActiveInHierarchy);
        Assert.Equal("r6_undersofa", game.View);
        Press(game, Key.Escape);
        Assert.Equal("room6", game.View);
    }

    [Fact]
    public void Escape_closes_the_privacy_page_then_the_settings_window_then_the_how_to_play_panel()
    {
        using var game = new TestGame().Load("Title");
        game.Seconds(1);
        // This button sits inside the settings window, so whether it is active in the hierarchy
        // tells whether the window is open. The reference is taken before the window is opened.
        var privacy = Obj(game, "privacyButton");
        game.Tap("SystemButton");
        game.Tap("privacyButton");
        // The page is reached through its close button, whose parent it is.
        var page = game.World.AllObjects().First(o => o.Name == "privacyClose").Parent!;
        Assert.True(page.ActiveInHierarchy);
        Press(game, Key.Escape);
        Assert.False(page.ActiveInHierarchy);
        Assert.True(privacy.ActiveInHierarchy); // the window under it stays
        Press(game, Key.Escape);
        Assert.False(privacy.ActiveInHierarchy);
        game.Tap("HowtoButton");
        Assert.True(Obj(game, "howtoClose").ActiveInHierarchy);
        Press(game, Key.Escape);
        Assert.False(Obj(game, "howtoClose").ActiveInHierarchy);
        Assert.Equal("Title", game.World.ActiveSceneName);
    }

    [Fact]
    public void Enter_taps_the_ringed_control_arrows_turn_Escape_backs_out_digits_pick_slots()
    {
        using var game = ViewsBTests.Enter(new TestGame().NewGame(), "room1", "0=got 3=got");
        Press(game, Key.Enter); // nothing ringed: Enter rings the first control and taps nothing
        Assert.Equal("hint", Ringed(game));
        Assert.Null(game.World.FindComponent<HintManager>()!.Shown);
        Press(game, Key.Tab, 1);
        Assert.Equal("shelf", Ringed(game));
        Press(game, Key.Enter);
        Assert.Equal("room1_uppanda", game.View);
        Assert.Equal("panda", Ringed(game)); // a new view rings its own first control
        Press(game, Key.Escape);
        Assert.Equal("room1", game.View);
        Press(game, Key.Right);
        Assert.Equal("room2", game.View);
        Press(game, Key.Left);
        Press(game, Key.Left);
        Assert.Equal("room4", game.View);

        Press(game, Key.Two);
        Assert.Equal(3, game.Item.selected);
        Press(game, Key.One);
        Assert.Equal(0, game.Item.selected);
        Press(game, Key.One); // a second time opens its detail view, as a second tap does
        Assert.Equal("about/Item0", game.World.Find("About")!.Children.Single().TemplatePath);
        Press(game, Key.Escape);
        Assert.Empty(game.World.Find("About")!.Children);
        Assert.Equal("room4", game.View);
        Press(game, Key.Five); // an empty slot: nothing
        Assert.Equal(-1, game.Item.selected);
    }

    [Fact]
    public void Holding_Space_glows_every_tappable_area_and_taps_nothing_a_short_press_taps_the_ringed_one()
    {
        using var game = ViewsBTests.Enter(new TestGame().NewGame(), "room1");
        game.Seconds(2); // the fade from black is over: nothing is drawn over the view
        Assert.Empty(game.World.Gui.Draws);
        // The save is read before the hold and compared afterwards, which would expose a tap that
        // changed saved state without leaving the view.
        var saved = File.ReadAllText(Path.Combine(game.Dir, "prefs.json"));

        // Eight frames are long enough to count as a hold, while the three-frame press at the end
        // of this test still counts as short.
        Hold(game, Key.Space, 8);
        Assert.True(Keys(game).Revealing);
        var areas = Focus.Controls(game.World).Count;
        // A lower bound, not an exact count: at least four draws for each control the ring can
        // reach.
        Assert.True(game.World.Gui.Draws.Count >= areas * 4, $"{game.World.Gui.Draws.Count} draws for {areas} areas");
        game.Frames(2);
        Assert.False(Keys(game).Revealing);
        Assert.Empty(game.World.Gui.Draws);
        Assert.Equal("room1", game.View);
        Assert.Equal(saved, File.ReadAllText(Path.Combine(game.Dir, "prefs.json")));

        // With a control ringed, a long hold still only reveals; a short press taps it.
        Press(game, Key.Tab, 1);
        // The first Tab rings the lantern and the second the shelf, which is the control that
        // leads to room1_uppanda.
        Press(game, Key.Tab, 1);
        Hold(game, Key.Space, 8);
        game.Frames(2);
        Assert.Equal("room1", game.View);
        // The long hold with the same control ringed changed nothing, so a tap cannot happen the
        // moment Space goes down. It has to wait until the press has proved short, and the extra
        // frame leaves room for that.
        Press(game, Key.Space, 3);
        Assert.Equal("room1_uppanda", game.View);
    }

    [Fact]
    public void Up_and_Down_move_the_ring_Page_keys_step_through_the_items_H_opens_the_hints()
    {
        using var game = ViewsBTests.Enter(new TestGame().NewGame(), "room1", "0=got 3=got 9=got");
        // With nothing ringed, Down behaves like Tab and rings the first control; the second press
        // moves on to the shelf.
        Press(game, Key.Down, 1);
        Press(game, Key.Down, 1);
        Assert.Equal("shelf", Ringed(game));
        Press(game, Key.Up, 1);
        Assert.Equal("hint", Ringed(game));

        // With nothing selected, the first step takes the first item. The items are 0, 3 and 9, so
        // two more steps reach 9, a fourth wraps to 0, and PageUp from there wraps back to 9.
        Press(game, Key.PageDown);
        Assert.Equal(0, game.Item.selected);
        Press(game, Key.PageDown);
        Press(game, Key.PageDown);
        Assert.Equal(9, game.Item.selected);
        Press(game, Key.PageDown); // round to the first again
        Assert.Equal(0, game.Item.selected);
        Press(game, Key.PageUp);
        Assert.Equal(9, game.Item.selected);
        Assert.Empty(game.World.Find("About")!.Children); // stepping never opens a detail view

        Press(game, Key.H);
        Assert.NotNull(game.World.FindComponent<HintManager>()!.Shown);
    }

    [Fact]
    public void A_long_press_on_the_lantern_glows_the_areas_instead_of_showing_the_hints()
    {
        using var game = ViewsBTests.Enter(new TestGame().NewGame(), "room1");
        game.Seconds(2);
        var lantern = game.World.Find("hint")!.CanvasRect.Center;
        // The tap and the held pointer share one position, as in a real long press. After one
        // frame only the tap has acted and the hints are open; the hold has to last longer before
        // it turns into a reveal.
        game.World.Input.EnqueueTap(lantern); // the press itself is a tap
        game.World.Input.PointerHeld = lantern;
        game.Frames(1);
        Assert.NotNull(game.World.FindComponent<HintManager>()!.Shown);
        Assert.False(Keys(game).Revealing);
        // By now the hold has become a reveal, which also takes away the hints that its own tap
        // opened.
        game.Seconds(0.6);
        Assert.True(Keys(game).Revealing);
        Assert.Null(game.World.FindComponent<HintManager>()!.Shown);
        Assert.NotEmpty(game.World.Gui.Draws);
        // Clearing the held position lifts the pointer, and one frame is enough to end the reveal.
        // The view must be unchanged, since letting go is not a tap.
        game.World.Input.PointerHeld = null;
        game.Frames(1);
        Assert.False(Keys(game).Revealing);
        Assert.Equal("room1", game.View);
    }
}
