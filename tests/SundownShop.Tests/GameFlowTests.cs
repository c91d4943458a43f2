/*
 * Checks the moves between the game's views: the conditions that let a hotspot lead on, what a
 * move leaves in the save, and whether the views hang together as a map. GoTo puts the game
 * straight into a view, while a tap goes through the hotspot and its condition; after either, a
 * frame is run before the view or its controls are read. The walks take their views from the
 * content through AllViews, so a new template joins them by itself and must be reachable or listed
 * in Gated.
 */
using System.Globalization;
using Sundown.Engine;

namespace SundownShop.Tests;

public class GameFlowTests
{
    // handler, statuses "n=value", flags, expected view (null: the tap does nothing)
    public static TheoryData<string, string, string, string?> Moves => new()
    {
        { "Gotoroom1", "", "", "room1" },
        { "Gotor1_pantry", "1=got", "", "r1_pantry" },
        { "Gotor1_pantry", "1=got 2=used", "", null },
        { "Gotoroom1_uppanda", "9=used", "", null },
        { "Gotodolphin_box", "6=got", "", null },
        { "Gotoroom2_table", "", "", "room2_table" },
        { "Gotoroom2_table", "0=got", "", null },
        { "Gotoroom3", "", "", "room3" },
        { "Gotoroom3", "", "roomanima_ok", "room3_after" },
        { "Gotor3_lever", "", "", "r3_lever" },
        { "Gotor3_lever", "", "roomanima_ok", null },
        { "Gotodolphin", "", "open_dolphinbox", null },
        { "Gotocnter_table", "", "", "center_table" },
        { "Gotokitchen", "0=got 6=used 7=used", "", "kitchen" },
        { "Gotokitchen", "0=got 6=used 7=used 8=got", "", null },
        { "Gotoup_cat", "7=got", "", null },
        { "Gotoup_bed", "15=used", "", null },
        { "Gotor5_tv", "17=used 18=used", "", "r5_tv" },
        { "Gotor5_tv", "17=used 18=used 19=got", "", null },
        { "Gotor6_undersofa", "12=used", "", "r6_undersofa" },
        { "Gotor6_undersofa", "11=used", "", null },
        { "Gotor6_shelf1", "18=got 19=got", "", null },
        { "Gotor6_shelf2", "20=got", "", null },
        { "Gotor6_chestbutton", "", "", "r6_chestbutton" },
        { "Gotostairs_up", "", "", "stairs_up" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Each_move_leads_to_its_view_only_while_its_condition_holds(string handler, string statuses, string flags, string? expected)
    {
        using var game = new TestGame().NewGame();
        // From a view that has the move, the state set once it is made (so that nothing it shows is decided yet).
        TapControl? move = null;
        // First runs this test view by view and stops at the match, so the game is left standing
        // in that view and move holds its control. GoTo itself asks no condition, so views behind
        // a lock are searched too.
        var from = AllViews(game).First(v =>
        {
            game.Move.GoTo(v);
            game.Frames(1);
            move = game.Move.Current!.SelfAndDescendants().SelectMany(o => o.Components.OfType<TapControl>()).FirstOrDefault(c => game.Game.Aliases.Matches(c, handler));
            return move != null;
        });
        foreach (var s in statuses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (n, v) = (int.Parse(s.Split('=')[0], CultureInfo.InvariantCulture), s.Split('=')[1]);
            game.State.Status[n] = ItemStatusText.Parse(v);
        }
        foreach (var flag in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            game.State.SetFlag(flag, true);
        }
        // Read after the set-up, so the check at the end covers only the tap and the frame after
        // it.
        var saved = File.GetLastWriteTimeUtc(Path.Combine(game.Dir, "prefs.json"));
        // Called on the control itself, not through the input queue, so the outcome rests on the
        // move's own condition and not on whether the hotspot can be hit.
        move!.OnTap(move.SceneObject.CanvasRect.Center);
        game.Frames(1);

        // For Gotor3_lever with roomanima_ok set, null is expected, so the view on screen and the
        // one in the state must both still be the view tapped from.
        Assert.Equal(expected ?? from, game.View);
        Assert.Equal(expected ?? from, game.State.View);
        if (expected == null)
        {
            Assert.Equal(saved, File.GetLastWriteTimeUtc(Path.Combine(game.Dir, "prefs.json")));
        }
    }

    // The log line in the run's language: an English player can read what went wrong.
    [Theory]
    [InlineData("en", "attic: no such view")]
    [InlineData("ja", "attic : ゲームシーンのプレハブが見つかりません")]
    public void A_view_without_a_template_logs_the_error_and_changes_nothing(string language, string line)
    {
        using var game = new TestGame(language).NewGame();
        // Clears what the new game stored, so presentScene could only be there again if the failed
        // move had saved.
        game.Prefs.DeleteAll();
        game.Move.GoTo("attic");
        game.Frames(1);
        Assert.Equal("room1", game.View);
        Assert.Equal("room1", game.State.View);
        Assert.Equal([line], game.ErrorLines());
        Assert.False(game.Prefs.HasKey("presentScene")); // no save happened
    }

    [Fact]
    public void Moving_to_ending_saves_but_keeps_the_previous_view_name_and_every_move_makes_a_fresh_view()
    {
        using var game = new TestGame().NewGame();
        var first = game.Move.Current;
        game.Move.GoTo("room1");
        game.Frames(1);
        Assert.NotSame(first, game.Move.Current);
        Assert.True(first!.IsDestroyed);
        Assert.Single(game.World.Find("stage")!.Children);

        game.Move.GoTo("ending");
        game.Frames(1);
        Assert.Equal("ending", game.View);
        // Here the shown view and the saved name part: the screen is at ending while the save
        // still names the view before it.
        Assert.Equal("room1", game.Prefs.GetString("presentScene"));
    }

    // Views that open only once the story has moved on (a door unlocked, the lever pulled, the entrance opened,
    // the toilet light on: the dolphin picture shows only then; the chest stands behind the second shelf's shut
    // right door).
    private static readonly string[] Gated = ["room_animation", "room3_after", "kitchen", "toilet1_wall", "toilet1_bolt", "ending", "dolphin", "r6_chestbutton"];

    [Fact]
    public void A_new_game_can_walk_by_tapping_to_every_view_that_is_not_behind_a_lock()
    {
        using var game = new TestGame().NewGame();
        var seen = new HashSet<string>();
        var queue = new Queue<string>(["room1"]);
        while (queue.Count > 0)
        {
            var view = queue.Dequeue();
            // Targets are queued without a check, so a view can wait here several times; skipping
            // the seen ones ends the walk, since views lead back to each other.
            if (!seen.Add(view))
            {
                continue;
            }
            game.Move.GoTo(view);
            game.Frames(1);
            foreach (var target in Targets(game))
            {
                queue.Enqueue(target);
            }
        }
        // Fails both ways: for a view the walk misses, and for a gated one that a new game can
        // suddenly enter.
        Assert.Equal(AllViews(game).Except(Gated).Order(), seen.Order());
    }

    [Fact]
    public void The_map_joins_every_view_to_room1_and_back()
    {
        using var game = new TestGame().NewGame();
        var edges = new Dictionary<string, HashSet<string>>();
        foreach (var view in AllViews(game))
        {
            edges[view] = [];
            game.Move.GoTo(view);
            game.Frames(1);
            // Every move hotspot of the view, shown or not yet shown.
            var moves = game.Move.Current!.SelfAndDescendants().SelectMany(o => o.Components.OfType<TapControl>())
                .Where(IsMove).Select(c => (c.Handler, c.Argument)).ToList();
            // Kept as handler and argument, not as controls, since each tap can replace the view
            // and its controls with it.
            foreach (var (handler, argument) in moves)
            {
                game.Move.GoTo(view);
                game.Frames(1);
                var again = game.Move.Current!.SelfAndDescendants().SelectMany(o => o.Components.OfType<TapControl>())
                    .First(c => c.Handler == handler && c.Argument == argument);
                again.OnTap(again.SceneObject.CanvasRect.Center);
                game.Frames(1);
                // A move whose condition fails leaves the view as it was and adds an edge from the
                // view to itself, which Reach passes over.
                edges[view].Add(game.View!);
                // This move has two ends, chosen by roomanima_ok; a new game only shows the one to
                // room3, so the other is added by hand.
                if (handler == "MoveMethod.Gotoroom3")
                {
                    edges[view].Add("room3_after");
                }
            }
        }
        edges["r3_lever"].Add("room_animation"); // the lever, once pulled
        edges["room_animation"].Add("room3_after"); // the end of the animation

        HashSet<string> Reach(string from, Func<string, IEnumerable<string>> next)
        {
            var seen = new HashSet<string>();
            var stack = new Stack<string>([from]);
            while (stack.Count > 0)
            {
                var v = stack.Pop();
                if (seen.Add(v))
                {
                    foreach (var n in next(v))
                    {
                        stack.Push(n);
                    }
                }
            }
            return seen;
        }
        Assert.Equal(AllViews(game).Order(), Reach("room1", v => edges[v]).Order());
        // Follows the edges backwards: the next views of v are those with an edge to v, so the
        // result is the views from which room1 can be reached. A view that can be entered but not
        // left for room1 is missing here, though the check before finds it.
        Assert.Equal(AllViews(game).Order(), Reach("room1", v => edges.Where(e => e.Value.Contains(v)).Select(e => e.Key)).Order());
    }

    private static IEnumerable<string> AllViews(TestGame game) =>
        game.World.Resources.AllTemplatePaths().Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal)).Select(p => p["gameScenes/".Length..]);

    /// <summary>
    /// Moves come as MoveMethod controls or as buttons bound to ViewLoader; the walks tap nothing
    /// else.
    /// </summary>
    private static bool IsMove(TapControl c) => c is MoveMethod || c is Button { onClick.ComponentType: var t } && t == typeof(ViewLoader);

    private static List<string> Targets(TestGame game)
    {
        var targets = new List<string>();
        var before = game.View!;
        foreach (var button in game.World.ShownControls().Where(IsMove).ToList())
        {
            game.Move.GoTo(before);
            game.Frames(1);
            // The listed control belongs to a view since replaced, so its namesake in the fresh
            // one is tapped. It may no longer be shown, and is then passed over.
            var again = game.World.ShownControls().FirstOrDefault(b => b.SceneObject.Name == button.SceneObject.Name);
            if (again == null)
            {
                continue;
            }
            game.World.Input.EnqueueTap(again.SceneObject.CanvasRect.Center);
            game.Frames(1);
            // Counts only taps that changed the view within the game scene, not those that did
            // nothing or led to another scene.
            if (game.View != before && game.World.ActiveSceneName == "GameScene")
            {
                targets.Add(game.View!);
            }
        }
        game.Move.GoTo(before);
        game.Frames(1);
        return targets;
    }
}
