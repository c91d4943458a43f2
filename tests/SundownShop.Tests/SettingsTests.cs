/*
 * Drives the settings window and the help panel through taps, then checks what is shown, what is
 * heard and what is stored. Most tests build a TestGame, load a scene, open a window by its
 * button's name and read objects back through the small helpers at the top. Where a choice must
 * outlast the run, a second TestGame is started on the first one's folder, or prefs.json is read
 * directly. Taps at raw coordinates are queued and take effect when a frame runs, so Frames has to
 * follow them before anything is checked.
 */
using System.Numerics;
using System.Text.Json;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The settings window and the how-to-play panel, driven by taps on the title and in the game scene.</summary>
public class SettingsTests
{
    /// <summary>
    /// Finds hidden objects too, which the tests need to prove that a window is closed. Destroyed
    /// objects are skipped, the last match wins when a name occurs more than once, and a missing
    /// name throws.
    /// </summary>
    private static SceneObject Obj(TestGame game, string name) =>
        game.World.AllObjects().Last(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// Null when the image has no sprite; an object without an Image throws instead.
    /// </summary>
    private static string? Picture(TestGame game, string name) => Obj(game, name).GetComponent<Image>()!.sprite?.Path;

    private static AudioManager Audio(TestGame game) => game.Game.Audio!;

    /// <summary>
    /// Reads the file and not the game's preferences in memory, so a value that was set but not yet
    /// written doesn't count. Null means that either the file or the key is missing.
    /// </summary>
    private static int? StoredOnDisk(TestGame game, string key)
    {
        var file = Path.Combine(game.Dir, "prefs.json");
        if (!File.Exists(file))
        {
            return null;
        }
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : null;
    }

    /// <summary>
    /// The same window is tried in both scenes. The privacy page opens on top of it, and closing
    /// that page must leave the settings open.
    /// </summary>
    [Theory]
    [InlineData("Title")]
    [InlineData("GameScene")]
    public void The_gear_opens_the_window_and_closing_it_hides_it(string scene)
    {
        using var game = new TestGame().Load(scene);
        Assert.False(Obj(game, "system").ActiveInHierarchy);
        Assert.False(Obj(game, "howtoplay").ActiveInHierarchy);
        game.Tap("SystemButton");
        Assert.True(Obj(game, "system").ActiveInHierarchy);
        Assert.False(Obj(game, "privacypolicy").ActiveInHierarchy);
        game.Tap("privacyButton");
        Assert.True(Obj(game, "privacypolicy").ActiveInHierarchy);
        game.Tap("privacyClose");
        Assert.False(Obj(game, "privacypolicy").ActiveInHierarchy);
        Assert.True(Obj(game, "system").ActiveInHierarchy);
        game.Tap("systemClose");
        Assert.False(Obj(game, "system").ActiveInHierarchy);
        Assert.Empty(game.ErrorLines());
    }

    /// <summary>
    /// Both switches start on, and se and bgm are the states expected after one tap on the named
    /// control. Tapping seSwitch gives (false, true), so each row also proves that the other switch
    /// stays put.
    /// </summary>
    [Theory]
    [InlineData("seSwitch", false, true)]
    [InlineData("bgmSwitch", true, false)]
    public void A_switch_flips_its_picture_and_is_stored_with_its_tap(string control, bool se, bool bgm)
    {
        using var game = new TestGame().Load("Title");
        game.Tap("SystemButton");
        Assert.Equal(("art/system/switch_on", "art/system/switch_on"), (Picture(game, "seSwitch"), Picture(game, "bgmSwitch")));
        game.Tap(control);
        Assert.Equal((se, bgm), (Audio(game).se, Audio(game).bgm));
        Assert.Equal(se ? "art/system/switch_on" : "art/system/switch_off", Picture(game, "seSwitch"));
        Assert.Equal(bgm ? "art/system/switch_on" : "art/system/switch_off", Picture(game, "bgmSwitch"));
        // On disk with the tap, so quitting with the window still open keeps it; the title holds no game to save.
        Assert.Equal((se ? 1 : 0, bgm ? 1 : 0), (StoredOnDisk(game, "se"), StoredOnDisk(game, "bgm")));
        Assert.Null(StoredOnDisk(game, "positions0"));
        game.Tap("systemClose");

        // The next run starts with the stored switches, and the window shows them.
        using var next = new TestGame(dataDir: game.Dir).Load("Title");
        Assert.Equal((se, bgm), (Audio(game).se, Audio(game).bgm));
        next.Tap("SystemButton");
        Assert.Equal(se ? "art/system/switch_on" : "art/system/switch_off", Picture(next, "seSwitch"));
        Assert.Equal(bgm ? "art/system/switch_on" : "art/system/switch_off", Picture(next, "bgmSwitch"));
    }

    [Fact]
    public void Effects_switched_off_are_silent_and_switched_on_play_again()
    {
        using var game = new TestGame().Load("GameScene");
        game.Tap("SystemButton");
        game.Tap("seSwitch");
        Audio(game).PlaySE(0);
        // Empty here means the sound was dropped, not held back, so the Single below counts just
        // the second PlaySE.
        Assert.Empty(Audio(game).Source_SE!.TakeOneShots());
        game.Tap("seSwitch");
        Audio(game).PlaySE(0);
        Assert.Single(Audio(game).Source_SE!.TakeOneShots());
    }

    [Fact]
    public void In_the_game_scene_music_stops_at_once_and_starts_again_from_the_beginning()
    {
        using var game = new TestGame().Load("Title");
        game.Tap("NewGame");
        // The tap asks for the next scene, and the frame lets the change happen before the scene
        // name is checked.
        game.Frames(1);
        Assert.Equal("Opening", game.World.ActiveSceneName);
        Assert.True(Audio(game).Source_BGM!.isPlaying);
        game.Press("Startbutton");
        game.Frames(1);
        Assert.Equal("GameScene", game.World.ActiveSceneName);
        Assert.True(Audio(game).Source_BGM!.isPlaying); // carried over from the letter

        game.Tap("SystemButton");
        game.Tap("bgmSwitch");
        Assert.False(Audio(game).Source_BGM!.isPlaying);
        // Counted while the music is off. One more entry after the next tap shows that the track
        // was played anew; isPlaying alone couldn't tell that from a resumed one.
        var played = game.Audio.Played.Count(p => p == "audio/bgm0");
        game.Tap("bgmSwitch");
        Assert.True(Audio(game).Source_BGM!.isPlaying);
        Assert.Equal(played + 1, game.Audio.Played.Count(p => p == "audio/bgm0"));
    }

    /// <summary>
    /// Two taps switch music off and on again. In the game scene that would start the track; on the
    /// title just the setting changes, and the opening letter starts the music later.
    /// </summary>
    [Fact]
    public void On_the_title_music_switched_on_starts_nothing_until_the_scene_flow_plays_it()
    {
        using var game = new TestGame().Load("Title");
        game.Tap("SystemButton");
        game.Tap("bgmSwitch");
        game.Tap("bgmSwitch");
        Assert.True(Audio(game).bgm);
        Assert.False(Audio(game).Source_BGM!.isPlaying);
        game.Tap("systemClose");
        game.Tap("NewGame");
        game.Frames(1);
        Assert.True(Audio(game).Source_BGM!.isPlaying); // the letter starts it
    }

    [Fact]
    public void Music_switched_off_on_the_title_stays_off_through_continue_until_switched_on_in_the_game()
    {
        // The first game stays open for the whole block because the second one runs on its folder.
        using (var first = new TestGame().NewGame())
        {
            first.Game.Save(); // a saved game to continue
            using var game = new TestGame(dataDir: first.Dir).Load("Title");
            game.Tap("SystemButton");
            game.Tap("bgmSwitch");
            game.Tap("systemClose");
            game.Tap("LoadGame");
            game.Frames(1);
            Assert.Equal("GameScene", game.World.ActiveSceneName);
            // Entering the game scene must respect the stored switch; the tap below shows that the
            // music could have played.
            Assert.False(Audio(game).Source_BGM!.isPlaying);
            game.Tap("SystemButton");
            game.Tap("bgmSwitch");
            Assert.True(Audio(game).Source_BGM!.isPlaying);
        }
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.9f)]
    [InlineData(0f)]
    public void The_slider_starts_at_the_music_volume_and_sets_it_where_tapped(float at)
    {
        using var game = new TestGame().Load("GameScene");
        // Both volumes are noted before the window is touched: the music's is the slider's
        // expected starting value, the effects' must come through unchanged.
        var authored = Audio(game).Source_BGM!.Volume;
        var effects = Audio(game).Source_SE!.Volume;
        game.Tap("SystemButton");
        var slider = Obj(game, "volume");
        var knob = Obj(game, "volumeKnob");
        Assert.Equal(authored, slider.GetComponent<Slider>()!.value, 3);
        // The knob's centre lies at the track's left edge plus value times width. On a track 200
        // wide, a volume of 0.25 puts it 50 from the left edge.
        Assert.Equal(slider.CanvasRect.X + authored * slider.CanvasRect.Width, knob.CanvasRect.Center.X, 1);

        // Tapped by coordinates because the place along the track decides the value; at 0 the tap
        // falls on the left edge itself.
        game.World.Input.EnqueueTap(new Vector2(slider.CanvasRect.X + at * slider.CanvasRect.Width, slider.CanvasRect.Center.Y));
        game.Frames(1);
        Assert.Equal(at, Audio(game).Source_BGM!.Volume, 3);
        Assert.Equal(slider.CanvasRect.X + at * slider.CanvasRect.Width, knob.CanvasRect.Center.X, 1);
        Assert.Equal(effects, Audio(game).Source_SE!.Volume);
        game.Tap("systemClose");
        // No stored key may contain "vol" in any letter case, so a volume saved under a similar
        // name would be caught as well.
        Assert.DoesNotContain(game.Prefs.Snapshot().Keys, k => k.Contains("vol", StringComparison.OrdinalIgnoreCase));

        // The volume lives only in the music source: the next run starts at the authored volume.
        using var next = new TestGame(dataDir: game.Dir).Load("GameScene");
        Assert.Equal(authored, Audio(next).Source_BGM!.Volume);
    }

    /// <summary>
    /// The current language is shown at full opacity and the other at 0.3. One button toggles
    /// between them, and the choice reaches the preferences with the tap.
    /// </summary>
    [Fact]
    public void The_language_buttons_show_the_current_language_and_one_tap_switches_it_and_keeps_the_choice()
    {
        using var game = new TestGame("ja").Load("Title");
        game.Tap("SystemButton");
        Assert.Equal((1f, 0.3f), (Obj(game, "jpn").Opacity, Obj(game, "eng").Opacity));
        game.Tap("language");
        Assert.False(game.State.Japanese);
        Assert.Equal((0.3f, 1f), (Obj(game, "jpn").Opacity, Obj(game, "eng").Opacity));
        Assert.Equal("en", game.Prefs.GetString("language"));
        game.Tap("language");
        Assert.True(game.State.Japanese);
        Assert.Equal("ja", game.Prefs.GetString("language"));
    }

    [Fact]
    public void The_how_to_play_panel_opens_over_the_view_and_swallows_taps_until_closed()
    {
        using var game = new TestGame().NewGame();
        Assert.Equal("room1", game.View);
        game.Tap("HowtoButton");
        Assert.True(Obj(game, "howtoplay").ActiveInHierarchy);
        game.World.Input.EnqueueTap(new Vector2(660, 908)); // where the right arrow is
        game.Frames(1);
        Assert.Equal("room1", game.View);
        game.Tap("howtoClose");
        Assert.False(Obj(game, "howtoplay").ActiveInHierarchy);
        // The same point as before, now with the panel closed. That it leads to room2 proves the
        // earlier tap did aim at the arrow and was swallowed by the panel.
        game.World.Input.EnqueueTap(new Vector2(660, 908));
        game.Frames(1);
        Assert.Equal("room2", game.View);
    }

    [Fact]
    public void The_settings_window_swallows_taps_on_the_view_and_the_bar_under_it()
    {
        using var game = new TestGame().NewGame();
        game.Tap("SystemButton");
        game.World.Input.EnqueueTap(new Vector2(660, 908));
        game.Frames(1);
        Assert.Equal("room1", game.View);
        // Asks what lies under a tap at the centre of the bar's first icon. IsType wants exactly
        // Image, so null or a derived type fails.
        Assert.IsType<Image>(game.World.HitTest(Obj(game, "icon0").CanvasRect.Center));
    }

    /// <summary>The help explains the four things done with items, each a list point with a real bullet (a space
    /// after "•"; "・" set close as Japanese sets it, never the numeral "〇"), the lantern's hints and the glow that
    /// Space or a long press on the lantern brings, and names the title's continue button as the button itself reads.</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void The_how_to_play_text_explains_the_items_and_names_the_continue_button(string language)
    {
        using var game = new TestGame(language).Load("Title");
        var text = Obj(game, "comment2").GetComponent<Text>()!.text;
        // A list point is a line whose first character is the language's bullet.
        var points = text.Split('\n').Where(l => l.StartsWith(language == "ja" ? '・' : '•')).ToList();
        Assert.Equal(4, points.Count);
        // p[1] is the character right after the bullet, a space in English and anything else in
        // Japanese. The line itself is the message, so a failure shows which point is wrong.
        Assert.All(points, p => Assert.True(language == "ja" ? p[1] != ' ' : p[1] == ' ', p));
        Assert.DoesNotContain('〇', text);
        Assert.Contains(language == "ja" ? "スペースキー" : "Space", text, StringComparison.Ordinal);
        Assert.Contains(language == "ja" ? "長押し" : "press and hold the lantern", text, StringComparison.Ordinal);
        // The label is read from the title itself, so renaming the button without changing the
        // help text fails here.
        Assert.Contains(Obj(game, "LoadGameLabel").GetComponent<Text>()!.text, text, StringComparison.Ordinal);
        Assert.Contains(">>", text, StringComparison.Ordinal);
    }

    [Fact]
    public void An_open_window_left_alone_asks_for_no_redraw()
    {
        using var game = new TestGame().NewGame();
        // Lets the scene settle first, and the two frames after the tap do the same for the
        // window, so that their own changes don't count.
        game.Seconds(2);
        game.Tap("SystemButton");
        game.Frames(2);
        var version = game.World.Version;
        game.Frames(20);
        // An unchanged version after 20 frames means that nothing in the open window keeps
        // altering the world.
        Assert.Equal(version, game.World.Version);
    }

    [Fact]
    public void A_switch_set_and_the_game_quit_with_the_window_still_open_is_kept()
    {
        var dir = Directory.CreateTempSubdirectory("sundown-quit-").FullName;
        try
        {
            // The input ends without closing the window. OnBGM is pressed once and ends off; OnSE
            // is pressed twice and ends on again, hence the expected pair (1, 0).
            var (code, _, err) = GameProcess.Run(["--headless", "--data-dir", dir, "--script", "-"],
                "wait 4\npress OnOpen\npress OnBGM\npress OnSE\npress OnSE\n");
            Assert.True(code == 0, err);
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "prefs.json")));
            Assert.Equal((1, 0), (doc.RootElement.GetProperty("se").GetInt32(), doc.RootElement.GetProperty("bgm").GetInt32()));
        }
        finally
        {
            // In a finally block so that the folder goes away even when an assertion fails.
            Directory.Delete(dir, recursive: true);
        }
    }
}
