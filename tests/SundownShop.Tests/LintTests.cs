/*
 * Plants faults in a temporary copy of the content, runs ContentLint over that copy and checks the
 * messages, which mostly start with a file and line. xUnit makes a new instance of the class for
 * each test case, so each case gets its own copy and no planted fault reaches another. Faults go
 * in through Read, Children and Write when a template is changed as JSON, or as raw text when
 * exact line numbers or missing pieces matter. A few tests need no planted fault: one checks the
 * game's own content, one the component document, and one gives ProgressFlags its text directly.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Sundown.Engine.Skia;

namespace SundownShop.Tests;

/// <summary>The content check on a copy of the game's content with faults put in on purpose.</summary>
public sealed class LintTests : IDisposable
{
    private readonly ContentCopy _copy = new("sundown-lint-");

    private string _root => _copy.Root;

    public void Dispose() => _copy.Dispose();

    /// <summary>
    /// The path is relative to the copy's root. AsObject throws if the file's top level is not a
    /// JSON object, so a broken template stops the test here.
    /// </summary>
    private JsonObject Read(string path) => JsonNode.Parse(File.ReadAllText(Path.Combine(_root, path)))!.AsObject();

    /// <summary>
    /// Indented output spreads the objects over many lines, without which a reported line number
    /// would say little. The default encoder writes Japanese as escape sequences, so a test that
    /// searches the file for such text has to write it another way.
    /// </summary>
    private void Write(string path, JsonNode node) => File.WriteAllText(Path.Combine(_root, path), node.ToJsonString(new() { WriteIndented = true }));

    private static JsonNode Node(string json) => JsonNode.Parse(json)!;

    /// <summary>
    /// Returns the live array inside the template, so adding to it changes the object that Write
    /// later stores. What is added goes last, and later children are drawn over earlier ones.
    /// </summary>
    private static JsonArray Children(JsonObject template) => template["root"]!["children"]!.AsArray();

    [Fact]
    public void The_game_content_has_no_problems()
    {
        // No root is passed, so this run checks the game's own content and not the copy. A single
        // problem of any kind makes it fail.
        Assert.Empty(ContentLint.Run(new SkiaArtChecks()));
    }

    [Fact]
    public void A_second_name_for_a_thing_is_named_with_its_file_line_and_the_glossary_word()
    {
        // Planted in a view's refusal, a hint and the speech, in both languages; a word that only contains a
        // listed name ("dials" beside "dial") and a glossary word itself pass.
        var toilet = File.ReadAllText(Path.Combine(_root, "gameScenes/toilet1.json"));
        // Makes sure the sentence is still in the view. Without this, a reworded text would make
        // the replacement below do nothing and the later failure would be hard to read.
        Assert.Contains("トイレのドアには鍵がかかっている。", toilet);
        File.WriteAllText(Path.Combine(_root, "gameScenes/toilet1.json"), toilet.Replace("トイレのドアには鍵がかかっている。", "トイレの扉には鍵がかかっている。", StringComparison.Ordinal));
        var hints = Read("hints.json");
        var first = hints["objectives"]![0]!["hints"]![0]!.AsObject();
        first["en"] = "The Whiskey Flask is near; the TV has dials and a padlock has a number wheel.";
        first["ja"] = "ロウソクの火。奥の部屋を見ましょう。";
        // The relaxed encoder keeps the Japanese readable in the file. With escape sequences
        // instead, the search for the candle line further down would find nothing.
        File.WriteAllText(Path.Combine(_root, "hints.json"), hints.ToJsonString(new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));

        var problems = ContentLint.Run(new SkiaArtChecks(), _root);

        var toiletLine = Array.FindIndex(File.ReadAllLines(Path.Combine(_root, "gameScenes/toilet1.json")), l => l.Contains("トイレの扉", StringComparison.Ordinal)) + 1;
        Assert.Contains($"content/gameScenes/toilet1.json:{toiletLine}: \"トイレの扉\" is another name for a room's door (the entrance, the pantry, the toilets): the glossary's word is \"ドア\"", problems);
        var lines = File.ReadAllLines(Path.Combine(_root, "hints.json"));
        var enLine = Array.FindIndex(lines, l => l.Contains("Whiskey Flask", StringComparison.Ordinal)) + 1;
        var jaLine = Array.FindIndex(lines, l => l.Contains("ロウソクの火", StringComparison.Ordinal)) + 1;
        // The planted text has a capital F while the message has "flask", so the search for other
        // names ignores case.
        Assert.Contains($"content/hints.json:{enLine}: \"flask\" is another name for the bottle of whiskey: the glossary's word is \"bottle of whiskey\"", problems);
        Assert.Contains($"content/hints.json:{jaLine}: \"ロウソク\" is another name for the cake's candles: the glossary's word is \"ろうそく\"", problems);
        Assert.Contains($"content/hints.json:{jaLine}: a hint names \"奥の部屋\", which the screen never shows: name the place by what is in it", problems);
        Assert.DoesNotContain(problems, p => p.Contains("\"dial\"", StringComparison.Ordinal) || p.Contains("\"padlock\" is", StringComparison.Ordinal));
        // Three other names (the door, the flask, the candle) and one place the screen never shows
        // make four. The exact count catches a false report that the checks above would let
        // through.
        Assert.Equal(4, problems.Count(p => p.Contains("another name", StringComparison.Ordinal) || p.Contains("never shows", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_component_reference_in_the_docs_is_the_one_the_code_makes()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the folder of the test binaries until it meets the solution file, so the
        // test doesn't depend on the working directory. If no parent holds it, dir ends as null
        // and the next check fails.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "SundownShop.slnx")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        var written = File.ReadAllText(Path.Combine(dir!.FullName, "docs", "COMPONENTS.md"));
        // The whole text is compared, line endings included. Assert.True is used so that a failure
        // prints the command that rebuilds the document and not a long difference.
        Assert.True(written == ComponentReference.Markdown(),
            "docs/COMPONENTS.md is out of date: dotnet run --project src/SundownShop -- --component-reference > docs/COMPONENTS.md");
    }

    [Fact]
    public void A_wrong_handler_and_an_unknown_animated_property_are_named_with_file_and_line()
    {
        var room4 = Read("gameScenes/room4.json");
        // TitleManager.NewGame has the form of a proper handler, but nothing in this view can take
        // the call, which is the fault wanted here.
        Children(room4).Add(Node("""{ "name": "stray", "rect": [300, 300, 90, 90], "components": [ { "type": "Button", "onClick": { "handler": "TitleManager.NewGame" } } ] }"""));
        Write("gameScenes/room4.json", room4);
        var room5 = Read("gameScenes/room5.json");
        // The misspelt property is deliberate: correcting it would leave the test with nothing to
        // find.
        Children(room5).Add(Node("""{ "name": "wobble", "components": [ { "type": "Animator", "length": 1, "tracks": [ { "target": "@wobble", "property": "opactiy", "keys": [0, 0, 1, 1] } ] } ] }"""));
        Write("gameScenes/room5.json", room5);

        var problems = ContentLint.Run(new SkiaArtChecks(), _root);

        Assert.Contains(problems, p => p.StartsWith("content/gameScenes/room4.json:", StringComparison.Ordinal)
            && p.Contains("object 'stray': handler 'TitleManager.NewGame' has nothing to call", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("content/gameScenes/room5.json:", StringComparison.Ordinal)
            && p.Contains("'opactiy' is not one of", StringComparison.Ordinal));
        // A message has the form path:line: text, so the second piece after splitting on colons is
        // the line number. This works because the relative path has no colon in it.
        var line = problems.Single(p => p.Contains("object 'stray': handler", StringComparison.Ordinal)).Split(':')[1];
        var text = File.ReadAllLines(Path.Combine(_root, "gameScenes/room4.json"));
        // Takes 1 off because the array starts at zero, then checks that the reported line is the
        // one that names the object.
        Assert.Contains("\"stray\"", text[int.Parse(line, CultureInfo.InvariantCulture) - 1]);
    }

    [Fact]
    public void Unreachable_views_unused_files_misplaced_hotspots_missing_texts_and_bad_solutions_are_each_reported()
    {
        // A view that no move leads to, with a hotspot off the stage and one under a fixed cover.
        File.WriteAllText(Path.Combine(_root, "gameScenes/attic.json"), """
            { "root": { "name": "attic", "children": [
              { "name": "offstage", "rect": [650, 900, 120, 120], "components": [ { "type": "MoveMethod", "id": "GoToRoom1", "to": "room1" } ] },
              { "name": "under", "rect": [100, 100, 90, 90], "components": [ { "type": "MoveMethod", "id": "GoToRoom1", "to": "room1" } ] },
              { "name": "lid", "rect": [50, 50, 300, 300], "components": [ { "type": "Image", "color": "#5a3825", "raycastTarget": true } ] },
              { "name": "label", "rect": [0, 0, 200, 50], "components": [ { "type": "Text" }, { "type": "LocalText", "en": "Attic", "ja": "" } ] },
              { "name": "sign", "rect": [0, 60, 200, 50], "components": [ { "type": "Text", "text": "Ѫ" } ] },
              { "name": "snapped", "rect": [250, 20, 40, 40], "components": [ { "type": "MoveMethod", "id": "GoToRoom1", "to": "room1" } ] } ] } }
            """);
        // A valid picture that no template mentions; its only fault is being unused.
        File.WriteAllText(Path.Combine(_root, "art/objects/forgotten.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"/>");
        var settings = Read("settings.json");
        // Each solution breaks one rule: "cad" has the right length but a letter outside "abc",
        // and "12345" has proper digits but one too many.
        settings["locks"]!["chestSolution"]!["solution"] = "cad";
        settings["locks"]!["pantryCode"]!["solution"] = "12345";
        Write("settings.json", settings);

        var problems = ContentLint.Run(new SkiaArtChecks(), _root);

        string[] expected =
        [
            "content/gameScenes/attic.json:1: view 'attic' is not reached by any move from room1",
            "content/art/objects/forgotten.svg:1: nothing uses this picture",
            "content/gameScenes/attic.json:2: object 'offstage': the control (650, 900, 120×120) reaches outside the 720×960 stage",
            "content/gameScenes/attic.json:3: object 'under': the control is covered whole by 'lid', which is drawn over it and takes its taps",
            "content/gameScenes/attic.json:5: object 'label': the text has no Japanese",
            "content/gameScenes/attic.json:7: object 'snapped': the control lies under the game's button 'camera', which takes its taps there",
            "content/settings.json:36: chestSolution is \"cad\", but the chest's sun, cloud and moon takes 3 of \"abc\"",
            "content/settings.json:3: pantryCode is \"12345\", but the pantry keypad takes 4 of \"0123456789\"",
        ];
        foreach (var line in expected)
        {
            Assert.Contains(line, problems);
        }
        // Only the beginning is compared, which leaves the rest of the message free to change.
        Assert.Contains(problems, p => p.StartsWith("content/gameScenes/attic.json:6: object 'sign': the game font lacks Ѫ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_panel_drawn_under_the_views_back_arrow_is_reported()
    {
        // The panel's close button lies where the back arrow is; drawn first, the arrow would take its taps.
        File.WriteAllText(Path.Combine(_root, "gameScenes/attic.json"), """
            { "root": { "name": "attic", "children": [
              { "name": "open", "rect": [100, 100, 90, 90], "components": [ { "type": "Hotspot", "id": "Onclick_open", "show": ["@panel"] } ] },
              { "name": "panel", "active": false, "rect": [0, 0, 720, 960], "children": [
                { "name": "shut", "rect": [300, 860, 120, 100], "components": [ { "type": "Hotspot", "id": "Onclick_shut", "hide": ["@panel"] } ] } ] },
              { "name": "back", "rect": [310, 880, 100, 64], "components": [ { "type": "MoveMethod", "id": "GoToRoom1", "to": "room1" } ] } ] } }
            """);

        var problems = ContentLint.Run(new SkiaArtChecks(), _root);

        // The arrow covers 310 to 410 across and 880 to 944 down, which lies wholly inside the
        // close button's 300 to 420 and 860 to 960. It comes after the panel in the list, so it is
        // drawn on top.
        Assert.Contains(problems, p => p.StartsWith("content/gameScenes/attic.json:4: object 'shut': the control of the panel 'panel' lies under 'back'", StringComparison.Ordinal));
        // The opening hotspot ends at 190 both ways, far from the arrow, so it must not be
        // reported along with the close button.
        Assert.DoesNotContain(problems, p => p.Contains("object 'open'", StringComparison.Ordinal) && p.Contains("lies under", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bar_short_of_a_slot_and_hints_without_their_lantern_are_reported()
    {
        var scene = File.ReadAllText(Path.Combine(_root, "scenes/GameScene.json"));
        // Edited as text to take out exact pieces. Once the last slot is gone, the comma after
        // icon8 has to go too, so that the list doesn't end in a comma. The first pattern includes
        // a line feed, so it matches only when the file has a bare one there.
        var edited = scene.Replace("\"@icon9\"\n", "", StringComparison.Ordinal).Replace("\"@icon8\",", "\"@icon8\"", StringComparison.Ordinal)
            .Replace("\"lantern\": \"@hint\",", "", StringComparison.Ordinal);
        // Shows that at least one replacement took effect. The two checks at the end cover the
        // rest, as each needs its own edit to have worked.
        Assert.NotEqual(scene, edited);
        File.WriteAllText(Path.Combine(_root, "scenes/GameScene.json"), edited);

        var problems = ContentLint.Run(new SkiaArtChecks(), _root);

        Assert.Contains(problems, p => p.StartsWith("content/scenes/GameScene.json:", StringComparison.Ordinal)
            && p.EndsWith("object 'Item': the inventory bar's \"slots\" name 9 slots, not the game's 10", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.StartsWith("content/scenes/GameScene.json:", StringComparison.Ordinal)
            && p.EndsWith("object 'hint': the hints need their \"lantern\", the control the hint key and a long press take", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scene_with_a_view_loader_but_no_inventory_bar_or_audio_is_reported()
    {
        File.WriteAllText(Path.Combine(_root, "scenes/Attic.json"), """
            { "root": { "name": "Attic", "children": [
              { "name": "stage" },
              { "name": "Move", "components": [ { "type": "Move", "stage": "@stage" } ] } ] } }
            """);

        var problems = ContentLint.Run(new SkiaArtChecks(), _root);

        // Written with the loader's old class name, as an older template would be: it loads as the loader now.
        Assert.Contains("content/scenes/Attic.json:3: object 'Move': ViewLoader needs InventoryBar in the same scene", problems);
        // The game's main scene has both components, but they don't count for this one: the need
        // is checked scene by scene.
        Assert.Contains("content/scenes/Attic.json:3: object 'Move': ViewLoader needs AudioManager in the same scene", problems);
        // Guards against the opposite mistake, blaming the complete scene for what the new one
        // lacks.
        Assert.DoesNotContain(problems, p => p.StartsWith("content/scenes/GameScene.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_line_missing_a_language_in_a_nested_rule_or_the_banner_is_reported()
    {
        File.WriteAllText(Path.Combine(_root, "gameScenes/attic.json"), """
            { "root": { "name": "attic", "children": [
              { "name": "door", "rect": [100, 100, 90, 90], "components": [ { "type": "Hotspot", "id": "Opendoor",
                "orElse": [ { "when": "1=got", "also": [ { "say": { "en": "It creaks." } } ] } ] } ] } ] } }
            """);
        var room1 = Read("gameScenes/room1.json");
        // Gives room1 a way into the attic, so the view counts as reachable and the missing
        // language is the fault under test.
        Children(room1).Add(Node("""{ "name": "hatch", "rect": [300, 600, 90, 90], "components": [ { "type": "MoveMethod", "id": "Gotoattic", "to": "attic" } ] }"""));
        Write("gameScenes/room1.json", room1);
        var banner = File.ReadAllText(Path.Combine(_root, "ads/house_banner.json"));
        var shortened = banner.Replace("\"Stuck? The lantern has a hint.\",", "", StringComparison.Ordinal);
        // Removing one English line leaves that list shorter than the Japanese one. If the
        // sentence were reworded, nothing would be removed and the test would stop here.
        Assert.NotEqual(banner, shortened);
        File.WriteAllText(Path.Combine(_root, "ads/house_banner.json"), shortened);

        var problems = ContentLint.Run(new SkiaArtChecks(), _root);

        Assert.Contains("content/gameScenes/attic.json:2: object 'door': a line to say has no Japanese", problems);
        Assert.Contains(problems, p => p.StartsWith("content/ads/house_banner.json:", StringComparison.Ordinal)
            && p.EndsWith(": HouseLine needs as many lines in English as in Japanese, none empty", StringComparison.Ordinal));
    }

    [Fact]
    public void What_a_declared_control_or_picture_names_must_exist()
    {
        File.WriteAllText(Path.Combine(_root, "gameScenes/attic.json"), """
            { "root": { "name": "attic", "children": [
              { "name": "door", "rect": [100, 100, 90, 90], "components": [ { "type": "Hotspot", "id": "Opendoor", "when": "attic_open | 8=used", "flag": "attic_opened", "use": [25] } ] },
              { "name": "box", "rect": [300, 100, 90, 90], "components": [ { "type": "MoveMethod", "id": "Gotobox", "to": "attic_box" } ] },
              { "name": "nameless", "rect": [500, 100, 90, 90], "components": [ { "type": "Hotspot", "show": ["@door"] } ] },
              { "name": "mark", "components": [ { "type": "StatePicture", "shownWhen": "26=got" } ] },
              { "name": "pad", "components": [ { "type": "Keypad", "solution": "atticCode" } ] } ] } }
            """);
        var room1 = Read("gameScenes/room1.json");
        Children(room1).Add(Node("""{ "name": "hatch", "rect": [300, 600, 90, 90], "components": [ { "type": "MoveMethod", "id": "Gotoattic", "to": "attic" } ] }"""));
        Write("gameScenes/room1.json", room1);

        var problems = ContentLint.Run(new SkiaArtChecks(), _root);

        // The door alone accounts for three of these, one each for its condition, the flag it sets
        // and the item it uses. The line numbers follow the raw text above, so keep one object per
        // line when changing it.
        string[] expected =
        [
            "content/gameScenes/attic.json:2: object 'door': \"attic_open | 8=used\" names 'attic_open', which is not a flag of content/flags.json",
            "content/gameScenes/attic.json:2: object 'door': sets 'attic_opened', which is not a flag of content/flags.json",
            "content/gameScenes/attic.json:2: object 'door': use 25: the game has no item 25",
            "content/gameScenes/attic.json:3: object 'box': moves to 'attic_box', which is not a view (content/gameScenes/attic_box.json)",
            "content/gameScenes/attic.json:4: object 'nameless': a declared control needs an \"id\", the name scripts and hints know it by",
            "content/gameScenes/attic.json:5: object 'mark': \"26=got\" names item 26, which the game does not have",
            "content/gameScenes/attic.json:6: object 'pad': 'atticCode' is not a lock solution of content/settings.json",
        ];
        foreach (var line in expected)
        {
            Assert.Contains(line, problems);
        }
    }

    [Theory]
    [InlineData("""{ "type": "StatePicture", "shownWhen": "board_ok &" }""", "'' is neither an item status")]
    [InlineData("""{ "type": "StatePicture", "goneWhen": "31=" }""", "no item in '31='")]
    [InlineData("""{ "type": "StatePicture", "goneWhen": "3=lost" }""", "'3=lost' is neither an item status")]
    [InlineData("""{ "type": "Hotspot", "id": "x", "when": 3 }""", "must be a string")]
    public void A_condition_that_does_not_read_is_named_where_it_is_written(string component, string message)
    {
        var room1 = Read("gameScenes/room1.json");
        // The doubled dollar sign makes single braces plain text and only {{component}} a place to
        // fill in, so the JSON needs no escaping.
        Children(room1).Add(Node($$"""{ "name": "odd", "components": [ {{component}} ] }"""));
        Write("gameScenes/room1.json", room1);

        // Assert.Single also fails on a second match, so one unreadable condition must give one
        // message and no follow-up errors about the same object.
        var problem = Assert.Single(ContentLint.Run(new SkiaArtChecks(), _root), p => p.Contains("odd'", StringComparison.Ordinal));
        Assert.StartsWith("content/gameScenes/room1.json:", problem, StringComparison.Ordinal);
        Assert.Contains(message, problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("""{ "flags": ["a", "b", "a"] }""", "'a' is named twice")]
    [InlineData("""{ "flags": ["Board"] }""", "'Board' is not a flag's name")]
    [InlineData("""{ "flags": ["status3"] }""", "'status3' is a key the save keeps for something else")]
    [InlineData("""{ "flag": [] }""", "needs \"flags\"")]
    public void A_flag_list_that_the_save_could_not_keep_is_refused(string json, string message)
    {
        // Parse gets the text itself, so the copied content plays no part, yet the message still
        // has to name content/flags.json. Assert.Throws wants exactly ContentException: a plain
        // JSON error or a derived type would fail the test.
        var e = Assert.Throws<Sundown.Engine.ContentException>(() => ProgressFlags.Parse(json));
        Assert.StartsWith("content/flags.json:", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
