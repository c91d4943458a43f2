using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>Every tap on something that cannot be used yet, or is used wrongly, gets a short line; a tap that does
/// something gets none.</summary>
public sealed class RemarkTests
{
    private static RemarkLine Line(TestGame game) => game.World.Find("remark")!.GetComponent<RemarkLine>()!;

    /// <summary>Items found or used ("3=used"), flags set, then the view entered.</summary>
    private static TestGame At(string view, string state = "", int selected = -1, string language = "en")
    {
        var game = new TestGame(language).NewGame();
        foreach (var part in state.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.Split('=') is [var n, var status])
            {
                game.State.Status[int.Parse(n)] = ItemStatusText.Parse(status);
            }
            else
            {
                game.State.SetFlag(part);
            }
        }
        game.Move.OnMove(view);
        game.Frames(1);
        game.Item.selected = selected;
        return game;
    }

    public static TheoryData<string, string, int, string, string> SilentTaps => new()
    {
        { "r1_entrance", "", -1, "closedoor", "Locked tight. The keyhole is big and old." },
        { "r1_entrance", "", 9, "closedoor", "That doesn't work here." },
        { "r3_lever", "", -1, "lever", "An empty slot: a handle would fit in it." },
        { "r3_lever", "7=used", -1, "lever", "The lever won't move. Something holds it fast." },
        { "r3_lever", "7=used", 9, "lever", "The lever won't move. Something holds it fast." },
        { "toilet1_bolt", "", -1, "bolt", "The bolt is screwed down tight." },
        { "toilet1_bolt", "", 9, "bolt", "That doesn't work here." },
        { "toilet1_wall", "", -1, "board", "The board is nailed on firmly." },
        { "toilet1", "", -1, "toilet_door", "The toilet door is locked." },
        { "toilet1", "3=used", -1, "socket", "An empty lamp: no bulb in it." },
        { "toilet2", "", -1, "key", "A key on a cat tag, tied fast to its hook." },
        { "r6_shelf2", "", -1, "ldoor", "Locked. It has a small keyhole." },
        { "r6_shelf2", "", -1, "keyhole", "A small keyhole." },
        { "r6_shelf2", "", -1, "rdoor", "It won't open: something blocks it inside." },
        { "r6_table", "", -1, "tray", "A brass tray with two worn rings." },
        { "blackcat", "", -1, "cat1", "The cat stares at you. It looks hungry." },
    };

    [Theory]
    [MemberData(nameof(SilentTaps))]
    public void A_tap_that_changes_nothing_gets_its_line_in_both_languages(string view, string state, int selected, string control, string line)
    {
        using (var game = At(view, state, selected))
        {
            game.Tap(control);
            Assert.Equal(line, Line(game).Said);
        }
        using var ja = At(view, state, selected, "ja");
        ja.Tap(control);
        var book = RemarkBook.Load(ja.World.Resources);
        var expected = book.Remarks.FirstOrDefault(r => r.En == line)?.Ja ?? book.OtherItem.Ja;
        Assert.Equal(expected, Line(ja).Said);
    }

    [Fact]
    public void The_line_goes_at_the_next_tap_or_after_a_moment_and_a_tap_that_does_something_gets_none()
    {
        using var game = At("r6_shelf2");
        game.Tap("ldoor");
        Assert.NotEqual("", Line(game).Said);
        game.Tap("back");
        Assert.Equal("room6", game.View);
        Assert.Equal("", Line(game).Said);

        game.Move.OnMove("r6_shelf2");
        game.Frames(1);
        game.Tap("rdoor");
        Assert.NotEqual("", Line(game).Said);
        game.Seconds(3);
        Assert.Equal("", Line(game).Said);

        // Once the board is gone the right door opens: no word for it.
        using var opened = At("r6_shelf2", "board_ok");
        opened.Tap("rdoor");
        Assert.True(opened.World.Find("rdoor2")!.ActiveInHierarchy);
        Assert.Equal("", Line(opened).Said);
    }

    /// <summary>Every lock answers a wrong entry with the same line (the keypads also show ERROR); the right
    /// entry gets no line, only what it opens.</summary>
    [Theory]
    [InlineData("r1_pantry", "", "closedoor", "btnE")]
    [InlineData("register", "", "", "btnE")]
    [InlineData("room2_table", "", "box", "enter")]
    [InlineData("dolphin_box", "", "", "up")]
    [InlineData("r6_shelf1", "", "", "doorb")]
    [InlineData("r6_shelf1", "door1answer_ok", "", "doorg")]
    [InlineData("up_cat", "", "Key", "cat_enter")]
    public void A_wrong_entry_on_every_lock_gets_the_same_line(string view, string state, string opener, string enter)
    {
        using var game = At(view, state);
        if (opener.Length > 0)
        {
            game.Tap(opener);
        }
        game.Tap(enter);
        Assert.Equal("Nothing happens. That isn't it.", Line(game).Said);
    }

    [Fact]
    public void The_right_code_gets_no_line_and_the_keypad_shows_it_opened()
    {
        using var game = At("r1_pantry");
        game.Tap("closedoor");
        foreach (var digit in game.Settings.pantryCode)
        {
            game.Tap("num" + digit);
        }
        game.Tap("btnE");
        Assert.True(game.State.Flag("open_pantry"));
        Assert.Equal("", Line(game).Said);
    }

    /// <summary>Items that leave the bar without being handed over say so: the note goes with the crowbar, the
    /// gratin's tray with the register's code.</summary>
    [Fact]
    public void An_item_that_leaves_the_bar_by_itself_says_so()
    {
        using var game = At("toilet1_wall", "2=got 5=got");
        game.State.Slots[0] = 2;
        game.State.Slots[1] = 5;
        game.Item.CreateItemlist();
        game.Item.selected = 5;
        game.Tap("board");
        Assert.Equal((ItemStatus.Used, ItemStatus.Used), (game.State.Status[2], game.State.Status[5]));
        Assert.Equal("The shopkeeper's note has done its job and is gone.", Line(game).Said);
        game.Seconds(3);
        Assert.Equal("", Line(game).Said);

        using var register = At("register", "4=got");
        register.State.Slots[0] = 4;
        register.Item.CreateItemlist();
        foreach (var digit in register.Settings.registerCode)
        {
            register.Tap("num" + digit);
        }
        register.Tap("btnE");
        Assert.Equal("Gratin has done its job and is gone.", Line(register).Said);
    }

    [Fact]
    public void One_battery_on_the_remotes_back_says_it_takes_two()
    {
        using var game = At("room1", "10=got 11=got");
        game.Item.CreateItemlist();
        game.Item.OnView(10);
        game.Frames(1);
        game.Tap("remo1");
        game.Item.selected = 11;
        game.Tap("remo2");
        Assert.Equal("It takes two batteries, side by side.", Line(game).Said);
    }
}
