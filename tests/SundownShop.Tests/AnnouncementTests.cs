using System.Text.Json;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>What is said after a tap or a key: each thing once and in order, the presses of a sequence lock,
/// the items that leave the bar, where Escape leaves the player, and a place named briefly on a return.</summary>
public class AnnouncementTests
{
    private static TestGame Speaking(string view, string statuses = "")
    {
        var game = ViewsBTests.Enter(new TestGame(speech: new SilentSpeech(screenReaderRunning: true)).NewGame(), view, statuses);
        game.Frames(2);
        Said(game);
        return game;
    }

    private static void Press(TestGame g, Key key) => g.PressKey(key);

    private static List<string> Said(TestGame g) => g.SaidSinceLastState();

    private static string Tapped(TestGame g, string name)
    {
        g.Tap(name);
        g.Frames(3);
        return string.Join(" ", Said(g));
    }

    /// <summary>No sentence of an utterance comes twice in it.</summary>
    private static void SaidOnce(string said)
    {
        var sentences = said.Split(". ", StringSplitOptions.RemoveEmptyEntries).Select(s => s.TrimEnd('.')).ToList();
        Assert.True(sentences.Count == sentences.Distinct().Count(), $"said twice in: {said}");
    }

    [Fact]
    public void A_lead_in_goes_on_with_what_is_written_on_the_card()
    {
        using var game = Speaking("room1_uppanda");
        var said = Tapped(game, "panda");
        Assert.StartsWith("The panda holds a card with a message from the shopkeeper: Welcome!", said, StringComparison.Ordinal);
        Assert.Contains("Thank you", said, StringComparison.Ordinal); // the card's body, in the same breath
        SaidOnce(said);
    }

    [Fact]
    public void The_note_pages_and_the_remote_s_back_say_their_words_once()
    {
        using var game = Speaking("room1", "2=got 10=got");
        Press(game, Key.One);
        Press(game, Key.One); // its close-up
        Said(game);
        foreach (var page in new[] { "closenote", "p1" })
        {
            var said = Tapped(game, page);
            SaidOnce(said);
            Assert.Contains("Page", said, StringComparison.Ordinal);
        }
        Press(game, Key.Escape);
        Press(game, Key.Two);
        Press(game, Key.Two);
        Said(game);
        var back = Tapped(game, "remo1");
        Assert.Equal("The back of the remote: the battery lid is off and both slots are empty.", back);
    }

    [Fact]
    public void The_title_says_the_game_s_name_once()
    {
        using var game = new TestGame(speech: new SilentSpeech(screenReaderRunning: true)).Load("Title");
        game.Frames(3);
        var said = string.Join(" ", Said(game));
        Assert.StartsWith("Sundown Shop. The title screen.", said, StringComparison.Ordinal);
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(said, "Sundown Shop"));
    }

    [Fact]
    public void A_sequence_lock_says_each_press_how_far_the_entry_is_and_when_it_starts_again()
    {
        using var game = Speaking("dolphin_box");
        // Its answer is left, down, right, up; the up arrow is its enter key.
        Assert.Equal("Left arrow button. 1 of 4.", Tapped(game, "left"));
        Assert.Equal("Left arrow button. 2 of 4.", Tapped(game, "left"));
        Assert.Equal("Down arrow button. 3 of 4.", Tapped(game, "down"));
        Assert.StartsWith("Down arrow button. 4 of 4. The entry starts again.", Tapped(game, "down"), StringComparison.Ordinal);
        // The enter key out of turn: a wrong entry, counted from one again.
        Assert.StartsWith("Up arrow button. 1 of 4. The entry starts again.", Tapped(game, "up"), StringComparison.Ordinal);
        Assert.Equal("Left arrow button. 1 of 4.", Tapped(game, "left"));
        Assert.Equal("Down arrow button. 2 of 4.", Tapped(game, "down"));
        Assert.Equal("Right arrow button. 3 of 4.", Tapped(game, "right"));
        var opened = Tapped(game, "up");
        Assert.StartsWith("Up arrow button. 4 of 4.", opened, StringComparison.Ordinal);
        Assert.DoesNotContain("starts again", opened, StringComparison.Ordinal);
        Assert.Contains("the blue box opens", opened, StringComparison.Ordinal);
    }

    [Theory]
    // view, held items, the one in the hand (-1: none), the tap, what must be said, what must not
    [InlineData("toilet1_wall", "2=got 5=got", 5, "board", "You have used the small crowbar.", "You have used the shopkeeper's note")]
    [InlineData("register", "4=got", -1, "", "You leave the tray behind.", "used the gratin")]
    [InlineData("r6_undersofa", "12=got 14=got", 14, "Item11", "You have used the cat teaser wand.", "Cat teaser wand has done its job")]
    public void Used_lines_name_the_item_in_the_hand_and_others_leave_the_bar(string view, string statuses, int selected, string taps, string expected, string not)
    {
        using var game = Speaking(view, statuses);
        if (view == "register")
        {
            // The gratin eaten, then the register's code.
            game.State.SetFlag("eat_item4", true);
            taps = string.Concat(game.Settings["registerCode"].Select(d => "num" + d + " ")) + "btnE";
        }
        if (selected >= 0)
        {
            ViewsBTests.Select(game, selected);
            game.Frames(2);
            Said(game);
        }
        var said = "";
        foreach (var name in taps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            said = Tapped(game, name);
        }
        Assert.Contains(expected, said, StringComparison.Ordinal);
        Assert.DoesNotContain(not, said, StringComparison.Ordinal);
    }

    [Fact]
    public void Escape_says_where_the_player_now_is_and_only_that()
    {
        using var game = Speaking("room1_uppanda", "9=got");
        const string room = "On the left the entrance door";

        // An item's large view over a close-up: back in the close-up, by its name.
        Press(game, Key.One);
        Press(game, Key.One);
        Said(game);
        Press(game, Key.Escape);
        var fromItem = string.Join(" ", Said(game));
        Assert.StartsWith("The shelf up close.", fromItem, StringComparison.Ordinal);
        Assert.DoesNotContain(room, fromItem, StringComparison.Ordinal);
        Assert.DoesNotContain(":", fromItem, StringComparison.Ordinal); // the name, not the whole close-up
        Press(game, Key.Escape);
        Said(game);

        // The privacy page over the settings: back in the settings.
        game.Tap("SystemButton");
        game.Tap("privacyButton");
        game.Frames(3);
        Said(game);
        Press(game, Key.Escape);
        var fromPrivacy = string.Join(" ", Said(game));
        Assert.StartsWith("Settings.", fromPrivacy, StringComparison.Ordinal);
        Assert.DoesNotContain("shop front", fromPrivacy, StringComparison.OrdinalIgnoreCase);

        // The settings closed: the view by its name, and the ring.
        Press(game, Key.Escape);
        var fromSettings = string.Join(" ", Said(game));
        Assert.StartsWith("The shop front.", fromSettings, StringComparison.Ordinal);
        Assert.DoesNotContain(room, fromSettings, StringComparison.Ordinal);
    }

    [Fact]
    public void Closing_a_large_view_that_replaced_another_says_the_place_once_and_nothing_of_the_view_gone()
    {
        using var game = Speaking("room6", "10=got 15=got");
        Press(game, Key.One);
        Press(game, Key.One);
        game.Tap("remo1");
        Press(game, Key.Two);
        game.Tap("remo2"); // the batteries in: the working remote's large view takes its place
        game.Frames(3);
        Said(game);
        game.World.Input.PressTogether([Key.Escape]);
        var said = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            game.Frames(1);
            said.AddRange(Said(game));
        }
        Assert.StartsWith("The study.", Assert.Single(said), StringComparison.Ordinal);
    }

    [Fact]
    public void R_right_after_S_says_the_place_and_reads_a_panel_entry_by_entry()
    {
        using var game = new TestGame().Load("Title");
        game.Frames(2);
        Press(game, Key.S);
        Said(game);
        Press(game, Key.R);
        Assert.StartsWith("Sundown Shop. The title screen.", Assert.Single(Said(game)), StringComparison.Ordinal);
        game.Tap("SystemButton");
        game.Frames(2);
        Said(game);
        Press(game, Key.R);
        var panel = Assert.Single(Said(game));
        // Each entry a sentence of its own, so the voice pauses between them.
        Assert.Contains("Sound effects, on. Music, on. Speech, on.", panel, StringComparison.Ordinal);
    }

    [Fact]
    public void A_return_names_the_place_briefly_and_R_or_the_setting_gives_it_whole()
    {
        using var game = Speaking("room1");
        const string whole = "The shop front. On the left the entrance door";
        Press(game, Key.Right);
        Said(game);
        Press(game, Key.Left);
        var back = string.Join(" ", Said(game));
        Assert.StartsWith("The shop front.", back, StringComparison.Ordinal);
        Assert.DoesNotContain(whole, back, StringComparison.Ordinal);
        Press(game, Key.R);
        var again = string.Join(" ", Said(game));
        Assert.StartsWith(whole, again, StringComparison.Ordinal);
        Assert.EndsWith("The shelf above the little counter.", again, StringComparison.Ordinal); // where the ring is

        Press(game, Key.D);
        Assert.Equal(["Full descriptions on every visit."], Said(game));
        Assert.Equal(1, game.Prefs.GetInt(Narrator.FullPrefKey));
        Press(game, Key.Right);
        Said(game);
        Press(game, Key.Left);
        Assert.StartsWith(whole, string.Join(" ", Said(game)), StringComparison.Ordinal);
    }
}
