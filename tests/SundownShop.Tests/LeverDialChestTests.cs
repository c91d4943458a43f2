/*
 * Each test starts a new game, prepares items and flags, enters a view and taps its objects by
 * name, then checks the view, run state, remark line, sounds and saved file. Set writes the state
 * directly, while Hold goes through the pick-up code; whichever is used must run before Enter when
 * the view's first look depends on it, because a view reads the state as it is created. Sounds
 * empties the queue it reads, so an expected list covers only what played since the last read.
 * Dial digits live in the run's state, while TV and chest faces last only as long as their view.
 */
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The lever and the room animation, the cat dial, the TV and the weather chest, played by taps on the
/// real content. Solutions come from content/settings.json.</summary>
public class LeverDialChestTests
{
    private static GameSettings Settings(TestGame g) => g.Settings;

    /// <summary>
    /// Searches only the view now on the stage. An object that is destroyed or waiting for removal
    /// counts as absent, so a test need not run another frame before asking whether it has gone.
    /// </summary>
    private static SceneObject? Obj(TestGame g, string name) =>
        g.Move.Current!.SelfAndDescendants().FirstOrDefault(o => o.Name == name && !o.IsDestroyed && !o.IsRemovalPending);

    /// <summary>
    /// An absent object gives null here, which compares as false. False can therefore mean hidden,
    /// inside a hidden parent, or removed; Gone tells removal apart from hiding.
    /// </summary>
    private static bool Shown(TestGame g, string name) => Obj(g, name)?.ActiveInHierarchy == true;

    private static bool Gone(TestGame g, string name) => Obj(g, name) == null;

    /// <summary>
    /// Runs one frame so the new view settles, then discards the sounds played so far. Exact sound
    /// lists in a test can then start from its first tap in the view.
    /// </summary>
    private static void Enter(TestGame g, string view)
    {
        g.Move.GoTo(view);
        g.Frames(1);
        Sounds(g);
    }

    /// <summary>Picks the items up and closes their detail views, as a player would.</summary>
    private static void Hold(TestGame g, params int[] items)
    {
        foreach (var n in items)
        {
            g.Item.OnGet(n);
        }
        // The children are copied to a list first, because destroying them while walking the live
        // collection could upset the loop.
        foreach (var view in g.World.Find("About")!.Children.ToList())
        {
            g.World.Destroy(view);
        }
        g.Frames(1);
        Sounds(g);
    }

    /// <summary>
    /// Slots count from zero, so an item in the third slot is selected by tapping icon2. The item
    /// must already be in the bar: IndexOf gives -1 for one that isn't, and no slot has that
    /// number.
    /// </summary>
    private static void Select(TestGame g, int item) => g.Tap("icon" + Array.IndexOf(g.State.Slots, item));

    // The cat dial's digits, as the run keeps them (and scripted play's state names them).
    private static int[] CatDial(TestGame g) => g.State.Dials["cat_answer"];

    /// <summary>
    /// Takes the queued sounds as well as reading them, so a second call straight afterwards gives
    /// an empty list. Calling it and ignoring the result starts a new stretch for the next check.
    /// </summary>
    private static List<string> Sounds(TestGame g) => g.Game.Audio!.Source_SE!.TakeOneShots().Select(c => c.Path).ToList();

    private static string Said(TestGame g) => g.World.Find("remark")!.GetComponent<RemarkLine>()!.Said;

    /// <summary>
    /// Reads the saved file and not the running state, which proves that a change was stored.
    /// GetProperty throws on a missing key, so a check against 0 also needs the key to be in the
    /// file.
    /// </summary>
    private static int Saved(TestGame g, string key) => g.SavedFile().RootElement.GetProperty(key).GetInt32();

    /// <summary>
    /// Statuses are item=status pairs parted by spaces, so "18=used 19=got" marks item 18 as used
    /// and item 19 as held; flags are bare names to switch on. An empty string changes nothing.
    /// </summary>
    private static void Set(TestGame g, string statuses, string flags)
    {
        foreach (var s in statuses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            g.State.Status[int.Parse(s.Split('=')[0])] = ItemStatusText.Parse(s.Split('=')[1]);
        }
        foreach (var flag in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            g.State.SetFlag(flag, true);
        }
    }

    /// <summary>Saves the game, ends the run and starts a new one that continues from the title.</summary>
    private static TestGame QuitAndContinue(TestGame g)
    {
        // The file is copied as it stands, with no call to save, so anything not yet stored is
        // lost as in a sudden quit. Reading the bytes before Dispose and making the directory
        // again after it hands over the save whatever Dispose does to that directory. The game
        // passed in is finished afterwards, so the caller must go on with the returned one.
        var dir = g.Dir;
        var saved = File.ReadAllBytes(Path.Combine(dir, "prefs.json"));
        g.Dispose();
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "prefs.json"), saved);
        var next = new TestGame(dataDir: dir).Load("Title");
        next.Press("OnLoadBtn");
        next.Frames(2);
        return next;
    }

    // view, statuses, flags, objects shown, objects hidden or removed
    public static TheoryData<string, string, string, string, string> StartStates => new()
    {
        { "r3_lever", "", "", "lever", "lever1 lever2" },
        { "r3_lever", "7=used", "", "lever lever1", "lever2" },
        { "up_cat", "", "", "Key Item7", "open_key up_key" },
        { "up_cat", "", "cat_key", "open_key Item7", "Key up_key" },
        { "up_cat", "7=got", "cat_key", "open_key", "Key Item7 up_key" },
        { "r5_tv", "16=got", "tv_ok", "tv1", "tv2 tv3 tv4" },
        { "r6_chestbutton", "", "", "sunbutton1 cloudbutton1 moonsocket", "sunbutton2 sunbutton3 cloudbutton2 cloudbutton3 moonbutton1 moonbutton2 moonbutton3" },
        { "r6_chestbutton", "18=used 19=got", "", "sunbutton1 cloudbutton1 moonbutton1", "sunbutton2 sunbutton3 cloudbutton2 cloudbutton3 moonbutton2 moonbutton3" },
    };

    /// <summary>
    /// Every row must name at least one object in both lists, since splitting an empty string still
    /// yields one empty name. The hidden list accepts objects that are inactive as well as ones
    /// that were removed.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartStates))]
    public void Each_view_is_rebuilt_from_the_game_state_when_it_is_created(string view, string statuses, string flags, string shown, string hidden)
    {
        using var game = new TestGame().NewGame();
        Set(game, statuses, flags);
        Enter(game, view);
        Assert.All(shown.Split(' '), name => Assert.True(Shown(game, name), name + " should be shown"));
        Assert.All(hidden.Split(' '), name => Assert.False(Shown(game, name), name + " should not be shown"));
        Assert.Empty(game.ErrorLines());
    }

    // how the four digits are reached from the solution, whether enter opens the lock
    [Theory]
    [InlineData("solution", true)]
    [InlineData("solution, each wheel once more round", true)]
    [InlineData("last digit one further", false)]
    [InlineData("untouched", false)]
    public void The_cat_dial_opens_only_on_its_four_digits_and_stores_the_open_key_at_once(string how, bool opens)
    {
        using var game = new TestGame().NewGame();
        // The solution is text, one character per wheel, so subtracting '0' turns '7' into 7. A
        // wheel starts at 0 and moves one digit per press, which lets the digits double as press
        // counts.
        var solution = Settings(game).catDial.Select(c => c - '0').ToArray();
        Assert.Equal(4, solution.Length);
        // Ten more presses bring a wheel back to the same digit: 7 and 17 both end on 7. One press
        // past a last digit of 9 makes ten presses and ends on 0, which is still wrong. The
        // untouched row expects a refusal, so it holds only while the solution is not 0000.
        var presses = how switch
        {
            "solution" => solution,
            "solution, each wheel once more round" => solution.Select(d => d + 10).ToArray(),
            "last digit one further" => [.. solution[..3], solution[3] + 1],
            _ => [0, 0, 0, 0],
        };
        Enter(game, "up_cat");
        game.Tap("Key");
        Assert.True(Shown(game, "up_key"));
        for (var i = 0; i < 4; i++)
        {
            for (var p = 0; p < presses[i]; p++)
            {
                game.Press("onLever_inputBtn", i.ToString());
            }
        }
        // The remainder by ten is the digit a wheel should show, and it is checked both in the
        // run's state and in the text on the screen.
        var digits = presses.Select(p => p % 10).ToArray();
        Assert.Equal(digits, CatDial(game));
        Assert.Equal(digits.Select(d => d.ToString()), Enumerable.Range(0, 4).Select(i => Obj(game, "cat_text" + i)!.GetComponent<Text>()!.text));
        // One se1 per press and nothing else, so opening the close-up with the Key tap has to be
        // silent. The untouched row expects an empty list.
        Assert.Equal(Enumerable.Repeat("audio/se1", presses.Sum()), Sounds(game));

        game.Tap("cat_enter");
        Assert.Equal(opens, game.State.Flag("cat_key"));
        Assert.Equal(opens ? 1 : 0, Saved(game, "cat_key"));
        Assert.Equal(opens ? ["audio/se0"] : ["audio/se6"], Sounds(game));
        Assert.Equal(opens ? "The numbers are right: the little door opens on a lever." : "It stays shut: that isn't it.", Said(game));
        // A wrong try leaves the close-up and the Key picture in place for another go, and a right
        // one swaps them for open_key. The digits stay as they were set in both cases.
        Assert.Equal(!opens, Shown(game, "up_key"));
        Assert.Equal(!opens, Shown(game, "Key"));
        Assert.Equal(opens, Shown(game, "open_key"));
        Assert.Equal(digits, CatDial(game));
        if (opens)
        {
            // Stricter than the checks above, which would also pass if the two objects were merely
            // hidden.
            Assert.True(Gone(game, "up_key") && Gone(game, "Key"));
        }
    }

    [Fact]
    public void Dial_digits_last_for_the_run_the_solved_key_survives_a_quit_and_item_7_closes_the_view()
    {
        // Held in a try block and not a using declaration, because the variable is given a new
        // game halfway through and a using variable can't be reassigned. The finally block
        // disposes whichever game is current.
        var game = new TestGame().NewGame();
        try
        {
            Enter(game, "up_cat");
            game.Tap("Key");
            game.Press("onLever_inputBtn", "2");
            game.Tap("close");
            Assert.False(Shown(game, "up_key"));
            Enter(game, "room5");
            Enter(game, "up_cat");
            Assert.False(Shown(game, "up_key")); // the close-up starts closed
            Assert.Equal("1", Obj(game, "cat_text2")!.GetComponent<Text>()!.text);

            // Set the solution (the wheels step on from where they stand) and open the lock.
            game.Tap("Key");
            var solution = Settings(game).catDial;
            for (var i = 0; i < 4; i++)
            {
                // Wheels only step forwards, so this loop depends on 9 wrapping to 0. Wheel 2
                // already stands at 1: a target of 4 takes three presses, and a target of 0 takes
                // nine.
                while (CatDial(game)[i] != solution[i] - '0')
                {
                    game.Press("onLever_inputBtn", i.ToString());
                }
            }
            game.Tap("cat_enter");
            Assert.True(game.State.Flag("cat_key"));

            // Quit before any other save: the key stays free, the dial starts again from zeros.
            game = QuitAndContinue(game);
            Assert.Equal("up_cat", game.View);
            Assert.True(game.State.Flag("cat_key"));
            Assert.Equal([0, 0, 0, 0], CatDial(game));
            Assert.True(Shown(game, "open_key") && Gone(game, "Key"));

            game.Tap("Item7");
            Assert.Equal(ItemStatus.Got, game.State.Status[7]);
            Assert.True(Gone(game, "Item7"));
            Enter(game, "room5");
            // With the key found and item 7 taken, the way back to the cat is closed, so the press
            // leaves the player in room5.
            game.Press("Gotoup_cat");
            Assert.Equal("room5", game.View);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Theory]
    [InlineData("twin_dial", false)] // a dial of its own
    [InlineData("cat_answer", true)] // the same dial shown in a second view
    public void A_second_dial_keeps_its_own_digits_unless_it_names_the_cat_dials_key(string key, bool shared)
    {
        // The twin is a copy of the cat view with another root name and dial key, written to a
        // private copy of the content. The game must be created after the file is written, as the
        // dials are expected to exist as soon as the game starts.
        using var copy = new ContentCopy("sundown-two-dials-");
        var twin = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(copy.Root, "gameScenes", "up_cat.json")))!;
        twin["root"]!["name"] = "up_cat_twin";
        twin["root"]!["components"]![0]!["key"] = key;
        // The twin shows its dial open (things.json knows nothing of its key picture).
        twin["root"]!["children"]!.AsArray().Single(c => (string?)c!["name"] == "up_key")!["active"] = true;
        File.WriteAllText(Path.Combine(copy.Root, "gameScenes", "up_cat_twin.json"), twin.ToJsonString());
        using var game = new TestGame(contentRoot: copy.Root).NewGame();
        // Both are there from the start, before either view is made.
        Assert.Equal(shared ? ["cat_answer"] : ["cat_answer", "twin_dial"], game.State.Dials.Keys.Order());

        Enter(game, "up_cat_twin");
        game.Press("onLever_inputBtn", "1");
        game.Press("onLever_inputBtn", "1");
        Assert.Equal([0, 2, 0, 0], game.State.Dials[key]);

        Enter(game, "up_cat");
        // Two presses on wheel 1 were made in the twin. With a shared key the cat view shows that
        // 2 at once; with its own key the cat dial is still all zeros.
        Assert.Equal(shared ? [0, 2, 0, 0] : [0, 0, 0, 0], CatDial(game));
        Assert.Equal(shared ? "2" : "0", Obj(game, "cat_text1")!.GetComponent<Text>()!.text);
        game.Tap("Key");
        game.Press("onLever_inputBtn", "3");
        Enter(game, "up_cat_twin");
        // The same check in the other direction: one press on wheel 3 in the cat view gives 0201
        // for the shared dial and leaves a separate twin at 0200.
        Assert.Equal(shared ? [0, 2, 0, 1] : [0, 2, 0, 0], game.State.Dials[key]);
        Assert.Equal(shared ? "1" : "0", Obj(game, "cat_text3")!.GetComponent<Text>()!.text);
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void The_tv_steps_only_with_item_16_selected_and_a_full_round_records_tv_ok()
    {
        using var game = new TestGame().NewGame();
        Hold(game, 9, 16);
        Enter(game, "r5_tv");
        game.Tap("tv1");
        Select(game, 9);
        game.Tap("tv1");
        Assert.True(Shown(game, "tv1"));
        Assert.Empty(Sounds(game));
        // A tap with the wrong item selected changes nothing: the picture stays, no sound plays
        // and the selection is kept.
        Assert.Equal(9, game.Item.selected);

        Select(game, 16);
        // Three taps walk from tv1 to tv4 with one picture shown at a time. The flag must stay off
        // until the fourth tap brings tv1 back.
        foreach (var (tap, next) in new[] { ("tv1", "tv2"), ("tv2", "tv3"), ("tv3", "tv4") })
        {
            game.Tap(tap);
            Assert.Equal([next], new[] { "tv1", "tv2", "tv3", "tv4" }.Where(n => Shown(game, n)));
            Assert.False(game.State.Flag("tv_ok"));
        }
        game.Tap("tv4");
        Assert.True(Shown(game, "tv1") && !Shown(game, "tv4"));
        Assert.True(game.State.Flag("tv_ok"));
        Assert.Equal(1, Saved(game, "tv_ok"));
        Assert.Equal(Enumerable.Repeat("audio/se1", 4), Sounds(game));
        Assert.Equal(16, game.Item.selected);
        Assert.Equal(ItemStatus.Got, game.State.Status[16]);

        game.Tap("tv1");
        // The picture reached isn't part of the run's state, so entering the view again starts
        // from tv1 even with tv_ok recorded.
        Enter(game, "r5_tv");
        Assert.True(Shown(game, "tv1") && !Shown(game, "tv2"));
    }

    /// <summary>
    /// The order matters: the chest solution's first letter belongs to the sun, its second to the
    /// cloud and its third to the moon.
    /// </summary>
    private static readonly string[] Symbols = ["sun", "cloud", "moon"];

    /// <summary>Turns a symbol from its first face to the face of the state ("c" first, "b" second, "a" third).</summary>
    private static void TurnTo(TestGame g, string symbol, char state)
    {
        // Expects the symbol on its first face and item 19 in hand. State 'c' needs no tap, 'b'
        // taps face 1, and 'a' taps face 1 and then face 2. A letter outside "cba" gives -1, so
        // nothing is tapped.
        for (var face = 1; face < "cba".IndexOf(state) + 1; face++)
        {
            g.Tap($"{symbol}button{face}");
        }
    }

    /// <summary>
    /// Single throws unless exactly one face is shown, so each call also checks that a symbol never
    /// shows two faces or none.
    /// </summary>
    private static int Face(TestGame g, string symbol) =>
        Enumerable.Range(1, 3).Single(i => Shown(g, $"{symbol}button{i}"));

    [Fact]
    public void Chest_symbols_refuse_with_a_line_until_item_19_then_cycle_and_the_moon_needs_item_18()
    {
        using var game = new TestGame().NewGame();
        Hold(game, 18);
        Enter(game, "r6_chestbutton");
        game.Tap("sunbutton1");
        Assert.Equal("It won't budge. The symbols seem to want winding.", Said(game));
        Assert.Equal(1, Face(game, "sun"));
        Assert.Empty(Sounds(game));

        game.Tap("moonsocket"); // nothing selected
        Assert.False(Shown(game, "moonbutton1"));
        Select(game, 18);
        game.Tap("moonsocket");
        Assert.True(Shown(game, "moonbutton1"));
        Assert.Equal(ItemStatus.Used, game.State.Status[18]);
        Assert.Equal(["audio/se0"], Sounds(game));

        // Item 19 is only picked up here and its icon is never tapped: having it is enough to turn
        // the symbols, whereas item 18 had to be selected for the socket.
        Hold(game, 19);
        foreach (var symbol in Symbols)
        {
            foreach (var expected in new[] { 2, 3, 1 })
            {
                game.Tap($"{symbol}button{Face(game, symbol)}");
                Assert.Equal(expected, Face(game, symbol));
                Assert.Equal("", Said(game));
            }
        }
        Assert.Equal(Enumerable.Repeat("audio/se1", 9), Sounds(game));

        // The sun is left on its third face before the view is entered again. All three symbols
        // return to face 1, and the moon is still there because its presence follows from item 18
        // being used.
        TurnTo(game, "sun", 'a');
        Enter(game, "r6_chestbutton");
        Assert.Equal((1, 1, 1), (Face(game, "sun"), Face(game, "cloud"), Face(game, "moon")));
    }

    // which symbol is set one face off the solution (-1: none), whether enter opens the chest
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void The_chest_opens_only_on_its_three_faces_and_moves_to_the_open_shelf(int wrongSymbol, bool opens)
    {
        using var game = new TestGame().NewGame();
        // Marked as used before the view is created, so the moon is already in its socket and can
        // be turned like the others.
        game.State.Status[18] = ItemStatus.Used;
        Hold(game, 19);
        Enter(game, "r6_chestbutton");
        var solution = Settings(game).chestSolution;
        Assert.Equal(3, solution.Length);
        for (var i = 0; i < 3; i++)
        {
            // Steps one letter along "cba" and wraps round, so 'c' becomes 'b' and 'a' (index 2)
            // becomes 'c', since 3 % 3 is 0. The changed letter is therefore always wrong yet
            // still a face the symbol has.
            var state = i == wrongSymbol ? "cba"[("cba".IndexOf(solution[i]) + 1) % 3] : solution[i];
            TurnTo(game, Symbols[i], state);
        }
        var faces = Symbols.Select(s => Face(game, s)).ToList();
        // Drops the sounds of the turning, whose number depends on the solution, so that only the
        // enter button is heard below.
        Sounds(game);

        var writes = game.Prefs.Writes;
        game.Tap("enterbutton");
        game.Frames(1);
        if (opens)
        {
            // A flag, a use and a move in one tap: one write of the save.
            Assert.Equal(writes + 1, game.Prefs.Writes);
            Assert.Equal("r6_shelf2", game.View);
            Assert.True(game.State.Flag("weatherbutton"));
            Assert.Equal(ItemStatus.Used, game.State.Status[19]);
            Assert.Equal(1, Saved(game, "weatherbutton"));
            Assert.Equal("r6_shelf2", game.SavedFile().RootElement.GetProperty("presentScene").GetString());
            Assert.Equal(["audio/se0"], Sounds(game));
        }
        else
        {
            Assert.Equal("r6_chestbutton", game.View);
            Assert.Equal("It stays shut: that isn't it.", Said(game));
            Assert.Equal(faces, Symbols.Select(s => Face(game, s)));
            Assert.False(game.State.Flag("weatherbutton"));
            Assert.Equal(ItemStatus.Got, game.State.Status[19]);
            Assert.Equal(["audio/se6"], Sounds(game));
            // The symbols go on turning at once.
            game.Tap("sunbutton" + Face(game, "sun"));
            Assert.Equal("", Said(game));
            Assert.NotEqual(faces[0], Face(game, "sun"));
        }
    }

    [Fact]
    public void The_lever_takes_item_7_then_pulls_once_the_bolt_is_off()
    {
        using var game = new TestGame().NewGame();
        Hold(game, 9, 7);
        Enter(game, "r3_lever");
        game.Tap("lever");
        Select(game, 9);
        game.Tap("lever");
        Assert.False(Shown(game, "lever1"));
        Assert.Equal(9, game.Item.selected);
        Assert.Equal(ItemStatus.Got, game.State.Status[7]);
        Assert.Empty(Sounds(game));

        Select(game, 7);
        game.Tap("lever");
        Assert.True(Shown(game, "lever1"));
        Assert.Equal(ItemStatus.Used, game.State.Status[7]);
        Assert.Equal(["audio/se1"], Sounds(game));

        game.Tap("lever"); // item 6 not used yet: the lever does not move
        // Leaving and returning builds the view again. The fitted lever is still there because it
        // follows from item 7's used status.
        Enter(game, "room3");
        Enter(game, "r3_lever");
        Assert.True(Shown(game, "lever1"));
        game.Tap("lever");
        Assert.Equal("r3_lever", game.View);
        Assert.Empty(Sounds(game));

        game.State.Status[6] = ItemStatus.Used;
        Select(game, 9); // the selection plays no part in the pull
        game.Tap("lever");
        game.Frames(1);
        Assert.Equal("room_animation", game.View);
        Assert.Equal(["audio/se3", "audio/se0"], Sounds(game));
        Assert.True(game.State.Flag("roomanima_ok"));
    }

    [Fact]
    public void The_room_animation_moves_the_wall_waits_for_a_push_and_ends_in_the_changed_room()
    {
        using var game = new TestGame().NewGame();
        // Items 6 and 7 are marked as used directly, so the lever is fitted and free to pull
        // without playing the steps that lead there.
        Set(game, "6=used 7=used", "");
        Enter(game, "r3_lever");
        game.Tap("lever");
        game.Frames(1);
        Assert.Equal("room_animation", game.View);
        Assert.True(game.State.Flag("roomanima_ok"));
        Assert.Equal(1, Saved(game, "roomanima_ok")); // stored with the step that set it
        Assert.Equal("room_animation", game.SavedFile().RootElement.GetProperty("presentScene").GetString());

        var animator = game.Move.Current!.GetComponent<Animator>()!;
        var wall = Obj(game, "wall_front")!;
        // Ten seconds is longer than the whole remaining animation takes once pushed, so staying
        // in this view shows a real pause and not a slow clip.
        game.Seconds(10);
        Assert.Equal("room_animation", game.View); // paused: it waits for the player
        Assert.Equal(0, animator.speed);
        // It waits with the wall whole after its shake (nothing half turned or see-through), and says so.
        Assert.Equal(1f, wall.LocalScale.X, 3);
        Assert.Equal(36, wall.LocalPosition.X, 1); // where the content stands it
        Assert.Equal(1f, wall.Opacity);
        Assert.True(Shown(game, "push_label"));

        game.Tap("push");
        Assert.Equal(1, animator.speed);
        game.Seconds(1.5);
        Assert.True(Shown(game, "wall_edge"));
        game.Seconds(4);
        Assert.Equal("room3_after", game.View);
        Assert.Equal(1, Saved(game, "roomanima_ok"));
        Assert.Equal("room3_after", game.SavedFile().RootElement.GetProperty("presentScene").GetString());

        // The old wall's lever is closed for good (seen in that view, which no move leads to any more).
        game.Move.GoTo("room3");
        game.Frames(1);
        game.Press("Gotor3_lever");
        Assert.Equal("room3", game.View);
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void Quitting_during_the_animation_replays_it_on_continue_and_a_restart_without_pause_keeps_speed_1()
    {
        var game = new TestGame().NewGame();
        try
        {
            Set(game, "6=used 7=used", "");
            Enter(game, "r3_lever");
            game.Tap("lever");
            // Three frames leave the animation barely started, well before its pause, when the run
            // is cut off.
            game.Frames(3);
            game = QuitAndContinue(game);
            Assert.Equal("room_animation", game.View);
            Assert.True(game.State.Flag("roomanima_ok"));
            // Checked with Contains because nothing has emptied the queue since the new run began,
            // so other sounds may be in it.
            Assert.Contains("audio/se0", Sounds(game));

            var manager = game.Move.Current!.GetComponent<RoomanimationManager>()!;
            var animator = game.Move.Current!.GetComponent<Animator>()!;
            // Resume is called while the animation is still running. The speed must stay at 1 and
            // the time within the first second, so the call neither speeds the animation up nor
            // skips ahead.
            manager.Resume();
            Assert.Equal(1, animator.speed);
            Assert.InRange(animator.time, 0, 1);
        }
        finally
        {
            game.Dispose();
        }
    }
}
