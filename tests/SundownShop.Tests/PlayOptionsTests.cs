using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The play options: the game's speed, how long messages stay, the text size and the reveal's mode,
/// chosen in the settings and kept.</summary>
public sealed class PlayOptionsTests
{
    private static RemarkLine Line(TestGame game) => game.World.Find("remark")!.GetComponent<RemarkLine>()!;

    private static float FadeAlpha(TestGame game) =>
        game.World.AllObjects().Single(o => o.Name == "fade" && !o.IsDestroyed).GetComponent<FadeInScreen>()!.Alpha;

    /// <summary>The game scene's opening fade is authored to last 0.8 s: after its first tenth of a second it has
    /// lost an eighth of its darkness at 1×, more at a faster speed, and with no fades there is none.</summary>
    [Theory]
    [InlineData(0, 0.875f, 0.8)]
    [InlineData(1, 0.8125f, 0.54)]
    [InlineData(2, 0.75f, 0.4)]
    [InlineData(3, 0f, 0)]
    public void The_speed_shortens_the_fade_or_leaves_it_out(int speed, float afterFirstFrame, double lasts)
    {
        using var game = new TestGame();
        game.State.Speed = speed;
        game.Load("GameScene");
        Assert.Equal(afterFirstFrame, Math.Max(0, FadeAlpha(game)), 3);
        // Gone within a frame of its length, and not before.
        var frames = 1;
        while (FadeAlpha(game) > 0 && frames < 100)
        {
            game.Frames(1);
            frames++;
        }
        Assert.InRange(frames / 10.0, lasts - 0.001, lasts + 0.1);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.5f)]
    [InlineData(3, 2f)]
    public void The_speed_plays_the_room_animation_faster(int speed, float rate)
    {
        using var game = new TestGame().NewGame();
        game.State.Speed = speed;
        PlayOptions.Apply(game.World, game.State);
        game.Move.GoTo("room_animation");
        game.Frames(1);
        var animator = game.World.AllObjects().SelectMany(o => o.Components.OfType<Animator>()).First();
        var before = animator.time;
        game.Frames(2);
        Assert.Equal(0.2f * rate, animator.time - before, 3);
    }

    [Fact]
    public void A_message_kept_until_the_next_tap_stays_through_a_minute_and_goes_with_the_tap()
    {
        using var game = new TestGame().NewGame();
        game.State.MessageTime = 2;
        game.Move.GoTo("r6_shelf2");
        game.Frames(1);
        game.Tap("rdoor");
        var said = Line(game).Said;
        Assert.NotEqual("", said);
        game.Seconds(60);
        Assert.Equal(said, Line(game).Said);
        // The line asks for no frames while it waits: a still screen costs nothing.
        Assert.False(game.World.WantsFrames);
        game.Tap("keyhole");
        Assert.NotEqual(said, Line(game).Said);
    }

    [Theory]
    [InlineData(0, 2.0, 3.0)]
    [InlineData(1, 7.0, 8.0)]
    public void A_timed_message_stays_as_long_as_chosen(int step, double stillThere, double gone)
    {
        using var game = new TestGame().NewGame();
        game.State.MessageTime = step;
        game.Move.GoTo("r6_shelf2");
        game.Frames(1);
        game.Tap("rdoor");
        game.Seconds(stillThere);
        Assert.NotEqual("", Line(game).Said);
        game.Seconds(gone - stillThere);
        Assert.Equal("", Line(game).Said);
    }

    /// <summary>Each option's button steps through its list, shows its words in both languages and the choice
    /// outlives a restart.</summary>
    [Theory]
    [InlineData("Title", "en")]
    [InlineData("GameScene", "ja")]
    public void Each_option_steps_is_worded_and_kept_after_a_restart(string scene, string language)
    {
        var dir = Directory.CreateTempSubdirectory("sundown-test-").FullName;
        using (var game = new TestGame(language, dataDir: dir) { KeepFiles = true }.Load(scene))
        {
            game.Tap("SystemButton");
            game.Tap("playOptionsButton");
            var options = new[] { ("speed", 4), ("messages", 3), ("textSize", 3), ("reveal", 2) };
            foreach (var (option, count) in options)
            {
                var seen = new List<string>();
                for (var i = 0; i < count; i++)
                {
                    seen.Add(game.World.AllObjects().Last(o => o.Name == option + "Value").GetComponent<Text>()!.text);
                    game.Tap(option + "Button");
                }
                var words = PlayOptions.Words(option).Select(k => DeviceWords.Expand(game.World, GameTexts.Get(game.World, k, language == "ja"), language == "ja")).ToList();
                Assert.Equal(words, seen);
                Assert.All(words, w => Assert.NotEqual("", w));
            }
            // Back at the first step of each; now the last of each, to be kept.
            game.Tap("speedButton");
            game.Tap("speedButton");
            game.Tap("speedButton");
            game.Tap("messagesButton");
            game.Tap("messagesButton");
            game.Tap("textSizeButton");
            game.Tap("revealButton");
            Assert.Empty(game.ErrorLines());
        }
        using var again = new TestGame(language, dataDir: dir);
        Assert.Equal((3, 2, 1, true), (again.State.Speed, again.State.MessageTime, again.State.TextSize, again.State.RevealToggle));
        Assert.Equal(2f, again.World.Time.Pace);
    }

    [Theory]
    [InlineData("""{ "speed": 9, "messageTime": -1, "textSize": "big", "revealToggle": 2 }""")]
    public void A_kept_option_out_of_its_list_is_the_first_step_with_a_warning(string prefs)
    {
        var dir = Directory.CreateTempSubdirectory("sundown-test-").FullName;
        File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
        using var game = new TestGame(dataDir: dir);
        Assert.Equal((0, 0, 0, false), (game.State.Speed, game.State.MessageTime, game.State.TextSize, game.State.RevealToggle));
        foreach (var key in new[] { SaveKeys.Speed, SaveKeys.MessageTime, SaveKeys.TextSize, SaveKeys.RevealToggle })
        {
            Assert.Contains(game.Log.All, e => e.Level == LogLevel.Warning && e.Text.Contains(key, StringComparison.Ordinal));
        }
    }

    private static KeyboardPlay Keys(TestGame g) => g.World.FindComponent<KeyboardPlay>()!;

    private static void Press(TestGame g, Key key, int frames = 2)
    {
        g.World.Input.PressTogether([key]);
        g.Frames(frames);
    }

    private static void Hold(TestGame g, Key key, int frames)
    {
        g.World.Input.PressTogether([key]);
        g.Frames(1);
        for (var i = 1; i < frames; i++)
        {
            g.World.Input.HoldTogether([key]);
            g.Frames(1);
        }
    }

    /// <summary>No button needs holding: G shows the glow until G again; with the reveal set to switch, a hold of
    /// Space or a long press on the lantern switches it too, and a short Space still taps the ringed control.</summary>
    [Fact]
    public void The_reveal_switches_on_and_off_without_holding()
    {
        using var game = ViewsBTests.Enter(new TestGame().NewGame(), "room1");
        game.Seconds(2);
        Press(game, Key.G);
        game.Seconds(5);
        Assert.True(Keys(game).Revealing);
        Assert.NotEmpty(game.World.Gui.Draws);
        Press(game, Key.G);
        Assert.False(Keys(game).Revealing);

        game.State.RevealToggle = true;
        Hold(game, Key.Space, 4);
        game.Seconds(5);
        Assert.True(Keys(game).Revealing);
        Hold(game, Key.Space, 4);
        game.Frames(2);
        Assert.False(Keys(game).Revealing);

        var lantern = game.World.Find("hint")!.CanvasRect.Center;
        game.World.Input.EnqueueTap(lantern);
        game.World.Input.PointerHeld = lantern;
        game.Seconds(0.7);
        game.World.Input.PointerHeld = null;
        game.Seconds(3);
        Assert.True(Keys(game).Revealing);
        Assert.Null(game.World.FindComponent<HintManager>()!.Shown);
        Press(game, Key.G);
        Assert.False(Keys(game).Revealing);

        // The hold mode's own rule stays: a short press of Space taps the ringed control.
        Press(game, Key.Tab, 1);
        Press(game, Key.Tab, 1);
        Press(game, Key.Space, 3);
        Assert.False(Keys(game).Revealing);
        Assert.Equal("room1_uppanda", game.View);
    }

    /// <summary>The text size sets messages and hints larger in boxes grown to hold them, and back.</summary>
    [Fact]
    public void The_text_size_enlarges_messages_and_hints_and_their_boxes_and_goes_back()
    {
        using var game = new TestGame().NewGame();
        SceneObject Obj(string name) => game.World.AllObjects().Last(o => o.Name == name && !o.IsDestroyed);
        var authored = new[] { "remarkText", "remarkPanel", "hintbody", "hintcard" }.ToDictionary(n => n, n => Obj(n).Size.Y);
        var more = Obj("more").LocalPosition.Y;
        game.Tap("SystemButton");
        game.Tap("playOptionsButton");
        game.Tap("textSizeButton");
        game.Tap("textSizeButton");
        Assert.Equal(2, game.State.TextSize);
        Assert.Equal((25 * 1.5f, 32 * 1.5f), (Obj("remarkText").GetComponent<Text>()!.fontSize, Obj("hintbody").GetComponent<Text>()!.fontSize));
        var remarkGrowth = authored["remarkText"] * 1.25f;
        var hintGrowth = authored["hintbody"] * 1.25f;
        Assert.Equal(authored["remarkPanel"] + remarkGrowth, Obj("remarkPanel").Size.Y, 2);
        Assert.Equal(authored["hintcard"] + hintGrowth, Obj("hintcard").Size.Y, 2);
        Assert.Equal(more + hintGrowth, Obj("more").LocalPosition.Y, 2);
        // The grown hint card stays on its backdrop, above the banner.
        Assert.True(Obj("hintcard").CanvasRect.Bottom <= Obj("hintbackdrop").CanvasRect.Bottom);
        game.Tap("textSizeButton");
        Assert.Equal(authored, authored.Keys.ToDictionary(n => n, n => Obj(n).Size.Y));
        Assert.Equal(more, Obj("more").LocalPosition.Y, 2);
    }
    /// <summary>A player who cannot see the page hears each option's value: when the page opens and on its button.</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void Each_play_option_is_said_with_its_value_on_opening_and_on_its_button(string language)
    {
        using var game = new TestGame(language: language, speech: new SilentSpeech(screenReaderRunning: true)).Load("Title");
        game.Frames(2);
        game.Tap("SystemButton");
        game.Tap("playOptionsButton");
        foreach (var (button, taps) in new[] { ("speedButton", 1), ("messagesButton", 2), ("textSizeButton", 2), ("revealButton", 1) })
        {
            for (var i = 0; i < taps; i++)
            {
                game.Tap(button);
            }
        }
        game.Tap("playOptionsClose");
        game.Frames(1);
        game.Speech.Said.Clear();
        game.Tap("playOptionsButton");
        game.Frames(1);
        var opened = string.Join(" ", game.Speech.Said.Select(s => s.Text));
        var narrator = Narrator.Of(game.World)!;
        foreach (var name in new[] { "speed", "messages", "textSize", "reveal" })
        {
            var value = game.World.AllObjects().Last(o => o.Name == name + "Value" && !o.IsDestroyed).GetComponent<Text>()!.text;
            Assert.Contains(value, opened, StringComparison.Ordinal);
            var control = game.World.AllObjects().Last(o => o.Name == name + "Button" && !o.IsDestroyed);
            Assert.Contains(value, narrator.ControlText(control), StringComparison.Ordinal);
        }
    }
}
