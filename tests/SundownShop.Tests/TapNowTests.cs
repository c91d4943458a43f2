using System.Numerics;
using Sundown.Engine;
using Sundown.Engine.Skia;

namespace SundownShop.Tests;

/// <summary>A tap handed over between frames, as the window does when a click comes, and the picture cache that
/// parses what a view needs when it is needed.</summary>
public class TapNowTests
{
    /// <summary>
    /// The tap at (50, 40) used below lands on the child, which spans 10 to 110 across and 20 to 70
    /// down, so its button calls Hit on recorder B.
    /// </summary>
    private const string TwoRecorders = """
    { "root": { "name": "root", "components": [ { "type": "Recorder", "label": "A" } ], "children": [
        { "name": "child", "rect": [10, 20, 100, 50], "components": [ { "type": "Recorder", "label": "B" },
          { "type": "Button", "onClick": { "handler": "Recorder.Hit" } } ] } ] } }
    """;

    [Fact]
    public void A_tap_between_frames_runs_start_hooks_first_and_leaves_time_timed_calls_and_frame_hooks_to_the_next_frame()
    {
        using var f = new EngineFixture(("t/a", TwoRecorders));
        // With no tap queued there is nothing to handle, and the result is false.
        Assert.False(f.World.HandleTapNow());
        var root = f.World.Instantiate(f.Template("t/a"), null);
        // A delay of 0 makes the call due at once, which shows that a tap between frames does not
        // run even a call that is due.
        f.World.Invoke(root.GetComponent<Recorder>()!, "Later", 0);
        f.World.Input.EnqueueTap(new Vector2(50, 40));
        f.World.Input.EnqueueTap(new Vector2(50, 40));
        var (time, frames) = (f.World.Time.Time, f.World.Time.FrameCount);

        Assert.True(f.World.HandleTapNow());
        // No frame has been stepped since the objects were made, so their start hooks were still
        // waiting; they run before the tap reaches its handler.
        Assert.Equal(["awake A", "awake B", "start A", "start B", "hit B"], f.Journal);
        Assert.Equal((time, frames), (f.World.Time.Time, f.World.Time.FrameCount));
        Assert.Equal(1, f.World.Input.PendingTaps); // one tap at a time, each sees the graph the last one left

        // The journal holds five entries by now, which the check below skips to see this frame
        // alone.
        f.World.Step(0.1f);
        // The second tap waited for the frame, where it comes before the timed call, as any tap does.
        Assert.Equal(["hit B", "later A", "update A", "update B"], f.Journal.Skip(5));
    }

    [Fact]
    public void A_move_tapped_between_frames_shows_and_saves_the_view_at_once()
    {
        using var game = new TestGame().NewGame();
        game.Frames(2);
        var button = game.World.ShownControls().OfType<MoveMethod>().First();
        var to = button.to;
        game.World.Input.EnqueueTap(button.SceneObject.CanvasRect.Center);

        Assert.True(game.World.HandleTapNow());
        Assert.Equal(to, game.View);
        Assert.Equal(to, game.SavedFile().RootElement.GetProperty("presentScene").GetString());
    }

    [Fact]
    public void Fades_keep_their_pace_whether_taps_come_between_frames_or_not()
    {
        float AlphaAfter(bool tapping)
        {
            // The title's fade from black, tapped where it has no control (a tap skips the splash's fade).
            using var game = new TestGame().Load("Title");
            var fade = game.World.Find("fade")!.GetComponent<FadeInScreen>()!;
            for (var i = 0; i < 4; i++)
            {
                if (tapping)
                {
                    game.World.Input.EnqueueTap(new Vector2(360, 600));
                    game.World.HandleTapNow();
                }
                game.Frames(1);
            }
            Assert.Equal("Title", game.World.ActiveSceneName);
            Assert.InRange(fade.Alpha, 0.01f, 0.99f); // still fading: the pace is what is compared
            return fade.Alpha;
        }
        Assert.Equal(AlphaAfter(tapping: false), AlphaAfter(tapping: true));
    }

    [Fact]
    public void Pictures_are_read_only_to_make_rasters_and_a_view_drawn_ahead_needs_none_when_entered()
    {
        using var game = new TestGame().NewGame();
        game.Frames(2);
        using var renderer = game.Renderer();
        renderer.Render(game.World, 360, 640);
        // Copied into a set because a later Render changes the list.
        var first = renderer.ParsedPictures.ToHashSet();
        Assert.Contains(first, p => p.EndsWith("views/room1.svg", StringComparison.Ordinal));
        Assert.DoesNotContain(first, p => p.Contains("/about/", StringComparison.Ordinal)); // nothing parsed up front
        // Assert.Superset takes the expected subset first: what was parsed must be among what was
        // rasterised, so no picture was read without a raster coming of it.
        Assert.Superset(first, renderer.RasterisedPictures.ToHashSet());

        // Drawn again from the rasters, the pictures are let go.
        renderer.Render(game.World, 360, 640);
        Assert.Empty(renderer.ParsedPictures);

        // The views a control leads to are rasterised in the background at the size they will be shown at.
        var ahead = PictureNeighbours.For(game.World);
        // Leads gives null for a control that opens no view, and OfType drops those. The first
        // lead is used below to build a handler name, so its handler has to spell the view, or
        // Press throws.
        var leads = game.World.ShownControls().Select(PictureNeighbours.Leads).OfType<string>().Distinct().ToList();
        Assert.NotEmpty(leads);
        renderer.Prefetch(ahead);
        // Prefetch works in the background; without this wait the checks below would race it.
        renderer.WaitForPrefetch();
        renderer.Render(game.World, 360, 640);
        Assert.Superset(ahead.Select(a => a.Sprite.FilePath).ToHashSet(), renderer.RasterisedPictures.ToHashSet());
        Assert.Empty(renderer.ParsedPictures);

        // So entering one reads no picture at all.
        game.Press("MoveMethod.Goto" + leads[0]);
        // Press has already stepped the frame that takes the tap; this is one more before drawing.
        game.Frames(1);
        renderer.Render(game.World, 360, 640);
        Assert.Empty(renderer.ParsedPictures);
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void A_screen_at_rest_keeps_the_rasters_it_shows_and_those_its_taps_lead_to_and_no_others()
    {
        using var game = new TestGame().NewGame();
        game.Frames(2);
        using var renderer = game.Renderer();
        renderer.Render(game.World, 360, 640);
        renderer.Prefetch(PictureNeighbours.For(game.World));
        renderer.WaitForPrefetch();
        var lead = game.World.ShownControls().Select(PictureNeighbours.Leads).OfType<string>().First(v => v != game.State.View);
        game.Press("MoveMethod.Goto" + lead);
        game.Frames(1);
        renderer.Render(game.World, 360, 640);
        var ahead = PictureNeighbours.For(game.World);
        renderer.Prefetch(ahead);
        renderer.WaitForPrefetch();
        renderer.Render(game.World, 360, 640);
        var before = renderer.RasterisedPictures.ToHashSet();

        Assert.True(renderer.Settle(), "rasters were made, yet the settle has nothing to collect");
        var drawn = game.World.AllObjects().Where(o => o.ActiveInHierarchy).SelectMany(o => o.Components.OfType<Image>())
            .Select(i => i.sprite?.FilePath).OfType<string>().ToHashSet();
        var kept = renderer.RasterisedPictures.ToHashSet();
        Assert.Superset(drawn, kept);
        Assert.Superset(ahead.Select(a => a.Sprite.FilePath).ToHashSet(), kept);
        Assert.Subset(drawn.Union(ahead.Select(a => a.Sprite.FilePath)).ToHashSet(), kept);
        Assert.True(before.Count > kept.Count, "the view left behind kept all its rasters");

        // What it shows is drawn from what was kept; with nothing rasterised since, nothing is left to collect.
        renderer.Render(game.World, 360, 640);
        Assert.Empty(renderer.ParsedPictures);
        Assert.False(renderer.Settle());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void From_the_splash_and_the_title_the_scene_a_tap_opens_first_is_drawn_ahead(bool saved)
    {
        using var game = new TestGame();
        if (saved)
        {
            // This one key is enough for the game to count as saved. It must be stored before the
            // splash loads, as the neighbours found there already depend on it.
            game.Prefs.SetString("presentScene", "room3");
        }
        game.Load("Splash");
        game.Frames(1);
        var fromSplash = PictureNeighbours.For(game.World).Select(a => a.Sprite.Path).ToHashSet();
        game.Load("Title");
        game.Frames(1);
        var fromTitle = PictureNeighbours.For(game.World).Select(a => a.Sprite.Path).ToHashSet();

        // The title's own picture is expected from the splash with or without a saved game.
        Assert.Contains("art/front/title_bg", fromSplash);
        foreach (var ahead in new[] { fromSplash, fromTitle })
        {
            // Continue opens the game at the saved view; without a saved game, new game opens the letter.
            Assert.Equal(saved, ahead.Contains("art/views/room3"));
            // With room3 saved, the room and the inventory bar are expected and the letter is not;
            // with nothing saved it is the other way round.
            Assert.Equal(saved, ahead.Contains("art/ui/inventory_bar"));
            Assert.Equal(!saved, ahead.Contains("art/front/letter_bg"));
            // A new game starts in room1, so finding it here would mean the starting view was used
            // in place of the saved one or the letter.
            Assert.DoesNotContain("art/views/room1", ahead);
        }
    }

    [Fact]
    public void A_view_reached_by_a_handler_whose_name_does_not_spell_it_is_drawn_ahead_too()
    {
        // The fourth room's table is reached by "Gotocnter_table": the view comes from the handler's marking.
        using var game = new TestGame().NewGame();
        game.Frames(2);
        game.Press("MoveMethod.Gotoroom4");
        game.Frames(2);
        Assert.Equal("room4", game.State.View);
        Assert.Contains(game.World.ShownControls(), b => b.Handler == "MoveMethod.GoToCentreTable");
        var ahead = PictureNeighbours.For(game.World).Select(a => a.Sprite.Path).ToHashSet();
        Assert.Contains("art/views/center_table", ahead);
    }
}
