using System.Text.Json;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The clue notebook: what a snapshot keeps, how the save holds it, and how a page shows it.</summary>
public sealed class NotebookTests
{
    private static TestGame Continue(string dir)
    {
        var game = new TestGame(dataDir: dir);
        game.Load("Title");
        game.State.Continue = true;
        game.Load("GameScene");
        return game;
    }

    private static Snapshot Keep(TestGame game, string view) =>
        Snapshot.Of(view, game.State, ThingBook.Load(game.World.Resources));

    [Fact]
    public void Snapshots_survive_a_continue_with_their_states_and_a_save_without_any_gets_no_key()
    {
        var dir = Directory.CreateTempSubdirectory("sundown-notebook-").FullName;
        List<Snapshot> kept;
        using (var game = new TestGame(dataDir: dir) { KeepFiles = true }.NewGame())
        {
            game.Game.Save();
            using (var before = game.SavedFile())
            {
                Assert.False(before.RootElement.TryGetProperty(SaveKeys.Notebook, out _));
            }
            game.State.Notebook.Add(Keep(game, "room1"));
            // Later the pantry opens: a second snapshot of the same view keeps it open, the first keeps it shut.
            game.State.SetFlag("open_pantry");
            game.State.Notebook.Add(Keep(game, "room1"));
            game.State.Notebook.Add(Keep(game, "room2"));
            game.Game.Save();
            kept = [.. game.State.Notebook];
        }
        using var again = Continue(dir);
        Assert.Equal(kept.Select(k => k.View), again.State.Notebook.Select(k => k.View));
        for (var i = 0; i < kept.Count; i++)
        {
            Assert.Equal(kept[i].Things, again.State.Notebook[i].Things);
        }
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
        game.Load("Title");
        game.Load("GameScene");
        Assert.Empty(game.State.Notebook);
        using var saved = game.SavedFile();
        Assert.Equal("", saved.RootElement.GetProperty(SaveKeys.Notebook).GetString());
    }

    public sealed record BrokenNotebook(string Name, string Json, string[] Kept, string? Says)
    {
        public override string ToString() => Name;
    }

    private const string Room1 = "room1:entrance_door=locked,pantry_door=shut,panda=on_shelf,whiskey=on_shelf,pantry_bulb=behind_door,pantry_note=behind_door";
    private const string Room2 = "room2:colour_box=shut,letter_opener=not_yet,blue_box=shut,screwdriver=not_yet,wallpaper=whole,colour_lock=set_wrong";

    private static string Text(params string[] entries) => JsonSerializer.Serialize(string.Join("|", entries));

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
        new("a number instead of the text", "42", [], "holds the number 42"),
        new("empty", "\"\"", [], null),
    ];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_notebook_entry_is_dropped_with_one_warning_and_nothing_else_is_lost(BrokenNotebook c)
    {
        var dir = Directory.CreateTempSubdirectory("sundown-notebook-").FullName;
        var slots = string.Join(", ", Enumerable.Range(1, 9).Select(n => $"\"positions{n}\": -1"));
        var file = $"{{\"presentScene\": \"room2\", \"status4\": \"got\", \"positions0\": 4, {slots}, \"board_ok\": 1, \"notebook\": {c.Json}}}";
        File.WriteAllText(Path.Combine(dir, "prefs.json"), file);
        using var game = Continue(dir);

        Assert.Equal(c.Kept, game.State.Notebook.Select(s => s.View));
        Assert.Equal("room2", game.View);
        Assert.Equal(4, game.State.Slots[0]);
        Assert.True(game.State.Flag("board_ok"));
        var warnings = game.Log.All.Where(e => e.Level == LogLevel.Warning && e.Text.StartsWith("saved key", StringComparison.Ordinal)).Select(e => e.Text).ToList();
        var aside = Directory.GetFiles(dir, "prefs.json.broken-*");
        if (c.Says == null)
        {
            Assert.DoesNotContain(warnings, w => w.Contains("'notebook'", StringComparison.Ordinal));
            Assert.Empty(aside);
        }
        else
        {
            Assert.Contains(c.Says, Assert.Single(warnings, w => w.StartsWith("saved key 'notebook'", StringComparison.Ordinal)), StringComparison.Ordinal);
            Assert.Equal(file, File.ReadAllText(Assert.Single(aside)));
        }
        // What the restore wrote back holds only what can be drawn, and reads back whole.
        game.Game.Save();
        var problems = new List<string>();
        var back = NotebookText.Read(game.Prefs.GetString(SaveKeys.Notebook), v => game.World.Resources.LoadTemplate("gameScenes/" + v) != null, ThingBook.Load(game.World.Resources), problems);
        Assert.Empty(problems);
        Assert.Equal(c.Kept, back.Select(s => s.View));
    }

    [Fact]
    public void A_thing_left_out_of_a_snapshot_stands_as_a_new_game_has_it()
    {
        var problems = new List<string>();
        using var game = new TestGame().NewGame();
        var book = ThingBook.Load(game.World.Resources);
        var kept = Assert.Single(NotebookText.Read("room1:panda=moved", _ => true, book, problems));
        Assert.Empty(problems);
        Assert.Equal("moved", kept.StateOf(book.Find("panda")!).Name);
        Assert.Equal(book.Find("pantry_door")!.StateIn(game.State).Name, kept.StateOf(book.Find("pantry_door")!).Name);
    }
}
