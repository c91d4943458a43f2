/*
 * Exercises the path from start-up into play: the splash, the title with its new-game question,
 * the opening letter, continuing a save, and the store link of the end scene. A test builds a
 * TestGame, loads a scene by name, drives it with Press, Tap or queued input, and steps it with
 * Frames or Seconds before checking the world, the state or the files. Scene changes are checked
 * after a step, while the question panel reacts to Press at once. Where a save must outlive the
 * game that made it, two TestGames are given the same data directory.
 */
using System.Numerics;
using Sundown.Engine;

namespace SundownShop.Tests;

public class StartAndScenesTests
{
    [Fact]
    public void A_new_game_starts_in_room1_with_nothing_found_and_overwrites_the_old_save_at_once()
    {
        using var game = new TestGame();
        // The old values must differ from a new game's: room6 and board_ok 1 have to become room1
        // and 0. Were the stored values already the defaults, the last two checks would pass even
        // if nothing had been written.
        game.Prefs.SetString("presentScene", "room6");
        game.Prefs.SetInt("board_ok", 1);
        game.NewGame();

        Assert.Equal("room1", game.View);
        Assert.All(game.State.Status, s => Assert.Equal(ItemStatus.None, s));
        Assert.All(game.State.FlagNames, f => Assert.False(game.State.Flag(f)));
        // SavedFile is checked as well as the state in memory, and the test steps no frame of its
        // own in between, so the overwrite cannot wait for a later save.
        Assert.Equal("room1", game.SavedFile().RootElement.GetProperty("presentScene").GetString());
        Assert.Equal(0, game.SavedFile().RootElement.GetProperty("board_ok").GetInt32());
    }

    [Fact]
    public void Continuing_restores_slots_statuses_flags_and_view_with_the_stored_defaults_for_missing_keys()
    {
        using var game = new TestGame();
        // The save is written key by key before the title loads, and is deliberately incomplete:
        // status5 and the slots from 2 on have no key, so their defaults are tested along with the
        // stored values.
        game.Prefs.SetString("presentScene", "room2");
        game.Prefs.SetString("status4", "got");
        game.Prefs.SetString("status3", "used");
        game.Prefs.SetInt("positions0", -1);
        game.Prefs.SetInt("positions1", 4);
        // Flags are stored as integers and anything but zero counts as set, hence 2 and -1 here,
        // which both read back as true, while board_ok at 0 reads as false.
        game.Prefs.SetInt("toilet_light", 2);
        game.Prefs.SetInt("cat_key", -1);
        game.Prefs.SetInt("board_ok", 0);
        game.Load("Title");
        game.Press("TitleManager.OnLoadBtn");
        game.Frames(1);

        Assert.Equal("GameScene", game.World.ActiveSceneName);
        Assert.Equal("room2", game.View);
        // The request to continue is used up by the time the game scene runs.
        Assert.False(game.State.Continue);
        Assert.Equal((ItemStatus.Got, ItemStatus.Used, ItemStatus.None), (game.State.Status[4], game.State.Status[3], game.State.Status[5]));
        Assert.Equal([-1, 4, -1, -1], game.State.Slots.Take(4)); // a missing slot key is an empty slot
        Assert.True(game.State.Flag("toilet_light"));
        Assert.True(game.State.Flag("cat_key"));
        Assert.False(game.State.Flag("board_ok"));
        // Slot 1 holds item 4, so icon1 shows the picture icons/icon4. Slot 0 holds -1, which is
        // an empty slot, so icon0 is switched off.
        var slot1 = game.World.AllObjects().First(o => o.Name == "icon1");
        Assert.Equal("icons/icon4", slot1.FindChild("Image")!.GetComponent<Image>()!.sprite!.Path);
        Assert.False(game.World.AllObjects().First(o => o.Name == "icon0").ActiveSelf);
    }

    [Fact]
    public void The_title_offers_Continue_only_when_a_game_was_saved()
    {
        using (var fresh = new TestGame().Load("Title"))
        {
            Assert.DoesNotContain("Continue", fresh.Handlers());
            Assert.Contains("NewGame", fresh.Handlers());
        }
        using var saved = new TestGame();
        // A stored presentScene is enough for the title to count a game as saved; no status, slot
        // or flag is set.
        saved.Prefs.SetString("presentScene", "kitchen");
        saved.Load("Title");
        Assert.Contains("Continue", saved.Handlers());
    }

    [Theory]
    [InlineData("en", "Start a new game?", "the three newest backups stay")]
    [InlineData("ja", "はじめから遊びますか？", "新しい3つまで")]
    public void New_game_over_a_saved_game_asks_first_and_a_confirmed_one_keeps_the_old_save_as_a_dated_backup(string language, string question, string kept)
    {
        var dir = Directory.CreateTempSubdirectory("sundown-newgame-").FullName;
        var prefs = Path.Combine(dir, "prefs.json");
        using (var first = new TestGame(dataDir: dir).NewGame())
        {
            // Set before the block ends, so that disposing the first game leaves its save in the
            // directory for the second one to open.
            first.KeepFiles = true;
            // Moves from room1 to room2, which marks the old save: the backup must later read
            // room2 while the new game's save reads room1.
            first.Tap("right");
        }
        // The bytes are taken before the second game opens the directory, so the comparisons below
        // catch any rewrite of the save, even one that keeps the same values.
        var saved = File.ReadAllBytes(prefs);
        using var game = new TestGame(language, dataDir: dir).Load("Title");
        game.Seconds(1);
        // AllObjects also lists inactive objects, which is how the panel can be found while it is
        // still hidden.
        var panel = game.World.AllObjects().First(o => o.Name == "newGameQuestion");
        Assert.False(panel.ActiveSelf);

        // Asked, and put away by Back or by Escape: nothing changes.
        game.Press("PushStartButton");
        Assert.True(panel.ActiveSelf);
        Assert.Equal(question, game.World.AllObjects().First(o => o.Name == "newGameTitle").GetComponent<Text>()!.text);
        Assert.Contains(kept, game.World.AllObjects().First(o => o.Name == "newGameText").GetComponent<Text>()!.text, StringComparison.Ordinal);
        Assert.Equal("Title", game.World.ActiveSceneName);
        // The question covers the title: a tap on the title's buttons under it does nothing.
        game.World.Input.EnqueueTap(game.World.AllObjects().First(o => o.Name == "LoadGame").CanvasRect.Center);
        game.Frames(1);
        Assert.Equal("Title", game.World.ActiveSceneName);
        game.Press("CancelNewGame");
        Assert.False(panel.ActiveSelf);
        game.Press("PushStartButton");
        game.World.Input.PressTogether([Key.Escape]);
        game.Frames(2);
        Assert.False(panel.ActiveSelf);
        Assert.Equal("Title", game.World.ActiveSceneName);
        Assert.Equal(saved, File.ReadAllBytes(prefs));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.backup*"));

        // Confirmed: the save as it was is kept beside it, and the new game replaces the save once it begins.
        game.Press("PushStartButton");
        game.Press("ConfirmNewGame");
        game.Frames(1);
        Assert.Equal("Opening", game.World.ActiveSceneName);
        // Single also proves that the two cancelled questions made no backup, since only the
        // confirmed one may leave a file.
        var backup = Assert.Single(Directory.GetFiles(dir, "prefs.json.backup*"));
        Assert.Matches(@"prefs\.json\.backup-\d{8}-\d{6}$", backup);
        Assert.Equal(saved, File.ReadAllBytes(backup));
        Assert.Equal(saved, File.ReadAllBytes(prefs)); // closing on the letter still leaves the old game
        // Leaving the letter is the step that replaces the save; up to here the file still held
        // the old game byte for byte.
        game.Press("Startbutton");
        game.Frames(1);
        // Both files are opened afresh from disk, so the check does not depend on what the running
        // game holds in memory.
        Assert.Equal("room1", PreferenceStore.Open(prefs, game.Log).GetString("presentScene"));
        Assert.Equal("room2", PreferenceStore.Open(backup, game.Log).GetString("presentScene"));
        // The full listing shows that no temporary file is left behind. In ordinal order
        // prefs.json comes first, because it is a prefix of the backup's name.
        Assert.Equal(["prefs.json", Path.GetFileName(backup)], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("en", "could not be made")]
    [InlineData("ja", "バックアップを作れなかった")]
    public void New_game_whose_backup_fails_replaces_nothing_says_so_and_asks_again(string language, string says)
    {
        var dir = Directory.CreateTempSubdirectory("sundown-newgame-").FullName;
        var prefs = Path.Combine(dir, "prefs.json");
        File.WriteAllText(prefs, """{"presentScene": "room4", "status4": "got", "positions0": 4}""");
        var saved = File.ReadAllBytes(prefs);
        // A folder where the backup is written first: the disk refuses it as a full one would.
        var blocked = Path.Combine(dir, $".prefs.json.backup.{Environment.ProcessId}.tmp");
        using var game = new TestGame(language, dataDir: dir).Load("Title");
        Directory.CreateDirectory(blocked);
        game.Press("PushStartButton");
        game.Press("ConfirmNewGame");
        game.Frames(2);
        Assert.Equal("Title", game.World.ActiveSceneName);
        var failed = game.World.AllObjects().First(o => o.Name == "backupFailedText");
        // ActiveInHierarchy needs the parents to be active too, so this also shows that the
        // question is still open and the failure text can be seen.
        Assert.True(failed.ActiveInHierarchy);
        Assert.False(game.World.AllObjects().First(o => o.Name == "newGameText").ActiveInHierarchy);
        Assert.Contains(says, failed.GetComponent<Text>()!.text, StringComparison.Ordinal);
        Assert.Contains("ConfirmNewGame", game.Handlers());
        Assert.Equal(saved, File.ReadAllBytes(prefs));
        // The blocking directory does not upset this check: its name starts with a dot, so the
        // pattern does not match it, and GetFiles lists no directories.
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.backup*"));

        // Asked again once there is room: now it goes ahead.
        Directory.Delete(blocked);
        // Confirmed without pressing the start button again, because the failed attempt left the
        // question open.
        game.Press("ConfirmNewGame");
        game.Frames(1);
        Assert.Equal("Opening", game.World.ActiveSceneName);
        Assert.Equal(saved, File.ReadAllBytes(Assert.Single(Directory.GetFiles(dir, "prefs.json.backup-*"))));
        // The question starts afresh the next time.
        game.Load("Title");
        game.Press("PushStartButton");
        Assert.True(game.World.AllObjects().First(o => o.Name == "newGameText").ActiveInHierarchy);
        Assert.False(game.World.AllObjects().First(o => o.Name == "backupFailedText").ActiveInHierarchy);
    }

    [Fact]
    public void New_game_without_a_saved_game_asks_nothing()
    {
        using var game = new TestGame().Load("Title");
        game.Press("PushStartButton");
        game.Frames(1);
        Assert.Equal("Opening", game.World.ActiveSceneName);
        Assert.Empty(Directory.GetFiles(game.Dir, "prefs.json.backup*"));
    }

    [Fact]
    public void The_splash_fades_in_holds_and_fades_out_on_game_time_then_shows_the_title()
    {
        using var game = new TestGame().Load("Splash");
        var splash = game.World.Find("logo")!.GetComponent<Splash>()!;
        splash.secondsIN = 1;
        splash.secondsOUT = 1;
        splash.delay = 1;
        // The scene is loaded again so that the timeline starts from zero. The component is then
        // looked up anew and given its times again, as the earlier one belongs to the scene that
        // was replaced.
        game.World.LoadSceneImmediately("Splash");
        splash = game.World.Find("logo")!.GetComponent<Splash>()!;
        splash.secondsIN = splash.secondsOUT = splash.delay = 1;

        // With all three times at 1, alpha climbs by 1 a second through the fade-in and the delay,
        // reaching 2 at two seconds. It then falls at the same rate: 1 at three seconds, 0.1 at
        // 3.9, and below zero by 4.1, when the title loads.
        game.Seconds(1);
        Assert.Equal(1, splash.Alpha, 2);
        game.Seconds(1);
        Assert.Equal(2, splash.Alpha, 1); // not clamped: the overshoot holds the logo
        game.Seconds(1);
        Assert.Equal(1, game.World.Find("logo")!.GetComponent<Image>()!.color.a, 1); // still fully opaque
        game.Seconds(0.9);
        Assert.Equal("Splash", game.World.ActiveSceneName);
        Assert.Equal(0.1, splash.Alpha, 2);
        game.Seconds(0.2);
        Assert.Equal("Title", game.World.ActiveSceneName);
    }

    [Theory]
    [InlineData("click between frames")]
    [InlineData("click on a frame")]
    [InlineData("key")]
    public void A_click_or_a_key_skips_the_splash_to_the_title_and_nothing_else_is_tapped(string how)
    {
        using var game = new TestGame().Load("Splash");
        game.Seconds(0.5); // while the logo fades in
        Assert.Equal("Splash", game.World.ActiveSceneName);
        // The middle of the screen: where the title's own buttons are, which the skipping tap must not reach.
        var middle = new Vector2(360, 960);
        switch (how)
        {
            case "click between frames":
                game.World.Input.EnqueueTap(middle);
                // HandleTapNow deals with the queued tap without stepping a frame, and returns
                // true when the tap was taken.
                Assert.True(game.World.HandleTapNow());
                break;
            case "click on a frame":
                game.World.Input.EnqueueTap(middle);
                break;
            default:
                game.World.Input.KeyPressed(Key.Space);
                break;
        }
        game.Frames(1);
        Assert.Equal("Title", game.World.ActiveSceneName);
        // A further second gives a leaked tap time to show itself: had it reached a title button,
        // the scene could have changed by now.
        game.Seconds(1);
        Assert.Equal("Title", game.World.ActiveSceneName);
    }

    [Fact]
    public void The_fade_from_black_is_gone_after_its_duration_and_then_draws_nothing()
    {
        using var game = new TestGame().Load("Title");
        var fade = game.World.Find("fade")!.GetComponent<FadeInScreen>()!;
        fade.speed = 2;
        game.World.LoadSceneImmediately("Title");
        fade = game.World.Find("fade")!.GetComponent<FadeInScreen>()!;
        fade.speed = 2;
        game.Frames(1);
        Assert.Single(game.World.Gui.Draws);
        game.Seconds(2);
        // The small margin allows for rounding as the frame times add up. A few frames later alpha
        // is below zero, and only then must the draw list be empty.
        Assert.True(fade.Alpha <= 0.0001);
        game.Frames(3);
        Assert.True(fade.Alpha < 0);
        Assert.Empty(game.World.Gui.Draws);
    }

    [Fact]
    public void Continue_opens_the_game_from_black_with_no_bright_frame_first()
    {
        var dir = Directory.CreateTempSubdirectory("sundown-fade-").FullName;
        using (var first = new TestGame(dataDir: dir).NewGame())
        {
            first.KeepFiles = true;
            first.Tap("right");
        }
        using var game = new TestGame(dataDir: dir).Load("Title");
        game.Seconds(1);
        using var renderer = game.Renderer();
        // Mean brightness from 0 for black to 1 for white: 765 is three channels of 255, so a
        // pixel of 100, 100, 100 gives about 0.39. The index runs row by row, with the remainder
        // as x and the quotient as y.
        static double Brightness(SkiaSharp.SKBitmap b) =>
            Enumerable.Range(0, b.Width * b.Height).Select(i => b.GetPixel(i % b.Width, i / b.Width)).Average(p => (p.Red + p.Green + p.Blue) / 765.0);
        game.Tap("LoadGame"); // the frame that switches to the game scene
        Assert.Equal("GameScene", game.World.ActiveSceneName);
        var levels = new List<double>();
        for (var i = 0; i < 10; i++)
        {
            // Rendered before the frame is stepped, so the first level is that of the very frame
            // that switched scenes.
            levels.Add(Brightness(renderer.Render(game.World, 72, 128)));
            game.Frames(1);
        }
        Assert.True(levels[0] < 0.02, $"the first frame of the game scene has brightness {levels[0]:F3}");
        // Neighbouring levels are compared in pairs, and a drop of up to 0.005 is let through as
        // noise.
        Assert.All(levels.Zip(levels.Skip(1)), pair => Assert.True(pair.Second >= pair.First - 0.005, $"the fade went darker: {string.Join(", ", levels.Select(l => l.ToString("F3", System.Globalization.CultureInfo.InvariantCulture)))}"));
        // Without this a screen that stayed black would pass both checks above.
        Assert.True(levels[^1] > 0.2, "the fade ends in the view");
    }

    [Fact]
    public void New_game_goes_through_the_letter_with_music()
    {
        using var game = new TestGame(language: "ja").Load("Title");
        game.Press("TitleManager.PushStartButton");
        game.Frames(1);
        Assert.Equal("Opening", game.World.ActiveSceneName);
        Assert.StartsWith("この老いぼれは", game.World.Find("letter")!.GetComponent<Text>()!.text);
        // The music has to be playing on the letter already, before the game scene is entered.
        Assert.True(Game.Of(game.World).Audio!.Source_BGM!.isPlaying);
        game.Press("OpeningManager.Startbutton");
        game.Frames(1);
        Assert.Equal(("GameScene", "room1"), (game.World.ActiveSceneName, game.View));
    }

    /// <summary>The store link is a setting: a web address shows the button and opens it; an empty setting or
    /// anything that is not a web address shows no button at all.</summary>
    [Theory]
    [InlineData("https://shop.example/sundown", true)]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    public void The_end_scene_offers_the_store_link_only_when_the_setting_holds_a_web_address(string url, bool shown)
    {
        using var content = new ContentCopy("sundown-store-");
        var settings = Path.Combine(content.Root, "settings.json");
        // The setting is changed in a copy of the content, and before the game is built on it, so
        // the shared content stays as it is for other tests.
        File.WriteAllText(settings, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(settings), "\"storeUrl\": \"[^\"]*\"", $"\"storeUrl\": \"{url}\""));
        using var game = new TestGame(contentRoot: content.Root).Load("EndScene");
        Assert.Equal(shown, game.Handlers().Contains("OpenStoreLink"));
        if (shown)
        {
            game.Press("EndManager.Onclick_link");
            // The list must hold the address exactly once and unchanged.
            Assert.Equal([url], game.Platform.OpenedUrls);
        }
    }

    [Fact]
    public void The_letter_is_in_English_with_typographic_apostrophes_when_the_device_is_not_Japanese()
    {
        // French stands for a language without its own text here: the letter falls back to
        // English.
        using var game = new TestGame(language: "fr").Load("Opening");
        var letter = game.World.Find("letter")!.GetComponent<Text>()!.text;
        Assert.StartsWith("These old bones hate sunsets.", letter);
        Assert.Contains("’", letter);
        Assert.DoesNotContain("'", letter);
        // Blank lines separate the paragraphs, so the letter must have three, of two, two and one
        // lines.
        Assert.Equal([2, 2, 1], letter.Split("\n\n").Select(p => p.Split('\n').Length));
    }
}
