/*
 * Drives a TestGame by keyboard and checks the texts that help a player who listens: the keys page
 * on F1, the line spoken when S turns speech on, the replay on P, and the notice for a missing
 * service. Spoken words are read through Said, which returns only what is new since the previous
 * read, so a leftover utterance would break the calls to Single. The notice tests steer
 * SilentSpeech.Available, which stands for the outcome of trying the service.
 */
using System.Text.Json;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The help for playing by keyboard and by ear, the line that speech starts with, stepping back through
/// what was said, and the notice when speech is asked for and no service answers.</summary>
public class SpokenHelpTests
{
    private static void Press(TestGame g, Key key) => g.PressKey(key);

    private static List<string> Said(TestGame g) => g.SaidSinceLastState();

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void F1_opens_the_keys_page_which_names_every_action_s_keys_and_the_how_to_page_comes_back(string language)
    {
        var japanese = language == "ja";
        using var game = new TestGame(language: language).NewGame();
        game.Frames(2);
        Press(game, Key.F1);
        var page = game.World.AllObjects().First(o => o.Name == "comment2");
        Assert.True(page.ActiveInHierarchy);
        // The whole text, whichever page of it is shown.
        var keys = page.GetComponent<PagedText>()!.Whole;
        // A brace left in the text would mean that a placeholder was not replaced by a key's name.
        Assert.DoesNotContain("{", keys, StringComparison.Ordinal);
        var bindings = game.State.Bindings;
        // The slot keys are left out because the page names them as one range, which is checked
        // after the loop. The expected names come from the game's current bindings, not from fixed
        // strings.
        foreach (var a in KeyActions.All.Except(KeyActions.Slots))
        {
            Assert.Contains(KeyNames.KeysOf(bindings, a, japanese), keys, StringComparison.Ordinal);
            // Pad names are required only for actions that have a pad binding and are not limited
            // to the zoomed state.
            if (a.Pad.Length > 0 && !a.WhileZoomed)
            {
                Assert.Contains(KeyNames.PadOf(bindings, a, japanese), keys, StringComparison.Ordinal);
            }
        }
        Assert.Contains(japanese ? "1から9と0" : "1 to 9 and 0", keys, StringComparison.Ordinal);
        Assert.Contains("F11", keys, StringComparison.Ordinal);
        Press(game, Key.Escape);
        Assert.False(page.ActiveInHierarchy);
        game.Tap("HowtoButton");
        // The how-to text appears in the same object that showed the keys page, so this also
        // proves the page was switched back. The expected text is built in two steps, device words
        // first and then key names.
        Assert.Equal(KeyNames.Expand(game.World, DeviceWords.Expand(game.World, GameTexts.Get(game.World, "howto.text", japanese), japanese), japanese), page.GetComponent<Text>()!.text);
        // How to play tells a player without a mouse where the keys are.
        Assert.Contains("F1", page.GetComponent<Text>()!.text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("en", new[] { "Tab", "Enter", "Left and Right", "Escape", "1 to 9 and 0", "Page Up and Page Down", "H ", "R ", "P ", "S ", "F1" })]
    [InlineData("ja", new[] { "Tab", "Enter", "左・右", "Escape", "1から9と0", "Page Up・Page Down", "Hで", "Rで", "Pで", "Sで", "F1" })]
    public void The_speech_on_line_names_the_keys_and_the_help_key(string language, string[] names)
    {
        using var game = new TestGame(language: language).Load("Title");
        Press(game, Key.S);
        // Single requires the whole explanation to come as one utterance. The letter keys in the
        // rows carry a following space or particle, so that a letter inside some other word does
        // not count.
        var line = Said(game).Single();
        Assert.All(names, n => Assert.Contains(n, line, StringComparison.Ordinal));
    }

    [Fact]
    public void P_steps_back_through_the_last_twenty_things_said()
    {
        using var game = ViewsBTests.Enter(new TestGame(speech: new SilentSpeech(screenReaderRunning: true)).NewGame(), "register");
        game.Frames(2);
        Said(game);
        var heard = new List<string>();
        // 25 utterances are more than the history keeps, so with a length of 20 the first five
        // have dropped out by the time P is pressed.
        for (var i = 0; i < 25; i++)
        {
            Press(game, Key.Tab);
            heard.Add(Said(game).Single());
        }
        // Back one at a time, the latest first, as far as the twentieth; further stays on the oldest kept.
        for (var back = 1; back <= Narrator.HistoryLength + 2; back++)
        {
            Press(game, Key.P);
            // Counts from the end and stops at the oldest entry kept. With a length of 20, the
            // first press expects heard[^1], the twentieth heard[^20], and the two presses after
            // that heard[^20] again.
            Assert.Equal([heard[^Math.Min(back, Narrator.HistoryLength)]], Said(game));
        }
        // Something new said starts from the latest again.
        Press(game, Key.Tab);
        var latest = Said(game).Single();
        Press(game, Key.P);
        Assert.Equal([latest], Said(game));
    }

    [Theory]
    [InlineData("en", "speech-dispatcher")]
    [InlineData("ja", "speech-dispatcher")]
    public void Speech_asked_for_with_no_service_says_so_on_screen_once(string language, string install)
    {
        var speech = new SilentSpeech();
        using var game = new TestGame(language: language, speech: speech).Load("Title");
        game.Frames(2);
        Press(game, Key.S);
        Assert.Null(game.World.Find("speechMissing")); // not before the service was tried
        // From here on the service counts as tried and failed, and that is what brings up the
        // notice.
        speech.Available = false;
        game.Frames(2);
        var notice = game.World.Find("speechMissingText");
        Assert.NotNull(notice);
        Assert.Contains(install, notice.GetComponent<Text>()!.text, StringComparison.Ordinal);
        // Both rows look for the same package name, so this comparison is what shows that the
        // notice is in the game's language.
        Assert.Equal(GameTexts.Get(game.World, SpeechMissingNotice.TextKey, language == "ja"), notice.GetComponent<Text>()!.text);
        // Long enough for the notice to go away by itself, without a key press.
        game.Seconds(13);
        Assert.Null(game.World.Find("speechMissing"));
        Press(game, Key.S);
        // The press before this one turned speech off and this one asks for it again, with the
        // service still unavailable; the notice must not come back.
        Press(game, Key.S);
        game.Frames(2);
        Assert.Null(game.World.Find("speechMissing"));
    }

    [Fact]
    public void A_service_that_answers_shows_no_notice()
    {
        var speech = new SilentSpeech { Available = true };
        using var game = new TestGame(speech: speech).Load("Title");
        Press(game, Key.S);
        game.Frames(2);
        Assert.Null(game.World.Find("speechMissing"));
    }
}
