/*
 * Adds a painting with a code, a locked tin and a coin to a private copy of the content, then
 * proves that content alone was enough. The single test runs as a chain in which later stages need
 * the earlier ones: the copy is edited, formatted, linted and compiled, then joined with the built
 * program and played from a script. The same copy is then drawn screen by screen against reference
 * pictures, played with speech on, and handed to the explorer. The helpers share the copy's root
 * folder, and the program and the pictures go into folders beside it that the test deletes itself.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using SundownShop.Explorer;

namespace SundownShop.Tests;

/// <summary>docs/CONTENT.md's "Adding a view with a lock", done as written: in room2 a painting that turns over to
/// show a code, and under it a tin with a three-digit keypad holding a coin (a new item). Content files only, in a
/// copy of the content: the content commands pass, the built program plays it from a script and continues it, and
/// the explorer enters the new lock by the words content gives it.</summary>
public sealed class AddingALockTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for a test, so the edits made through this copy
    /// stay with that instance until Dispose.
    /// </summary>
    private readonly ContentCopy _copy = new("sundown-new-lock-");

    public void Dispose() => _copy.Dispose();

    private void Write(string path, string text) => _copy.Write(path, text);

    private void Edit(string path, Action<JsonNode> change) => _copy.Edit(path, change);

    private static string Svg(int w, int h, string fill) => ContentCopy.Svg(w, h, fill);

    private static JsonObject Words(string en, string ja) => ContentCopy.Words(en, ja);

    /// <summary>
    /// One constant feeds the lock's solution, the text on the painting's back, the scripted taps
    /// and the explorer's expected entry, so these cannot drift apart. A new value must keep three
    /// digits, because the lock's length is written out as 3 and the spoken check expects two
    /// places left after the first digit.
    /// </summary>
    private const string Code = "417";

    /// <summary>
    /// Writes sources only and compiles nothing, which is why the first lint in the test is
    /// expected to fail. The parts refer to each other by plain strings: tinCode, the two flag
    /// names, item number 22, and the ids TurnPainting, OpenTin and TakeCoin. Renaming one means
    /// changing it in the view, the things, the hints and the test's script together.
    /// </summary>
    private void AddThePaintingAndTheTin()
    {
        // The lock, declared once: the game, the checks, the hints and the explorer read it from here.
        Edit("settings.json", s => s["locks"]!["tinCode"] = JsonNode.Parse($$"""
            { "lock": "the tin's keypad", "alphabet": "0123456789", "length": 3, "solution": "{{Code}}" }
            """));
        // The view sets these flags and tests them in its conditions, the things choose their
        // states by them, and the played state and the save file use the same names as keys.
        Edit("flags.json", f =>
        {
            f["flags"]!.AsArray().Add("painting_turned");
            f["flags"]!.AsArray().Add("tin_open");
        });

        // The close-up: the painting, which turns over to its back and the code; the tin below, whose keypad is the
        // shared part; the coin inside. The keypad's panel comes last, so nothing is drawn over it.
        Write("gameScenes/room2_painting.json", $$"""
            { "root": { "name": "room2_painting", "children": [
              { "use": "parts/bg", "with": { "Image.sprite": "art/views/room2_painting" } },
              { "name": "painting", "rect": [160, 100, 400, 300], "components": [
                { "type": "Image", "sprite": "art/objects/room2_painting_front" },
                { "type": "Thing", "thing": "painting" },
                { "type": "Hotspot", "id": "TurnPainting", "sound": "press", "flag": "painting_turned" } ] },
              { "name": "painting_back", "active": false, "rect": [160, 100, 400, 300], "components": [
                { "type": "Image", "sprite": "art/objects/room2_painting_back" },
                { "type": "Thing", "thing": "painting" } ], "children": [
                { "name": "painting_code", "rect": [100, 100, 200, 100], "components": [
                  { "type": "Text", "text": "{{Code}}", "fontSize": 64, "color": "#3a2a22", "align": "center", "valign": "middle", "bold": true } ] } ] },
              { "name": "tin", "rect": [220, 520, 280, 200], "components": [
                { "type": "Image", "sprite": "art/objects/room2_tin_shut" },
                { "type": "Thing", "thing": "coin_tin" },
                { "type": "Hotspot", "id": "OpenTin", "when": "!tin_open", "show": ["@up_num"] } ] },
              { "name": "tin_open", "active": false, "rect": [220, 520, 280, 200], "components": [
                { "type": "Image", "sprite": "art/objects/room2_tin_open" },
                { "type": "Thing", "thing": "coin_tin" } ] },
              { "name": "Item22", "rect": [300, 560, 120, 120], "components": [
                { "type": "Image", "sprite": "icons/icon22" },
                { "type": "PickUp", "id": "TakeCoin", "item": 22, "when": "tin_open" } ] },
              { "name": "back", "rect": [310, 880, 100, 64], "components": [
                { "type": "Image", "sprite": "art/ui/arrow_back" },
                { "type": "MoveMethod", "id": "GoToRoom2", "to": "room2" } ] },
              { "name": "up_num", "active": false, "rect": [0, 0, 720, 960],
                "components": [{ "type": "Image", "color": "#1b1f3b8c", "raycastTarget": true }], "children": [
                { "use": "parts/keypad", "rect": [60, 120, 600, 640], "with": {
                  "Keypad.solution": "tinCode",
                  "Keypad.opened": { "hide": ["@up_num"], "show": ["@Item22"], "flag": "tin_open" } } },
                { "name": "close", "rect": [584, 96, 96, 96], "components": [
                  { "type": "Image", "sprite": "art/ui/close" },
                  { "type": "Hotspot", "id": "CloseKeypad", "hide": ["@up_num"] } ] } ] } ] } }
            """);
        // Taking the coin in the script is followed by OnClose, which closes this close-up. The
        // gallery draws it too, as detail_Item22.
        Write("about/Item22.json", """
            { "root": { "name": "Item22", "components": [{ "type": "About" }], "children": [
              { "use": "parts/detail_backdrop" },
              { "use": "parts/detail_card" },
              { "name": "picture", "rect": [160, 170, 400, 400], "components": [{ "type": "Image", "sprite": "icons/icon22" }] },
              { "use": "parts/detail_caption", "with": { "LocalText.en": "Old coin", "LocalText.ja": "古いコイン" } },
              { "use": "parts/detail_close" } ] } }
            """);
        // The object pictures have the size of the rect they fill, such as 400 by 300 for both
        // sides of the painting and 280 by 200 for both tins, so swapping one side for the other
        // shifts nothing. The icon is 160 square and is scaled to 120 in the view and 400 in the
        // close-up.
        Write("art/views/room2_painting.svg", Svg(720, 960, "#5a4a6a"));
        Write("art/objects/room2_painting_front.svg", Svg(400, 300, "#7a9a6a"));
        Write("art/objects/room2_painting_back.svg", Svg(400, 300, "#d8c8a0"));
        Write("art/objects/room2_painting_small.svg", Svg(150, 112, "#7a9a6a"));
        Write("art/objects/room2_tin_shut.svg", Svg(280, 200, "#9a9aa8"));
        Write("art/objects/room2_tin_open.svg", Svg(280, 200, "#6a6a78"));
        Write("icons/icon22.svg", Svg(160, 160, "#d8b040"));

        // The way in, from the painting on room2's wall (before the portrait's panel, which must stay on top).
        Edit("gameScenes/room2.json", room => room["root"]!["children"]!.AsArray().Insert(1, JsonNode.Parse("""
            { "name": "painting", "rect": [520, 180, 150, 112], "components": [
              { "type": "Image", "sprite": "art/objects/room2_painting_small" },
              { "type": "MoveMethod", "id": "GoToPainting", "to": "room2_painting" } ] }
            """)));
        // Under "views", the names on the right are objects of that view, or "unseen". Turned
        // points to painting_back and front to painting, so renaming an object in
        // room2_painting.json needs the same change here. The state without a condition covers the
        // time before the flag is set.
        Edit("things.json", t =>
        {
            t["things"]!["painting"] = JsonNode.Parse("""
                { "states": [
                    { "name": "turned", "when": "painting_turned", "en": "The painting hangs turned over: three digits on its back.",
                      "ja": "絵は裏返しで、裏に数字が三つある。",
                      "said": { "en": "The painting turns over: digits on its back.", "ja": "絵が裏返った。裏に数字がある。" } },
                    { "name": "front", "en": "A painting of a green field.", "ja": "緑の野原の絵。" } ],
                  "views": { "room2_painting": { "turned": "painting_back", "front": "painting" },
                             "room2": { "turned": "unseen", "front": "unseen" } } }
                """);
            // The name tin_open has two roles here: in "when" it is the flag, and under "views" it
            // is the object that pictures the open tin.
            t["things"]!["coin_tin"] = JsonNode.Parse("""
                { "states": [
                    { "name": "open", "when": "tin_open", "en": "The tin stands open.", "ja": "缶が開いている。",
                      "said": { "en": "The code is right: the tin opens.", "ja": "番号が合って、缶が開いた。" } },
                    { "name": "shut", "en": "A tin with a keypad on its lid.", "ja": "ふたに番号キーのついた缶。" } ],
                  "views": { "room2_painting": { "open": "tin_open", "shut": "tin" },
                             "room2": { "open": "unseen", "shut": "unseen" } } }
                """);
        });
        // Inserted at the front so that it comes ahead of the objectives already there. This raw
        // string isn't interpolated, so {tinCode} reaches the file as written and names the lock
        // instead of repeating its digits. The control's "via" lists the two hotspots to use
        // before the keypad, and its handler is the coin's pick-up id.
        Edit("hints.json", h => h["objectives"]!.AsArray().Insert(0, JsonNode.Parse("""
            { "id": "coin", "when": ["22="],
              "hints": [ { "en": "The painting in the room with the portrait hides something.", "ja": "肖像画のある部屋の絵に何かが隠れています。" },
                         { "en": "Turn the painting over: its back holds a code for the tin.", "ja": "絵を裏返すと、缶の番号があります。" },
                         { "en": "Open the tin's keypad, enter {tinCode}, then press OK.", "ja": "缶の番号キーを開き、{tinCode} と入力してOKキーを押しましょう。" } ],
              "control": { "view": "room2_painting", "via": ["TurnPainting", "OpenTin"], "lock": "tinCode", "handler": "TakeCoin" } }
            """)));
        // Controls are keyed by view and object name, so the small painting in room2 and the large
        // one in the close-up need separate entries. Pictures are keyed by their path without
        // extension, and items by their number as a string.
        Edit("speech.json", s =>
        {
            s["views"]!["room2_painting"] = Words("A painting on the wall, and a tin below it.", "壁の絵と、その下の缶。");
            s["controls"]!["room2/painting"] = Words("The painting", "絵");
            s["pictures"]!["art/objects/room2_painting_small"] = Words("a small painting of a green field", "緑の野原の小さな絵");
            s["controls"]!["room2_painting/painting"] = Words("The painting", "絵");
            s["controls"]!["room2_painting/tin"] = Words("The tin", "缶");
            s["items"]!["22"] = new JsonObject
            {
                ["name"] = Words("old coin", "古いコイン"),
                ["closeup"] = Words("An old coin, worn smooth.", "すり減った古いコイン。"),
            };
        });
    }

    /// <summary>
    /// For commands that must succeed: a non-zero exit fails the test with the command line and
    /// both output streams in the message. A command expected to fail goes to GameProcess.Run
    /// directly.
    /// </summary>
    private string Run(params string[] args)
    {
        var (code, output, errors) = GameProcess.Run(args);
        Assert.True(code == 0, $"{string.Join(' ', args)} exited {code}:\n{output}\n{errors}");
        return output;
    }

    /// <summary>The built program beside the changed content, as a player would have it.</summary>
    private string Program()
    {
        // The folder stands beside the copy, not in it. The loops below list files while they
        // copy, so a target inside the source could be picked up as more source. The name is taken
        // from the last part of the root, which therefore must not end in a separator.
        var program = Path.Combine(_copy.Root, "..", Path.GetFileName(_copy.Root) + "-program");
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(AppContext.BaseDirectory, file);
            // The build's own content is left out because the changed content takes its place
            // below, and File.Copy throws when the target exists. The separator in the test limits
            // the match to the folders: content/settings.json is skipped, while a file whose name
            // merely begins with "content" is kept.
            if (relative.StartsWith("content" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || relative.StartsWith("gallery" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }
            var to = Path.Combine(program, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        // Takes the content as it stands at this moment, so the method has to be called after the
        // content commands have run.
        foreach (var file in Directory.EnumerateFiles(_copy.Root, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(program, "content", Path.GetRelativePath(_copy.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return program;
    }

    /// <summary>
    /// Feeds the script through standard input and returns the state the program writes at the end.
    /// The script must end in a line break, since the state command is appended straight after it.
    /// Two calls with the same data folder share a save, which is how the test continues a game in
    /// a second process.
    /// </summary>
    private static JsonElement Play(string program, string data, string script)
    {
        var dir = Path.Combine(data, "..");
        // A fresh name per run keeps the state of one play from being mixed up with that of the
        // next. The file lands in the parent of the data folder and is deleted along with the
        // program.
        var state = Path.Combine(dir, $"state-{Guid.NewGuid():N}.json");
        var (code, _, err) = GameProcess.Run(["--headless", "--data-dir", data, "--script", "-"], script + $"state {state}\n", programDir: program);
        Assert.True(code == 0, err);
        using var json = JsonDocument.Parse(File.ReadAllText(state));
        // The document is disposed on return, and its elements with it; the clone stays readable
        // for the caller.
        return json.RootElement.Clone();
    }

    /// <summary>
    /// Kept as one test because the stages build on each other: play needs the compiled content,
    /// and the continue needs the save left by the first play.
    /// </summary>
    [Fact]
    public void A_painting_with_a_code_and_a_tin_with_a_keypad_added_as_content_alone_pass_the_checks_play_and_explore()
    {
        AddThePaintingAndTheTin();

        // The content commands of the doc, in its order.
        Run("--format-content", _copy.Root);
        // Called without Run because exit code 1 is the expected result: the new drawings haven't
        // been compiled yet, and the report has to name the source file.
        var (code, before, _) = GameProcess.Run(["--lint", _copy.Root]);
        Assert.Equal(1, code);
        Assert.Contains("content/art/views/room2_painting.svg:1:", before);
        Assert.Contains("compiled compiled/art/views/room2_painting", Run("--compile-pictures", _copy.Root));
        // Once the pictures are compiled, the same lint must succeed and print nothing.
        Assert.Equal("", Run("--lint", _copy.Root).Trim());

        // In play, in the built program: turn the painting, open the tin by its code, take the coin.
        var program = Program();
        // The finally block removes the program folder even when an assertion in between fails.
        try
        {
            var data = Path.Combine(program, "data");
            // Three digits open it: the keypad part shows as many places as the lock's length.
            var keys = string.Concat(Code.Select(d => $"tap num{d}\n"));
            // Here press takes a handler's id, such as GoToPainting, and tap takes an object's
            // name, such as Item22. With the code 417 the keys become tap num4, tap num1, tap
            // num7; btnE then confirms them, which sets tin_open and shows the coin.
            var played = Play(program, data, "wait 4\npress PushStartButton\nwait 1\ntap start\nwait 1\n"
                + "press GoToRoom2\npress GoToPainting\npress TurnPainting\npress OpenTin\n"
                + keys + "tap btnE\ntap Item22\npress OnClose\n");
            var global = played.GetProperty("global");
            Assert.True(global.GetProperty("painting_turned").GetBoolean());
            Assert.True(global.GetProperty("tin_open").GetBoolean());
            Assert.Equal("got", global.GetProperty("status")[22].GetString());
            // Taking the coin doesn't change the view, so the close-up is also where the continued
            // game must come back.
            Assert.Equal("room2_painting", global.GetProperty("presentScene").GetString());
            Assert.DoesNotContain(played.GetProperty("log").EnumerateArray(), l => l.GetProperty("level").GetString() == "error");

            // The save holds the new flags under their names; a continue comes back to the open, empty tin.
            using (var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))))
            {
                Assert.Equal(1, saved.RootElement.GetProperty("tin_open").GetInt32());
                Assert.Equal("got", saved.RootElement.GetProperty("status22").GetString());
            }
            // A new process with the same data folder, so what it knows of the first play can come
            // only from the files stored there.
            var continued = Play(program, data, "wait 4\npress OnLoadBtn\nwait 1\n");
            var back = continued.GetProperty("global");
            foreach (var key in new[] { "presentScene", "status", "positions", "painting_turned", "tin_open" })
            {
                // Comparing the JSON as text lets one loop cover a string, arrays and flags, with
                // the arrays' order included.
                Assert.Equal(global.GetProperty(key).ToString(), back.GetProperty(key).ToString());
            }
            // The tin's hotspot holds only while tin_open is off, the coin has been taken, and
            // num1 stands for the keypad, whose panel starts hidden.
            var controls = continued.GetProperty("controls").EnumerateArray().Select(c => c.GetProperty("name").GetString()).ToList();
            Assert.DoesNotContain("tin", controls);
            Assert.DoesNotContain("Item22", controls);
            Assert.DoesNotContain("num1", controls);
        }
        finally
        {
            Directory.Delete(program, recursive: true);
        }

        // Every other screen looks as its reference picture: nothing outside room2 changed, the banner's tips included.
        var shotsDir = Path.Combine(_copy.Root, "..", Path.GetFileName(_copy.Root) + "-shots");
        try
        {
            var shots = GalleryShots.Write(shotsDir, "en", GalleryReference.Width, GalleryReference.Height, _copy.Root);
            var references = Path.Combine(AppContext.BaseDirectory, "gallery");
            // A screen without a reference picture counts as new. Sorting makes the expected list
            // independent of the order in which the screens are drawn.
            var fresh = shots.Where(s => !File.Exists(Path.Combine(references, s + ".png"))).Order().ToList();
            Assert.Equal(["detail_Item22", "view_room2_painting"], fresh);
            // New screens are removed first because they have nothing to be compared with. Passing
            // either limit is enough: results of 0.004 and 2.5 count as changed, while exactly
            // 0.005 and 2.0 do not. This list isn't sorted, so the expected names follow the order
            // in which the pictures were written.
            var changed = shots.Except(fresh).Where(s =>
                PictureTests.Compare(Path.Combine(shotsDir, s + ".png"), Path.Combine(references, s + ".png")) is var (c, mean) && (c > 0.005 || mean > 2.0)).ToList();
            Assert.Equal(["view_room2", "zoom3_room2_torn", "notebook_room2"], changed); // room2, room2 kept in the notebook, room2 seen closer
        }
        finally
        {
            Directory.Delete(shotsDir, recursive: true);
        }

        // Spoken, the new keypad's display reads as the pantry's does, with no words of its own.
        using (var spoken = new TestGame(contentRoot: _copy.Root, speech: new Sundown.Engine.SilentSpeech(true)).NewGame())
        {
            // Going straight to the view leaves the painting unturned, which doesn't matter here:
            // the tin's hotspot depends only on tin_open.
            spoken.Move.GoTo("room2_painting");
            spoken.Frames(2);
            spoken.Tap("tin");
            spoken.Tap("num" + Code[0]);
            using var snapshot = JsonDocument.Parse(StateSnapshot.Build(spoken.World));
            var said = snapshot.RootElement.GetProperty("said").EnumerateArray().Select(e => e.GetString()!).ToList();
            // After the first digit of 417 the line must contain "The display shows 4--.", with a
            // dash for each place still to fill.
            Assert.Contains(said, line => line.Contains($"The display shows {Code[0]}--.", StringComparison.Ordinal));
        }

        // The explorer knows the new lock from content alone: its words, its length, its alphabet.
        using var driver = new GameDriver(_copy.Root);
        driver.NewGame();
        var flags = driver.Flags;
        // The wrong entry is tried first, then the right one. Restoring the same saved state at
        // the start of both passes keeps the first from affecting the second.
        foreach (var right in new[] { false, true })
        {
            driver.Restore(SavedState.Parse("view room2_painting; got []; used []; flags [painting_turned]", flags));
            // Tapping the tin brings up the keypad, so the entries are read from a new list of
            // actions after this step.
            driver.Apply(driver.Actions().Single(a => a.Label == "tin"));
            var entries = driver.Actions().OfType<EntryAction>().Where(a => a.Setting == "tinCode").ToList();
            Assert.Contains(entries, a => a.Label == $"enter the tin's keypad \"{Code}\"");
            // Single throws unless exactly one entry fits, so the two passes together require the
            // explorer to offer exactly two entries for this lock: 417 and one wrong code. The
            // next check holds the wrong one to three digits as well.
            var entry = entries.Single(a => (a.Entry == Code) == right);
            Assert.Equal(Code.Length, entry.Entry.Length);
            driver.Apply(entry);
            Assert.Equal(right, driver.Saved().Has("tin_open", flags));
            Assert.Empty(driver.TakeErrors());
        }
    }
}
