/*
 * Checks that content can be edited while the game runs, and that the developer's overlay marks
 * the controls. Every test works on its own ContentCopy, so its edits never reach the real
 * content, and puts a DevTools over a TestGame and a SkiaRenderer made from that copy. A reload
 * comes either from the file watcher, with the test calling AfterFrame as it polls, or, with
 * watch: false, from a direct call of Reload at a known moment. The using declarations dispose in
 * reverse order: DevTools, then renderer, then game.
 */
using System.Text.Json.Nodes;
using Sundown.Engine;
using Sundown.Engine.Skia;

namespace SundownShop.Tests;

public sealed class DevToolsTests : IDisposable
{
    private readonly ContentCopy _copy = new("sundown-dev-");

    private string _content => _copy.Root;

    public void Dispose() => _copy.Dispose();

    /// <summary>
    /// Appends an object to the children of room1's root and writes the whole file again. Being
    /// last, it does not shift the objects already there.
    /// </summary>
    private void AddToRoom1(string json)
    {
        var path = Path.Combine(_content, "gameScenes", "room1.json");
        var room = JsonNode.Parse(File.ReadAllText(path))!;
        room["root"]!["children"]!.AsArray().Add(JsonNode.Parse(json));
        File.WriteAllText(path, room.ToJsonString());
    }

    [Fact]
    public void An_edited_view_is_made_again_from_the_file_and_the_game_state_stays()
    {
        using var game = new TestGame(contentRoot: _content).NewGame();
        using var renderer = new SkiaRenderer(Path.Combine(_content, "fonts", "game-font.otf"), game.Log);
        using var dev = new DevTools(game.World, renderer);
        // These two values are set after the start, so a reload that began a new game instead of
        // remaking the view would lose them.
        game.State.Status[5] = ItemStatus.Got;
        game.State.SetFlag("four_colors");

        AddToRoom1("""{ "name": "marker", "rect": [10, 10, 100, 40], "components": [ { "type": "Image", "color": "#ff0000" } ] }""");
        // The watcher sees the write; the view is re-made once the file has been quiet for a moment.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // The sleep gives the watcher time to notice the write, and AfterFrame then gets its
        // chance to reload. The loop gives up after ten seconds, so the marker is checked again
        // below.
        while (game.World.Find("marker") == null && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(50);
            dev.AfterFrame();
            game.Frames(1);
        }

        Assert.NotNull(game.World.Find("marker"));
        Assert.Equal("room1", game.View);
        Assert.Equal(ItemStatus.Got, game.State.Status[5]);
        Assert.True(game.State.Flag("four_colors"));
        Assert.Contains(game.Log.All, e => e.Text == "content reloaded");
    }

    [Fact]
    public void An_edit_of_the_spoken_words_is_heard_after_the_reload()
    {
        using var game = new TestGame(contentRoot: _content).NewGame();
        using var renderer = new SkiaRenderer(Path.Combine(_content, "fonts", "game-font.otf"), game.Log);
        using var dev = new DevTools(game.World, renderer, watch: false);
        var narrator = Narrator.Of(game.World)!;
        // Speech is switched on before the edit, so a narrator that held on to the words it first
        // read would be found out.
        narrator.Set(true);
        game.Frames(1);
        var path = Path.Combine(_content, "speech.json");
        var words = JsonNode.Parse(File.ReadAllText(path))!;
        words["phrases"]!["speech_on"]!["en"] = "Speech on, freshly edited.";
        File.WriteAllText(path, words.ToJsonString());

        dev.Reload();
        game.Frames(1);
        // Forgets what was said up to the reload. Switching off and on again then makes the
        // narrator say the edited phrase anew.
        game.Speech.Said.Clear();
        narrator.Set(false);
        narrator.Set(true);
        game.Frames(1);

        Assert.Contains(game.Speech.Said, s => s.Text.StartsWith("Speech on, freshly edited.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_edit_keeps_the_view_and_says_why()
    {
        using var game = new TestGame(contentRoot: _content).NewGame();
        using var renderer = new SkiaRenderer(Path.Combine(_content, "fonts", "game-font.otf"), game.Log);
        using var dev = new DevTools(game.World, renderer, watch: false);
        var before = game.Move.Current;
        // The handler names a component that room1 does not have, so the file is valid JSON but
        // has nothing to call, and the reload must be refused as a whole.
        AddToRoom1("""{ "name": "stray", "components": [ { "type": "Button", "onClick": { "handler": "TitleManager.NewGame" } } ] }""");

        dev.Reload();
        game.Frames(1);

        // The very same object must still be the current view, not an equal one made again from
        // the old template.
        Assert.Same(before, game.Move.Current);
        Assert.Contains(game.ErrorLines(), l => l.StartsWith("content not reloaded: content/gameScenes/room1.json:", StringComparison.Ordinal));
        Assert.NotNull(game.World.Resources.LoadTemplate("gameScenes/room1")); // the old template is still there
    }

    [Fact]
    public void The_overlay_key_outlines_every_tap_control()
    {
        using var game = new TestGame(contentRoot: _content, developer: true).NewGame();
        using var renderer = new SkiaRenderer(Path.Combine(_content, "fonts", "game-font.otf"), game.Log);
        using var dev = new DevTools(game.World, renderer, watch: false);
        // Draws a frame and counts the controls whose bottom-right corner has the overlay's
        // pinkish colour: much red and blue, little green.
        int Outlined()
        {
            using var bitmap = renderer.Render(game.World, 360, 640).Copy();
            var n = 0;
            foreach (var button in game.World.ShownControls())
            {
                // The bottom-right corner of each control, at half size (the label sits top left).
                var r = button.SceneObject.CanvasRect;
                // The picture is half the canvas's 720 by 1280, so coordinates are halved, and 1
                // is taken off to land inside the edge. A control ending at (660, 960) is sampled
                // at (329, 479).
                var c = bitmap.GetPixel((int)((r.X + r.Width) / 2) - 1, (int)((r.Y + r.Height) / 2) - 1);
                n += c.Red > 200 && c.Green < 120 && c.Blue > 150 ? 1 : 0;
            }
            return n;
        }
        // With the overlay off none may match, which proves that the room's own picture has no
        // such colour at these points and cannot add to the later count.
        Assert.Equal(0, Outlined());

        // The order matters: the key is queued, a frame lets the world take it in, and AfterFrame
        // then switches the overlay on.
        game.World.Input.KeyPressed(DevTools.OverlayKey);
        game.Frames(1);
        dev.AfterFrame();

        Assert.True(renderer.ShowControls);
        Assert.Equal(game.World.ShownControls().Count(), Outlined());
    }
}
