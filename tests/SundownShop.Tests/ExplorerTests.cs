using System.Text.Json.Nodes;
using SundownShop.Explorer;

namespace SundownShop.Tests;

/// <summary>The explorer of saved games on the real game: it finds no dead end where there is none, it names one
/// put into a copy of the content, its lock entries open the locks, and its quick restore is the continue.</summary>
public sealed class ExplorerTests : IDisposable
{
    private static readonly IReadOnlyList<string> Flags = ProgressFlags.Read(new Sundown.Engine.Resources(GameBoot.DefaultContentRoot, GameBoot.Registry));

    // Along the item chain: the first shelf doors are open, the moon and the iron key are held; the second
    // door sequence, the board, the chest, the cat and the door remain.
    private static readonly SavedState ShelfDoorsOpen = Checkpoints.Get("shelf-doors-open", Flags);

    // The chest is open: the cat food, the cat and the door remain.
    private static readonly SavedState ChestOpen = Checkpoints.Get("chest-open", Flags);

    private readonly string _content = Directory.CreateTempSubdirectory("sundown-explore-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    private void CopyContent()
    {
        foreach (var file in Directory.EnumerateFiles(GameBoot.DefaultContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_content, Path.GetRelativePath(GameBoot.DefaultContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    private static string Report(ExplorationResult r) =>
        $"{r.States} saved games; {r.FirstDeadEndReport}; faults: {string.Join(" | ", r.Faults.Take(5).Select(f => $"{f.StateKey}: {string.Join(", ", f.Path)}: {f.Message}"))}";

    [Fact]
    public void Every_saved_game_reachable_from_the_open_shelf_doors_leads_to_the_end()
    {
        var explorer = new StateExplorer();
        var result = explorer.Run(start: ShelfDoorsOpen);

        Assert.True(result.Passed, Report(result));
        // The closure holds the rest of the chain: each lock solved on the way and the end.
        Assert.True(result.States > 100, Report(result));
        var visited = explorer.Visited;
        Assert.Contains(visited, s => s.Has("door2answer_ok", Flags));
        Assert.Contains(visited, s => s.Has("weatherbutton", Flags));
        Assert.Contains(visited, s => s.Status[21] == 'u' && s.View == "r1_entrance");
    }

    [Fact]
    public void A_run_stopped_at_its_limit_names_no_dead_end_and_proves_nothing()
    {
        var result = new StateExplorer { Limit = 30 }.Run();

        Assert.False(result.Complete);
        Assert.False(result.Passed);
        Assert.Empty(result.DeadEnds);
        Assert.Empty(result.Faults);
        // None of the first thirty games is near the end, so each may only reach it through unexplored ones.
        Assert.Equal(30, result.Undecided);
        Assert.True(result.States > 30);
    }

    [Fact]
    public void A_close_up_without_its_back_arrow_is_named_as_the_dead_end_with_the_way_there()
    {
        CopyContent();
        // Without the chest's back arrow, a player who reaches the chest before the winding key is held can
        // neither turn its buttons nor leave.
        var path = Path.Combine(_content, "gameScenes", "r6_chestbutton.json");
        var chest = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var children = chest["root"]!["children"]!.AsArray();
        Assert.True(children.Remove(children.Single(c => (string?)c!["name"] == "back")));
        File.WriteAllText(path, chest.ToJsonString());

        var result = new StateExplorer().Run(_content, ShelfDoorsOpen);

        Assert.False(result.Passed);
        Assert.NotEmpty(result.DeadEnds);
        // Every dead end is that close-up with the winding key not yet found; once it is held, the chest opens
        // and its enter button leads out.
        Assert.All(result.DeadEnds, key => Assert.Matches(@"^r6_chestbutton\|.{19}\.", key));
        var report = result.FirstDeadEndReport!;
        Assert.Contains("the end cannot be reached from: view r6_chestbutton;", report);
        // The way there ends by opening the right door of the second shelf and stepping into the chest.
        var lastHop = report.TrimEnd().Split('\n')[^1];
        Assert.Contains("in r6_shelf2:", lastHop);
        Assert.Contains("chest", lastHop);
    }

    [Fact]
    public void A_dead_end_that_only_an_order_the_reduction_does_not_follow_reaches_is_still_found()
    {
        CopyContent();
        // The small table's back arrow leads to the panda shelf instead, which opens only while the whiskey is
        // there: a player who takes the whiskey before the letter opener and then looks at the table is shut in.
        // The reduction follows the table's moves before the whiskey, so only its order check can find this.
        var path = Path.Combine(_content, "gameScenes", "room2_table.json");
        var table = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
        var back = table["root"]!["children"]!.AsArray().Single(c => (string?)c!["name"] == "back")!;
        var move = back["components"]!.AsArray().Single(c => (string?)c!["type"] == "MoveMethod")!;
        (move["id"], move["to"], move["when"]) = ("GoToPandaShelf", "room1_uppanda", "9=");
        File.WriteAllText(path, table.ToJsonString());
        // The first shelf doors open, with the colour lock, the letter opener and the whiskey left behind (the
        // study table's lid is open already, so neither is needed any more).
        var start = SavedState.Parse("view room1; got [16 17 18]; used [1 2 3 4 5 6 7 8 10 12 13 14 15]; flags [uppanda_ok open_pantry eat_item4 regi_open toilet_light open_dolphinbox cat_key roomanima_ok stairs_open tv_ok door1answer_ok]", Flags);

        var result = new StateExplorer { Workers = 4 }.Run(_content, start);

        Assert.False(result.Passed);
        Assert.NotEmpty(result.DeadEnds);
        // Every dead end is in the table close-up with the whiskey taken.
        Assert.All(result.DeadEnds, key => Assert.Matches(@"^room2_table\|[^|]{9}[gu]", key));
        // It was found through the check of the whiskey against the table's lock, the order not followed.
        Assert.Contains(result.NotCommuting, p => p.Contains("\"flag four_colors 1\" and \"item 09 g\"", StringComparison.Ordinal));
        Assert.Contains("the end cannot be reached from: view room2_table;", result.FirstDeadEndReport);
    }

    [Fact]
    public void With_the_reduction_the_game_from_the_open_shelf_doors_has_the_same_fate_and_fewer_explored_games()
    {
        var full = new StateExplorer { Reduce = false }.Run(start: ShelfDoorsOpen);
        var reduced = new StateExplorer().Run(start: ShelfDoorsOpen);

        Assert.True(full.Passed, Report(full));
        Assert.True(reduced.Passed, Report(reduced));
        Assert.True(reduced.Explored < full.Explored, $"{reduced.Explored} explored with the reduction, {full.Explored} without");
    }

    public static TheoryData<string, string, string, string> Locks() => new()
    {
        // view and the progress before, the tap that shows the lock's inputs (or ""), the flag it sets, the lock
        { "view r1_pantry; got []; used []; flags []", "closedoor", "open_pantry", "pantryCode" },
        { "view register; got [4]; used [0 3]; flags [four_colors eat_item4]", "", "regi_open", "registerCode" },
        { "view room2_table; got []; used []; flags []", "box", "four_colors", "colourCombination" },
        { "view dolphin_box; got []; used []; flags []", "", "open_dolphinbox", "boxSequence" },
        { "view up_cat; got []; used []; flags []", "Key", "cat_key", "catDial" },
        { "view r6_shelf1; got []; used []; flags []", "", "door1answer_ok", "door1Sequence" },
        { "view r6_chestbutton; got [19]; used [17 18]; flags [stairs_open door1answer_ok door2answer_ok board_ok]", "", "weatherbutton", "chestSolution" },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void A_wrong_entry_leaves_a_lock_shut_and_the_solution_from_the_settings_opens_it(string state, string panel, string flag, string entry)
    {
        using var driver = new GameDriver();
        driver.NewGame();
        var start = SavedState.Parse(state, Flags);


        foreach (var right in new[] { false, true })
        {
            driver.Restore(start);
            if (panel != "")
            {
                driver.Apply(driver.Actions().Single(a => a.Label == panel));
            }
            var entries = driver.Actions().OfType<EntryAction>().ToList();
            var action = right
                ? entries.Single(a => a.Setting == entry && a.Entry == driver.Settings.Locks[entry].Solution)
                : entries.Single(a => a.Setting == entry && a.Entry != driver.Settings.Locks[entry].Solution);
            driver.Apply(action);
            Assert.Equal(right, driver.Saved().Has(flag, Flags));
            Assert.Empty(driver.TakeErrors());
        }
    }

    public static TheoryData<string, string> DetailViews() => new()
    {
        // a saved game in a view without controls for these items, and what a detail view makes of them
        { "view room5; got [10 15]; used [11 12 13 14]; flags []", "16=g 10=u 15=u" },
        { "view room5; got [13]; used []; flags []", "14=g 13=u" },
        { "view room5; got [4]; used [0 3]; flags [four_colors]", "eat_item4" },
    };

    [Theory]
    [MemberData(nameof(DetailViews))]
    public void The_taps_inside_a_detail_view_that_combine_or_change_items_are_found(string state, string change)
    {
        using var driver = new GameDriver();
        driver.NewGame();
        var expansion = new StateExpander(driver).Expand(SavedState.Parse(state, Flags));

        Assert.Empty(expansion.Faults);
        Assert.Contains(expansion.Steps, s => s.To is { View: "room5" } to && change.Split(' ').All(c => c.Split('=') is [var n, var v]
            ? to.Status[int.Parse(n)] == v[0]
            : to.Has(c, Flags)));
    }

    [Fact]
    public void The_turning_wall_is_waited_for_and_pushed_on_into_the_back_room_after_it()
    {
        using var driver = new GameDriver();
        driver.NewGame();
        var expander = new StateExpander(driver);
        var lever = SavedState.Parse("view r3_lever; got []; used [0 1 2 3 4 5 6 7]; flags [four_colors open_dolphinbox cat_key]", Flags);

        var pulled = expander.Expand(lever).Steps.Single(s => s.To?.View == "room_animation");
        Assert.Equal(["lever"], pulled.Path);
        var turned = expander.Expand(pulled.To!);
        Assert.Empty(turned.Faults);
        var after = Assert.Single(turned.Steps);
        Assert.Equal(["wait", "push", "wait"], after.Path);
        Assert.Equal("room3_after", after.To!.View);
        Assert.True(after.To!.Has("roomanima_ok", Flags));
    }

    [Fact]
    public void Loading_a_save_into_the_running_game_scene_gives_what_a_fresh_continue_gives()
    {
        var explorer = new StateExplorer();
        var result = explorer.Run(start: ChestOpen);
        Assert.True(result.Passed, Report(result));
        using var driver = new GameDriver();
        driver.NewGame();
        foreach (var state in explorer.Visited)
        {
            driver.InPlace = false;
            driver.Restore(state);
            var fresh = (driver.LocalKey(), string.Join(";", driver.Actions().Select(a => a.Label)), driver.Saved());
            driver.InPlace = true;
            driver.Restore(state);
            Assert.Equal(fresh, (driver.LocalKey(), string.Join(";", driver.Actions().Select(a => a.Label)), driver.Saved()));
        }
    }
}
