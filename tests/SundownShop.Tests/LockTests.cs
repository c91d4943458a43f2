/*
 * Checks the lock puzzles in four places after taps on named scene objects: the game state, the
 * objects in the view, the effects played and the save file. At builds a game with chosen statuses
 * and flags, enters the view and empties the effect queue; a test then taps, often through Keys,
 * TapColour or Doors, and reads back with StateOf, Display, Sounds and SavedFlag. Reading Sounds
 * also consumes the effects, so a call reports only what was played after the previous one, and
 * its place in a test matters. Solutions come from the shared Settings, so the tests follow a
 * changed code as long as it keeps the length and form that the cases assume.
 */
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The keypads, the colour lock and the tap-sequence locks, played by taps on their views.</summary>
public class LockTests
{
    /// <summary>
    /// Loaded once for the class and only read afterwards. Expected codes, sequences and colours
    /// are taken from here instead of being written into the tests.
    /// </summary>
    private static readonly GameSettings Settings = LoadSettings();

    private static GameSettings LoadSettings()
    {
        // The game is needed only to get at its settings. It is disposed on return, while the
        // settings object stays in use for the whole test run.
        using var game = new TestGame();
        return game.Settings;
    }

    /// <summary>A new game standing in the view, with the given statuses ("n=value") and flags set first.</summary>
    private static TestGame At(string view, string statuses = "", string flags = "")
    {
        // The game is handed to the caller, who has to dispose it.
        var game = new TestGame().NewGame();
        foreach (var s in statuses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (n, v) = (int.Parse(s.Split('=')[0]), s.Split('=')[1]);
            // Setting the status directly skips the puzzle or pick-up that would normally lead to
            // it, so a case can start from any stage of play.
            game.State.Status[n] = ItemStatusText.Parse(v);
            // Only an item in hand takes up a slot; one that is "used" gets a status and nothing
            // else. The item goes into the first slot holding -1, the mark of an empty one, so
            // "1=got 4=got" fills two slots in that order. With no empty slot left, IndexOf gives
            // -1 and the assignment throws.
            if (v == "got")
            {
                game.State.Slots[Array.IndexOf(game.State.Slots, -1)] = n;
            }
        }
        foreach (var flag in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            game.State.SetFlag(flag, true);
        }
        // The view is entered only after statuses and flags are set, because it draws its objects
        // from them on entry. Set later, they would leave the view showing the old state.
        game.Move.GoTo(view);
        game.Frames(1);
        // Called for its side effect: effects from starting the game and entering the view are
        // dropped, so a test's first Sounds holds only its own taps.
        Sounds(game);
        return game;
    }

    /// <summary>The effects played since the last call, as their indices ("1 1 0").</summary>
    private static string Sounds(TestGame game) =>
        string.Join(' ', game.Game.Audio!.Source_SE!.TakeOneShots().Select(c => c.Path["audio/se".Length..]));

    /// <summary>
    /// Finds hidden objects too, which is how StateOf can tell "off" from "gone". An object waiting
    /// for removal already counts as gone, though it may still hang in the tree. StateOf then reads
    /// the object's own switch, so "on" does not promise that its parents are active.
    /// </summary>
    private static SceneObject? Shown(TestGame game, string name) =>
        game.Move.Current!.SelfAndDescendants().FirstOrDefault(o => o.Name == name && !o.IsRemovalPending && !o.IsDestroyed);

    /// <summary>"on", "off" or "gone" (removed from the view).</summary>
    private static string StateOf(TestGame game, string name) =>
        Shown(game, name) is { } o ? (o.ActiveSelf ? "on" : "off") : "gone";

    private static string Display(TestGame game) => Shown(game, "numText")!.GetComponent<Text>()!.text;

    /// <summary>
    /// Flags are saved as numbers, 0 for unset. GetProperty throws on a missing name, so a false
    /// result also shows that the save file exists and lists the flag.
    /// </summary>
    private static bool SavedFlag(TestGame game, string flag) =>
        game.SavedFile().RootElement.GetProperty(flag).GetInt32() != 0;

    // ---- keypads ----

    private static string Code(string view) => view == "r1_pantry" ? Settings.pantryCode : Settings.registerCode;

    /// <summary>Plays keys: a digit, "C", "E", "code" (the right code), "wrong" (the code with its first digit
    /// changed).</summary>
    private static void Keys(TestGame game, string view, string keys)
    {
        var code = Code(view);
        // Raises the first digit by one, with 9 wrapping to 0: a code 1234 would give 2234, and
        // 9876 would give 0876. The result therefore always differs from the code but has its
        // length. The cast to char must come before the joining, or the character's number would
        // be put in front of the rest.
        var wrong = (char)('0' + (code[0] - '0' + 1) % 10) + code[1..];
        foreach (var key in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A key that is neither word stands for itself, and is typed one character at a time.
            var digits = key switch { "code" => code, "wrong" => wrong, _ => key };
            if (key is "C" or "E")
            {
                game.Tap(key == "C" ? "btnC" : "btnE");
                continue;
            }
            foreach (var d in digits)
            {
                game.Tap("num" + d);
            }
        }
    }

    /// <summary>
    /// In the sounds column 1 is a digit's click, 6 a refused code and 0 the chime of an accepted
    /// one. C is silent, and E gives only the verdict: "wrong E" is four clicks and a 6. The rows
    /// count four clicks for "code" and "wrong", so they hold only for four-digit codes. In the
    /// last row the three keys 5 C E add a single 1, and neither the display nor the flag changes.
    /// </summary>
    [Theory]
    [InlineData("r1_pantry", "1 2", "12--", "1 1", false)]
    [InlineData("r1_pantry", "1 2 3 4 5", "1234", "1 1 1 1 1", false)] // a fifth digit only clicks
    [InlineData("r1_pantry", "7 8 C 9", "9---", "1 1 1", false)] // clear starts again at the first position
    [InlineData("r1_pantry", "wrong E", "ERROR", "1 1 1 1 6", false)] // both keypads answer a wrong code alike
    [InlineData("r1_pantry", "9 E", "ERROR", "1 6", false)] // a partial entry is no code
    [InlineData("r1_pantry", "wrong C code E", "CLEAR", "1 1 1 1 1 1 1 1 0", true)]
    [InlineData("register", "wrong E", "ERROR", "1 1 1 1 6", false)]
    [InlineData("register", "9 E", "ERROR", "1 6", false)]
    [InlineData("register", "wrong E 7", "7---", "1 1 1 1 6 1", false)] // after ERROR a digit starts a fresh entry
    [InlineData("register", "wrong E code E", "CLEAR", "1 1 1 1 6 1 1 1 1 0", true)]
    [InlineData("register", "code E 5 C E", "CLEAR", "1 1 1 1 0 1", true)] // solved: keys only click
    public void Keypad_keys_fill_clear_and_test_the_display(string view, string keys, string display, string sounds, bool opened)
    {
        using var game = At(view);
        if (view == "r1_pantry")
        {
            // The pantry's keypad stays hidden until the shut door is tapped, while the register's
            // can be used at once. This tap plays no effect, so the expected sounds start with the
            // first key.
            game.Tap("closedoor");
        }
        Keys(game, view, keys);

        var wrong = (char)('0' + (Code(view)[0] - '0' + 1) % 10) + Code(view)[1..];
        Assert.Equal(display == "wrong" ? wrong : display, Display(game));
        Assert.Equal(sounds, Sounds(game));
        var flag = view == "r1_pantry" ? "open_pantry" : "regi_open";
        Assert.Equal(opened, game.State.Flag(flag));
        // Nothing here asks the game to save, so a solved keypad must have written its flag by
        // itself.
        Assert.Equal(opened, SavedFlag(game, flag));
    }

    [Fact]
    public void Each_keypad_display_has_one_position_per_digit_of_its_code()
    {
        foreach (var view in new[] { "r1_pantry", "register" })
        {
            using var game = At(view);
            Assert.Matches("^[0-9]+$", Code(view));
            Assert.Equal(Code(view).Length, Display(game).Length);
            // The first argument is the text searched for, the second the text searched in. As
            // both have the same length, the display could only be contained in the code by being
            // equal to it.
            Assert.DoesNotContain(Display(game), Code(view)); // a fresh display is never the code itself
        }
    }

    [Fact]
    public void The_pantry_code_opens_the_door_and_later_visits_open_and_shut_it_without_the_keypad()
    {
        using var game = At("r1_pantry");
        game.Tap("closedoor");
        Assert.Equal("on", StateOf(game, "up_num"));
        // Shutting the keypad without a code must leave the door as it was, so that the next tap
        // on it brings the keypad up again.
        game.Tap("close");
        Assert.Equal("off", StateOf(game, "up_num"));
        game.Tap("closedoor");
        Keys(game, "r1_pantry", "code E");
        Assert.Equal(("off", "on", "off"), (StateOf(game, "up_num"), StateOf(game, "opendoor"), StateOf(game, "closedoor")));

        // Item 1 is taken before leaving so that the return visit can show both things kept: the
        // door open and the item gone.
        game.Tap("Item1");
        Assert.Equal(ItemStatus.Got, game.State.Status[1]);
        game.Tap("close");
        // Going to another room and back makes the pantry build itself anew from the state,
        // instead of keeping the objects the test has already changed.
        game.Move.GoTo("room1");
        game.Frames(1);
        game.Move.GoTo("r1_pantry");
        game.Frames(1);
        // Drops everything up to the return, leaving just the two door taps below to account for
        // the final "1 1".
        Sounds(game);
        // The opened pantry is drawn open on every later visit, as the room shows it; the door still shuts and
        // opens by hand.
        Assert.Equal(("off", "off", "on", "gone"), (StateOf(game, "up_num"), StateOf(game, "closedoor"), StateOf(game, "opendoor"), StateOf(game, "Item1")));
        game.Tap("opendoor");
        Assert.Equal(("on", "off"), (StateOf(game, "closedoor"), StateOf(game, "opendoor")));
        game.Tap("closedoor");
        Assert.Equal(("off", "on"), (StateOf(game, "closedoor"), StateOf(game, "opendoor")));
        Assert.Equal("1 1", Sounds(game));
    }

    /// <summary>
    /// With -1 the selection is left as the new game set it; with 1 it is set by hand before the
    /// code is entered. Both must end the same way.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void The_register_code_uses_the_gratin_whatever_is_selected(int selected)
    {
        using var game = At("register", "1=got 4=got");
        if (selected >= 0)
        {
            game.Item.selected = selected;
        }
        Keys(game, "register", "code E");
        // Opening the register uses up item 4 in full: its status changes, its slot is freed and
        // the selection is cleared to -1. The save file must carry the new status as well, or a
        // continued game would still count the item as in hand.
        Assert.Equal(ItemStatus.Used, game.State.Status[4]);
        Assert.DoesNotContain(4, game.State.Slots);
        Assert.Equal(-1, game.Item.selected);
        Assert.Equal(("gone", "on"), (StateOf(game, "regi1"), StateOf(game, "regi2")));
        Assert.Equal("used", game.SavedFile().RootElement.GetProperty("status4").GetString());

        game.Tap("Item5");
        Assert.Equal(ItemStatus.Got, game.State.Status[5]);
        Assert.Equal("gone", StateOf(game, "Item5"));
    }

    // ---- colour lock ----

    private const string Cycle = "wbgpy";

    /// <summary>
    /// Each position has one object per colour, named by position and letter, such as "aw" or "ab".
    /// Single throws unless exactly one of the five is on, so every reading also checks that a
    /// position never shows two colours or none. The letters are turned into strings first because
    /// adding two chars would give a number.
    /// </summary>
    private static string ShownColour(TestGame game, char position) =>
        Cycle.Select(c => c.ToString()).Single(c => StateOf(game, position + c) == "on");

    private static void TapColour(TestGame game, char position, int times)
    {
        for (var i = 0; i < times; i++)
        {
            // The disc to tap is looked up anew each time, since a tap hides the one just touched
            // and shows the next in the cycle.
            game.Tap(position + ShownColour(game, position));
        }
    }

    /// <summary>
    /// The positions start at white, index 0 of the cycle, so the colour after n taps is the one at
    /// n modulo 5. Seven taps give index 2, "g", and five lead back to "w".
    /// </summary>
    [Theory]
    [InlineData('a', 1, "b")]
    [InlineData('b', 2, "g")]
    [InlineData('c', 3, "p")]
    [InlineData('d', 4, "y")]
    [InlineData('a', 5, "w")] // round the cycle and back
    [InlineData('c', 7, "g")]
    public void A_tap_turns_one_position_one_colour_on(char position, int taps, string colour)
    {
        using var game = At("room2_table");
        game.Tap("box");
        TapColour(game, position, taps);

        // The three positions left alone must still be white, which shows that a tap does not turn
        // its neighbours.
        foreach (var p in "abcd")
        {
            var expected = p == position ? colour : "w";
            Assert.Equal(expected, ShownColour(game, p));
        }
        Assert.Equal(string.Join(' ', Enumerable.Repeat("1", taps)), Sounds(game));
    }

    [Fact]
    public void The_combination_opens_the_box_and_the_opening_is_saved_at_once()
    {
        var combination = Settings.colourCombination;
        // The pattern guards the taps below: a letter outside the cycle would have index -1, and
        // its position would silently get no taps.
        Assert.Matches("^[wbgpy]{4}$", combination);
        var game = At("room2_table");
        game.Tap("box");
        game.Tap("enter"); // all white is not the combination
        Assert.Equal(("off", "6"), (StateOf(game, "lid1"), Sounds(game)));
        for (var i = 0; i < 4; i++)
        {
            // From white, the number of taps needed equals the colour's index in the cycle: none
            // for "w", two for "g", four for "y".
            TapColour(game, "abcd"[i], Cycle.IndexOf(combination[i]));
        }
        // Drops the clicks of the colour taps, whose number depends on the combination, so that
        // the next reading holds only the answer to "enter".
        Sounds(game);
        game.Tap("enter");
        Assert.Equal(("on", "0", "off"), (StateOf(game, "lid1"), Sounds(game), StateOf(game, "tableup"))); // seen opening
        Assert.True(SavedFlag(game, "four_colors"));
        game.Tap("box");
        game.Tap("enter"); // again: only the chime again
        Assert.Equal("0", Sounds(game));

        // The window closed now: a continued game finds the box open.
        var save = File.ReadAllBytes(Path.Combine(game.Dir, "prefs.json"));
        // The save was read before this call, so it holds what was on disk right after the box
        // opened and owes nothing to an orderly shutdown.
        game.Dispose();
        var dir = Directory.CreateTempSubdirectory("sundown-test-").FullName;
        File.WriteAllBytes(Path.Combine(dir, "prefs.json"), save);
        // Starts at the title on a new folder holding only the copied save, so whatever the second
        // game knows must come from that file. NewGame would bypass the continue button that is
        // under test.
        using var again = new TestGame(dataDir: dir).Load("Title");
        again.Press("OnLoadBtn");
        again.Frames(2);
        Assert.Equal("room2_table", again.View);
        Assert.True(again.State.Flag("four_colors"));
        Assert.Equal(("on", "off"), (StateOf(again, "lid1"), StateOf(again, "tableup")));
        // The open lock shows the colours that opened it, not blank discs.
        again.Tap("box");
        Assert.Equal(combination, string.Concat("abcd".Select(p => ShownColour(again, p))));
        again.Press("back2button");
        again.Tap("Item0");
        Assert.Equal(ItemStatus.Got, again.State.Status[0]);
    }

    private static string Art(string name) => File.ReadAllText(Path.Combine(GameBoot.DefaultContentRoot, "art", "objects", name + ".svg"));

    [Fact]
    public void The_hint_pictures_show_the_solutions_of_the_settings()
    {
        // the tray's bottom: box n holds as many dots as the n-th digit of the register code
        var tray = Art("item4_Item4_3");
        // The pictures number their parts from 1 and the strings from 0, hence n - 1.
        for (var n = 1; n <= 4; n++)
        {
            // The lazy match ends at the first closing tag, and the dot does not cross line
            // breaks, so each mark group must stay on one line with no group nested in it. A digit
            // 3 then needs three circles inside.
            var group = System.Text.RegularExpressions.Regex.Match(tray, $"<g id=\"mark{n}\">(.*?)</g>").Groups[1].Value;
            Assert.Equal(Settings.registerCode[n - 1] - '0', System.Text.RegularExpressions.Regex.Count(group, "<circle"));
        }
        // the cake: candle n has the colour and the mark of the lock's disc for the n-th colour of the combination
        var cake = Art("room3_up_cake");
        for (var n = 1; n <= 4; n++)
        {
            var disc = Art("room2_table_colour_" + Settings.colourCombination[n - 1]);
            // Index 1 takes the second colour stop of the disc, the tone the candle's flat fill is
            // compared with.
            var fill = System.Text.RegularExpressions.Regex.Matches(disc, "stop-color=\"(#[0-9a-f]+)\"")[1].Groups[1].Value;
            var mark = System.Text.RegularExpressions.Regex.Match(disc, "stroke-linejoin=\"round\">(.*?)</g>").Groups[1].Value;
            var medallion = System.Text.RegularExpressions.Regex.Match(cake, $"<circle id=\"candle{n}\"[^>]*fill=\"([^\"]+)\"[^>]*/>\\s*<g[^>]*>(.*?)</g>");
            // A failed match gives an empty string rather than an error. Without this check, a
            // mark missing from both pictures would compare as equal.
            Assert.NotEmpty(mark);
            Assert.Equal((fill, mark), (medallion.Groups[1].Value, medallion.Groups[2].Value));
        }
        // the open box's lock plate, close and from across room2: window n shows the disc of the n-th colour,
        // its mark and its two tones
        foreach (var plate in new[] { Art("room2_table_lock_open"), Art("room2_box_lock_open") })
        for (var n = 1; n <= 4; n++)
        {
            var disc = Art("room2_table_colour_" + Settings.colourCombination[n - 1]);
            var tones = System.Text.RegularExpressions.Regex.Matches(disc, "stop-color=\"(#[0-9a-f]+)\"").Select(m => m.Groups[1].Value);
            var mark = System.Text.RegularExpressions.Regex.Match(disc, "stroke-linejoin=\"round\">(.*?)</g>").Groups[1].Value;
            // Captures the id of the gradient the window refers to and then its mark. Singleline
            // lets the dots run across line breaks, as a window may be spread over several lines.
            // The id leads to the gradient's own definition, whose tones must match the disc's in
            // number and order.
            var window = System.Text.RegularExpressions.Regex.Match(plate, $"<g id=\"window{n}\">.*?url\\(#(d\\d)\\).*?stroke-linejoin=\"round\">(.*?)</g>", System.Text.RegularExpressions.RegexOptions.Singleline);
            var gradient = System.Text.RegularExpressions.Regex.Match(plate, $"<radialGradient id=\"{window.Groups[1].Value}\"[^>]*>(.*?)</radialGradient>");
            var windowTones = System.Text.RegularExpressions.Regex.Matches(gradient.Groups[1].Value, "stop-color=\"(#[0-9a-f]+)\"").Select(m => m.Groups[1].Value);
            Assert.True(window.Success, $"window{n}");
            Assert.Equal(mark, window.Groups[2].Value);
            Assert.Equal(tones, windowTones);
        }
    }

    // ---- sequence locks ----

    private static readonly Dictionary<char, string> Arrows = new() { ['u'] = "up", ['r'] = "right", ['d'] = "down", ['l'] = "left" };

    /// <summary>"box" stands for the box sequence in a tap string.</summary>
    [Theory]
    [InlineData("box", true)]
    [InlineData("uurdl box", true)] // wrong taps before do no harm
    [InlineData("box l", true)]
    [InlineData("rrrr", false)]
    public void The_direction_box_opens_on_the_tap_that_completes_its_sequence(string taps, bool opens)
    {
        // Spaces only make the cases readable. If the sequence were "rdlu", "box l" would be
        // played as r, d, l, u, l.
        var letters = taps.Replace("box", Settings.boxSequence).Replace(" ", "");
        using var game = At("dolphin_box");
        var expected = new List<string>();
        var open = false;
        foreach (var letter in letters)
        {
            game.Tap(Arrows[letter]);
            // The expected effects are built tap by tap, because where a 6 falls depends on the
            // sequence in the settings. Until the box opens, a tap adds a 1, followed by 0 if it
            // opened the box or by 6 if it was the sequence's last letter out of turn. After that
            // nothing is added, so in "box l" the final tap must be silent.
            if (!open)
            {
                expected.Add("1");
                open = (game.State.Flag("open_dolphinbox"));
                if (open)
                {
                    expected.Add("0");
                }
                else if (letter == Settings.boxSequence[^1])
                {
                    // The last letter's arrow is the box's enter key: tapped out of the sequence, a wrong entry.
                    expected.Add("6");
                }
            }
        }
        Assert.Equal(opens, game.State.Flag("open_dolphinbox"));
        Assert.Equal(opens ? "on" : "off", StateOf(game, "lid"));
        Assert.Equal(opens, SavedFlag(game, "open_dolphinbox"));
        Assert.Equal(string.Join(' ', expected), Sounds(game));
        if (opens)
        {
            // silent once open
            game.Tap("down");
            Assert.Equal("", Sounds(game));
        }
    }

    [Fact]
    public void The_box_sequence_is_tested_only_by_up()
    {
        // Pins the form of the three sequences: four, four and five letters, ending in u, b and g.
        // The earlier letters may repeat the last one, so a sequence may hold its testing letter
        // more than once.
        Assert.Matches("^[urdl]{3}u$", Settings.boxSequence);
        Assert.Matches("^[a-h]{3}b$", Settings.door1Sequence);
        Assert.Matches("^[a-h]{4}g$", Settings.door2Sequence);
    }

    private static void Doors(TestGame game, string letters)
    {
        foreach (var letter in letters)
        {
            game.Tap("door" + letter);
        }
    }

    // taps ("one"/"two" stand for the two sequences), statuses before, then: door1answer_ok, door2answer_ok
    [Theory]
    [InlineData("one", "", true, false)]
    [InlineData("ahh one", "", true, false)]
    [InlineData("two", "", false, false)] // door 2's taps do nothing until door 1 is open
    [InlineData("one two", "", true, true)]
    [InlineData("one c two", "", true, true)]
    [InlineData("two one g", "", true, false)] // taps made before door 1 opened never count for door 2
    [InlineData("one two", "16=got 17=got", true, true)]
    public void The_shelf_doors_route_taps_to_the_first_sequence_then_the_second(string taps, string statuses, bool door1, bool door2)
    {
        // The sequences use only the letters a to h, so the first one put in can never contain the
        // word "two" and be changed by the second replacement.
        var letters = taps.Replace("one", Settings.door1Sequence).Replace("two", Settings.door2Sequence).Replace(" ", "");
        using var game = At("r6_shelf1", statuses);
        Doors(game, letters);

        Assert.Equal((door1, door2), (game.State.Flag("door1answer_ok"), game.State.Flag("door2answer_ok")));
        Assert.Equal((door1, door2), (SavedFlag(game, "door1answer_ok"), SavedFlag(game, "door2answer_ok")));
        // An opened door is a pair of objects that swap: the shut one goes off, and the open one
        // comes on together with the item behind it.
        Assert.Equal((door1 ? "off" : "on", door1 ? "on" : "off", door1 ? "on" : "off"), (StateOf(game, "doorb"), StateOf(game, "doorb2"), StateOf(game, "Item18")));
        Assert.Equal((door2 ? "off" : "on", door2 ? "on" : "off", door2 ? "on" : "off"), (StateOf(game, "doorg"), StateOf(game, "doorg2"), StateOf(game, "Item19")));
        // Effects are counted, not compared in order: a 4 for every tap, even one that has no
        // result, and a 0 for each door opened. "one two" therefore expects two chimes among nine
        // taps.
        var chimes = (door1 ? 1 : 0) + (door2 ? 1 : 0);
        var sounds = Sounds(game).Split(' ');
        Assert.Equal(letters.Length, sounds.Count(s => s == "4"));
        Assert.Equal(chimes, sounds.Count(s => s == "0"));
        // item 16 leaves the bar on door 2 only once item 17 has been found
        Assert.Equal(statuses.Contains("17=") && door2 ? ItemStatus.Used : statuses.Contains("16=") ? ItemStatus.Got : ItemStatus.None, game.State.Status[16]);
    }

    [Fact]
    public void Taking_an_item_shuts_its_door_and_an_emptied_door_g_stays_shut()
    {
        using var game = At("r6_shelf1");
        Doors(game, Settings.door1Sequence + Settings.door2Sequence);
        // Each item is shown large when taken and has to be closed before the next tap can reach
        // the shelf.
        game.Tap("Item18");
        game.Tap("close");
        game.Tap("Item19");
        game.Tap("close");
        Sounds(game);
        Assert.Equal(("on", "gone", "on", "gone"), (StateOf(game, "doorb"), StateOf(game, "doorb2"), StateOf(game, "doorg"), StateOf(game, "doorg2")));
        // The right sequence is played again with both locks solved and door g emptied. It must
        // give plain tap sounds only, with no chime and no door opening.
        Doors(game, Settings.door2Sequence);
        Assert.Equal(("on", "gone"), (StateOf(game, "doorg"), StateOf(game, "doorg2")));
        Assert.Equal(string.Join(' ', Enumerable.Repeat("4", Settings.door2Sequence.Length)), Sounds(game));
    }

    [Fact]
    public void Leaving_the_shelf_forgets_half_a_sequence()
    {
        using var game = At("r6_shelf1");
        // The two halves together make the full sequence, so the door would open if the first two
        // taps were still remembered.
        Doors(game, Settings.door1Sequence[..2]);
        // Going to the view already shown counts as leaving and entering it again, which is what
        // clears the taps.
        game.Move.GoTo("r6_shelf1");
        game.Frames(1);
        Doors(game, Settings.door1Sequence[2..]);
        Assert.False(game.State.Flag("door1answer_ok"));
    }

    // ---- what each view shows when it is entered ----

    // view, statuses, flags, expected "object=state" (on, off, gone)
    public static TheoryData<string, string, string, string> Starts => new()
    {
        { "r1_pantry", "", "", "up_num=off closedoor=on opendoor=off Item1=on Item2=on" },
        { "r1_pantry", "1=got", "open_pantry", "up_num=off closedoor=off opendoor=on Item1=gone Item2=on" },
        { "register", "", "", "regi1=on regi2=off Item5=on" },
        { "register", "4=used", "regi_open", "regi1=gone regi2=on Item5=on" },
        { "register", "4=used 5=got", "regi_open", "regi1=gone regi2=on Item5=gone" },
        { "room2_table", "", "", "tableup=off lid1=off Item0=on aw=on ab=off ag=off ap=off ay=off dw=on dy=off" },
        { "room2_table", "", "four_colors", "tableup=off lid1=on Item0=on lockFaces=on" },
        { "room2_table", "", "", "lockFaces=off" },
        { "room2_table", "0=got", "four_colors", "lid1=on Item0=gone" },
        { "dolphin_box", "", "", "lid=off Item6=on" },
        { "dolphin_box", "", "open_dolphinbox", "lid=on Item6=on" },
        { "dolphin_box", "6=got", "open_dolphinbox", "lid=on Item6=gone" },
        { "r6_shelf1", "", "", "doorb=on doorb2=off Item18=off doorg=on doorg2=off Item19=off" },
        { "r6_shelf1", "", "door1answer_ok", "doorb=off doorb2=on Item18=on doorg=on doorg2=off Item19=off" },
        { "r6_shelf1", "18=got", "door1answer_ok", "doorb=on doorb2=gone Item18=gone doorg=on doorg2=off" },
        { "r6_shelf1", "18=got", "door1answer_ok door2answer_ok", "doorb=on doorb2=gone Item18=gone doorg=off doorg2=on Item19=on" },
        { "r6_shelf1", "18=used 19=got", "door1answer_ok door2answer_ok", "doorb=on doorb2=gone Item18=gone doorg=on doorg2=gone Item19=gone" },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void Each_view_is_rebuilt_from_the_game_state(string view, string statuses, string flags, string expected)
    {
        using var game = At(view, statuses, flags);
        // Only the objects a row names are checked, so a row can leave out those that do not
        // matter to it.
        foreach (var pair in expected.Split(' '))
        {
            var (name, state) = (pair.Split('=')[0], pair.Split('=')[1]);
            // The message names the view and the object, since one case checks many objects and a
            // bare mismatch of "on" and "off" would not tell which of them failed.
            Assert.True(state == StateOf(game, name), $"{view}: {name} is {StateOf(game, name)}, expected {state}");
        }
        if (view == "register")
        {
            // The register's display is rebuilt too: "CLEAR" once it has been opened, otherwise
            // one dash for each digit of the code.
            Assert.Equal(flags.Contains("regi_open") ? "CLEAR" : new string('-', Settings.registerCode.Length), Display(game));
        }
    }
}
