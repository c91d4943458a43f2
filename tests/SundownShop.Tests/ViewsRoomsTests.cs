/*
 * Drives a headless-style TestGame through taps and checks the result in the current view, the
 * shared game state, the sounds played and the saved file. A typical test starts a new game,
 * prepares statuses and flags or gives items, enters a view and only then taps, because a view is
 * built from the state it finds on entry. SetState writes the state directly and leaves the item
 * slots alone, while Give goes through the item code and fills them. Sounds and open detail views
 * carry over from step to step, so the helpers clear them before a test asserts what its own taps
 * caused.
 */
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The main rooms and their close-ups, and the detail views that do something, played through taps.</summary>
public class ViewsRoomsTests
{
    // ---- helpers -------------------------------------------------------------------------------------------

    private static void SetState(TestGame game, string statuses, string flags)
    {
        // Statuses are "number=status" pairs parted by spaces: "3=used 4=got" sets Status[3] to
        // used and Status[4] to got. An empty string yields no pairs, since without
        // RemoveEmptyEntries it would give one empty piece and int.Parse would throw.
        foreach (var s in statuses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = s.Split('=');
            game.State.Status[int.Parse(parts[0])] = ItemStatusText.Parse(parts[1]);
        }
        // Flags are only ever switched on here, and statuses that are not named keep their value.
        // A test that reuses one game for several cases has to reset both itself.
        foreach (var flag in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            game.State.SetFlag(flag, true);
        }
    }

    /// <summary>
    /// Entering the view that is already current is also how the tests have it built anew from the
    /// state. Set the state first: the checks that follow look at the view as it was made.
    /// </summary>
    private static void Enter(TestGame game, string view)
    {
        game.Move.GoTo(view);
        game.Frames(1);
    }

    /// <summary>
    /// Finds hidden objects too, so null means that the object is gone from the current view or was
    /// never in it. Only the current view is searched; item icons and detail views have to be
    /// looked up in other ways.
    /// </summary>
    private static SceneObject? InView(TestGame game, string name) =>
        game.Move.Current!.SelfAndDescendants().FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// False both for an object that is missing and for one that is there but inactive, itself or
    /// through a parent. Use InView for null where the difference matters.
    /// </summary>
    private static bool Shown(TestGame game, string name) => InView(game, name) is { ActiveInHierarchy: true };

    /// <summary>
    /// Reading also empties the list, which the tests rely on: a call whose result is dropped
    /// discards what was heard so far, and the next call returns just the sounds made since.
    /// </summary>
    private static List<string> Sounds(TestGame game) => game.Game.Audio!.Source_SE!.TakeOneShots().Select(c => c.Path).ToList();

    /// <summary>
    /// Counts the direct children of the details holder that are not marked destroyed, so a result
    /// with one name also proves that no second detail view is open.
    /// </summary>
    private static List<string> DetailViews(TestGame game) => game.Item.details!.Children.Where(c => !c.IsDestroyed).Select(c => c.Name).ToList();

    private static void CloseDetailViews(TestGame game)
    {
        // Walks a copy of the list, because destroying a child may change the collection during
        // the loop.
        foreach (var c in game.Item.details!.Children.ToList())
        {
            game.World.Destroy(c);
        }
        game.Frames(1);
    }

    /// <summary>Gives the items as pick-ups would (slots in that order), with no detail view left open.</summary>
    private static void Give(TestGame game, params int[] items)
    {
        // Each OnGet fills a slot, opens the item's detail view and makes a sound. The views and
        // sounds are cleared after the loop, so that later checks see only what the test itself
        // causes.
        foreach (var n in items)
        {
            game.Item.OnGet(n);
        }
        CloseDetailViews(game);
        Sounds(game);
    }

    /// <summary>
    /// Icons are named after the slot, not the item: with slots 9, 21 item 21 is "icon1". An item
    /// that is in no slot gives index -1 and the name "icon-1". One tap selects; a further tap on
    /// the same icon opens the item's view, so the tests follow this call with a tap on the icon
    /// when they want the view.
    /// </summary>
    private static void Select(TestGame game, int itemNumber) => game.Tap("icon" + Array.IndexOf(game.State.Slots, itemNumber));

    /// <summary>Closes the game and starts it again with "LoadGame", as a player would.</summary>
    private static TestGame Continue(TestGame old, string language = "en")
    {
        // The new game shares only the data directory with the old one, so whatever it knows must
        // have been saved by then. The old game is not disposed here; both remain the caller's to
        // dispose.
        var game = new TestGame(language, dataDir: old.Dir).Load("Title");
        game.Press("TitleManager.OnLoadBtn");
        game.Frames(1);
        return game;
    }

    /// <summary>
    /// ToString gives the same text whether the value is stored as a JSON string or a number, so a
    /// flag compares as "1". A key that is not in the file throws, which fails the test.
    /// </summary>
    private static string SavedString(TestGame game, string key) => game.SavedFile().RootElement.GetProperty(key).ToString();

    // ---- views rebuilt from the game state -----------------------------------------------------------------

    // view, statuses, flags, what must be seen ("+name") and not seen ("-name") right after the view is made
    public static TheoryData<string, string, string, string> Rebuilt => new()
    {
        // The bottle stands beside the panda, in the room as in the shelf close-up, until it is taken.
        { "room1", "", "", "+panda +whiskey" },
        { "room1", "", "uppanda_ok", "-panda +whiskey" },
        // The gratin shows only where it is taken: on room4's round table.
        { "room1", "3=used", "", "+panda -gratin" },
        { "room1", "3=used 4=got", "uppanda_ok", "+whiskey" },
        { "room1", "9=got", "uppanda_ok", "-panda -whiskey" },
        { "room1_uppanda", "", "", "+panda +Item9 -obj3" },
        { "room1_uppanda", "9=used", "uppanda_ok", "-panda -Item9 -obj3" },
        { "r1_entrance", "", "", "+closedoor -opendoor -exit" },
        { "r1_entrance", "21=got", "", "+closedoor -opendoor" },
        { "r1_entrance", "21=used", "", "-closedoor +opendoor +exit" },
        { "center_table", "", "", "-Item4" },
        { "center_table", "3=got", "", "-Item4" },
        { "center_table", "3=used", "", "+Item4" },
        { "center_table", "3=used 4=used", "", "-Item4" },
        { "kitchen", "", "", "+back1 +pot1 -back2 -pot2 +Item8 -up_pot" },
        { "kitchen", "6=used 8=got", "", "-back1 -pot1 +back2 +pot2 -Item8 -up_pot" },
        { "room2", "", "", "-up_portrait -torn" },
        { "room2", "0=got", "", "-torn" },
        { "room2", "0=used", "", "+torn -up_portrait" },
        { "room3", "", "", "-up_cake -dolphin1" },
        { "room3", "", "toilet_light", "+dolphin1 -up_cake" },
        { "room3_after", "", "", "+kitchenbutton" },
        { "room3_after", "0=used 6=used 7=used", "", "+kitchenbutton" },
        { "room3_after", "0=used 6=used 7=used 8=got", "", "-kitchenbutton" },
        { "room4", "", "", "-upcalendar -gratin" },
        { "room4", "3=got", "", "-gratin" },
        { "room4", "3=used", "", "+gratin" },
        { "room4", "3=used 4=got", "", "-gratin" },
        { "room5", "20=got", "", "-food" },
        { "room5", "20=used", "", "+food" },
        { "room6", "", "", "-up_picture" },
        { "blackcat", "", "", "+cat1 -cat2 +Item13 +Item21" },
        { "blackcat", "20=used 13=got 21=used", "", "-cat1 +cat2 -Item13 -Item21" },
    };

    [Theory]
    [MemberData(nameof(Rebuilt))]
    public void Each_view_is_rebuilt_from_the_game_state_when_it_is_made(string view, string statuses, string flags, string expected)
    {
        // The state has to be written between starting the game and entering the view, since the
        // new game's own state would otherwise decide what is built.
        using var game = new TestGame().NewGame();
        SetState(game, statuses, flags);
        Enter(game, view);
        foreach (var e in expected.Split(' '))
        {
            // The first character is the sign and the rest the name: "+opendoor" needs opendoor to
            // exist and be active. A "-" entry is met by an absent object as well as by a hidden
            // one, so only "+" entries are checked for existence, which gives a clearer message
            // than "should be shown".
            Assert.True(InView(game, e[1..]) != null || e[0] == '-', $"{view} has no object {e[1..]}");
            Assert.True(Shown(game, e[1..]) == (e[0] == '+'), $"{view}: {e[1..]} should be {(e[0] == '+' ? "shown" : "not shown")}");
        }
    }

    [Fact]
    public void Items_found_are_removed_from_their_view_not_just_hidden()
    {
        // One late state serves all the views, each entered in turn in the same game. Null from
        // InView is the point here: a merely deactivated object would still be found and fail the
        // test.
        using var game = new TestGame().NewGame();
        SetState(game, "3=used 4=got 9=got 6=got 8=got 13=used 21=used 20=used 0=used 7=used", "uppanda_ok");
        foreach (var (view, names) in new[] { ("room1", "panda gratin whiskey"), ("room1_uppanda", "panda Item9"), ("center_table", "Item4"),
                     ("kitchen", "Item8 back1 pot1"), ("room2", "Item3"), ("blackcat", "cat1 Item13 Item21"), ("r1_entrance", "closedoor"),
                     ("room3_after", "kitchenbutton") })
        {
            Enter(game, view);
            Assert.All(names.Split(' '), n => Assert.Null(InView(game, n)));
        }
    }

    // ---- pick-ups --------------------------------------------------------------------------------------------

    // view, statuses before, taps that lead to the pick-up (the last one takes it), item
    public static TheoryData<string, string, string, int> PickUps => new()
    {
        { "room1_uppanda", "", "Item9", 9 },
        { "center_table", "3=used", "Item4", 4 },
        { "kitchen", "", "Item8", 8 },
        { "room2", "", "portrait Item3", 3 },
        { "blackcat", "", "Item13", 13 },
        { "blackcat", "20=used", "Item21", 21 },
    };

    [Theory]
    [MemberData(nameof(PickUps))]
    public void A_pick_up_takes_the_item_into_the_bar_opens_its_view_and_never_comes_back(string view, string statuses, string taps, int n)
    {
        using var game = new TestGame().NewGame();
        // Item 5 takes slot 0, so the picked-up item has to land in slot 1. That shows it goes to
        // the next free slot and does not overwrite what the player holds.
        Give(game, 5);
        SetState(game, statuses, "");
        Enter(game, view);
        foreach (var t in taps.Split(' '))
        {
            game.Tap(t);
        }
        Assert.Equal(ItemStatus.Got, game.State.Status[n]);
        Assert.Equal(n, game.State.Slots[1]);
        // Covers all the taps, not just the last: for "portrait Item3" the single sound belongs to
        // the pick-up, so opening the portrait must have been silent.
        Assert.Equal(["audio/se0"], Sounds(game));
        Assert.Equal(["Item" + n], DetailViews(game));
        Assert.Null(InView(game, "Item" + n));
        Assert.Equal("got", SavedString(game, "status" + n));

        // The first check found the item gone from the view it was taken from. Entering again
        // builds the view anew and proves that the status, too, keeps the item away.
        CloseDetailViews(game);
        Enter(game, view);
        Assert.Null(InView(game, "Item" + n));
    }

    [Fact]
    public void The_big_key_cannot_be_taken_while_the_cat_sits_on_it()
    {
        using var game = new TestGame().NewGame();
        Enter(game, "blackcat");
        // Taps the point rather than the object: Item21 exists under the cat, and whatever lies on
        // top at its centre receives the tap. The status staying None shows that the key did not
        // get it.
        game.World.Input.EnqueueTap(InView(game, "Item21")!.CanvasRect.Center);
        game.Frames(1);
        Assert.Equal(ItemStatus.None, game.State.Status[21]);
        Assert.True(Shown(game, "cat1"));
    }

    [Fact]
    public void The_portrait_opens_only_while_the_key_is_in_it_and_the_cake_until_the_colour_lock_and_crowbar_are_both_done()
    {
        using var game = new TestGame().NewGame();
        Enter(game, "room2");
        // Taking Item3 opens its detail view over the panel, so that view is closed before the
        // panel's own close button is tapped.
        game.Tap("portrait");
        game.Tap("Item3");
        CloseDetailViews(game);
        game.Tap("close");
        Assert.False(Shown(game, "up_portrait"));
        game.Tap("portrait");
        Assert.False(Shown(game, "up_portrait"));

        // The flag alone or item 5 merely in hand still lets the cake open; only four_colors
        // together with item 5 used keeps it shut.
        foreach (var (statuses, flags, opens) in new[] { ("", "four_colors", true), ("5=got", "", true), ("5=used", "four_colors", false) })
        {
            // SetState cannot clear anything, so without these two resets the flag or status of
            // one case would leak into the next.
            game.State.SetFlag("four_colors", false);
            game.State.Status[5] = ItemStatus.None;
            SetState(game, statuses, flags);
            Enter(game, "room3");
            game.Tap("cake");
            Assert.Equal(opens, Shown(game, "up_cake"));
        }
    }

    // ---- close-up panels -----------------------------------------------------------------------------------

    // view, the thing tapped, its panel, the panel's close control, flags under which it does not open
    public static TheoryData<string, string, string, string, string> Panels => new()
    {
        { "kitchen", "pot", "up_pot", "close", "" },
        { "room2", "portrait", "up_portrait", "close", "" },
        { "room3", "cake", "up_cake", "close", "" },
        { "room4", "calendar", "upcalendar", "close", "cat_key" },
        { "room6", "picture", "up_picture", "close", "" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void A_close_up_panel_opens_and_closes_silently_and_changes_nothing_saved(string view, string opener, string panel, string closer, string blocking)
    {
        using var game = new TestGame().NewGame();
        Enter(game, view);
        // The file is compared as a whole text, so any saved value that changes between here and
        // the closing tap fails the test.
        var saved = File.ReadAllText(Path.Combine(game.Dir, "prefs.json"));
        Sounds(game);
        game.Tap(opener);
        Assert.True(Shown(game, panel));
        // The open panel covers the view's own arrows: only its close button leads back.
        game.World.Input.EnqueueTap(InView(game, Shown(game, "back") ? "back" : "left")!.CanvasRect.Center);
        // Staying in the same view with the panel still open shows that the tap on the covered
        // arrow did not reach it. The arrow is "back" where the view shows one and "left"
        // otherwise.
        game.Frames(1);
        Assert.Equal(view, game.View);
        Assert.True(Shown(game, panel));
        game.Tap(closer);
        Assert.False(Shown(game, panel));
        Assert.Empty(Sounds(game));
        Assert.Equal(saved, File.ReadAllText(Path.Combine(game.Dir, "prefs.json")));

        // The view is not entered again after the flag is set, so the opener must look at the flag
        // when it is tapped, not when the view is built.
        if (blocking != "")
        {
            SetState(game, "", blocking);
            game.Tap(opener);
            Assert.False(Shown(game, panel));
        }
    }

    // ---- uses ------------------------------------------------------------------------------------------------

    // view, the item used, the hotspot tapped, what it removes, what it shows
    public static TheoryData<string, int, string, string, string> Uses => new()
    {
        { "room2", 0, "wallpaper", "", "torn" },
        { "blackcat", 20, "cat1", "cat1", "cat2" },
        { "r1_entrance", 21, "closedoor", "closedoor", "opendoor" },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void A_use_needs_its_own_item_selected_and_then_changes_the_view_for_good(string view, int n, string hotspot, string removed, string shown)
    {
        using var game = new TestGame().NewGame();
        // Item 9 goes to slot 0 as the wrong item and n to slot 1, which is why icon1 and the
        // slots 9, -1 are checked below.
        Give(game, 9, n);
        Enter(game, view);

        game.Tap(hotspot); // nothing selected
        Select(game, 9);
        game.Tap(hotspot); // another item selected
        // The failed uses must leave everything as it was: item 9 still selected, n still in hand,
        // the view unchanged and no sound made.
        Assert.Equal(9, game.Item.selected);
        Assert.Equal(ItemStatus.Got, game.State.Status[n]);
        Assert.False(Shown(game, shown));
        Assert.Empty(Sounds(game));

        Select(game, n);
        game.Tap(hotspot);
        Assert.Equal(["audio/se0"], Sounds(game));
        Assert.Equal(ItemStatus.Used, game.State.Status[n]);
        Assert.Equal(-1, game.Item.selected);
        // The used item leaves a gap in its slot, and its icon is switched off. The icon is looked
        // up among all objects because it is not part of the view and is inactive by now.
        Assert.Equal([9, -1], game.State.Slots.Take(2));
        Assert.False(game.World.AllObjects().First(o => o.Name == "icon1").ActiveSelf);
        Assert.True(Shown(game, shown));
        if (removed != "")
        {
            Assert.Null(InView(game, removed));
        }

        // The change was first made to the live view; entering again checks that the view built
        // from the used status looks the same.
        Enter(game, view);
        Assert.True(Shown(game, shown));
    }

    [Fact]
    public void The_open_entrance_leads_out_of_the_shop_also_on_a_later_visit()
    {
        using var game = new TestGame().NewGame();
        Give(game, 21);
        Enter(game, "r1_entrance");
        // While the door is closed, nothing on offer leads out. The trip through room1 below then
        // makes sure the exit works in a freshly built entrance, not just in the one where the key
        // was used.
        Assert.DoesNotContain("LeaveShop", game.Handlers());
        Select(game, 21);
        game.Tap("closedoor");
        Enter(game, "room1");
        Enter(game, "r1_entrance");
        game.Tap("exit");
        Assert.Equal("EndScene", game.World.ActiveSceneName);
    }

    // ---- the panda and the welcome note ----------------------------------------------------------------------

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void Tapping_the_panda_shows_the_welcome_note_in_the_players_language_and_is_saved_at_once(string language)
    {
        using var game = new TestGame(language).NewGame();
        Enter(game, "room1_uppanda");
        game.Tap("panda");
        Assert.True(Shown(game, "obj3"));
        // Comparing with the text table proves the right entry is shown; the fixed opening words
        // on the next line prove that the entry really is in the expected language.
        Assert.Equal(GameTexts.Get(game.World, "welcome.note", language == "ja"), InView(game, "comment3")!.GetComponent<Text>()!.text);
        Assert.StartsWith(language == "ja" ? "ようこそ" : "Welcome!", InView(game, "comment3")!.GetComponent<Text>()!.text);
        Assert.True(game.State.Flag("uppanda_ok"));
        Assert.Equal("1", SavedString(game, "uppanda_ok"));

        // The window is closed right after the tap: the greeting is not lost.
        using var again = Continue(game, language);
        // The continued game comes back to the view that was last entered, now without the panda,
        // because the saved flag decides how it is built.
        Assert.Equal("room1_uppanda", again.View);
        Assert.True(again.State.Flag("uppanda_ok"));
        Assert.Null(InView(again, "panda"));
        Enter(again, "room1");
        Assert.True(Shown(again, "whiskey"));
        Assert.Null(InView(again, "panda"));
    }

    [Fact]
    public void The_welcome_note_is_in_the_language_of_the_moment_and_follows_a_switch_while_it_is_read()
    {
        // The view is built in English before the switch, so Japanese text at the tap shows that
        // the language is not fixed when the view is made. The second switch happens with the note
        // open and has to change the text already shown.
        using var game = new TestGame("en").NewGame();
        Enter(game, "room1_uppanda");
        Language.Set(game.World, japanese: true);
        game.Tap("panda");
        Assert.StartsWith("ようこそ", InView(game, "comment3")!.GetComponent<Text>()!.text);
        Language.Set(game.World, japanese: false);
        Assert.StartsWith("Welcome!", InView(game, "comment3")!.GetComponent<Text>()!.text);
    }

    // ---- detail views ----------------------------------------------------------------------------------------

    [Fact]
    public void The_note_turns_closed_page1_page2_closed_with_two_page_sounds_and_a_press_and_reopens_closed()
    {
        using var game = new TestGame().NewGame();
        Give(game, 2);
        Select(game, 2);
        game.Tap("icon0");
        var pages = new[] { "closenote", "p1", "p2" };
        // Assert.Single returns the one face that exists and fails if there are none or several,
        // so each call also checks that turning a page removes the one before.
        string Page() => Assert.Single(pages, p => game.World.Find(p) != null);
        Assert.Equal("closenote", Page());
        var heard = new List<string>();
        foreach (var expected in new[] { "p1", "p2", "closenote" })
        {
            game.Tap(Page());
            Assert.Equal(expected, Page());
            heard.AddRange(Sounds(game));
        }
        Assert.Equal(["audio/se2", "audio/se2", "audio/se1"], heard);

        // Turns to p1 and closes the note there, so that finding closenote on reopening proves the
        // page is not remembered.
        game.Tap("closenote");
        game.Press("About.OnClose");
        Select(game, 2);
        game.Tap("icon0");
        Assert.Equal("closenote", Page());
        game.Tap("closenote");
        Assert.StartsWith("The toilet lamp", game.World.Find("p1_words")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Eating_the_gratin_is_saved_at_once_and_its_tray_turns_over_on_every_later_opening_even_after_a_continue()
    {
        using var game = new TestGame().NewGame();
        // Calls OnGet directly instead of Give, because the detail view that it opens is needed
        // for the next taps.
        game.Item.OnGet(4);
        game.Frames(1);
        Sounds(game);
        Assert.True(game.World.Find("Item4_1") != null);
        game.Tap("Item4_1");
        Assert.Equal("1", SavedString(game, "eat_item4"));
        Assert.Null(game.World.Find("Item4_1"));
        // Each tap swaps the two faces, and only one exists at a time. The three taps go 2 to 3, 3
        // to 2 and 2 to 3, so the tray is left on Item4_3.
        foreach (var face in new[] { "Item4_2", "Item4_3", "Item4_2" })
        {
            Assert.NotNull(game.World.Find(face));
            Assert.Null(game.World.Find(face == "Item4_2" ? "Item4_3" : "Item4_2"));
            game.Tap(face);
        }
        Assert.Empty(Sounds(game));
        // Eating does not use the item up: it stays in its slot and can be opened again after a
        // continue.
        Assert.Equal(ItemStatus.Got, game.State.Status[4]);

        using var again = Continue(game);
        Select(again, 4);
        again.Tap("icon0");
        // The saved flag keeps the uneaten face away, while the tray starts at Item4_2 although it
        // was left on Item4_3: which way it is turned is not kept.
        Assert.Null(again.World.Find("Item4_1"));
        Assert.NotNull(again.World.Find("Item4_2"));
        Assert.Null(again.World.Find("Item4_3"));
    }

    // selection when the back of the remote is tapped (-1: none), and whether that makes the working remote
    [Theory]
    [InlineData(15, true)]
    [InlineData(16, false)]
    [InlineData(-1, false)]
    public void The_remote_turns_over_and_takes_the_batteries_only_when_they_are_selected(int selection, bool combines)
    {
        using var game = new TestGame().NewGame();
        Give(game, 10, 15);
        if (selection == 16)
        {
            Give(game, 16);
        }
        Select(game, 10);
        game.Tap("icon0"); // second tap: item 10's view
        if (selection != -1)
        {
            // Selecting another item leaves item 10's view open, so the batteries can be applied
            // to the remote shown there.
            Select(game, selection);
        }
        // The first tap only turns the remote to its back, whatever is selected. The tap on remo2
        // then either combines the items or turns it to the front again.
        game.Tap("remo1");
        Assert.NotNull(game.World.Find("remo2"));
        game.Tap("remo2");
        if (combines)
        {
            // Items 10 and 15 held slots 0 and 1, and the new item sits in slot 2, not in one of
            // the slots they gave up. Both are used, and the view of item 16 takes the place of
            // item 10's.
            Assert.Equal([-1, -1, 16], game.State.Slots.Take(3));
            Assert.Equal((ItemStatus.Used, ItemStatus.Used, ItemStatus.Got), (game.State.Status[10], game.State.Status[15], game.State.Status[16]));
            Assert.False(game.World.AllObjects().First(o => o.Name == "icon0").ActiveSelf);
            Assert.Equal(["Item16"], DetailViews(game));
            Assert.Equal(["audio/se0"], Sounds(game));
        }
        else
        {
            Assert.NotNull(game.World.Find("remo1"));
            Assert.Null(game.World.Find("remo2"));
            // In the failing cases nothing moves: slot 2 holds 16 only where the test gave it, the
            // remote's view stays open and the selection is kept.
            Assert.Equal(selection == 16 ? [10, 15, 16] : new[] { 10, 15, -1 }, game.State.Slots.Take(3));
            Assert.Equal(["Item10"], DetailViews(game));
            Assert.Equal(selection, game.Item.selected);
        }
    }

    [Fact]
    public void Unwrapping_the_gift_needs_no_selection_puts_the_wand_in_the_first_free_slot_and_closes_the_gift()
    {
        using var game = new TestGame().NewGame();
        // The slots go from 3, 9, 1 to 3, -1, 1 when item 9 is used, and item 13 then fills the
        // gap in slot 1.
        Give(game, 3, 9, 1);
        game.Item.OnUse(9);
        game.Item.OnGet(13); // picked up into slot 1, its view opens
        game.Frames(1);
        Sounds(game);
        game.Tap("item13");
        // Item 14 goes to slot 3 and not to slot 1, the gift's own, which still counted as taken
        // when the new item was placed and is empty afterwards.
        Assert.Equal([3, -1, 1, 14], game.State.Slots.Take(4));
        Assert.Equal((ItemStatus.Used, ItemStatus.Got), (game.State.Status[13], game.State.Status[14]));
        Assert.Equal(["Item14"], DetailViews(game));
        Assert.Equal(["audio/se0"], Sounds(game));
        Assert.Equal("used", SavedString(game, "status13"));
    }

    [Fact]
    public void The_working_remote_turns_over_once_and_starts_from_its_front_at_the_next_opening()
    {
        using var game = new TestGame().NewGame();
        Give(game, 16);
        Select(game, 16);
        game.Tap("icon0");
        game.Tap("image1");
        Assert.Null(game.World.Find("image1"));
        Assert.NotNull(game.World.Find("image2"));
        // The back is shown but is not among the controls, so no tap can turn it to the front;
        // only opening the view again does that.
        Assert.DoesNotContain(game.World.ShownControls(), b => b.SceneObject.Name == "image2");
        Select(game, 16);
        game.Tap("icon0");
        Assert.NotNull(game.World.Find("image1"));
        Assert.Null(game.World.Find("image2"));
    }
}
