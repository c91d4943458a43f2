/*
 * Drives the headless game through an ordered table of steps and compares it with a small model
 * after each one. A row of Chain holds a label, an action on Player and a string of changes; the
 * action plays the step, Expected.Apply adds the changes to the model, and Check compares the
 * model with the live state and then the live state with the save. Rows depend on the views, items
 * and flags left by the rows before them, so their order matters. One test keeps a single game
 * running, while the other closes it and loads it again from the same directory before each check.
 */
using System.Text.Json;

namespace SundownShop.Tests;

/// <summary>
/// The whole game from the title's new game to the end scene, following the item chain, every step a tap on a
/// shown control. After each step every item status, slot and flag is checked against what the chain says, and
/// the saved game against the game state. The second play quits and continues after every step.
/// </summary>
public sealed class PlayThroughTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the two plays never share a save
    /// directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-play-").FullName;

    /// <summary>
    /// Runs after the test method, whose finally block has closed the game by then.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The chain: what the player does, and what it changes (item=status, or a flag that becomes true).</summary>
    private static readonly (string Step, Action<Player> Act, string Changes)[] Chain =
    [
        ("greet the panda", p => { p.Walk("room1_uppanda"); p.Tap("panda"); }, "uppanda_ok"),
        ("take the whiskey", p => p.Pick("Item9"), "9=got"),
        ("open the colour lock", p => { p.Walk("room2_table"); p.Tap("box"); p.Colours(p.Settings.colourCombination); }, "four_colors"),
        ("take the letter opener", p => p.Pick("Item0"), "0=got"),
        ("cut the wallpaper", p => { p.Walk("room2"); p.Use(0, "wallpaper"); }, "0=used"),
        ("take the portrait's key", p => { p.Tap("portrait"); p.Pick("Item3"); p.Tap("close"); }, "3=got"),
        ("unlock the toilet door", p => { p.Walk("toilet1"); p.Use(3, "toilet_door"); }, "3=used"),
        ("take the gratin", p => { p.Walk("center_table"); p.Pick("Item4"); }, "4=got"),
        ("eat the gratin and turn the tray", p => { p.OpenDetail(4); p.Tap("Item4_1"); p.Tap("Item4_2"); p.CloseDetail(); }, "eat_item4"),
        ("open the pantry", p => { p.Walk("r1_pantry"); p.Tap("closedoor"); p.Keypad(p.Settings.pantryCode); }, "open_pantry"),
        ("take the bulb and the note", p => { p.TapIfShown("closedoor"); p.Pick("Item1"); p.Pick("Item2"); }, "1=got 2=got"),
        ("screw in the bulb", p => { p.Walk("toilet1"); p.Use(1, "socket"); }, "1=used"),
        ("pay at the register", p => { p.Walk("register"); p.Keypad(p.Settings.registerCode); }, "regi_open 4=used"),
        ("take the crowbar", p => p.Pick("Item5"), "5=got"),
        ("prise off the board", p => { p.Walk("toilet1_wall"); p.Use(5, "board"); }, "5=used 2=used"),
        ("switch on the light", p => p.Tap("switch"), "toilet_light"),
        ("look at the dolphin picture", p => p.Walk("dolphin"), ""),
        ("open the direction box", p => { p.Walk("dolphin_box"); p.Arrows(p.Settings.boxSequence); }, "open_dolphinbox"),
        ("take the bolt key", p => p.Pick("Item6"), "6=got"),
        ("undo the bolt", p => { p.Walk("toilet1_bolt"); p.Use(6, "bolt"); }, "6=used"),
        ("turn the cat dial", p => { p.Walk("up_cat"); p.Tap("Key"); p.Dial(p.Settings.catDial); }, "cat_key"),
        ("take the lever handle", p => p.Pick("Item7"), "7=got"),
        ("fit the lever", p => { p.Walk("r3_lever"); p.Use(7, "lever"); }, "7=used"),
        ("pull the lever and push the wall", p =>
        {
            // Check compares the flag as soon as this action returns, so whatever sets
            // roomanima_ok has to finish within these waits.
            p.Tap("lever");
            p.Game.Seconds(3);
            p.Tap("push");
            p.Game.Seconds(5);
        }, "roomanima_ok"),
        ("take the glass", p => { p.Walk("kitchen"); p.Pick("Item8"); }, "8=got"),
        ("set glass and whiskey on the tray", p => { p.Walk("r6_table"); p.Use(8, "tray"); p.Use(9, "tray"); }, "8=used 9=used"),
        ("take the remote", p => p.Pick("Item10"), "10=got"),
        ("take the gift", p => { p.Walk("blackcat"); p.Pick("Item13"); }, "13=got"),
        ("unwrap the gift", p => { p.OpenDetail(13); p.Tap("item13"); p.CloseDetail(); }, "14=got 13=used"),
        ("take the battery from the bed", p => { p.Walk("up_bed"); p.Tap("cushion1"); p.Pick("Item12"); }, "12=got"),
        ("reach under the sofa with the wand", p => { p.Walk("r6_undersofa"); p.Use(14, "Item11"); p.CloseDetail(); }, "15=got 12=used 14=used"),
        ("put the batteries in the remote", p => { p.OpenDetail(10); p.Tap("remo1"); p.Select(15); p.Tap("remo2"); p.CloseDetail(); }, "16=got 15=used 10=used"),
        ("open the stairs lid", p => { p.Walk("stairs_up"); p.Tap("close_lid"); }, "stairs_open"),
        ("take the iron key", p => p.Pick("Item17"), "17=got"),
        ("zap through the channels", p =>
        {
            // Item 16 is selected once, before the four taps. It stays "got" after this row; the
            // chain marks it used only when the second shelf doors open.
            p.Walk("r5_tv");
            p.Select(16);
            foreach (var tv in new[] { "tv1", "tv2", "tv3", "tv4" })
            {
                p.Tap(tv);
            }
        }, "tv_ok"),
        ("open the first shelf doors", p => { p.Walk("r6_shelf1"); p.Doors(p.Settings.door1Sequence); }, "door1answer_ok"),
        ("take the moon", p => p.Pick("Item18"), "18=got"),
        ("open the second shelf doors", p => p.Doors(p.Settings.door2Sequence), "door2answer_ok 16=used"),
        ("take the weather token", p => p.Pick("Item19"), "19=got"),
        ("unlock the left door", p => { p.Walk("r6_shelf2"); p.Use(17, "keyhole"); }, "17=used"),
        ("lift the board", p => { p.Tap("ldoor"); p.Tap("board"); }, "board_ok"),
        ("open the right door and go to the chest", p => { p.Tap("rdoor"); p.Walk("r6_chestbutton"); }, ""),
        ("set the moon in", p => p.Use(18, "moonsocket"), "18=used"),
        ("solve the chest", p => p.Chest(p.Settings.chestSolution), "weatherbutton 19=used"),
        ("take the cat food", p => p.Pick("Item20"), "20=got"),
        ("feed the cat", p => { p.Walk("blackcat"); p.Use(20, "cat1"); }, "20=used"),
        ("take the big key", p => p.Pick("Item21"), "21=got"),
        ("open the entrance", p => { p.Walk("r1_entrance"); p.Use(21, "closedoor"); }, "21=used"),
    ];

    /// <summary>What the chain says the game holds: statuses, slots (a find takes the lowest free slot, a use
    /// frees the item's own) and flags.</summary>
    private sealed class Expected
    {
        /// <summary>
        /// Indexed by item number; an empty string means the item has not been found yet. The words
        /// must match those ItemStatusText.Of gives.
        /// </summary>
        public string[] Status { get; } = Enumerable.Repeat("", GameState.ItemCount).ToArray();
        /// <summary>
        /// Indexed by slot and holding item numbers, with -1 for a free slot, the same form as the
        /// game's own Slots.
        /// </summary>
        public int[] Slots { get; } = Enumerable.Repeat(-1, GameLayout.SlotCount).ToArray();
        public HashSet<string> Flags { get; } = [];

        /// <summary>
        /// Changes apply from left to right, and the order decides slots. Before "14=got 13=used",
        /// item 10 is in slot 0 and item 13 in slot 1, so 14 goes to slot 2 and slot 1 is then
        /// freed. Written the other way round, the model would put 14 in slot 1.
        /// </summary>
        public void Apply(string changes)
        {
            foreach (var change in changes.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // Only a word that splits into exactly two parts is an item change: "4=used" gives
                // item 4 and status "used". A word such as "uppanda_ok" goes to the flags.
                if (change.Split('=') is [var n, var status])
                {
                    var item = int.Parse(n);
                    if (status == "got")
                    {
                        // IndexOf finds the first -1, which is the lowest free slot. With no slot
                        // free it returns -1, and the indexing throws and ends the test.
                        Slots[Array.IndexOf(Slots, -1)] = item;
                    }
                    else if (Array.IndexOf(Slots, item) is >= 0 and var slot)
                    {
                        Slots[slot] = -1;
                    }
                    Status[item] = status;
                }
                else
                {
                    // Flags are only added, so one that the game clears again fails the check of
                    // the step where that happens.
                    Flags.Add(change);
                }
            }
        }
    }

    /// <summary>
    /// Reads everything through the player's current game, and names the step in nearly all its
    /// messages because one test runs the whole chain.
    /// </summary>
    private static void Check(string step, Player p, Expected expected)
    {
        var g = p.G;
        for (var n = 0; n < GameState.ItemCount; n++)
        {
            var status = ItemStatusText.Of(g.Status[n]);
            Assert.True(expected.Status[n] == status, $"after '{step}': item {n} is \"{status}\", the chain says \"{expected.Status[n]}\"");
        }
        // Compares slot by slot, so the right items in the wrong slots fail too.
        Assert.True(expected.Slots.SequenceEqual(g.Slots), $"after '{step}': slots [{string.Join(", ", g.Slots)}], the chain says [{string.Join(", ", expected.Slots)}]");
        // Every flag content/flags.json declares, a new one included: one the chain never sets must stay clear.
        foreach (var flag in g.FlagNames)
        {
            var value = g.Flag(flag);
            Assert.True(expected.Flags.Contains(flag) == value, $"after '{step}': {flag} is {value}");
        }
        // The save on disk is the game state.
        using var saved = p.Game.SavedFile();
        // The root element is valid only until the document is disposed at the end of this method.
        var root = saved.RootElement;
        for (var n = 0; n < GameState.ItemCount; n++)
        {
            // GetProperty throws when a key is absent, so even an item not yet found needs its
            // status in the save.
            Assert.True(root.GetProperty($"status{n}").GetString() == ItemStatusText.Of(g.Status[n]), $"after '{step}': saved status{n} differs");
        }
        for (var s = 0; s < GameLayout.SlotCount; s++)
        {
            Assert.True(root.GetProperty($"positions{s}").GetInt32() == g.Slots[s], $"after '{step}': saved positions{s} differs");
        }
        foreach (var flag in g.FlagNames)
        {
            var value = g.Flag(flag);
            // Flags are saved as integers, and any value but 0 counts as set. The expression reads
            // as (number != 0) == value.
            Assert.True(root.GetProperty(flag).GetInt32() != 0 == value, $"after '{step}': saved {flag} differs");
        }
        // The chain lists no views, so the view is compared with the save alone.
        Assert.Equal(g.View, root.GetProperty("presentScene").GetString());
    }

    /// <summary>
    /// The caller owns the returned game and must dispose it.
    /// </summary>
    private static TestGame NewGameFromTitle(string dir)
    {
        var game = new TestGame(dataDir: dir).Load("Title");
        game.Press("PushStartButton");
        game.Frames(2);
        game.Tap("start");
        game.Frames(2);
        return game;
    }

    /// <summary>The opened entrance's exit ends the game, with nothing logged as an error on the way.</summary>
    private static void LeaveByTheEntrance(TestGame game)
    {
        // Needs the chain's last row to have left the player at r1_entrance with the door
        // unlocked.
        game.Tap("exit");
        game.Frames(2);
        Assert.Equal("EndScene", game.World.ActiveSceneName);
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void The_whole_game_plays_from_a_new_game_to_the_end_scene_as_the_item_chain_says()
    {
        var game = NewGameFromTitle(_dir);
        try
        {
            var player = new Player(game);
            var expected = new Expected();
            Assert.Equal("room1", game.View);
            foreach (var (step, act, changes) in Chain)
            {
                act(player);
                expected.Apply(changes);
                Check(step, player, expected);
            }
            LeaveByTheEntrance(game);
        }
        finally
        {
            // Set before Dispose so that the directory is still there for this class to delete.
            game.KeepFiles = true;
            game.Dispose();
        }
    }

    [Fact]
    public void Quitting_and_continuing_after_every_step_ends_in_the_same_state()
    {
        var game = NewGameFromTitle(_dir);
        // One player serves all the sessions: its routes and settings are read once, and only its
        // Game is replaced.
        var player = new Player(game);
        var expected = new Expected();
        try
        {
            foreach (var (step, act, changes) in Chain)
            {
                act(player);
                expected.Apply(changes);
                // Quit as the window does, then continue from the title.
                game.Prefs.Flush();
                // The next game reads its save from this directory, so the files have to outlive
                // this one.
                game.KeepFiles = true;
                game.Dispose();
                game = new TestGame(dataDir: _dir).Load("Title");
                game.Press("OnLoadBtn");
                game.Frames(2);
                // Must come before Check, which reaches both the state and the save through the
                // player.
                player.Game = game;
                // The only check of the step in this test, made on the reloaded game: a change
                // that was played but not saved and restored fails here.
                Check(step + ", continued", player, expected);
            }
            LeaveByTheEntrance(game);
        }
        finally
        {
            game.KeepFiles = true;
            game.Dispose();
        }
    }
}
