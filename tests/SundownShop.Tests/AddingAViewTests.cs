/*
 * Adds a drawer and a photograph to a private copy of the content, then checks that the content
 * commands accept them and that they can be played. The commands run in the built program, while
 * play runs inside the test through TestGame. The content has to be compiled before the first game
 * starts, and that game leaves its save in a data folder from which a second game continues.
 */
using System.Text.Json.Nodes;

namespace SundownShop.Tests;

/// <summary>docs/CONTENT.md's "Adding a view", done as written: a drawer in room4 that opens for good and holds a
/// photograph (a new item), added to a copy of the content as files only, put through the content commands of the
/// built program, then played.</summary>
public sealed class AddingAViewTests : IDisposable
{
    private readonly ContentCopy _copy = new("sundown-new-view-");

    public void Dispose() => _copy.Dispose();

    private void Write(string path, string text) => _copy.Write(path, text);

    private void Edit(string path, Action<JsonNode> change) => _copy.Edit(path, change);

    private static string Svg(int w, int h, string fill) => ContentCopy.Svg(w, h, fill);

    private static JsonObject Words(string en, string ja) => ContentCopy.Words(en, ja);

    /// <summary>
    /// Ties the new pieces together by name: the flag drawer_open, item 22 and the ids
    /// Onclick_drawer and OnGetItem22 recur in the view, the things, the hints and the test's
    /// presses. Only sources are written, so the lint complains until the pictures are compiled.
    /// </summary>
    private void AddTheDrawer()
    {
        // The close-up: a shut drawer that a tap opens for good, the photograph inside it, the way back.
        Write("gameScenes/room4_drawer.json", """
            { "root": { "name": "room4_drawer", "children": [
              { "use": "parts/bg", "with": { "Image.sprite": "art/views/room4_drawer" } },
              { "name": "Item22", "rect": [300, 420, 120, 120], "components": [
                { "type": "Image", "sprite": "icons/icon22" },
                { "type": "PickUp", "id": "OnGetItem22", "item": 22, "when": "drawer_open" } ] },
              { "name": "drawer", "rect": [160, 360, 400, 240], "components": [
                { "type": "Image", "sprite": "art/objects/room4_drawer_shut" },
                { "type": "Thing", "thing": "photo_drawer" },
                { "type": "Hotspot", "id": "Onclick_drawer", "sound": "success", "flag": "drawer_open", "remove": ["@drawer"], "show": ["@Item22"] } ] },
              { "name": "back", "rect": [310, 880, 100, 64], "components": [
                { "type": "Image", "sprite": "art/ui/arrow_back" },
                { "type": "MoveMethod", "id": "GoToRoom4", "to": "room4" } ] } ] } }
            """);
        Write("about/Item22.json", """
            { "root": { "name": "Item22", "components": [{ "type": "About" }], "children": [
              { "use": "parts/detail_backdrop" },
              { "use": "parts/detail_card" },
              { "name": "picture", "rect": [160, 170, 400, 400], "components": [{ "type": "Image", "sprite": "icons/icon22" }] },
              { "use": "parts/detail_caption", "with": { "LocalText.en": "Old photo", "LocalText.ja": "古い絵" } },
              { "use": "parts/detail_close" } ] } }
            """);
        // The shut drawer is drawn at the 400 by 240 of its rect. There is no picture of an open
        // one, because opening removes the drawer object and leaves the view's background.
        Write("art/views/room4_drawer.svg", Svg(720, 960, "#6b4a3a"));
        Write("art/objects/room4_drawer_shut.svg", Svg(400, 240, "#8a5a3c"));
        Write("icons/icon22.svg", Svg(160, 160, "#e8dcc0"));

        // The way in, from the counter wall.
        Edit("gameScenes/room4.json", room => room["root"]!["children"]!.AsArray().Insert(1, JsonNode.Parse("""
            { "name": "drawer", "rect": [60, 200, 240, 150], "components": [{ "type": "MoveMethod", "id": "Gotoroom4_drawer", "to": "room4_drawer" }] }
            """)));
        Edit("flags.json", f => f["flags"]!.AsArray().Add("drawer_open"));
        // The open state points to the backdrop, since the drawer object is gone by then; the shut
        // state points to that object. From room4 the drawer's state counts as unseen either way.
        Edit("things.json", t => t["things"]!["photo_drawer"] = JsonNode.Parse("""
            { "states": [
                { "name": "open", "when": "drawer_open", "en": "The drawer stands open.", "ja": "引き出しが開いている。",
                  "said": { "en": "The drawer slides open.", "ja": "引き出しが開いた。" } },
                { "name": "shut", "en": "The drawer is shut.", "ja": "引き出しは閉まっている。" } ],
              "views": { "room4_drawer": { "open": "backdrop", "shut": "drawer" }, "room4": { "open": "unseen", "shut": "unseen" } } }
            """));
        // Placed first so that a new game, where item 22 hasn't been taken, starts with this hint.
        // The test relies on that, and on the hint giving way once the photograph is taken.
        Edit("hints.json", h => h["objectives"]!.AsArray().Insert(0, JsonNode.Parse("""
            { "id": "drawer", "when": ["22="],
              "hints": [ { "en": "The counter wall hides a drawer.", "ja": "カウンターの壁に引き出しがあります。" },
                         { "en": "Open the drawer by the register.", "ja": "レジのそばの引き出しを開けましょう。" },
                         { "en": "Take the photo from the open drawer.", "ja": "開いた引き出しから絵を取りましょう。" } ],
              "control": { "view": "room4_drawer", "handler": "OnGetItem22", "via": ["Onclick_drawer"] } }
            """)));
        // Both views have an object called drawer, so the key includes the view: room4/drawer is
        // the way in, and room4_drawer/drawer is the drawer itself.
        Edit("speech.json", s =>
        {
            s["views"]!["room4_drawer"] = Words("A drawer under the counter.", "カウンターの下の引き出し。");
            s["controls"]!["room4/drawer"] = Words("The drawer", "引き出し");
            s["controls"]!["room4_drawer/drawer"] = Words("The shut drawer", "閉まった引き出し");
            s["items"]!["22"] = new JsonObject
            {
                ["name"] = Words("old photo", "古い絵"),
                ["closeup"] = Words("An old photo of the shop.", "店の古い絵。"),
            };
        });
    }

    /// <summary>
    /// Fails the test with the command's full output on a non-zero exit, so it suits only commands
    /// that should succeed.
    /// </summary>
    private string Run(params string[] args)
    {
        var (code, output, errors) = GameProcess.Run(args);
        Assert.True(code == 0, $"{string.Join(' ', args)} exited {code}:\n{output}\n{errors}");
        return output;
    }

    /// <summary>
    /// The order matters: the lint is expected to fail before compiling and to pass after it, and
    /// the second game needs the first one's save.
    /// </summary>
    [Fact]
    public void A_close_up_added_as_content_alone_passes_the_content_commands_and_plays()
    {
        AddTheDrawer();

        // The commands of the doc, in its order (the gallery's references and the component reference are the
        // repository's, not the content's).
        Assert.Contains("formatted content/gameScenes/room4_drawer.json", Run("--format-content", _copy.Root));
        // Exit code 1 is wanted here, so the call bypasses Run, which would treat it as a failure.
        var (code, before, _) = GameProcess.Run(["--lint", _copy.Root]);
        Assert.Equal(1, code);
        Assert.Contains("content/art/views/room4_drawer.svg:1:", before);
        Assert.Contains("compiled compiled/art/views/room4_drawer", Run("--compile-pictures", _copy.Root));
        Assert.Equal("", Run("--lint", _copy.Root).Trim());

        // A new game: the hint points at the drawer; the photograph waits in the shut drawer.
        var dataDir = Directory.CreateTempSubdirectory("sundown-new-view-data-").FullName;
        // KeepFiles is set because the next game reads the save from this same folder; that second
        // game doesn't set it.
        using (var game = new TestGame(dataDir: dataDir, contentRoot: _copy.Root) { KeepFiles = true })
        {
            game.NewGame();
            Assert.Equal("drawer", HintBook.Current(game.World, game.State)?.Id);
            game.Press("Gotoroom4");
            game.Press("Gotoroom4_drawer");
            Assert.Equal("room4_drawer", game.View);
            // The pick-up depends on drawer_open, so its handler must not be offered while the
            // drawer is shut.
            Assert.DoesNotContain("OnGetItem22", game.Handlers());

            game.Press("Onclick_drawer");
            Assert.True(game.State.Flag("drawer_open"));
            game.Press("OnGetItem22");
            // Taking the photograph has to show in two places: the item's status, and the number
            // 22 among the inventory slots.
            Assert.Equal(ItemStatus.Got, game.State.Status[22]);
            Assert.Contains(22, game.State.Slots);
            Assert.NotEqual("drawer", HintBook.Current(game.World, game.State)?.Id);
            Assert.Empty(game.ErrorLines());
        }

        // Continued: the flag came back from the save under its name, so the drawer stays open and empty.
        using (var game = new TestGame(dataDir: dataDir, contentRoot: _copy.Root))
        {
            // Read before the title's continue button is pressed, so the value checked is the one
            // the first game left behind.
            using var saved = game.SavedFile();
            Assert.Equal(1, saved.RootElement.GetProperty("drawer_open").GetInt32());
            game.Load("Title");
            game.Press("TitleManager.OnLoadBtn");
            game.Frames(2);
            Assert.Equal("room4_drawer", game.View);
            // Neither handler may return: the drawer was opened for good and the photograph is
            // already taken. Leaving for room4 afterwards shows that the restored view still
            // works.
            Assert.DoesNotContain("Onclick_drawer", game.Handlers());
            Assert.DoesNotContain("OnGetItem22", game.Handlers());
            game.Press("Gotoroom4");
            Assert.Equal("room4", game.View);
            Assert.Empty(game.ErrorLines());
        }
    }
}
