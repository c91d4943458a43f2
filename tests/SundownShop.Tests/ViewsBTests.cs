/*
 * Plays single views of the real content from a chosen game state, by taps, and checks what is
 * shown, which sounds were played, and what the state, the item bar and the saved file hold. Most
 * tests begin with Enter, which fills statuses, slots and flags before the view is drawn. Select
 * then takes a held item from its slot, and Shown and Sounds read the result. Sounds empties the
 * list it reads, so tests call it once to drop earlier sounds before the tap that matters.
 */
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The toilets, the stairs, the bed and the furniture of room 6, driven by taps on the real content.</summary>
public class ViewsBTests
{
    /// <summary>Sets item statuses ("n=got n=used") and flags, puts held items into slots in number order, redraws
    /// the bar and enters the view.</summary>
    internal static TestGame Enter(TestGame game, string view, string statuses = "", string flags = "")
    {
        var g = game.State;
        foreach (var s in statuses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = s.Split('=');
            g.Status[int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture)] = ItemStatusText.Parse(parts[1]);
        }
        // Slots hold item numbers, with -1 for an empty one. Clearing them first keeps the bar in
        // step with the statuses just set.
        Array.Fill(g.Slots, -1);
        var slot = 0;
        // Goes by item number and not by the order in the text: "3=got 1=got 6=got" fills the
        // slots with 1, 3, 6. Used items take no slot, and the loop stops when the slots run out.
        for (var n = 0; n < g.Status.Length && slot < g.Slots.Length; n++)
        {
            if (g.Status[n] == ItemStatus.Got)
            {
                g.Slots[slot++] = n;
            }
        }
        foreach (var f in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            g.SetFlag(f, true);
        }
        // The view is set through the state and comes up with the frame below, with no move from
        // another view. Statuses and flags have to be in place by then, because the view is drawn
        // from them.
        g.View = view;
        // As a restored game starts: every slot shown, the bar then hides the empty ones.
        foreach (var icon in game.World.AllObjects().Where(o => o.Tag == "icon"))
        {
            icon.SetActive(true);
        }
        game.Item.CreateItemlist();
        game.Frames(1);
        return game;
    }

    /// <summary>
    /// Looks only inside the current view, so an object of the same name elsewhere does not count.
    /// Objects that are inactive, destroyed or waiting for removal count as not shown.
    /// </summary>
    internal static bool Shown(TestGame game, string name) =>
        game.Move.Current!.SelfAndDescendants().Any(o => o.Name == name && o.ActiveInHierarchy && !o.IsRemovalPending && !o.IsDestroyed);

    /// <summary>Selects a held item by tapping its slot.</summary>
    internal static void Select(TestGame game, int item)
    {
        // With slots 1, 3, 6, item 3 is at index 1 and the tap goes to "icon1". An item that is
        // not held gives -1, and the assertion says so before a tap on an icon that does not
        // exist.
        var slot = Array.IndexOf(game.State.Slots, item);
        Assert.True(slot >= 0, $"item {item} is not in a slot");
        game.Tap("icon" + slot);
        Assert.Equal(item, game.Item.selected);
    }

    /// <summary>Closes the detail view a pick-up opened, as the player would.</summary>
    private static void CloseDetail(TestGame game)
    {
        // Taps until nothing is left under About, so it copes with more than one open page and
        // does nothing when none is open.
        while (game.World.Find("About")!.Children.Count > 0)
        {
            game.Tap("close");
        }
    }

    /// <summary>
    /// Takes the sounds out of the list as it reads them, so each call returns only those since the
    /// last call. The folder is cut off, "audio/se0" becoming "se0".
    /// </summary>
    private static List<string> Sounds(TestGame game) =>
        Game.Of(game.World).Audio!.Source_SE!.TakeOneShots().Select(c => c.Path["audio/".Length..]).ToList();

    // view, statuses, flags, objects shown, objects not shown
    public static TheoryData<string, string, string, string, string> StartStates => new()
    {
        { "toilet1", "", "", "toilet_door", "useitem1 bolt" }, // the bolt is behind the locked door
        { "toilet1", "3=used 1=used", "", "useitem1 bolt", "toilet_door" },
        { "toilet1", "3=used 1=used 6=used", "", "useitem1", "toilet_door bolt" },
        { "toilet1_bolt", "6=got", "", "bolt", "" },
        { "toilet1_bolt", "6=used", "", "", "bolt" },
        { "toilet1_wall", "", "", "wall1 board", "wall2 light1 light2" }, // the switch is behind the board
        { "toilet1_wall", "1=used", "", "wall2 board", "wall1 light1 light2" },
        { "toilet1_wall", "1=used 5=used 2=used", "toilet_light", "wall2 light2", "wall1 board light1" },
        { "toilet2", "", "", "key", "" },
        { "toilet2", "", "cat_key", "", "key" },
        { "stairs_up", "", "", "close_lid Item17", "open_lid" },
        { "stairs_up", "", "stairs_open", "open_lid Item17", "close_lid" },
        { "stairs_up", "17=got", "stairs_open", "open_lid", "close_lid Item17" },
        { "up_bed", "", "", "cushion1 Item12", "cushion2" },
        { "up_bed", "12=got", "", "cushion1", "cushion2 Item12" },
        { "up_bed", "15=got 11=used", "", "cushion1", "cushion2 Item12" },
        { "r6_table", "", "", "Item10", "glass whiskey lid" },
        { "r6_table", "9=used", "", "whiskey Item10", "glass lid" },
        { "r6_table", "8=used 10=got", "", "glass", "whiskey lid Item10" },
        { "r6_table", "8=used 9=used", "", "glass whiskey lid Item10", "" },
        { "r6_undersofa", "", "", "Item11", "com" },
        { "r6_undersofa", "11=got", "", "", "com Item11" },
        { "r6_undersofa", "15=got 12=used", "", "", "com Item11" },
        { "r6_shelf2", "", "", "boardkey ldoor rdoor chest_lid chest", "board ldoor2 rdoor2 moon chestMoonOpen Item20" }, // the board is behind the locked door
        { "r6_shelf2", "17=used 18=used", "board_ok", "ldoor rdoor chest_lid moon", "boardkey board ldoor2 rdoor2 Item20" },
        { "r6_shelf2", "17=used 18=used 19=used", "board_ok weatherbutton", "ldoor rdoor2 chestMoonOpen Item20", "rdoor chest_lid chest ldoor2 moon" },
        { "r6_shelf2", "17=used 18=used 19=used 20=got", "board_ok weatherbutton", "ldoor rdoor2 chestMoonOpen", "rdoor chest_lid chest Item20 moon" },
    };

    /// <summary>
    /// Each row gives a state that play can leave behind and what must follow from it. In "15=got
    /// 12=used" for r6_undersofa, item 11 has no status of its own, yet it must be hidden because
    /// the pair made from it is already held.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartStates))]
    public void Each_view_is_rebuilt_from_the_game_state_alone(string view, string statuses, string flags, string shown, string hidden)
    {
        using var game = Enter(new TestGame().NewGame(), view, statuses, flags);
        Assert.Equal(view, game.View);
        foreach (var name in shown.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.True(Shown(game, name), $"{view}: {name} should show");
        }
        foreach (var name in hidden.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.False(Shown(game, name), $"{view}: {name} should not show");
        }
        // Looking right is not enough: a view may draw the expected objects and still have logged
        // an error while it was built.
        Assert.Empty(game.ErrorLines());
    }

    /// <summary>
    /// Follows one path through three obstacles, each with a wrong try where it matters: the door
    /// takes item 3, the socket item 1 and the bolt item 6. A refused item has to stay selected and
    /// make no sound.
    /// </summary>
    [Fact]
    public void Toilet_door_lamp_and_bolt_take_only_their_own_item()
    {
        using var game = Enter(new TestGame().NewGame(), "toilet1", "3=got 1=got 6=got");
        // Throws away the sounds of entering, so that the empty list below speaks for the wrong
        // item alone.
        Sounds(game);
        Select(game, 1);
        game.Tap("toilet_door"); // the shut door covers everything behind it
        Assert.True(Shown(game, "toilet_door"));
        Assert.Equal(1, game.Item.selected);
        Assert.Empty(Sounds(game));

        Select(game, 3);
        game.Tap("toilet_door");
        game.Frames(1);
        Assert.False(Shown(game, "toilet_door"));
        Assert.Equal(ItemStatus.Used, game.State.Status[3]);
        Assert.Equal(["se0"], Sounds(game));

        Assert.True(Shown(game, "unlit"));
        Select(game, 1);
        game.Tap("socket");
        Assert.True(Shown(game, "useitem1"));
        Assert.False(Shown(game, "unlit")); // the bulb lights the toilet at once, as its wall close-up shows
        Assert.Equal(ItemStatus.Used, game.State.Status[1]);
        // Read from the file without the test having saved, so using an item has to save by
        // itself.
        Assert.Equal("used", game.SavedFile().RootElement.GetProperty("status1").GetString());

        game.Tap("boltspot");
        Assert.Equal("toilet1_bolt", game.View);
        game.Tap("bolt"); // nothing selected
        Assert.True(Shown(game, "bolt"));
        Select(game, 6);
        game.Tap("bolt");
        game.Frames(1);
        Assert.False(Shown(game, "bolt"));
        Assert.Equal(ItemStatus.Used, game.State.Status[6]);
        game.Tap("back");
        Assert.Equal("toilet1", game.View);
        // The bolt was removed in the close-up, and toilet1 has an object of that name too. This
        // checks that the view behind agrees after going back.
        Assert.False(Shown(game, "bolt"));
        // The three items held at the start are used up, so each slot must be back at -1.
        Assert.All(game.State.Slots, p => Assert.Equal(-1, p));
    }

    /// <summary>
    /// Tapping the board marks both items as used, the crowbar 5 and the note 2. In the second case
    /// the note has no status beforehand and still ends as used, so it cannot be found later
    /// without a purpose.
    /// </summary>
    [Theory]
    [InlineData("2=got 5=got")]
    [InlineData("5=got")] // the note never picked up: it is used with the crowbar all the same
    public void The_crowbar_takes_the_board_off_and_uses_the_note_with_it(string statuses)
    {
        using var game = Enter(new TestGame().NewGame(), "toilet1_wall", "1=used " + statuses);
        game.Tap("switch"); // the board covers the switch
        Assert.False(game.State.Flag("toilet_light"));
        Select(game, 5);
        game.Tap("board");
        game.Frames(1);
        Assert.False(Shown(game, "board"));
        Assert.Equal(ItemStatus.Used, game.State.Status[5]);
        Assert.Equal(ItemStatus.Used, game.State.Status[2]);
        // Both items have to leave the bar, not only the one that was selected.
        Assert.All(game.State.Slots, p => Assert.Equal(-1, p));

        Sounds(game);
        game.Tap("switch");
        game.Frames(1);
        Assert.True(Shown(game, "light2"));
        Assert.False(Shown(game, "light1"));
        Assert.Equal(["se0"], Sounds(game));
        // Flags are stored as the number 1, while item statuses are stored as words such as
        // "used".
        Assert.Equal(1, game.SavedFile().RootElement.GetProperty("toilet_light").GetInt32());
    }

    /// <summary>
    /// Taking item 17 uses up item 16 only when item 19 is already held, so the test plays both
    /// cases: the first game starts with 16 and 19, the second with 16 alone.
    /// </summary>
    [Fact]
    public void The_stairs_lid_opens_for_good_and_the_iron_key_retires_the_remote_once_the_winding_key_is_found()
    {
        using var game = Enter(new TestGame().NewGame(), "stairs_up", "16=got 19=got");
        Sounds(game);
        game.Tap("close_lid");
        game.Frames(1);
        Assert.Equal(["se1"], Sounds(game));
        Assert.True(Shown(game, "open_lid"));
        Assert.Equal(1, game.SavedFile().RootElement.GetProperty("stairs_open").GetInt32());

        game.Tap("Item17");
        game.Frames(1);
        Assert.Equal(ItemStatus.Got, game.State.Status[17]);
        Assert.Equal(ItemStatus.Used, game.State.Status[16]);
        // Slots do not move up. The bar was 16, 19; item 16 leaves a gap at index 0, item 19 stays
        // at 1, and 17 stands at 2 and not in the gap.
        Assert.Equal([-1, 19, 17], game.State.Slots.Take(3));
        Assert.False(Shown(game, "Item17"));

        // The lid is open from the start here, by the flag, so Item17 can be tapped straight away.
        // Without item 19 the remote keeps its status and its slot.
        using var before19 = Enter(new TestGame().NewGame(), "stairs_up", "16=got", "stairs_open");
        before19.Tap("Item17");
        Assert.Equal(ItemStatus.Got, before19.State.Status[16]);
        Assert.Equal([16, 17], before19.State.Slots.Take(2));
    }

    // The two batteries: whichever is found second makes item 15. Steps: "sofa" (with the wand selected) or
    // "bed"; expected statuses of 11, 12, 14, 15 and the bar afterwards.
    [Theory]
    [InlineData("sofa bed", "used", "", "used", "got", "13=used 14=got", "15")]
    [InlineData("bed sofa", "", "used", "used", "got", "13=used 14=got", "15")]
    [InlineData("bed", "", "got", "got", "", "13=used 14=got", "14 12")]
    [InlineData("sofa", "got", "", "used", "", "13=used 14=got", "11")]
    [InlineData("sofa bed", "used", "", "used", "got", "3=got 14=got 16=used", "3 15")]
    public void The_two_halves_make_the_pair_whichever_is_found_second(string order, string s11, string s12, string s14, string s15, string start, string bar)
    {
        // The half found second never gets a status, because it goes straight into the pair. For
        // "sofa bed", 11 is got and then used while 12 stays empty; for "bed sofa" it is the other
        // way round. The wand, 14, is used only by the sofa step, so "bed" alone leaves it held.
        using var game = Enter(new TestGame().NewGame(), "room6", start);
        foreach (var step in order.Split(' '))
        {
            // Each step starts in the room that leads to its close-up, as the moves pressed below
            // belong to that room.
            game.Move.GoTo(step == "sofa" ? "room6" : "room5");
            game.Frames(1);
            if (step == "sofa")
            {
                game.Press("MoveMethod.Gotor6_undersofa");
                Select(game, 14);
                game.Tap("Item11");
                CloseDetail(game);
                game.Frames(1);
                Assert.False(Shown(game, "Item11"));
                // With the wand selected the item is simply taken, so the object shown for a
                // failed try must not appear.
                Assert.False(Shown(game, "com"));
                game.Tap("back");
            }
            else
            {
                game.Press("MoveMethod.Gotoup_bed");
                game.Tap("cushion1");
                Assert.True(Shown(game, "cushion2"));
                game.Tap("Item12");
                CloseDetail(game);
                game.Frames(1);
                Assert.False(Shown(game, "Item12"));
                game.Tap("back");
            }
        }
        Assert.Equal([s11, s12, s14, s15], new[] { 11, 12, 14, 15 }.Select(n => ItemStatusText.Of(game.State.Status[n])));
        // Gaps are left out, since only the order of the held items counts: "bed" alone gives 14
        // and then 12, the older item first.
        Assert.Equal(bar.Split(' ').Select(int.Parse), game.State.Slots.Where(p => p >= 0));
        // Once the pair exists the bed is no longer offered; the sofa still is while item 11 itself was never
        // taken (bed first), and then shows nothing to pick up.
        if (s15 == "got")
        {
            // A press that leads nowhere leaves the player in the room, so an unchanged view is
            // the sign that the way in has closed.
            game.Move.GoTo("room5");
            game.Frames(1);
            game.Press("MoveMethod.Gotoup_bed");
            Assert.Equal("room5", game.View);
            game.Move.GoTo("room6");
            game.Frames(1);
            game.Press("MoveMethod.Gotor6_undersofa");
            Assert.Equal(s11 == "" ? "r6_undersofa" : "room6", game.View);
            if (s11 == "")
            {
                Assert.False(Shown(game, "Item11"));
            }
        }
    }

    /// <summary>
    /// Holding the wand does not help; it has to be the selected item. The two failing tries, with
    /// item 3 selected and with nothing selected, each bring up com, which has to be tapped away
    /// before the next try.
    /// </summary>
    [Fact]
    public void The_sofa_shows_why_the_battery_is_out_of_reach_until_the_wand_is_selected()
    {
        using var game = Enter(new TestGame().NewGame(), "r6_undersofa", "13=used 14=got 3=got");
        Select(game, 3);
        game.Tap("Item11");
        Assert.True(Shown(game, "com"));
        Assert.Equal(ItemStatus.None, game.State.Status[11]);
        game.Tap("com");
        Assert.False(Shown(game, "com"));
        game.Tap("Item11"); // nothing selected
        Assert.True(Shown(game, "com"));
        game.Tap("com");
        // Failed tries cost nothing: the wand is still held and the battery has no status.
        Assert.Equal(ItemStatus.Got, game.State.Status[14]);
        Assert.Equal(ItemStatus.None, game.State.Status[11]);
    }

    /// <summary>
    /// Either item may go on the tray first, and the lid appears only when both are there. Item 3
    /// is held as well, to show that the tray refuses other items and that they keep their place in
    /// the bar.
    /// </summary>
    [Theory]
    [InlineData(9, 8)]
    [InlineData(8, 9)]
    public void Glass_and_whiskey_in_either_order_show_the_lid(int first, int second)
    {
        using var game = Enter(new TestGame().NewGame(), "r6_table", "8=got 9=got 3=got");
        Sounds(game);
        Select(game, 3);
        game.Tap("tray");
        Assert.Empty(Sounds(game));
        Assert.Equal(ItemStatus.Got, game.State.Status[8]);

        Select(game, first);
        game.Tap("tray");
        Assert.Equal(["se1"], Sounds(game));
        Assert.False(Shown(game, "lid"));
        Select(game, second);
        game.Tap("tray");
        // The earlier se1 was already taken out, so both sounds belong to the second item: se1 for
        // putting it down, as with the first, and se0 in addition when the lid appears.
        Assert.Equal(["se1", "se0"], Sounds(game));
        Assert.True(Shown(game, "glass") && Shown(game, "whiskey") && Shown(game, "lid"));
        Assert.Equal([3], game.State.Slots.Where(p => p >= 0));

        game.Tap("Item10");
        CloseDetail(game);
        Assert.Equal(ItemStatus.Got, game.State.Status[10]);
        game.Tap("back");
        // Enters the view again to show that it is built from the state: the lid follows from 8
        // and 9 being used, and Item10 stays away because it is held.
        game.Press("MoveMethod.Gotor6_table");
        Assert.True(Shown(game, "lid"));
        Assert.False(Shown(game, "Item10"));
    }

    /// <summary>
    /// The order matters: the key frees the left door, the board can be reached only while that
    /// door is open, and the right door opens only once the board is gone.
    /// </summary>
    [Fact]
    public void The_second_shelf_opens_door_by_door_and_the_shut_doors_take_their_own_taps()
    {
        using var game = Enter(new TestGame().NewGame(), "r6_shelf2", "17=got");
        Sounds(game);
        game.Tap("ldoor");
        game.Tap("rdoor"); // shut, and the board is still there: nothing, and not the chest behind it
        Assert.Equal("r6_shelf2", game.View);
        Assert.True(Shown(game, "ldoor") && Shown(game, "rdoor"));
        // Silence shows that the shut doors took the taps and did nothing, and the unchanged view
        // above shows that no tap got through to the chest.
        Assert.Empty(Sounds(game));

        Select(game, 17);
        game.Tap("keyhole");
        game.Frames(1);
        Assert.False(Shown(game, "boardkey"));
        Assert.Equal(ItemStatus.Used, game.State.Status[17]);
        Assert.Equal(["se0"], Sounds(game));

        game.Tap("ldoor");
        Assert.True(Shown(game, "ldoor2"));
        game.Tap("ldoor2");
        game.Tap("ldoor");
        // Three taps, three sounds: open, shut and open again. The last one leaves the left door
        // open, which the tap on the board needs.
        Assert.Equal(["se5", "se5", "se5"], Sounds(game));
        game.Tap("board");
        game.Frames(1);
        Assert.False(Shown(game, "board"));
        Assert.Equal(1, game.SavedFile().RootElement.GetProperty("board_ok").GetInt32());
        // Drops what the board's removal played, so the next list holds only the right door's
        // sound.
        Sounds(game);

        game.Tap("rdoor");
        Assert.True(Shown(game, "rdoor2"));
        Assert.Equal(["se5"], Sounds(game));
        game.Tap("rdoor2");
        Assert.True(Shown(game, "rdoor"));
        // The tap before shut the door to prove that it can be shut, so it has to be opened again
        // before the chest can be tapped.
        game.Tap("rdoor");
        game.Tap("chest");
        Assert.Equal("r6_chestbutton", game.View);
        game.Tap("back");
        Assert.Equal("r6_shelf2", game.View);
        Assert.True(Shown(game, "ldoor") && Shown(game, "rdoor")); // both doors start shut again
    }

    /// <summary>
    /// Once item 20 is held the chest is finished. The test checks this at both levels: a tap on
    /// its place stays in the shelf view, and room6 no longer leads to the shelf.
    /// </summary>
    [Fact]
    public void The_open_chest_gives_item_20_once_and_then_leads_nowhere()
    {
        using var game = Enter(new TestGame().NewGame(), "r6_shelf2", "17=used 18=used 19=used", "board_ok weatherbutton");
        Sounds(game);
        // With weatherbutton set the view starts with the right door open, and a tap must not shut
        // it. Compare the shelf test above, where the same tap shuts the door.
        game.Tap("rdoor2"); // the shut door is gone for good: the open one stays open, silently
        Assert.True(Shown(game, "rdoor2"));
        Assert.Empty(Sounds(game));

        game.Tap("Item20");
        CloseDetail(game);
        game.Frames(1);
        Assert.Equal(ItemStatus.Got, game.State.Status[20]);
        Assert.False(Shown(game, "Item20"));
        // A tap where the chest stands no longer opens its lock.
        game.World.Input.EnqueueTap(new System.Numerics.Vector2(514, 640));
        game.Frames(1);
        Assert.Equal("r6_shelf2", game.View);
        game.Tap("back");
        Assert.Equal("room6", game.View);
        game.Press("MoveMethod.Gotor6_shelf2");
        Assert.Equal("room6", game.View);
    }

    /// <summary>
    /// The saved view is one that can no longer be entered from the room, as item 20 is already
    /// taken. Continuing there must still work, and going back has to lead out step by step,
    /// through the shelf to room6.
    /// </summary>
    [Fact]
    public void A_game_saved_in_the_chest_lock_after_item_20_was_taken_continues_and_finds_its_way_out()
    {
        // The game is not started yet, as the save is first written by hand: statuses as words,
        // flags as 1, and ten slots, positions0 to positions9, with item 20 in the first and -1 in
        // the rest.
        using var game = new TestGame();
        foreach (var (n, v) in new[] { (17, "used"), (18, "used"), (19, "used"), (20, "got") })
        {
            game.Prefs.SetString("status" + n, v);
        }
        game.Prefs.SetInt("positions0", 20);
        for (var i = 1; i < 10; i++)
        {
            game.Prefs.SetInt("positions" + i, -1);
        }
        game.Prefs.SetInt("board_ok", 1);
        game.Prefs.SetInt("weatherbutton", 1);
        game.Prefs.SetString("presentScene", "r6_chestbutton");
        // Loading comes after the preferences are complete, so that the title's load button finds
        // a whole save to continue from.
        game.Load("Title");
        game.Press("TitleManager.OnLoadBtn");
        game.Frames(1);
        Assert.Equal("r6_chestbutton", game.View);

        game.Tap("back");
        Assert.Equal("r6_shelf2", game.View);
        Assert.True(Shown(game, "rdoor2"));
        Assert.False(Shown(game, "Item20"));
        game.Tap("back");
        Assert.Equal("room6", game.View);
        // The saved view has to follow the player out, or the next continue would start in the
        // chest lock again.
        Assert.Equal("room6", game.SavedFile().RootElement.GetProperty("presentScene").GetString());
    }
}
