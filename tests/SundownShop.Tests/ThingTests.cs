/*
 * Runs the real content through TestGame and checks that views, descriptions and remarks agree
 * with the state each thing has in GameState. Gain writes statuses and flags into that state,
 * Visit enters a view, and ShownAs reads back from the drawn objects which states they could stand
 * for. The chain test joins these in Compare, over the view pairs found by Pairs, in a running
 * game and in one continued from its save. The last tests plant faults in a content copy, or pass
 * small JSON texts, and match the problems reported.
 */
using System.Text.Json.Nodes;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>Things declared once: every view draws each thing as its present state says, rooms and close-ups
/// agree along the whole item chain, the check refuses a thing that could fall behind, and what a view says is
/// what it shows.</summary>
public sealed class ThingTests
{
    /// <summary>The item chain in play order, each step what the game state gains (items "9=got", flags).</summary>
    public static readonly string[] Chain =
    [
        "", "uppanda_ok", "9=got", "four_colors", "0=got", "0=used", "3=got", "3=used", "4=got", "eat_item4",
        "regi_open 4=used", "5=got", "open_pantry", "1=got 2=got", "1=used", "5=used 2=used", "toilet_light",
        "open_dolphinbox", "6=got", "6=used", "cat_key", "7=got", "7=used", "roomanima_ok", "8=got", "8=used", "9=used",
        "10=got", "13=got", "13=used 14=got", "11=got 14=used", "15=got 11=used", "16=got 15=used 10=used",
        "stairs_open", "17=got", "tv_ok", "door1answer_ok", "18=got", "door2answer_ok", "19=got 16=used", "17=used",
        "board_ok", "18=used", "weatherbutton 19=used", "20=got", "20=used", "21=got", "21=used",
    ];

    /// <summary>
    /// Loads the book again on each access, with its own Resources, so a ThingDef from one access
    /// is matched to another by name and not by reference.
    /// </summary>
    private static ThingBook Book => ThingBook.Load(new Resources(GameBoot.DefaultContentRoot, GameBoot.Registry));

    /// <summary>Each room with the close-ups it leads to that show a thing of it, as the check pairs them.</summary>
    private static List<(string Room, string CloseUp, ThingDef Thing)> Pairs()
    {
        // The prefix is cut from each template path, "gameScenes/room1" becoming "room1", so that
        // the keys match the view names used in a thing's Views. The value is the set of views
        // that the template's declared moves lead to.
        var resources = new Resources(GameBoot.DefaultContentRoot, GameBoot.Registry);
        var moves = resources.AllTemplatePaths().Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal))
            .ToDictionary(p => p["gameScenes/".Length..], p => Declared.Moves(resources.LoadTemplate(p)!).SelectMany(m => m.Views).ToHashSet());
        // A pair needs one thing declared in both views, a move from the first to the second, and
        // a second view that is not a room. Moves from room to room drop out that way. The first
        // view is not tested for being a room, so a close-up that leads on to another close-up
        // counts too.
        return [.. Book.Things.SelectMany(t => t.Views.Keys.SelectMany(r => t.Views.Keys
            .Where(c => c != r && moves.TryGetValue(r, out var to) && to.Contains(c) && !Book.Rooms.Contains(c))
            .Select(c => (r, c, t))))];
    }

    /// <summary>
    /// Adds a step on top of what the state already holds: "13=used 14=got" sets two statuses and
    /// leaves the other items and flags alone. It writes no bar slots, so a test that goes on to
    /// use an item sets the selection itself.
    /// </summary>
    internal static void Gain(GameState state, string step)
    {
        // Empty entries are dropped, so the chain's first step "" changes nothing and the new game
        // itself gets compared. It also lets callers join statuses and flags with a space when one
        // of them is empty.
        foreach (var part in step.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The pattern matches exactly two parts: "9=got" gives n "9" and status "got". A word
            // without "=", such as "cat_key", splits into one part and is set as a flag.
            if (part.Split('=') is [var n, var status])
            {
                state.Status[int.Parse(n, System.Globalization.CultureInfo.InvariantCulture)] = ItemStatusText.Parse(status);
            }
            else
            {
                state.SetFlag(part);
            }
        }
    }

    /// <summary>The states of the thing that what the view draws of it could stand for.</summary>
    private static HashSet<string> ShownAs(TestGame game, string view, ThingDef thing)
    {
        // Collects the names of the active objects that place this thing. An object waiting for
        // removal can still be listed in the world, so it is left out, or a thing just taken away
        // would count as drawn.
        var drawn = game.World.AllObjects()
            .Where(o => o.ActiveInHierarchy && !o.IsRemovalPending && o.GetComponent<Thing>()?.thing == thing.Name)
            .Select(o => o.Name).ToHashSet();
        // A state matches when its look draws exactly the objects found. No look in this view, or
        // a look that draws nothing, gives a null d and matches only an empty set. States that
        // share a picture match together, which is why a set is returned and Compare asks only
        // that the present state be in it.
        return thing.States.Where(s => thing.Look(view, s.Name)?.Drawn is var d && drawn.SetEquals(d == null ? [] : [d]))
            .Select(s => s.Name).ToHashSet();
    }

    /// <summary>
    /// The frame lets the move take effect before anything is read. The assertion stops a move that
    /// did not happen from being judged by the objects of the view before it.
    /// </summary>
    private static void Visit(TestGame game, string view)
    {
        game.Move.GoTo(view);
        game.Frames(1);
        Assert.Equal(view, game.View);
    }

    /// <summary>Both views of each pair, room first and back, then close-up first: each draws the present state,
    /// so neither can show what the other no longer does.</summary>
    private static void Compare(TestGame game, string step, List<(string Room, string CloseUp, ThingDef Thing)> pairs)
    {
        foreach (var (room, closeUp, thing) in pairs)
        {
            // Visiting views is not meant to change the state, so the expected name is worked out
            // once for the three visits. Coming back to the room at the end catches a room that is
            // drawn rightly only on the first entry.
            var now = thing.StateIn(game.State).Name;
            foreach (var view in new[] { room, closeUp, room })
            {
                Visit(game, view);
                var shownAs = ShownAs(game, view, thing);
                Assert.True(shownAs.Contains(now), $"after \"{step}\": {view} draws {thing.Name} as [{string.Join(", ", shownAs)}], not '{now}' (coming from {(view == closeUp ? room : closeUp)})");
            }
        }
    }

    /// <summary>
    /// Steps build up on one game, so step n is compared with all the earlier steps in force, and a
    /// later "9=used" replaces the earlier "9=got". Each step is compared twice: in the game that
    /// lived through it, and in a second game that knows only the saved file.
    /// </summary>
    [Fact]
    public void Along_the_item_chain_every_room_and_its_close_ups_draw_each_thing_as_it_stands_also_after_a_continue()
    {
        // Pairs come from the content and not from the game state, so one list serves all the
        // steps.
        var pairs = Pairs();
        // The table must reach the cases that fell behind before.
        Assert.Contains(pairs, p => p is ("room1", "r1_pantry", { Name: "pantry_door" }));
        Assert.Contains(pairs, p => p is ("room3", "toilet1", { Name: "toilet_door" }));
        Assert.Contains(pairs, p => p is ("room6", "r6_table", { Name: "table_box" }));
        var dir = Directory.CreateTempSubdirectory("sundown-things-").FullName;
        try
        {
            var seen = new HashSet<(string, string)>();
            // This game and each continued one share the directory. KeepFiles is set on both
            // because the continued game is disposed at the end of every step while this one still
            // has to save there. This game is disposed on leaving the try block, before the
            // finally block deletes the directory.
            using var game = new TestGame(dataDir: dir) { KeepFiles = true }.NewGame();
            foreach (var step in Chain)
            {
                Gain(game.State, step);
                // Saving has to come before the second game is loaded below, since the file is the
                // only way the step reaches it.
                game.Game.Save();
                Compare(game, step, pairs);
                // Records (thing, state) pairs by name. They decide below which hint states still
                // need a comparison, and at the end whether some state was never reached.
                seen.UnionWith(Book.Things.Select(t => (t.Name, t.StateIn(game.State).Name)));

                // Goes in by the title's load button, as a player would, so the view and its
                // things are built from the save alone and nothing drawn earlier can hide a stale
                // look.
                using var next = new TestGame(dataDir: dir) { KeepFiles = true }.Load("Title");
                next.Press("OnLoadBtn");
                next.Frames(2);
                Compare(next, step + " (continued)", pairs);
            }
            // Then the states the hints lead through, where they reach a thing's state the chain does not (an
            // optional find off the chain).
            foreach (var (objective, statuses, flags) in HintPlayTests.Path.Value)
            {
                // A scratch state tries the objective first, leaving the running game alone. Only
                // when it puts some thing in a state not yet seen is the game itself changed and
                // compared.
                var state = new GameState(game.State.FlagNames, japanese: false);
                Gain(state, statuses + " " + flags);
                if (Book.Things.All(t => seen.Contains((t.Name, t.StateIn(state).Name))))
                {
                    continue;
                }
                // The hint path gives a whole state and not a step, so the old one is wiped first.
                // Otherwise leftovers such as "21=used" from the end of the chain would still help
                // decide how things stand.
                Array.Clear(game.State.Status);
                game.State.ClearFlags();
                Gain(game.State, statuses + " " + flags);
                Compare(game, $"the hints' way, at {objective}", pairs);
                seen.UnionWith(Book.Things.Select(t => (t.Name, t.StateIn(game.State).Name)));
            }
            // Every state the chain passes through was compared; a state it never reaches is dead content.
            var never = Book.Things.SelectMany(t => t.States.Select(s => (t.Name, s.Name))).Where(s => !seen.Contains(s)).ToList();
            // A state added to the things file fails here until a step of Chain or an objective of
            // the hint path brings it about.
            Assert.True(never.Count == 0, "never reached: " + string.Join(", ", never));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public static TheoryData<string, string, string[], string[]> Spoken => new()
    {
        { "room1", "", ["The pantry's plank door is held shut.", "A panda figure with a pink bow tie sits on the shelf.", "A bottle of whiskey stands on the shelf.", "The entrance door is shut and locked."], ["stands open", "light bulb"] },
        { "room1", "uppanda_ok open_pantry", ["The pantry door stands open: shelves inside.", "A bottle of whiskey stands on the shelf."], ["held shut", "panda figure"] },
        { "r6_table", "", ["A small box sits on the table, its lid shut."], ["on the tray", "gold sun"] },
        { "r6_table", "8=used 9=used", ["The whiskey glass stands on the tray.", "The bottle of whiskey stands on the tray.", "Inside its lid: a gold sun"], ["lid shut", "empty tray"] },
        { "toilet1_wall", "", ["The lamp has no bulb, and the toilet is dark.", "Three boards are nailed across the wall."], ["switch", "bulb shines"] },
        { "toilet1_wall", "1=used 5=used toilet_light", ["A bulb shines in the lamp", "The light switch is on"], ["board", "is off", "dark"] },
    };

    /// <summary>
    /// Describe is given the view's name and the game never goes there, so the words have to come
    /// from the declared content and the state. Wanted texts are matched by exact case. Unwanted
    /// ones ignore case, so a short word such as "board" also rules out "Boards".
    /// </summary>
    [Theory]
    [MemberData(nameof(Spoken))]
    public void A_view_is_described_by_its_fixed_words_and_its_things_as_they_stand(string view, string state, string[] said, string[] unsaid)
    {
        using var game = new TestGame().NewGame();
        Gain(game.State, state);
        var narrator = Narrator.Of(game.World)!;
        var en = narrator.Describe(view, japanese: false);
        Assert.All(said, s => Assert.Contains(s, en, StringComparison.Ordinal));
        Assert.All(unsaid, s => Assert.DoesNotContain(s, en, StringComparison.OrdinalIgnoreCase));
        // The Japanese is the same description: the same things, in their Japanese words.
        var ja = narrator.Describe(view, japanese: true);
        // Takes the things whose present English words occur in the description and asks for their
        // Japanese words in the other one. States with empty words are filtered out first, because
        // every string contains the empty string and the match would mean nothing.
        foreach (var t in Book.In(view).Select(t => t.StateIn(game.State)).Where(s => s.Words.En.Length > 0 && en.Contains(s.Words.En, StringComparison.Ordinal)))
        {
            Assert.Contains(t.Words.Ja, ja, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Covers the near and the far effect of a tap: the board's removal uncovers light1 in the same
    /// view, and the switch lights dolphin1 in room3. The looks in toilet1_wall are checked without
    /// asking for another frame, so the redraw has to belong to the tap.
    /// </summary>
    [Fact]
    public void A_tap_that_changes_things_redraws_them_at_once_and_says_each_change()
    {
        using var game = new TestGame().NewGame();
        Gain(game.State, "1=used 5=got");
        game.Item.CreateItemlist();
        Visit(game, "toilet1_wall");
        Assert.False(Shown(game, "light1")); // behind the board
        // Selected directly and not by tapping an icon, because Gain put item 5 in no slot.
        game.Item.selected = 5;
        game.Tap("board");
        Assert.True(Shown(game, "light1"));
        // Two changes in one remark: the crowbar's own line, then the line for the note, item 2.
        // The note is reported although this state never gained it.
        Assert.Equal("The crowbar prises off the board: a switch. You put the note away.", Remark(game));

        game.Tap("switch");
        Assert.True(Shown(game, "light2"));
        // The switch's own line, then what it did elsewhere.
        Assert.Equal("The switch flips on. Somewhere a light came on.", Remark(game));
        Visit(game, "room3");
        Assert.True(Shown(game, "dolphin1"));
    }

    /// <summary>
    /// Whether a shelf door stands open is not part of the game state, so a redraw from the state
    /// would shut it again. The test holds only if a tap that changes no thing causes no redraw.
    /// </summary>
    [Fact]
    public void A_door_opened_by_hand_stays_as_the_player_left_it_when_another_thing_changes()
    {
        using var game = new TestGame().NewGame();
        // Each door has its own condition: item 17 used lets the left one open, and board_ok lets
        // the right one.
        Gain(game.State, "board_ok 17=used");
        Visit(game, "r6_shelf2");
        game.Tap("rdoor");
        Assert.True(Shown(game, "rdoor2"));
        // Opening the left door changes no thing: nothing redraws the right one.
        game.Tap("ldoor");
        Assert.True(Shown(game, "rdoor2"));
    }

    [Fact]
    public void Speech_says_a_change_once_and_what_a_door_opened_by_hand_shows()
    {
        var dir = Directory.CreateTempSubdirectory("sundown-things-speech-").FullName;
        // Speech is switched on through the preferences file, so the file has to be in the
        // directory before the game is built on it.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"speech\": 1}");
        using var game = new TestGame(dataDir: dir, speech: new SilentSpeech(false)).NewGame();
        Gain(game.State, "8=got board_ok 17=used");
        game.Item.CreateItemlist();
        Visit(game, "r6_table");
        // Drops what was spoken on entering the view, which may well describe the tray, so that
        // the checks below see only what the tap caused.
        game.Speech.Said.Clear();
        game.Item.selected = 8;
        game.Tap("tray");
        game.Frames(1);
        var said = string.Join(" ", game.Speech.Said.Select(s => s.Text));
        Assert.Contains("You stand the whiskey glass on the tray.", said, StringComparison.Ordinal);
        // The remark already tells of the glass, so the words of its new state must not follow as
        // a second telling of the same change.
        Assert.DoesNotContain("The whiskey glass stands on the tray.", said, StringComparison.Ordinal);

        Visit(game, "r6_shelf2");
        game.Speech.Said.Clear();
        game.Tap("rdoor");
        game.Frames(1);
        // No state changed, yet what the door hid is news: said alone, not the whole shelf again.
        said = string.Join(" ", game.Speech.Said.Select(s => s.Text));
        Assert.Contains("a chest with a lock of symbols", said, StringComparison.Ordinal);
        Assert.DoesNotContain("The shelf with two tall doors", said, StringComparison.Ordinal);
    }

    /// <summary>
    /// Searches the whole world and not only the current view, so it suits names that occur in one
    /// place at a time.
    /// </summary>
    private static bool Shown(TestGame game, string name) =>
        game.World.AllObjects().Any(o => o.Name == name && o.ActiveInHierarchy && !o.IsRemovalPending);

    private static string Remark(TestGame game) => game.World.FindComponent<RemarkLine>()!.Said;

    // ---- looks ------------------------------------------------------------------------------------------------

    [Fact]
    public void Every_look_answers_with_its_own_line_in_both_languages_changes_nothing_and_does_not_glow()
    {
        var resources = new Resources(GameBoot.DefaultContentRoot, GameBoot.Registry);
        // Finds looks by their component in the scene templates, so a new look is covered without
        // being listed here.
        var looks = resources.AllTemplatePaths().Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal))
            .SelectMany(p => resources.LoadTemplate(p)!.Root.SelfAndDescendants()
                .Where(o => o.Components.Any(c => c.Type == typeof(Look))).Select(o => (View: p["gameScenes/".Length..], o.Name)))
            .ToList();
        // The lower bound keeps the test from passing on nothing: if the scan found no looks, the
        // loops below would not run at all.
        Assert.True(looks.Count >= 14, $"only {looks.Count} looks");
        // Shared by both languages, so with 14 looks it has to take 28 different lines. A look
        // whose Japanese line repeats its English one fails as well.
        var lines = new HashSet<string>();
        foreach (var language in new[] { "en", "ja" })
        {
            foreach (var (view, name) in looks)
            {
                // A new game for each look keeps one tap from affecting the next, and means that
                // each look has to be reachable in the starting state.
                using var game = new TestGame(language).NewGame();
                Visit(game, view);
                var look = game.World.AllObjects().Single(o => o.Name == name && o.GetComponent<Look>() != null).GetComponent<Look>()!;
                var keys = game.World.FindComponent<KeyboardPlay>()!;
                // Glowing marks what can be used, so a look, which only answers with words, must
                // be missing from it.
                Assert.DoesNotContain(look, keys.Glowing);
                Assert.NotEmpty(keys.Glowing); // the view's own controls still glow
                // Taken after the view is entered and before the tap, so that a difference can
                // only come from the tap itself.
                var before = Book.Snapshot(game.State);
                game.Tap(name);
                var said = Remark(game);
                Assert.Equal(language == "en" ? look.say.en : look.say.ja, said);
                Assert.True(said.Length > 0 && lines.Add(said), $"{view}/{name} says \"{said}\", empty or another look's line");
                Assert.Equal(before, Book.Snapshot(game.State));
                Assert.Equal(view, game.View);
            }
        }
    }

    // ---- the check -------------------------------------------------------------------------------------------

    [Fact]
    public void The_check_names_each_thing_that_could_fall_behind_with_its_line()
    {
        // Faults are planted in a copy, so the real content stays as it is for the other tests.
        // All of them are made before a single run of the check, each in a different thing or
        // object so that the messages can be told apart.
        using var copy = new ContentCopy("sundown-thinglint-");
        var path = Path.Combine(copy.Root, ThingBook.File);
        var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var things = root["things"]!.AsObject();
        // A state the room does not draw at all.
        things["pantry_door"]!["views"]!["room1"]!.AsObject().Remove("open");
        // Words in one language only.
        things["panda"]!["states"]![1]!["ja"] = "";
        // A close-up that changes while the room that leads to it stays the same.
        things["wooden_lever"]!["views"]!["room3"]!["fitted"] = "backdrop";
        // A close-up's thing the room does not declare.
        things["cat_clock"]!["views"]!.AsObject().Remove("room5");
        // A look naming an object that does not place the thing.
        things["floor_lid"]!["views"]!["stairs_up"]!["open"] = "stairs";
        // An item that leaves the bar by itself with no line for it.
        things["shopkeeper_note"]!["states"]![0]!.AsObject().Remove("said");
        File.WriteAllText(path, root.ToJsonString(new() { WriteIndented = true }));
        // Read back after the rewrite, because indenting moves the lines. The expected numbers
        // have to be counted in the very text that the check will read.
        var text = File.ReadAllText(path);
        // An object placing a thing there is not.
        var room5 = Path.Combine(copy.Root, "gameScenes", "room5.json");
        // Replaced as text, so the rest of the file keeps its lines. Replace says nothing when the
        // text is missing, but then the expected message about 'bowl' would be missing too and the
        // test would fail.
        File.WriteAllText(room5, File.ReadAllText(room5).Replace("\"thing\": \"cat_bowl\"", "\"thing\": \"bowl\"", StringComparison.Ordinal));

        // A picture that follows the state written in one view only.
        var toilet2 = Path.Combine(copy.Root, "gameScenes", "toilet2.json");
        var view = JsonNode.Parse(File.ReadAllText(toilet2))!;
        view["root"]!["children"]!.AsArray().Add(JsonNode.Parse("""{ "name": "stain", "components": [ { "type": "StatePicture", "shownWhen": "cat_key" } ] }"""));
        File.WriteAllText(toilet2, view.ToJsonString(new() { WriteIndented = true }));

        var problems = Problems(copy.Root);

        // The line where a text first comes inside a thing's entry, as the file stands.
        int Line(string thing, string from)
        {
            var at = text.IndexOf($"\"{thing}\":", StringComparison.Ordinal);
            at = text.IndexOf(from, at, StringComparison.Ordinal);
            return text[..at].Count(c => c == '\n') + 1;
        }
        // A missing entry has no line of its own, so the message points to the nearest thing that
        // exists: for the removed "open" look, the "room1" key. The fault about item 2 was planted
        // in the things file but is reported in toilet1_wall, at the board whose tap uses the
        // item.
        string[] expected =
        [
            $"content/things.json:{Line("pantry_door", "\"room1\":")}: thing 'pantry_door', state 'open' has no look in view 'room1'",
            $"content/things.json:{Line("panda", "\"on_shelf\"")}: thing 'panda', state 'on_shelf' needs words in both English and Japanese",
            $"content/things.json:{Line("wooden_lever", "\"room3\":")}: thing 'wooden_lever': states 'fitted' and 'empty' look different in 'r3_lever' but the same in 'room3'",
            $"content/things.json:{Line("cat_clock", "\"up_cat\":")}: thing 'cat_clock' changes the look of 'up_cat' but is not declared in 'room5'",
            $"content/things.json:{Line("floor_lid", "\"open\": \"stairs\"")}: thing 'floor_lid', state 'open': 'stairs_up' has no object 'stairs' placing it",
            $"content/gameScenes/toilet1_wall.json:{File.ReadAllLines(Path.Combine(copy.Root, "gameScenes", "toilet1_wall.json")).TakeWhile(l => !l.Contains("\"name\": \"board\"", StringComparison.Ordinal)).Count() + 1}: object 'board': item 2 leaves the bar here without being handed over",
            $"content/gameScenes/toilet2.json:{File.ReadAllLines(toilet2).TakeWhile(l => !l.Contains("\"name\": \"stain\"", StringComparison.Ordinal)).Count() + 1}: object 'stain': a picture that follows the state is the look of a thing",
            $"content/gameScenes/room5.json:{File.ReadAllLines(room5).TakeWhile(l => !l.Contains("\"name\": \"food\"", StringComparison.Ordinal)).Count() + 1}: object 'food': places 'bowl', which is not a thing",
        ];
        foreach (var line in expected)
        {
            // Only the start is compared, so a message may go on with advice after the part that
            // matters here.
            Assert.Contains(problems, p => p.StartsWith(line, StringComparison.Ordinal));
        }
        // Nothing else is blamed: each problem is one of the faults planted (or what follows from it).
        Assert.All(problems, p => Assert.Matches("pantry_door|'panda'|wooden_lever|cat_clock|floor_lid|bowl|stain|item 2 ", p));
    }

    /// <summary>
    /// The counterpart of the planted faults: with the content unchanged the list is empty, so the
    /// problems found in the copy stem from the changes made there.
    /// </summary>
    [Fact]
    public void The_games_own_things_pass_the_check()
    {
        Assert.Empty(Problems(GameBoot.DefaultContentRoot));
    }

    /// <summary>
    /// These shapes fail while parsing, with an exception, before there is a book to check. The
    /// line is that of the faulty part: "x" after one line break gives 2, and a state after two
    /// gives 3.
    /// </summary>
    [Theory]
    [InlineData("""{ "things": { "x": { "states": [] } } }""", "content/things.json:1: thing 'x': needs \"states\"")]
    [InlineData("{ \"things\": {\n  \"x\": { \"states\": [ { \"name\": \"a\", \"when\": \"board_ok &\", \"en\": \"\", \"ja\": \"\" } ] } } }", "content/things.json:2: thing 'x': state 'a': \"when\" is not a condition")]
    [InlineData("{ \"things\": {\n  \"x\": { \"states\": [\n { \"name\": \"a\", \"en\": \"A.\" } ] } } }", "content/things.json:3: thing 'x': words need \"en\" and \"ja\" texts")]
    [InlineData("{ \"things\": [", "content/things.json:1: not valid JSON")]
    public void A_things_file_of_the_wrong_shape_is_refused_naming_its_line(string json, string message)
    {
        var e = Assert.Throws<ContentException>(() => ThingBook.Parse(json));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Both files parse, so the refusal comes from the check. In the first case the only state has
    /// a condition, which leaves the hatch with no state while stairs_open is unset. In the second
    /// the condition is well formed but names an unknown flag.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"open\", \"when\": \"stairs_open\", \"en\": \"Open.\", \"ja\": \"開いている。\" }", "its last state needs no \"when\"")]
    [InlineData("{ \"name\": \"open\", \"when\": \"attic_open\", \"en\": \"Open.\", \"ja\": \"開いている。\" }, { \"name\": \"shut\", \"en\": \"\", \"ja\": \"\" }", "names 'attic_open', which is not a flag")]
    public void A_state_the_game_cannot_always_decide_is_refused(string states, string message)
    {
        using var copy = new ContentCopy("sundown-thinglint-");
        // The hatch replaces the whole book, so objects elsewhere now place things that are gone
        // and bring problems of their own. The test therefore looks for one message among them and
        // not for an exact list.
        File.WriteAllText(Path.Combine(copy.Root, ThingBook.File), $$"""{ "things": { "hatch": { "states": [ {{states}} ] } } }""");
        Assert.Contains(Problems(copy.Root), p => p.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Takes the content root as a parameter, so the same check runs on the real content and on a
    /// changed copy.
    /// </summary>
    private static List<string> Problems(string root)
    {
        var resources = new Resources(root, GameBoot.Registry);
        var templates = resources.AllTemplatePaths().Select(p => resources.LoadTemplate(p)!).ToList();
        return ThingLint.Problems(resources, templates);
    }
}
