/*
 * Checks the notebook from two sides. The first class adds snapshots straight to the game state or
 * writes a save by hand, then continues from that save to see which entries come back and what is
 * warned about. The second plays through buttons, keys and taps, and looks at the pages, the
 * pictures, the speech and the scripted state. Both rest on one rule: a snapshot holds the view as
 * it stood when kept, whatever the live state becomes afterwards.
 */
using System.Text.Json;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The clue notebook: what a snapshot keeps, how the save holds it, and how a page shows it.</summary>
public sealed class NotebookTests
{
    /// <summary>
    /// Starts a game from the save in the given directory. Continue has to be set between the two
    /// loads: the title comes first, and GameScene reads the flag as it loads, taking up the save
    /// instead of starting anew.
    /// </summary>
    private static TestGame Continue(string dir)
    {
        var game = new TestGame(dataDir: dir);
        game.Load("Title");
        game.State.Continue = true;
        game.Load("GameScene");
        return game;
    }

    /// <summary>
    /// Takes a snapshot without the camera, from the state alone. The view need not be the one on
    /// screen, and the caller adds the result to the notebook.
    /// </summary>
    private static Snapshot Keep(TestGame game, string view) =>
        Snapshot.Of(view, game.State, ThingBook.Load(game.World.Resources));

    [Fact]
    public void Snapshots_survive_a_continue_with_their_states_and_a_save_without_any_gets_no_key()
    {
        // The directory is shared by two games, one after the other. The first is told to keep its
        // files, as the second continues from them after the first is disposed.
        var dir = Directory.CreateTempSubdirectory("sundown-notebook-").FullName;
        List<Snapshot> kept;
        using (var game = new TestGame(dataDir: dir) { KeepFiles = true }.NewGame())
        {
            game.Game.Save();
            using (var before = game.SavedFile())
            {
                // Saved before any snapshot is taken: an empty notebook that never held one leaves
                // no key in the file.
                Assert.False(before.RootElement.TryGetProperty(SaveKeys.Notebook, out _));
            }
            game.State.Notebook.Add(Keep(game, "room1"));
            // Later the pantry opens: a second snapshot of the same view keeps it open, the first keeps it shut.
            game.State.SetFlag("open_pantry");
            game.State.Notebook.Add(Keep(game, "room1"));
            game.State.Notebook.Add(Keep(game, "room2"));
            game.Game.Save();
            // A list of its own, to compare with after this game is gone.
            kept = [.. game.State.Notebook];
        }
        using var again = Continue(dir);
        Assert.Equal(kept.Select(k => k.View), again.State.Notebook.Select(k => k.View));
        for (var i = 0; i < kept.Count; i++)
        {
            Assert.Equal(kept[i].Things, again.State.Notebook[i].Things);
        }
        // The flag was set between the two snapshots of room1, so the same door must come back in
        // two states. Were the things read from the state on loading, both would say open.
        Assert.Equal("shut", again.State.Notebook[0].Things["pantry_door"]);
        Assert.Equal("open", again.State.Notebook[1].Things["pantry_door"]);
        Assert.DoesNotContain(again.Log.All, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_new_game_starts_with_an_empty_notebook()
    {
        using var game = new TestGame().NewGame();
        game.State.Notebook.Add(Keep(game, "room1"));
        game.Game.Save();
        // Continue is left unset here, so loading GameScene begins a new game over the save that
        // holds one snapshot.
        game.Load("Title");
        game.Load("GameScene");
        Assert.Empty(game.State.Notebook);
        using var saved = game.SavedFile();
        // The key written by the earlier save is still there but holds empty text, unlike a save
        // in which no snapshot was ever kept.
        Assert.Equal("", saved.RootElement.GetProperty(SaveKeys.Notebook).GetString());
    }

    /// <summary>
    /// One damaged save. Json is the raw value put after the notebook key, Kept the views that must
    /// remain, in order, and Says a piece of the one warning expected, or null where there must be
    /// none.
    /// </summary>
    public sealed record BrokenNotebook(string Name, string Json, string[] Kept, string? Says)
    {
        /// <summary>
        /// Gives the test runner the short name of the case instead of the record's whole contents.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// A full entry: the view, a colon, then thing=state pairs parted by commas. Cases add to it or
    /// replace a pair, so that a single fault is all that differs from a sound entry.
    /// </summary>
    private const string Room1 = "room1:entrance_door=locked,pantry_door=shut,panda=on_shelf,whiskey=on_shelf,pantry_bulb=behind_door,pantry_note=behind_door";
    private const string Room2 = "room2:colour_box=shut,letter_opener=not_yet,blue_box=shut,screwdriver=not_yet,wallpaper=whole,colour_lock=set_wrong";

    /// <summary>
    /// Joins entries with the bar that parts them in the save, then writes them as a JSON string
    /// with its quotes, ready to be put into the file as a value.
    /// </summary>
    private static string Text(params string[] entries) => JsonSerializer.Serialize(string.Join("|", entries));

    /// <summary>
    /// A faulty entry goes as a whole and its neighbours stay; entries are counted from one, so
    /// room9 between two sound ones is entry 2. After a semicolon come the objects turned by hand:
    /// "room4:;upcalendar" names no thing and one such object. Thirteen entries are twelve of room1
    /// and then room2; the first is dropped, leaving eleven of room1 and room2. Null in the last
    /// place marks what is accepted silently, such as empty text or an entry that leaves things
    /// out.
    /// </summary>
    public static TheoryData<BrokenNotebook> Cases() =>
    [
        new("sound", Text(Room1, Room2), ["room1", "room2"], null),
        new("a view the game lacks", Text(Room1, "room9:", Room2), ["room1", "room2"], "entry 2 names no view that can be kept (\"room9\")"),
        new("the way out", Text("ending:", Room2), ["room2"], "entry 1 names no view"),
        new("a path as the view", Text("../../etc/passwd:", Room1), ["room1"], "entry 1 names no view"),
        new("a thing its view does not show", Text(Room1 + ",tv_remote=on_table", Room2), ["room2"], "entry 1 names a thing room1 does not show (\"tv_remote\")"),
        new("a state the thing lacks", Text(Room1.Replace("pantry_door=shut", "pantry_door=ajar"), Room2), ["room2"], "gives pantry_door a state it does not have (\"ajar\")"),
        new("a thing named twice", Text(Room1 + ",panda=moved"), [], "names panda twice"),
        new("no colon", Text("room1", Room2), ["room2"], "is not a view and its things"),
        new("a pair without its state", Text(Room1, "room2:colour_box"), ["room1"], "not a thing and its state"),
        new("a thing the snapshot lacks is drawn as at the start", Text("room1:panda=moved"), ["room1"], null),
        new("thirteen: the oldest goes", Text([.. Enumerable.Repeat(Room1, 12), Room2]), [.. Enumerable.Repeat("room1", 11), "room2"], "holds 13 snapshots"),
        new("a close-up opened by hand", Text("room4:register_drawer=shut,crowbar=not_yet,gratin=not_yet;upcalendar"), ["room4"], null),
        new("an object the view lacks", Text("room4:;upcalendar,trapdoor", Room1), ["room1"], "turns an object room4 does not have (\"trapdoor\")"),
        new("a thing's object turned by hand", Text("room1:;pantryOpen"), [], "turns an object room1 does not have"),
        new("an object turned twice", Text("room4:;upcalendar,upcalendar"), [], "turns an object twice"),
        new("a number instead of the text", "42", [], "holds the number 42"),
        new("empty", "\"\"", [], null),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_notebook_entry_is_dropped_with_one_warning_and_nothing_else_is_lost(BrokenNotebook c)
    {
        var dir = Directory.CreateTempSubdirectory("sundown-notebook-").FullName;
        // Gives positions1 to positions9 the value -1; positions0 is written apart as 4, which the
        // test later looks for in the first slot.
        var slots = string.Join(", ", Enumerable.Range(1, 9).Select(n => $"\"positions{n}\": -1"));
        // The view, the item, the slot and the flag are sound, so that losing any of them can only
        // come from the notebook beside them.
        var file = $"{{\"presentScene\": \"room2\", \"status4\": \"got\", \"positions0\": 4, {slots}, \"board_ok\": 1, \"notebook\": {c.Json}}}";
        File.WriteAllText(Path.Combine(dir, "prefs.json"), file);
        using var game = Continue(dir);

        Assert.Equal(c.Kept, game.State.Notebook.Select(s => s.View));
        Assert.Equal("room2", game.View);
        Assert.Equal(4, game.State.Slots[0]);
        Assert.True(game.State.Flag("board_ok"));
        // Only warnings about saved keys count, so one on another matter does not upset the case.
        var warnings = game.Log.All.Where(e => e.Level == LogLevel.Warning && e.Text.StartsWith("saved key", StringComparison.Ordinal)).Select(e => e.Text).ToList();
        var aside = Directory.GetFiles(dir, "prefs.json.broken-*");
        if (c.Says == null)
        {
            // Other saved keys might warn; what matters here is that the notebook does not, and
            // that no copy of the save was put aside.
            Assert.DoesNotContain(warnings, w => w.Contains("'notebook'", StringComparison.Ordinal));
            Assert.Empty(aside);
        }
        else
        {
            // Single holds the rule of one warning for the notebook, however many entries it has;
            // the entry's fault must be named in it.
            Assert.Contains(c.Says, Assert.Single(warnings, w => w.StartsWith("saved key 'notebook'", StringComparison.Ordinal)), StringComparison.Ordinal);
            // The copy put aside must equal the damaged save to the letter, so what was dropped
            // from the notebook can still be found there.
            Assert.Equal(file, File.ReadAllText(Assert.Single(aside)));
        }
        // What the restore wrote back holds only what can be drawn, and reads back whole.
        game.Game.Save();
        var problems = new List<string>();
        // Reads the written text with the game's own reader, which is given the view's template to
        // check against. An empty problem list means a second continue would drop nothing more.
        var back = NotebookText.Read(game.Prefs.GetString(SaveKeys.Notebook), v => game.World.Resources.LoadTemplate("gameScenes/" + v), ThingBook.Load(game.World.Resources), problems);
        Assert.Empty(problems);
        Assert.Equal(c.Kept, back.Select(s => s.View));
    }

    [Fact]
    public void A_thing_left_out_of_a_snapshot_stands_as_a_new_game_has_it()
    {
        var problems = new List<string>();
        using var game = new TestGame().NewGame();
        var book = ThingBook.Load(game.World.Resources);
        // The entry names the panda alone. Single shows that the missing things do not make it
        // faulty.
        var kept = Assert.Single(NotebookText.Read("room1:panda=moved", v => game.World.Resources.LoadTemplate("gameScenes/" + v), book, problems));
        Assert.Empty(problems);
        Assert.Equal("moved", kept.StateOf(book.Find("panda")!).Name);
        // The game has only just begun, so the door's state in it is the starting state, and the
        // snapshot must answer the same for a door it does not mention.
        Assert.Equal(book.Find("pantry_door")!.StateIn(game.State).Name, kept.StateOf(book.Find("pantry_door")!).Name);
    }
}

/// <summary>The notebook in play: the camera, the pages, what asks first, the speech and the scripted state.</summary>
public sealed class NotebookPlayTests
{
    private static Notebook Book(TestGame g) => Notebook.Of(g.World)!;

    // A key that taps a control: the tap it queues is taken in the next frame.
    private static void Press(TestGame g, params Key[] keys)
    {
        g.World.Input.PressTogether(keys);
        g.Frames(2);
    }

    /// <summary>
    /// Looks among the controls on show, so it answers false both for an object that is not there
    /// and for one that is hidden.
    /// </summary>
    private static bool Shown(TestGame g, string name) => g.World.ShownControls().Any(b => b.SceneObject.Name == name);

    /// <summary>
    /// What was said since the last reading. A test calls it once and drops the answer to clear
    /// earlier lines, so that the next call holds only what followed.
    /// </summary>
    private static List<string> Said(TestGame g) => g.SaidSinceLastState();

    /// <summary>
    /// The views as the scripted state reports them, not as the game state holds them. The strings
    /// are read into an array before the document they come from is disposed.
    /// </summary>
    private static string[] Kept(TestGame g)
    {
        using var doc = JsonDocument.Parse(StateSnapshot.Build(g.World));
        return [.. doc.RootElement.GetProperty("notebook").EnumerateArray().Select(e => e.GetString()!)];
    }

    /// <summary>
    /// A new game standing in the given view, ready for taps and pictures.
    /// </summary>
    private static TestGame InRoom(string view)
    {
        var game = new TestGame().NewGame();
        game.Move.GoTo(view);
        game.Seconds(2); // past the fade from black
        return game;
    }

    [Fact]
    public void The_camera_and_C_keep_the_view_and_say_so_and_the_state_lists_the_views_oldest_first()
    {
        using var game = InRoom("room1");
        var lines = new List<string>();
        game.Game.Said += l => lines.Add(l.en);
        game.Press("Notebook.Snap");
        // Compared as a whole list: one press says one line and nothing besides.
        Assert.Equal(["Kept in the notebook."], lines);
        game.Move.GoTo("room2");
        game.Frames(1);
        Press(game, Key.C);
        Assert.Equal(["room1", "room2"], Kept(game));
        Assert.Equal(["room1", "room2"], game.State.Notebook.Select(s => s.View));
        // Writes the state into the prefs, where the text must begin with the oldest view, in the
        // same order as the list.
        game.Game.Commit();
        Assert.StartsWith("room1:", game.Prefs.GetString(SaveKeys.Notebook), StringComparison.Ordinal);
    }

    /// <summary>The button art leaves its middle (x 70 to 330 of 400) for the label; its ends carry flourishes.</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void The_notebook_buttons_labels_stand_between_the_flourishes_of_their_art(string language)
    {
        using var game = new TestGame(language: language).NewGame();
        game.Move.GoTo("room1");
        game.Seconds(2);
        game.Press("Notebook.Snap");
        game.Press("Notebook.Open");
        // Dropping asks first, and the question brings up the yes and close buttons, so that all
        // four can be measured in one go.
        game.Press("Notebook.Drop");
        game.Frames(1);
        using var typeface = SkiaSharp.SKTypeface.FromFile(Path.Combine(game.World.Resources.ContentRoot, "fonts", "game-font.otf"));
        foreach (var name in new[] { "notebookDrop", "notebookClose", "notebookYes", "questionClose" })
        {
            // The last one of that name that is not destroyed, as an object taken away may still
            // be listed.
            var button = game.World.AllObjects().Last(o => o.Name == name && !o.IsDestroyed);
            Assert.True(button.ActiveInHierarchy, name);
            var text = button.SelfAndDescendants().Select(o => o.GetComponent<Text>()).First(t => t is { text.Length: > 0 })!;
            using var font = new SkiaSharp.SKFont(typeface, text.fontSize) { Embolden = text.bold };
            // The art is stretched to the button's width, so the free middle grows with it: 330
            // less 70 is 260 of 400, which gives a button 200 wide 130 for its label.
            var room = button.Size.X * 260 / 400;
            Assert.True(font.MeasureText(text.text) <= room, $"{name}: \"{text.text}\" is {font.MeasureText(text.text):0} px wide, {room:0} px lie between the flourishes");
        }
    }

    [Fact]
    public void Left_shift_and_C_under_dev_is_the_wipe_and_keeps_nothing()
    {
        using var game = new TestGame(developer: true).NewGame();
        // With the developer keys on, this pair has another meaning. The C in it must not also
        // count as the camera's key.
        Press(game, Key.LeftShift, Key.C);
        Assert.Empty(game.State.Notebook);
    }

    [Fact]
    public void There_is_no_camera_in_the_way_out_in_the_notebook_or_outside_the_game()
    {
        using var game = InRoom("room1");
        Assert.True(Shown(game, "camera"));
        game.Press("Notebook.Open");
        Assert.False(Shown(game, "camera"));
        // The key has to be refused as well as the button hidden. The notebook stays empty through
        // the whole test, so a snapshot slipping in at either place would show.
        Press(game, Key.C);
        Assert.Empty(game.State.Notebook);
        game.Press("Notebook.OnClose");
        game.Move.GoTo(GameLayout.EndingView);
        game.Frames(1);
        Assert.False(Shown(game, "camera"));
        Press(game, Key.C);
        Assert.Empty(game.State.Notebook);
        game.Load("Title");
        Assert.False(Shown(game, "camera"));
        Assert.False(Shown(game, "notebook"));
    }

    [Fact]
    public void A_thirteenth_snapshot_asks_first_and_replaces_the_oldest_only_on_yes()
    {
        using var game = InRoom("room1");
        game.Press("Notebook.Snap");
        game.Move.GoTo("room2");
        game.Frames(1);
        // One snapshot of room1 and the rest of room2 fill the notebook to its limit. The oldest
        // is thus the only one of its view, and its loss can be seen.
        for (var i = 0; i < Snapshot.Most - 1; i++)
        {
            game.Press("Notebook.Snap");
        }
        Assert.Equal(Snapshot.Most, game.State.Notebook.Count);
        game.Press("Notebook.Snap");
        Assert.True(Shown(game, "notebookYes"));
        // Asking alone changes nothing: room1 is still first while the question is open.
        Assert.Equal("room1", game.State.Notebook[0].View);
        // No (or Escape) keeps the notebook as it was.
        Press(game, Key.Escape);
        Assert.False(Shown(game, "notebookYes"));
        Assert.Equal(("room1", Snapshot.Most), (game.State.Notebook[0].View, game.State.Notebook.Count));
        game.Press("Notebook.Snap");
        game.Press("Notebook.Yes");
        Assert.Equal(Snapshot.Most, game.State.Notebook.Count);
        // Room1 is gone and the count is the same, so the oldest made way for the new one at the
        // end.
        Assert.All(game.State.Notebook, s => Assert.Equal("room2", s.View));
    }

    [Fact]
    public void Pages_turn_in_order_and_a_page_is_dropped_only_after_asking()
    {
        using var game = InRoom("room1");
        foreach (var view in new[] { "room1", "room2", "room3" })
        {
            game.Move.GoTo(view);
            game.Frames(1);
            game.Press("Notebook.Snap");
        }
        game.Press("Notebook.Open");
        // A page is named after its view with "notebook/" before it. Null means the notebook shows
        // no page.
        string? PageView() => Book(game).Page?.TemplatePath;
        Assert.Equal("notebook/room3", PageView()); // opens at the newest
        Press(game, Key.Right);
        Assert.Equal("notebook/room1", PageView()); // and goes round
        game.Tap("right");
        Assert.Equal("notebook/room2", PageView());
        Assert.Equal("Page 2 of 3", Book(game).count!.text);
        Assert.Equal("The sitting corner", Book(game).title!.text);
        game.Press("Notebook.Drop");
        game.Press("Notebook.No");
        Assert.Equal(3, game.State.Notebook.Count);
        game.Press("Notebook.Drop");
        game.Press("Notebook.Yes");
        // Page 2 was room2. Room3 moves up into its place, and that is the page then shown.
        Assert.Equal(["room1", "room3"], game.State.Notebook.Select(s => s.View));
        Assert.Equal("notebook/room3", PageView());
        game.Press("Notebook.Drop");
        game.Press("Notebook.Yes");
        game.Press("Notebook.Drop");
        game.Press("Notebook.Yes");
        Assert.Empty(game.State.Notebook);
        // Dropping the last two in turn leaves nothing to show, and the button for dropping goes
        // with the last page.
        Assert.Null(Book(game).Page);
        Assert.False(Shown(game, "notebookDrop"));
        // Escape closes it, back in the view as it was.
        Press(game, Key.Escape);
        Assert.False(Book(game).IsOpen);
        // The live view is still room3, the last one visited before the notebook opened; turning
        // pages did not move the player.
        Assert.Equal("room3", game.View);
        Assert.True(game.Move.Current!.ActiveSelf);
    }

    // The stage without the game's own buttons over it (the lantern, the camera), which a page does not show.
    private static readonly Rect Seen = new(0, 90, 720, 870);

    [Fact]
    public void A_page_is_drawn_as_the_view_was_when_kept_not_as_it_is_now_and_nothing_on_it_can_be_tapped()
    {
        using var game = InRoom("room1");
        using var renderer = game.Renderer();
        // The view as the player saw it, without its arrows, which a page leaves out.
        var arrows = game.Move.Current!.SelfAndDescendants().Where(o => o.Name is "left" or "right").ToList();
        // Hidden for this picture only and shown again before the snapshot is taken.
        arrows.ForEach(a => a.SetActive(false));
        using var then = Crop(Shot(game, renderer), Seen);
        arrows.ForEach(a => a.SetActive(true));
        game.Press("Notebook.Snap");

        // The pantry opens later: the room shows it open.
        game.State.SetFlag("open_pantry");
        // Going to the view already on show builds it afresh, now with the flag set.
        game.Move.GoTo("room1");
        game.Seconds(2);
        Assert.True(game.Move.Current!.SelfAndDescendants().Single(o => o.Name == "pantryOpen").ActiveInHierarchy);
        using var now = Crop(Shot(game, renderer), Seen);
        // Guards the comparison that follows: if the room looked the same with the pantry open, a
        // page drawn from the live state would pass too.
        Assert.True(PixelDifference.Of(then, now, shade: 8).Over > 1000, "the open pantry should show in the room");

        game.Press("Notebook.Open");
        game.Frames(1);
        using var page = Crop(Shot(game, renderer), Seen);
        var (worst, over, _) = PixelDifference.Of(then, page, shade: 8);
        // Not one pixel may differ by more than the shade allowed, with the pantry open in the
        // room behind it.
        Assert.True(over == 0, $"the page differs from the view as kept in {over} pixels (worst {worst})");
        // Nothing on the page takes a tap: the pantry door's place does nothing.
        var page1 = Book(game).Page!;
        Assert.DoesNotContain(game.World.ShownControls(), b => b.SceneObject.SelfAndDescendants().Any() && IsUnder(b.SceneObject, page1));
        // A copy, because a tap that picked something up would change the live array and the
        // comparison would then be of the array with itself.
        var statuses = game.State.Status.ToArray();
        game.World.Input.EnqueueTap(new System.Numerics.Vector2(560, 260));
        game.Frames(1);
        Assert.Equal(statuses, game.State.Status);
        Assert.Equal(("room1", true), (game.View, Book(game).IsOpen));
    }

    [Fact]
    public void The_magnifier_enlarges_the_page_and_leaves_the_view_whole()
    {
        using var game = InRoom("room2");
        game.Press("Notebook.Snap");
        game.Press("Notebook.Open");
        var page = game.World.Find("notebookPage")!;
        // One step by the button and one by the key take the zoom from 1 to 3. Both must act on
        // the page while the notebook is open, and the stage behind it keeps its scale.
        game.Tap("zoomIn");
        Press(game, Key.Z);
        Assert.Equal(3, Magnifier.Of(game.World)!.Zoom);
        Assert.Equal(new System.Numerics.Vector2(3), page.LocalScale);
        Assert.Equal(System.Numerics.Vector2.One, game.World.Find("stage")!.LocalScale);
        // Escape shows the whole page first, then closes the notebook.
        Press(game, Key.Escape);
        Assert.Equal((1, true), (Magnifier.Of(game.World)!.Zoom, Book(game).IsOpen));
        Press(game, Key.Escape);
        Assert.False(Book(game).IsOpen);
    }

    [Fact]
    public void Opening_and_turning_say_the_page_and_the_view_as_it_was_kept()
    {
        using var game = InRoom("room1");
        Narrator.Of(game.World)!.Set(true);
        game.Frames(1);
        game.Press("Notebook.Snap");
        // Set between the two snapshots, so that room1 as kept and room1 as it is now call for
        // different words.
        game.State.SetFlag("open_pantry");
        game.Move.GoTo("room2");
        game.Seconds(1);
        game.Press("Notebook.Snap");
        // Clears what was said on the way here; the next reading must start with the notebook's
        // own words.
        Said(game);
        Press(game, Key.N);
        var opened = string.Join(" ", Said(game));
        Assert.StartsWith("Notebook, page 2 of 2.", opened, StringComparison.Ordinal);
        Press(game, Key.Left);
        var turned = string.Join(" ", Said(game));
        Assert.StartsWith("Notebook, page 1 of 2. The shop front.", turned, StringComparison.Ordinal);
        // As kept: shut, though it is open now; the live view's words are not what is said.
        Assert.Contains("The pantry's plank door is held shut.", turned, StringComparison.Ordinal);
        Assert.DoesNotContain("The pantry door stands open", turned, StringComparison.Ordinal);
        // Shows that the live view really does say this now. Without it, the check above would
        // also pass if the wording had merely changed.
        Assert.Contains("The pantry door stands open", Narrator.Of(game.World)!.Describe("room1", false), StringComparison.Ordinal);
    }

    [Fact]
    public void A_close_up_open_when_kept_is_open_on_its_page_and_said_there_and_survives_a_continue()
    {
        var dir = Directory.CreateTempSubdirectory("sundown-notebook-").FullName;
        using (var game = new TestGame(dataDir: dir) { KeepFiles = true }.NewGame())
        {
            game.Move.GoTo("room4");
            game.Seconds(2);
            game.Tap("calendar");
            Assert.True(game.World.Find("upcalendar")!.ActiveInHierarchy);
            Press(game, Key.C);
            // The state does not tell that the calendar was opened by hand, so the snapshot lists
            // the object by name.
            Assert.Equal(["upcalendar"], game.State.Notebook.Single().Turned);
            // A close-up of an item over the view hides the camera: the page would not show it.
            game.Press("Backbutton");
            game.Item.OnGet(4);
            game.Frames(1);
            Assert.False(Shown(game, "camera"));
        }
        using var again = new TestGame(dataDir: dir);
        // The same order as any continue: the title, then the flag, then the game. Speech is
        // switched on only afterwards, and the lines up to then are cleared before the notebook
        // opens.
        again.Load("Title");
        again.State.Continue = true;
        again.Load("GameScene");
        Narrator.Of(again.World)!.Set(true);
        again.Frames(1);
        Said(again);
        Press(again, Key.N);
        // Looked for under the page and not in the whole world, where the live view may have an
        // object of the same name.
        var calendar = Book(again).Page!.SelfAndDescendants().Single(o => o.Name == "upcalendar");
        Assert.True(calendar.ActiveInHierarchy);
        var said = string.Join(" ", Said(again));
        Assert.StartsWith("Notebook, page 1 of 1. The shop counter.", said, StringComparison.Ordinal);
        // The words are taken from the content, so the test holds when they are rewritten; what it
        // checks is that the open calendar's picture is spoken of.
        var pictureWords = SpokenWords.Load(again.World.Resources).Pictures["art/objects/room4_upcalendar"].En;
        Assert.Contains(pictureWords, said, StringComparison.Ordinal);
    }

    /// <summary>
    /// Climbs from the object through its parents up to the root. An object counts as under itself.
    /// </summary>
    private static bool IsUnder(SceneObject o, SceneObject ancestor)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Draws the world to a file and reads it back. Each picture has a name of its own, so several
    /// taken in one game do not overwrite each other, and at 720 by 1280 a rectangle in canvas
    /// units can be used to cut pixels.
    /// </summary>
    private static SkiaSharp.SKBitmap Shot(TestGame game, Sundown.Engine.Skia.SkiaRenderer renderer)
    {
        var file = Path.Combine(game.Dir, $"shot{Guid.NewGuid():N}.png");
        renderer.SavePng(game.World, file, 720, 1280);
        return SkiaSharp.SKBitmap.Decode(file);
    }

    /// <summary>
    /// Takes over the picture it is given and disposes it, so callers can pass Shot's result
    /// straight in but must not use that picture again. ExtractSubset shares pixels with its
    /// source, hence the copy, made while the source still lives.
    /// </summary>
    private static SkiaSharp.SKBitmap Crop(SkiaSharp.SKBitmap from, Rect r)
    {
        using (from)
        {
            var crop = new SkiaSharp.SKBitmap((int)r.Width, (int)r.Height);
            from.ExtractSubset(crop, new SkiaSharp.SKRectI((int)r.X, (int)r.Y, (int)(r.X + r.Width), (int)(r.Y + r.Height)));
            return crop.Copy();
        }
    }
}
