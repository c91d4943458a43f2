/*
 * Pins down the order in which the engine's World runs hooks, taps, timed calls, removals and
 * scene switches. Most tests write a small template or scene through EngineFixture, advance the
 * world by hand with Step(0.1f), and compare the fixture's Journal, where each Recorder hook or
 * handler adds a line. Because whole journals are often compared, an extra or reordered hook call
 * fails as surely as a missing one. Taps are either queued for the next Step or delivered at once
 * with Tap. The last two tests need no world: they check which addresses are opened and which
 * classes content may name.
 */
using System.Numerics;
using Sundown.Engine;

namespace SundownShop.Tests;

public class EngineTests
{
    /// <summary>
    /// The child covers x 10 to 110 and y 20 to 70, so the taps at (50, 40) land on its button,
    /// whose handler reaches the Recorder beside it and writes "hit B". The root has no button.
    /// </summary>
    private const string TwoRecorders = """
    { "root": { "name": "root", "components": [ { "type": "Recorder", "label": "A" } ], "children": [
        { "name": "child", "rect": [10, 20, 100, 50], "components": [ { "type": "Recorder", "label": "B" },
          { "type": "Button", "onClick": { "handler": "Recorder.Hit" } } ] } ] } }
    """;

    [Fact]
    public void Hooks_run_creation_during_instantiation_start_before_first_frame_and_taps_between_frames()
    {
        using var f = new EngineFixture(("t/a", TwoRecorders));
        var root = f.World.Instantiate(f.Template("t/a"), null);
        f.Journal.Add("instantiated");
        // Queued before the first frame, yet expected after both start lines and before the first
        // update: a handler may rely on Start having run.
        f.World.Input.EnqueueTap(new Vector2(50, 40));
        f.World.Step(0.1f);
        f.World.Step(0.1f);

        Assert.Equal(
            ["awake A", "awake B", "instantiated", "start A", "start B", "hit B", "update A", "update B", "update A", "update B"],
            f.Journal);
        Assert.Same(root, f.World.Find("root"));
    }

    [Fact]
    public void Nothing_waiting_for_removal_runs_a_hook_a_timed_call_or_takes_a_tap()
    {
        using var f = new EngineFixture(("t/a", TwoRecorders));
        // Made and replaced in the same frame, as a view moved away from by a timed event.
        var replaced = f.World.Instantiate(f.Template("t/a"), null);
        // A delay of 0 would make the call due in the next Step; the removal that follows must
        // cancel it.
        f.World.Invoke(replaced.GetComponent<Recorder>()!, "Later", 0);
        f.World.Destroy(replaced);
        f.World.Input.EnqueueTap(new Vector2(50, 40));
        f.World.Step(0.1f);
        // No start, later or hit line: an object removed before its first frame gets only its
        // creation and removal hooks.
        Assert.Equal(["awake A", "awake B", "destroy A", "destroy B"], f.Journal);

        // A child waiting for removal because its parent is.
        f.Journal.Clear();
        var kept = f.World.Instantiate(f.Template("t/a"), null);
        f.World.Step(0.1f);
        f.Journal.Clear();
        // Only the root is passed to Destroy, and no Step follows, so the child is still in the
        // tree. Its button must already be out of the shown controls.
        f.World.Destroy(kept);
        Assert.Empty(f.World.ShownControls());
        f.World.Tap(new Vector2(50, 40));
        Assert.DoesNotContain("hit B", f.Journal);
    }

    [Fact]
    public void A_new_scene_is_built_by_its_start_hooks_before_it_is_first_drawn()
    {
        using var f = new EngineFixture(("scenes/Next", TwoRecorders));
        f.World.LoadScene("Next");
        f.World.Step(0.1f); // the switch happens at the end of this frame; a host draws right after it

        // Start has run but no update: the one Step ended with the switch, and the new scene's
        // first Update belongs to the next frame.
        Assert.Equal(["awake A", "awake B", "start A", "start B"], f.Journal);
    }

    [Fact]
    public void A_second_persistent_object_is_gone_before_the_first_frame_of_the_new_scene()
    {
        // Both scenes hold an object of the same name and differ only in the label, which tells
        // afterwards which of the two survived.
        const string scene = """
        { "root": { "name": "keeper", "components": [ { "type": "OnlyOne", "label": "LABEL" } ] } }
        """;
        using var f = new EngineFixture(("scenes/One", scene.Replace("LABEL", "first")), ("scenes/Two", scene.Replace("LABEL", "second")));
        f.World.LoadSceneImmediately("One");
        f.World.Step(0.1f);
        f.World.LoadScene("Two");
        f.World.Step(0.1f); // the switch happens at the end of this frame
        f.World.Step(0.1f);

        Assert.Single(f.World.AllObjects(), o => o.Name == "keeper");
        Assert.Equal("first", f.Journal.Keeper!.label);
        // The first two steps give the first keeper's two updates. At the end of the second, the
        // new scene's keeper wakes, finds Journal.Keeper set and destroys itself, so it gets no
        // start line. The third step updates the first keeper alone.
        Assert.Equal(["awake first", "start first", "update first", "update first", "awake second", "destroy second", "update first"],
            f.Journal.Where(l => !l.StartsWith("gui", StringComparison.Ordinal)));
    }

    [Fact]
    public void Removal_takes_effect_at_the_end_of_the_frame_and_a_second_removal_does_nothing()
    {
        using var f = new EngineFixture(("t/a", TwoRecorders));
        var root = f.World.Instantiate(f.Template("t/a"), null);
        f.World.Step(0.1f);
        var child = root.FindChild("child")!;

        f.World.Destroy(child);
        f.World.Destroy(child);
        Assert.NotNull(root.FindChild("child")); // still there until the frame ends
        f.World.Step(0.1f);

        Assert.Null(root.FindChild("child"));
        Assert.True(child.IsDestroyed);
        // Exactly one line, although Destroy was called twice: OnDestroy must not run again for a
        // repeated request.
        Assert.Single(f.Journal, "destroy B");
        f.World.Destroy(child); // removing a removed object is harmless
        f.World.Step(0.1f);
    }

    [Fact]
    public void A_single_component_can_be_removed_and_its_object_stays()
    {
        using var f = new EngineFixture(("t/a", TwoRecorders));
        var root = f.World.Instantiate(f.Template("t/a"), null);
        f.World.Step(0.1f);
        var recorder = root.FindChild("child")!.GetComponent<Recorder>();
        f.World.Destroy(recorder);
        f.World.Step(0.1f);
        // Clearing after the removing frame leaves only what the next one writes: B is silent
        // while A goes on.
        f.Journal.Clear();
        f.World.Step(0.1f);

        Assert.Null(root.FindChild("child")!.GetComponent<Recorder>());
        Assert.NotNull(root.FindChild("child")!.GetComponent<Button>());
        Assert.Equal(["update A"], f.Journal);
    }

    [Fact]
    public void Reparenting_keeps_the_canvas_placement_and_tags_are_found_in_a_stable_order()
    {
        using var f = new EngineFixture();
        var a = f.World.CreateObject("a");
        a.LocalPosition = new Vector2(100, 100);
        a.LocalScale = new Vector2(2, 2);
        var b = f.World.CreateObject("b");
        b.LocalPosition = new Vector2(300, 140);
        b.Tag = "t";
        var c = f.World.CreateObject("c", a);
        c.Tag = "t";

        // The canvas placement is kept, so the local values are worked out from the parent at
        // (100, 100) with scale 2: x (300 - 100) / 2 = 100, y (140 - 100) / 2 = 20, and scale 1 /
        // 2 = 0.5.
        b.SetParent(a);

        Assert.Equal(new Vector2(300, 140), b.WorldPosition);
        Assert.Equal(new Vector2(100, 20), b.LocalPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), b.LocalScale);
        // b was created first but joined a after c, so the order follows the tree and not
        // creation. The repeated query must give the same order.
        Assert.Equal(["c", "b"], f.World.FindWithTag("t").Select(o => o.Name));
        Assert.Equal(["c", "b"], f.World.FindWithTag("t").Select(o => o.Name));
        Assert.Same(c, a.FindChild("c"));
        // c is a child of a, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(c));
    }

    [Fact]
    public void Persistent_objects_survive_a_scene_switch_and_the_rest_goes()
    {
        using var f = new EngineFixture(
            ("scenes/One", """{ "root": { "name": "one", "children": [ { "name": "keep" }, { "name": "drop" } ] } }"""),
            ("scenes/Two", """{ "root": { "name": "two" } }"""));
        f.World.LoadSceneImmediately("One");
        // "keep" sits under the root of scene One and must outlive that root.
        f.World.MakePersistent(f.World.Find("keep")!);
        f.World.LoadScene("Two");
        Assert.Equal("One", f.World.ActiveSceneName); // the switch waits for the end of the frame
        f.World.Step(0.1f);

        Assert.Equal("Two", f.World.ActiveSceneName);
        Assert.NotNull(f.World.Find("keep"));
        Assert.Null(f.World.Find("drop"));
        Assert.Null(f.World.Find("one"));
    }

    [Fact]
    public void A_timed_call_runs_by_name_after_its_delay_in_game_time()
    {
        using var f = new EngineFixture(("t/a", TwoRecorders));
        var root = f.World.Instantiate(f.Template("t/a"), null);
        // With steps of 0.1 the call is not due after two (0.2) and runs in the third (0.3), once.
        f.World.Invoke(root.GetComponent<Recorder>()!, "Later", 0.25f);
        f.World.Step(0.1f);
        f.World.Step(0.1f);
        Assert.DoesNotContain("later A", f.Journal);
        f.World.Step(0.1f);
        Assert.Single(f.Journal, "later A");

        // An unknown name is logged as an error at the Invoke itself, without an exception and
        // before any Step.
        f.World.Invoke(root.GetComponent<Recorder>()!, "NoSuchOperation", 0);
        Assert.Contains(f.Log.All, e => e.Level == LogLevel.Error && e.Text.Contains("NoSuchOperation", StringComparison.Ordinal));
    }

    [Fact]
    public void The_topmost_shown_control_receives_a_tap_and_a_blocking_image_swallows_it()
    {
        // Later children lie on top. (100, 100) is in both "under" and "over", so "over" takes it
        // with its argument 7. (10, 10) is only in "under". (10, 170) is in "under" too, but the
        // half-transparent veil above stops it. "hidden" comes last and covers everything, yet
        // takes nothing because it is inactive.
        using var f = new EngineFixture(("t/a", """
        { "root": { "name": "root", "children": [
          { "name": "under", "rect": [0, 0, 200, 200], "components": [ { "type": "Recorder", "label": "under" },
            { "type": "Button", "onClick": { "handler": "Recorder.Hit" } } ] },
          { "name": "over", "rect": [50, 50, 100, 100], "components": [ { "type": "Recorder", "label": "over" },
            { "type": "Button", "onClick": { "handler": "Recorder.HitWith", "arg": 7 } } ] },
          { "name": "veil", "rect": [0, 150, 200, 50], "components": [ { "type": "Image", "color": "#00000080", "raycastTarget": true } ] },
          { "name": "hidden", "active": false, "rect": [0, 0, 200, 200], "components": [ { "type": "Recorder", "label": "hidden" },
            { "type": "Button", "onClick": { "handler": "Recorder.Hit" } } ] } ] } }
        """));
        f.World.Instantiate(f.Template("t/a"), null);
        f.World.Step(0.1f);
        f.Journal.Clear();

        f.World.Tap(new Vector2(100, 100));
        f.World.Tap(new Vector2(10, 10));
        f.World.Tap(new Vector2(10, 170));

        Assert.Equal(["hit over 7", "hit under"], f.Journal.Where(l => l.StartsWith("hit", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_object_shown_later_gets_its_creation_and_start_hooks_then()
    {
        using var f = new EngineFixture(("t/a", """
        { "root": { "name": "root", "children": [ { "name": "panel", "active": false,
            "components": [ { "type": "Recorder", "label": "P" } ] } ] } }
        """));
        var root = f.World.Instantiate(f.Template("t/a"), null);
        f.World.Step(0.1f);
        // Even Awake waits while the panel is inactive; loading the template does not run it.
        Assert.Empty(f.Journal);

        root.FindChild("panel")!.SetActive(true);
        f.World.Step(0.1f);
        Assert.Equal(["awake P", "start P", "update P"], f.Journal);
    }

    [Fact]
    public void The_animation_player_moves_objects_calls_events_and_holds_at_speed_zero()
    {
        // The keys are pairs of time and value: x goes from 0 at 0 s to -720 at 2 s, or -360 a
        // second. Five steps of 0.1 therefore give -180.
        using var f = new EngineFixture(("t/a", """
        { "root": { "name": "root", "components": [ { "type": "Recorder", "label": "R" },
            { "type": "Animator", "length": 2, "tracks": [ { "target": "@wall", "property": "x", "keys": [0, 0, 2, -720] } ],
              "events": [ { "time": 1, "call": { "handler": "Recorder.Hit" } } ] } ],
          "children": [ { "name": "wall" } ] } }
        """));
        var root = f.World.Instantiate(f.Template("t/a"), null);
        var animator = root.GetComponent<Animator>()!;
        for (var i = 0; i < 5; i++)
        {
            f.World.Step(0.1f);
        }
        Assert.Equal(-180, root.FindChild("wall")!.LocalPosition.X, 1);
        animator.speed = 0;
        f.World.Step(0.1f);
        Assert.Equal(-180, root.FindChild("wall")!.LocalPosition.X, 1);
        animator.speed = 1;
        // Twenty more steps bring the total to 2.5 s, past the length of 2, so x must stay at its
        // last key. The event at 1 s is passed once and must fire once.
        for (var i = 0; i < 20; i++)
        {
            f.World.Step(0.1f);
        }
        Assert.Equal(-720, root.FindChild("wall")!.LocalPosition.X, 1);
        Assert.Single(f.Journal, "hit R");
    }

    /// <summary>
    /// The refused cases are other schemes, text with no scheme, and text shaped like a
    /// command-line option. A refusal must return false and also leave nothing in OpenedUrls.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/game", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com; rm -rf ~", false)]
    [InlineData("--help", false)]
    public void Only_http_and_https_addresses_are_opened(string url, bool allowed)
    {
        var platform = new RecordingPlatform("en");
        Assert.Equal(allowed, platform.OpenUrl(url));
        Assert.Equal(allowed ? [url] : [], platform.OpenedUrls);
    }

    /// <summary>Content reaches only the classes the build lists; the list must be every class it may name, which
    /// is what reflection over each assembly finds.</summary>
    [Fact]
    public void The_lists_made_at_build_time_hold_every_class_content_can_name()
    {
        // Content can name a public, concrete class with a parameterless constructor that derives
        // from Component or carries ContentValueAttribute itself. Sorting both sides by ordinal
        // name keeps the order of the lists out of the comparison.
        static string[] Reflected(System.Reflection.Assembly assembly) => assembly.GetExportedTypes()
            .Where(t => !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null
                && (t.IsSubclassOf(typeof(Component)) || t.IsDefined(typeof(ContentValueAttribute), inherit: false)))
            .Select(t => t.FullName!).Order(StringComparer.Ordinal).ToArray();
        static string[] Listed(IEnumerable<ContentType> list) => list.Select(t => t.Type.FullName!).Order(StringComparer.Ordinal).ToArray();

        // Equality works both ways: a class missing from a list fails, and so does one listed that
        // does not qualify.
        Assert.Equal(Reflected(typeof(Component).Assembly), Listed(Sundown.Engine.ContentTypes.All));
        Assert.Equal(Reflected(typeof(GameBoot).Assembly), Listed(SundownShop.ContentTypes.All));
        // Two empty lists would be equal as well, so two known classes are looked for by name.
        Assert.Contains(typeof(AnimationTrack).FullName, Listed(Sundown.Engine.ContentTypes.All));
        Assert.Contains(typeof(Button).FullName, Listed(Sundown.Engine.ContentTypes.All));
    }
}
