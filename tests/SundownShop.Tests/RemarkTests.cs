/*
 * Plays the game without a window and checks the short remark shown after a tap, along with the
 * locks and items that cause remarks. At builds a new game in a given state and view, a test taps
 * controls by name, and Line reads what the remark then says. The tables hold views, states and
 * English lines as data, so a new case is usually a new row. Codes and sequences are read from the
 * game's settings instead of being written here, so these tests follow a change of code but not a
 * change of wording.
 */
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>Every tap on something that cannot be used yet, or is used wrongly, gets a short line; a tap that does
/// something gets none; every lock answers a wrong entry alike.</summary>
public sealed class RemarkTests
{
    /// <summary>
    /// Looked up anew at each call, so it reads the remark of the world as it stands after the
    /// latest tap or change of view.
    /// </summary>
    private static RemarkLine Line(TestGame game) => game.World.Find("remark")!.GetComponent<RemarkLine>()!;

    /// <summary>Items found or used ("3=used"), flags set, then the view entered with the item in the hand.</summary>
    private static TestGame At(string view, string state = "", int selected = -1, string language = "en")
    {
        // The game is handed over running, and the caller disposes it.
        var game = new TestGame(language).NewGame();
        // For example "17=used board_ok" marks item 17 as used and sets the flag board_ok. An
        // empty string gives no parts and leaves the new game as it is.
        foreach (var part in state.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Matches exactly two pieces around one equals sign; anything else is taken as the
            // name of a flag.
            if (part.Split('=') is [var n, var status])
            {
                game.State.Status[int.Parse(n)] = ItemStatusText.Parse(status);
            }
            else
            {
                game.State.SetFlag(part);
            }
        }
        // Statuses and flags must be in place before the view is entered, and one frame runs
        // before any tap. The selection is set last, after that frame; -1 means an empty hand.
        game.Move.GoTo(view);
        game.Frames(1);
        game.Item.selected = selected;
        return game;
    }

    /// <summary>
    /// Each row gives the view, the state for At, the item in the hand, the control to tap and the
    /// English line. The lever shows why the hand matters: while its slot is empty, an empty hand
    /// gets a hint and item 9 gets the wrong-item line, but once item 7 is used both get the same
    /// answer.
    /// </summary>
    public static TheoryData<string, string, int, string, string> SilentTaps => new()
    {
        { "r1_entrance", "", -1, "closedoor", "Locked tight. The keyhole is big and old." },
        { "r1_entrance", "", 9, "closedoor", "That doesn't work here." },
        { "r3_lever", "", -1, "lever", "An empty slot: a lever would fit in it." },
        { "r3_lever", "", 9, "lever", "That doesn't work here." },
        { "r3_lever", "7=used", -1, "lever", "The lever won't move. Something holds it fast." },
        { "r3_lever", "7=used", 9, "lever", "The lever won't move. Something holds it fast." },
        { "toilet1_bolt", "", -1, "bolt", "The latch is screwed down tight." },
        { "toilet1_bolt", "", 9, "bolt", "That doesn't work here." },
        { "toilet1_wall", "", -1, "board", "The board is nailed on firmly." },
        { "toilet1", "", -1, "toilet_door", "The toilet door is locked." },
        { "toilet1", "3=used", -1, "socket", "An empty lamp: there is no bulb in it." },
        { "toilet2", "", -1, "key", "A key on a cat tag, tied fast. The tag's cat looks like the cat clock." },
        { "r6_shelf2", "", -1, "ldoor", "Locked. It has a small keyhole." },
        { "r6_shelf2", "", -1, "keyhole", "A small keyhole." },
        { "r6_shelf2", "", -1, "rdoor", "It won't open: something blocks it inside." },
        { "r6_table", "", -1, "tray", "A brass tray with two worn rings." },
        { "blackcat", "", -1, "cat1", "The cat stares at you. It looks hungry." },
        { "r6_chestbutton", "", -1, "sunbutton1", "It won't budge. The symbols seem to want winding." },
        { "r6_chestbutton", "", -1, "moonsocket", "A round hollow, the size of a medal." },
        { "register", "", -1, "regi1", "The drawer won't open." },
        { "r5_tv", "", -1, "tv1", "Its own buttons do nothing: it wants its remote." },
        { "room2", "", -1, "wallpaper", "The wallpaper lifts a little here: something flat is pasted under it." },
        // Already done: the place says so instead of nothing.
        { "room2", "0=used", -1, "wallpaper", "A drawing was hidden under the wallpaper." },
        { "room1", "9=got", -1, "shelf", "Nothing more on the shelf." },
        { "room1", "1=got 2=got", -1, "pantry", "The pantry holds nothing more." },
        { "room2", "3=got", -1, "portrait", "The shopkeeper smiles down from his frame." },
        { "room2", "0=got", -1, "table", "The box on the table holds nothing more." },
        { "room2", "6=got", -1, "dolphinbox", "The blue box holds nothing more." },
        { "room3", "four_colors 5=got", -1, "cake", "A cake with its candles. It has told all it can." },
        { "room3", "toilet_light open_dolphinbox", -1, "dolphin1", "The dolphin picture has shown its way." },
        { "room4", "cat_key", -1, "calendar", "The calendar has told all it can." },
        { "room5", "15=got", -1, "bed", "Nothing more in the bed." },
        { "room5", "cat_key 7=got", -1, "cat_clock", "The cat clock's little door stands open, empty." },
        { "room5", "17=got 18=got 19=got", -1, "tv", "The TV has nothing more to show." },
        { "room6", "18=got 19=got", -1, "shelf1", "The little doors hold nothing more." },
        { "room6", "20=got", -1, "shelf2", "The shelf with two tall doors holds nothing more." },
        { "room6", "11=got", -1, "sofa", "Nothing more under the sofa." },
        { "toilet1", "3=used 1=used", -1, "socket", "The bulb sits in its lamp." },
        { "r6_table", "8=used 9=used", -1, "tray", "The glass and the bottle stand on the tray." },
        { "dolphin_box", "open_dolphinbox", -1, "up", "The box is open already." },
        { "r6_shelf2", "17=used board_ok 19=used weatherbutton", -1, "rdoor2", "It stays open now." },
    };

    [Theory]
    [MemberData(nameof(SilentTaps))]
    public void A_tap_that_cannot_be_taken_gets_its_line_in_both_languages(string view, string state, int selected, string control, string line)
    {
        // The English game is disposed before the Japanese one starts from the same state.
        using (var game = At(view, state, selected))
        {
            game.Tap(control);
            Assert.Equal(line, Line(game).Said);
        }
        using var ja = At(view, state, selected, "ja");
        ja.Tap(control);
        // The table holds no Japanese. The expected words are looked up by their English partner
        // among the texts of the view's own template, with the general wrong-item line added
        // because it comes from the shared game texts.
        var said = Line(ja).Said;
        // The Japanese of the same line: from the control's own words, or the one the game says of a wrong item.
        var words = ja.World.Resources.LoadTemplate("gameScenes/" + view)!.Root.SelfAndDescendants()
            .SelectMany(o => o.Components).SelectMany(c => ContentLint.Said(c.Fields))
            .Append((En: GameTexts.Get(ja.World, "item.other", false), Ja: GameTexts.Get(ja.World, "item.other", true)));
        // First throws when no pair has this English line, so a remark that comes from neither
        // source fails here. If several controls share the English, the first one's Japanese is
        // the one expected.
        Assert.Equal(words.First(w => w.En == line).Ja, said);
    }

    /// <summary>Once the thing is usable, its refusal is not said again: the tap does its work, and says what it
    /// changed where it changed something (the wallpaper torn open).</summary>
    [Theory]
    [InlineData("r6_chestbutton", "19=got", -1, "sunbutton1", "sunbutton2", "")]
    [InlineData("room2", "0=got", 0, "wallpaper", "torn", "The letter opener slits the wallpaper: a drawing is under it.")]
    [InlineData("r5_tv", "16=got", 16, "tv1", "tv2", "")]
    public void A_place_that_is_ready_does_its_work_and_says_only_what_it_changed(string view, string state, int selected, string control, string shows, string said)
    {
        // The state and hand given here are what the place was waiting for, such as item 0 held at
        // the wallpaper.
        using var game = At(view, state, selected);
        game.Tap(control);
        Assert.Equal(said, Line(game).Said);
        // An empty remark alone could also mean a dead tap, so the object that the work reveals
        // must be active as well.
        Assert.True(game.World.Find(shows)!.ActiveInHierarchy, $"{control} did not do its work");
    }

    [Fact]
    public void The_line_goes_at_the_next_tap_or_after_a_moment_and_a_tap_that_does_something_gets_none()
    {
        // First way to go: the tap on back changes the view and also clears the line left by
        // ldoor.
        using var game = At("r6_shelf2");
        game.Tap("ldoor");
        Assert.NotEqual("", Line(game).Said);
        game.Tap("back");
        Assert.Equal("room6", game.View);
        Assert.Equal("", Line(game).Said);

        // Second way: with no further tap, the line must be gone within three seconds of game
        // time.
        game.Move.GoTo("r6_shelf2");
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

    /// <summary>The line stands beside the place tapped, inside the view.</summary>
    [Fact]
    public void The_line_is_shown_by_the_place_tapped()
    {
        // ldoor is tapped with an empty hand and nothing done, which is sure to bring up a line to
        // measure.
        using var game = At("r6_shelf2");
        game.Tap("ldoor");
        var panel = game.World.Find("remarkPanel")!.CanvasRect;
        var door = game.World.Find("ldoor")!.CanvasRect;
        // Distance is measured between the vertical centres, in canvas units, so the line may
        // stand above or below the door.
        Assert.True(Math.Abs(panel.Center.Y - door.Center.Y) < 200, $"the line at {panel} is far from the door at {door}");
        // The sides are held to the canvas, but the bottom to the stage.
        Assert.True(panel.X >= 0 && panel.Right <= GameLayout.Canvas.X && panel.Bottom <= GameLayout.Stage.Bottom);
    }

    /// <summary>Each lock as the player reaches it: what opens its panel, and how a wrong entry is made.</summary>
    public static TheoryData<string, string, string[]> WrongEntries => new()
    {
        { "r1_pantry", "", ["closedoor", "num1", "btnE"] },
        { "register", "", ["num1", "btnE"] },
        { "room2_table", "", ["box", "enter"] },
        { "dolphin_box", "", ["up"] },
        { "r6_shelf1", "", ["doora", "doorb"] },
        { "r6_shelf1", "door1answer_ok", ["doora", "doorg"] },
        { "up_cat", "", ["Key", "cat_enter"] },
        { "r6_chestbutton", "19=got", ["sunbutton1", "enterbutton"] },
    };

    /// <summary>
    /// The last tap of a row is the one judged wrong; those before it reach the lock or make the
    /// entry. In the pantry row, closedoor and num1 lead up to btnE.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongEntries))]
    public void A_wrong_entry_on_every_lock_gets_the_same_line_and_sound(string view, string state, string[] taps)
    {
        using var game = At(view, state);
        // A row with one tap, such as dolphin_box, skips this loop: there a lone up is already a
        // wrong entry.
        foreach (var tap in taps[..^1])
        {
            game.Tap(tap);
        }
        // Counted just before the last tap, so that sounds made on the way to the lock are left
        // out of the checks below.
        var before = game.Audio.Played.Count;
        game.Tap(taps[^1]);
        Assert.Equal("It stays shut: that isn't it.", Line(game).Said);
        Assert.Contains("audio/se6", game.Audio.Played.Skip(before));
        // Nothing opened.
        Assert.Equal(view, game.View);
        Assert.DoesNotContain("audio/se0", game.Audio.Played.Skip(before));
    }

    /// <summary>Taps on the way into a sequence are no wrong entry, even on the key the sequence ends with.</summary>
    [Fact]
    public void A_sequence_under_way_is_no_wrong_entry_and_the_right_one_opens_with_a_line_of_its_own()
    {
        // The table of wrong entries expects a lone up to be refused in this same view, so the two
        // tests agree only while the sequence in the settings does not begin with u.
        using var game = At("dolphin_box");
        // A letter other than these four in the setting would throw at the lookup.
        var keys = new Dictionary<char, string> { ['u'] = "up", ['d'] = "down", ['l'] = "left", ['r'] = "right" };
        var sequence = game.Settings["boxSequence"];
        // All taps but the last must leave the remark empty, since the lock cannot yet tell the
        // entry from the right one.
        foreach (var letter in sequence[..^1])
        {
            game.Tap(keys[letter]);
            Assert.Equal("", Line(game).Said);
        }
        game.Tap(keys[sequence[^1]]);
        Assert.Equal("The arrows are right: the blue box opens on a screwdriver.", Line(game).Said);
        Assert.True(game.State.Flag("open_dolphinbox"));
    }

    /// <summary>
    /// The pantry's keypad has to be opened by a tap on its door first; the register's is there on
    /// entry, so its opener is empty.
    /// </summary>
    [Theory]
    [InlineData("r1_pantry", "pantryCode", "closedoor", "open_pantry", "The code is right: the pantry door opens.")]
    [InlineData("register", "registerCode", "", "regi_open",
        "Right code: the drawer opens on a crowbar. You leave the tray behind.")]
    public void The_keypads_show_error_on_a_wrong_code_and_open_on_the_right_one_with_what_opened(string view, string code, string opener, string flag, string said)
    {
        using var game = At(view, "4=got");
        if (opener.Length > 0)
        {
            game.Tap(opener);
        }
        // The component is fetched once and its text read later, so it shows what the taps have
        // changed by then.
        var display = game.World.Find("numText")!.GetComponent<Text>()!;
        // One digit that cannot begin the code: 9, or 1 if the code itself starts with 9. The
        // entry is wrong whatever the setting holds.
        game.Tap("num" + (game.Settings[code][0] == '9' ? '1' : '9'));
        game.Tap("btnE");
        Assert.Equal(Keypad.Wrong, display.text);
        // No key is pressed to clear the error, so the first digit after it must start a fresh
        // entry.
        foreach (var digit in game.Settings[code])
        {
            game.Tap("num" + digit);
        }
        game.Tap("btnE");
        Assert.True(game.State.Flag(flag));
        Assert.Equal(said, Line(game).Said);
    }

    /// <summary>Items that leave the bar without being handed over say so: the note goes with the crowbar, the
    /// gratin's tray with the register's code.</summary>
    [Fact]
    public void An_item_that_leaves_the_bar_by_itself_says_so()
    {
        using var game = At("toilet1_wall", "2=got 5=got");
        // At sets statuses but not places in the bar, so the slots are filled by hand and
        // CreateItemlist then builds the bar from them.
        game.State.Slots[0] = 2;
        game.State.Slots[1] = 5;
        game.Item.CreateItemlist();
        // Only item 5 is in the hand. Item 2 must become used by the same tap, and one remark has
        // to tell of both.
        game.Item.selected = 5;
        game.Tap("board");
        Assert.Equal((ItemStatus.Used, ItemStatus.Used), (game.State.Status[2], game.State.Status[5]));
        Assert.Equal("The crowbar prises off the board: a switch. You put the note away.", Line(game).Said);
        game.Seconds(3);
        Assert.Equal("", Line(game).Said);
    }

    [Fact]
    public void One_battery_on_the_remotes_back_says_it_takes_two_and_leaves_the_back_shown()
    {
        using var game = At("room1", "10=got 11=got");
        game.Item.CreateItemlist();
        // Opens the remote's own view over the room; a frame must pass before its parts are
        // tapped.
        game.Item.OnView(10);
        game.Frames(1);
        // Turns the remote over: remo1 is the front, remo2 the back that takes the batteries.
        game.Tap("remo1");
        game.Item.selected = 11;
        game.Tap("remo2");
        Assert.Equal("It takes two batteries, side by side.", Line(game).Said);
        // A refused battery must not close the back or flip it over, so that the player can try
        // again at once.
        Assert.True(game.World.Find("remo2")!.ActiveInHierarchy);
    }
}
