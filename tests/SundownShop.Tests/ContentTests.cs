/*
 * Checks how JSON templates are read, bound to components, instantiated and laid out. Most tests
 * hand an EngineFixture pairs of content path and JSON text, load them through World.Resources,
 * and then look at the ContentException's message or at the objects World.Instantiate makes.
 * Faults come to light in two stages: loading finds what is wrong within one template, while
 * BindingCheck needs the whole set, because a handler may live in another template. The last test
 * uses the game's real content in a TestGame instead. Each test builds its own fixture or game, so
 * no state passes between them.
 */
using System.Numerics;
using Sundown.Engine;

namespace SundownShop.Tests;

public class ContentTests
{
    /// <summary>
    /// Each row pairs a template's text with a piece of the message it must raise. The piece may
    /// sit anywhere in the message, so most rows leave out the file and line. The rows with a lone
    /// surrogate escape do name the line: in the first of them the escape comes after the newline,
    /// so the message must say bad.json:2, and in the second there is no newline, so it says 1.
    /// </summary>
    public static TheoryData<string, string> BrokenTemplates => new()
    {
        { """{ "root": { "name": "r", "components": [ { "type": "NoSuchThing" } ] } }""", "object 'r': unknown component 'NoSuchThing'" },
        { """{ "root": { "name": "r", "components": [ { "type": "Recorder", "labl": "x" } ] } }""", "object 'r': Recorder has no field 'labl'" },
        { """{ "root": { "name": "r", "components": [ { "type": "Recorder", "number": "seven" } ] } }""", "Recorder.number must be an integer" },
        { """{ "root": { "name": "r", "components": [ { "type": "Recorder", "other": "@ghost" } ] } }""", "refers to '@ghost', which is not an object of this template" },
        { """{ "root": { "name": "r", "children": [ { "name": "b", "components": [ { "type": "Button", "onClick": { "handler": "Recorder.Nope" } } ] } ] } }""", "object 'r/b': Button.onClick: Recorder has no handler 'Nope'" },
        { """{ "root": { "name": "r", "children": [ { "name": "b", "components": [ { "type": "Button", "onClick": { "handler": "Recorder.HitWith", "arg": "x" } } ] } ] } }""", "Recorder.HitWith takes one integer argument, the content gives a string argument" },
        { """{ "root": { "name": "r", "children": [ { "name": "b", "components": [ { "type": "Button", "onClick": { "handler": "Recorder.Hit", "arg": 3 } } ] } ] } }""", "Recorder.Hit takes no argument, the content gives a integer argument" },
        { """{ "root": { "name": "r", "components": [ { "type": "Image", "sprite": "art/none" } ] } }""", "no sprite 'art/none'" },
        { """{ "root": { "name": "r", "rect": [1, 2] } }""", "\"rect\" must be 4 numbers" },
        { """{ "root": { "name": "r", "children": [ { "nam": "x" } ] } }""", "an object needs a \"name\"" },
        { """{ "root": { "name": "r" """, "not valid JSON" },
        { """{ "root": { "name": "r", "children": [ { "name": "b", "components": [ { "type": "Button", "onClick": { "handler": "Recorder.Later" } } ] } ] } }""", "Recorder.Later is not marked [Handler]" },
        { """{ "root": { "name": "r", "components": [ { "type": "Animator", "tracks": [ { "target": "@r", "property": "opactiy", "keys": [0, 0, 1, 1] } ] } ] } }""", "'opactiy' is not one of x, y, scale" },

        // Found by the template fuzzer: the reader's own refusals were stack traces.
        { "{ \"root\": { \"name\": \"r\",\n \"children\": [ { \"use\": \"parts/b\\ud800g\" } ] } }", "content/views/bad.json:2: not readable" },
        { "{ \"ro\\ud800ot\": { \"name\": \"r\" } }", "content/views/bad.json:1: not readable" },
        { """{ "root": { "name": "r", "tag": 7 } }""", "\"tag\" must be a string" },
        { """{ "root": { "name": "r", "children": [ { "name": "b", "components": [ { "type": "Button", "onClick": { "handler": "Recorder.Hit", "target": 1 } } ] } ] } }""", "\"target\" must be an object's name" },
    };

    /// <summary>
    /// The load itself must throw, before anything is instantiated, so a bad handler, field or
    /// reference shows up without the view ever being opened.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void Broken_content_fails_when_it_loads_naming_the_file_and_the_object(string json, string expected)
    {
        // The fixture takes paths without the content folder and the extension; messages give them
        // in full, so views/bad is reported as content/views/bad.json.
        using var f = new EngineFixture(("views/bad", json));
        var e = Assert.Throws<ContentException>(() => f.World.Resources.LoadTemplate("views/bad"));
        // The pattern is anchored at the start, so every row must lead with the file and a line
        // number, even the one whose JSON breaks off halfway.
        Assert.Matches(@"^content/views/bad\.json:\d+: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Covers faults that no template shows by itself: whether a handler's component exists may
    /// depend on what some scene exports.
    /// </summary>
    [Fact]
    public void A_handler_must_have_something_to_call_in_its_template_or_among_what_a_scene_exports()
    {
        // The good view has no Recorder of its own, yet both its buttons are valid: the exported
        // object "shared" answers for them, with or without a target. The bad view asks for a
        // Pinger and for the object "private", and that object is not exported, so neither button
        // finds anything to call.
        using var f = new EngineFixture(
            ("scenes/Game", """
            { "root": { "name": "game", "children": [
                { "name": "shared", "exported": true, "components": [ { "type": "Recorder" } ] },
                { "name": "private", "components": [ { "type": "Pinger" } ] } ] } }
            """),
            ("views/good", """
            { "root": { "name": "v", "children": [
                { "name": "b", "components": [ { "type": "Button", "onClick": { "handler": "Recorder.Hit" } } ] },
                { "name": "c", "components": [ { "type": "Button", "onClick": { "handler": "Recorder.Hit", "target": "shared" } } ] } ] } }
            """),
            ("views/bad", """
            { "root": { "name": "v",
              "children": [
                { "name": "b", "components": [ { "type": "Button", "onClick": { "handler": "Pinger.Ping" } } ] },
                { "name": "c", "components": [ { "type": "Button", "onClick": { "handler": "Recorder.Hit", "target": "private" } } ] } ] } }
            """));
        // Loading views/bad one file at a time succeeds here, since its JSON, types and handler
        // names are all valid. Only the check over the complete list can tell that nothing
        // answers.
        var templates = f.World.Resources.AllTemplatePaths().Select(p => f.World.Resources.LoadTemplate(p)!).ToList();

        var problems = BindingCheck.Problems(templates);

        // The whole list is compared, so a false alarm about views/good would fail the test too.
        // The line numbers count from the first line of the JSON text: button b stands on its
        // third line and c on its fourth.
        Assert.Equal(
            ["content/views/bad.json:3: object 'b': handler 'Pinger.Ping' has nothing to call: no Pinger in this template or among the objects a scene exports",
             "content/views/bad.json:4: object 'c': handler 'Recorder.Hit' has nothing to call: no object 'private' with a Recorder in this template or among the objects a scene exports"],
            problems);
        // LoadAndCheckAll has to refuse the same content, although each of its files loads without
        // error.
        Assert.Throws<ContentException>(f.World.Resources.LoadAndCheckAll);
    }

    /// <summary>
    /// A use of a part merges by kind: a key such as rect replaces the part's, "with" sets single
    /// fields addressed as component.field, and children are added to those of the part.
    /// </summary>
    [Fact]
    public void A_part_is_used_with_the_instance_keys_fields_and_children_over_its_own()
    {
        using var f = new EngineFixture(
            ("parts/plate", """
            { "root": { "name": "plate", "rect": [0, 0, 50, 50], "components": [ { "type": "Recorder", "label": "part", "number": 1 } ],
              "children": [ { "name": "rim", "rect": [0, 0, 5, 5] } ] } }
            """),
            ("t/uses", """
            { "root": { "name": "r", "children": [
              { "use": "parts/plate", "name": "left", "rect": [10, 20, 30, 40], "with": { "Recorder.label": "mine" },
                "children": [ { "name": "knob", "rect": [1, 1, 2, 2] } ] },
              { "use": "parts/plate" } ] } }
            """));
        f.Journal.Clear();
        var root = f.World.Instantiate(f.Template("t/uses"), null);

        var left = root.FindChild("left")!;
        Assert.Equal(new Rect(10, 20, 30, 40), left.CanvasRect);
        // Only the label was given in "with"; the number is still the part's 1, so an override
        // replaces one field and not the whole component.
        Assert.Equal(("mine", 1), (left.GetComponent<Recorder>()!.label, left.GetComponent<Recorder>()!.number));
        // The part's own children come first and the instance's follow, so an instance cannot push
        // its children beneath those of the part in this list.
        Assert.Equal(["rim", "knob"], left.Children.Select(c => c.Name));
        // The second use gives no name and is therefore found under the part's own. Its label and
        // rect are unchanged, which shows that the overrides of "left" did not write into the part
        // they share.
        var plain = root.FindChild("plate")!;
        Assert.Equal(("part", new Rect(0, 0, 50, 50)), (plain.GetComponent<Recorder>()!.label, plain.CanvasRect));
    }

    /// <summary>
    /// The faults in turn: a part that does not exist, an override for a component the part lacks,
    /// a key that a use does not know, and a part that contains itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "root": { "name": "r", "children": [ { "use": "parts/none" } ] } }""", "no part 'parts/none'")]
    [InlineData("""{ "root": { "name": "r", "children": [ { "use": "parts/plate", "with": { "Image.sprite": "x" } } ] } }""", "part 'parts/plate' has no component for 'Image.sprite'")]
    [InlineData("""{ "root": { "name": "r", "children": [ { "use": "parts/plate", "colour": "red" } ] } }""", "unknown key \"colour\" beside \"use\"")]
    [InlineData("""{ "root": { "name": "r", "children": [ { "use": "parts/loop" } ] } }""", "parts use each other in a circle: parts/loop -> parts/loop")]
    public void A_broken_use_of_a_part_names_the_file(string json, string expected)
    {
        // The part parts/loop has itself as its root, the shortest possible circle, and the
        // message spells out the chain as parts/loop -> parts/loop. Without that check, expanding
        // it would have no end.
        using var f = new EngineFixture(
            ("parts/plate", """{ "root": { "name": "plate", "components": [ { "type": "Recorder" } ] } }"""),
            ("parts/loop", """{ "root": { "use": "parts/loop" } }"""),
            ("views/bad", json));
        var e = Assert.Throws<ContentException>(() => f.World.Resources.LoadTemplate("views/bad"));
        // The file blamed is the view that uses the part, even where the circle lies inside the
        // part's own file.
        Assert.StartsWith("content/views/bad.json:", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_canonical_layout_keeps_short_objects_on_a_line_and_breaks_children()
    {
        const string messy = """{"root":{"name":"r","children":[{"name":"a","rect":[0,0,1,1]},{"name":"t","components":[{"type":"LocalText","en":"Hi","ja":"やあ"}]}]}}""";
        var canonical = ContentFormat.Canonical(messy);
        // The root and its list of children are broken over lines, while each child that is short
        // enough stays on one, along with the components nested in it. The blank line before the
        // closing quotes makes the expected text end in exactly one newline.
        Assert.Equal("""
            {
              "root": {
                "name": "r",
                "children": [
                  { "name": "a", "rect": [0, 0, 1, 1] },
                  { "name": "t", "components": [{ "type": "LocalText", "en": "Hi", "ja": "やあ" }] }
                ]
              }
            }

            """, canonical);
        // Formatting a text that is already canonical must change nothing; otherwise files would
        // differ again after every pass.
        Assert.Equal(canonical, ContentFormat.Canonical(canonical));
    }

    [Fact]
    public void A_template_binds_values_references_and_object_arguments()
    {
        using var f = new EngineFixture(("t/ok", """
        { "root": { "name": "r", "components": [ { "type": "Recorder", "label": "L", "number": 4, "other": "@kid" } ],
          "children": [ { "name": "kid", "rect": [0, 0, 10, 10],
            "components": [ { "type": "Button", "onClick": { "handler": "Recorder.HitObject", "arg": "@kid" } } ] } ] } }
        """));
        // Drops what the journal holds so far, so that only entries from here on can satisfy the
        // last assertion.
        f.Journal.Clear();
        var root = f.World.Instantiate(f.Template("t/ok"), null);
        var rec = root.GetComponent<Recorder>()!;
        Assert.Equal(("L", 4), (rec.label, rec.number));
        Assert.Same(root.FindChild("kid"), rec.other);
        // The kid covers 0 to 10 in both directions, so a tap at (5, 5) lands on its button. The
        // button names no target; the handler is found on the root's Recorder, whose label L and
        // the argument's name appear in the journal entry.
        f.World.Tap(new Vector2(5, 5));
        Assert.Contains("hit L kid", f.Journal);
    }

    /// <summary>
    /// A path that climbs out, an absolute one, one without a last name and one with a space must
    /// all give null, from both loaders and without an exception.
    /// </summary>
    [Theory]
    [InlineData("gameScenes/../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("gameScenes/")]
    [InlineData("gameScenes/room 1")]
    public void Paths_from_outside_never_leave_the_content_folder(string path)
    {
        using var f = new EngineFixture();
        Assert.Null(f.World.Resources.LoadTemplate(path));
        Assert.Null(f.World.Resources.LoadSprite(path));
    }

    [Fact]
    public void Every_file_of_the_game_content_loads_and_every_view_and_detail_view_instantiates()
    {
        using var game = new TestGame();
        var paths = game.World.Resources.AllTemplatePaths().ToList();
        // Guards the loop below: with an empty list it would pass without having looked at a
        // single view.
        Assert.Contains("scenes/GameScene", paths);
        // The game starts before the loop, which hangs each view under the object named "stage".
        game.NewGame();
        foreach (var path in paths.Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal) || p.StartsWith("about/", StringComparison.Ordinal)))
        {
            var o = game.World.Instantiate(game.World.Resources.LoadTemplate(path)!, game.World.Find("stage"));
            // One frame runs after the view is made and another after it is destroyed, so that
            // errors raised in either step reach the log, which is read once at the end for all
            // views together.
            game.Frames(1);
            game.World.Destroy(o);
            game.Frames(1);
        }
        Assert.Empty(game.ErrorLines());
    }
}
