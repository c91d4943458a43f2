using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The end scene: the night's time and the hints read, kept in the save; the way back to the title.</summary>
public sealed class EndSceneTests
{
    [Theory]
    [InlineData(20, 0, "Out in 1 minute, with no hints.", "1分で脱出、ヒントなし。")]
    [InlineData(31 * 60 + 10, 4, "Out in 31 minutes, with 4 hints.", "31分で脱出、ヒント4回。")]
    [InlineData(3600 + 5 * 60, 1, "Out in 1 h 5 min, with 1 hint.", "1時間5分で脱出、ヒント1回。")]
    public void The_figures_read_as_a_sentence_in_each_language(int seconds, int hints, string en, string ja)
    {
        using var game = new TestGame();
        Assert.Equal(en, EndManager.Figures(game.World, seconds, hints, japanese: false));
        Assert.Equal(ja, EndManager.Figures(game.World, seconds, hints, japanese: true));
    }

    private static string Figures(TestGame game) => game.World.Find("figuresText")!.GetComponent<Text>()!.text;

    [Fact]
    public void Time_in_the_game_and_each_hint_read_once_reach_the_end_scene_through_a_quit_and_continue()
    {
        var dir = Directory.CreateTempSubdirectory("sundown-end-").FullName;
        try
        {
            using (var game = new TestGame(dataDir: dir) { KeepFiles = true }.Load("Title"))
            {
                game.Seconds(30); // the title does not count
                game.Load("GameScene");
                game.Seconds(100);
                game.Tap("hint");
                game.Tap("more");
                game.Tap("close");
                game.Tap("hint"); // read again: no new hint
                game.Tap("close");
                Assert.InRange(game.State.PlaySeconds, 100, 102);
                Assert.Equal(2, game.State.HintsUsed);
                game.Move.GoTo("room2"); // a step, so a save at the close
            }
            using var next = new TestGame(dataDir: dir) { KeepFiles = true }.Load("Title");
            next.Press("OnLoadBtn");
            next.Frames(2);
            next.Seconds(70);
            next.Load("EndScene");
            Assert.Equal("Out in 3 minutes, with 2 hints.", Figures(next));
            next.Press("Onclick_title");
            next.Frames(1);
            Assert.Equal("Title", next.World.ActiveSceneName);
            Assert.Contains("Continue", next.Handlers());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A window's still screen gets no frames: the time is read from the real clock between frames, and a
    /// long gap without any is a player away, counted as a few minutes only.</summary>
    [Fact]
    public void Time_on_a_still_screen_counts_by_the_real_clock_up_to_a_few_minutes_a_gap()
    {
        using var game = new TestGame().NewGame();
        var clock = 1000.0;
        game.World.Time.RealClock = () => clock;
        game.Frames(1);
        var start = game.State.PlaySeconds;
        clock += 45; // looking at the room without a tap
        game.Tap("right");
        Assert.Equal(45, game.State.PlaySeconds - start, 3);
        clock += 3 * 3600; // gone for dinner
        game.Tap("left");
        Assert.Equal(45 + 300, game.State.PlaySeconds - start, 3);
    }

    [Fact]
    public void Closing_counts_the_time_since_the_last_step_and_saves_it()
    {
        using var game = new TestGame().NewGame();
        var clock = 1000.0;
        game.World.Time.RealClock = () => clock;
        game.Frames(1);
        game.Game.Save();
        var saved = game.SavedFile().RootElement.GetProperty("playSeconds").GetInt32();
        clock += 40; // reading the room, then the window is closed
        game.Game.Close();
        Assert.Equal(saved + 40, game.SavedFile().RootElement.GetProperty("playSeconds").GetInt32());
    }

    [Fact]
    public void A_save_from_before_the_figures_were_kept_continues_and_ends_without_them()
    {
        using var first = new TestGame().NewGame();
        first.Game.Save();
        var file = Path.Combine(first.Dir, "prefs.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        json.Remove("playSeconds");
        json.Remove("hintsUsed");
        File.WriteAllText(file, json.ToJsonString());
        using var game = new TestGame(dataDir: first.Dir).Load("Title");
        game.Press("OnLoadBtn");
        game.Frames(2);
        Assert.False(game.State.FiguresKnown);
        Assert.Empty(game.Prefs.RejectedKeys);
        game.Load("EndScene");
        Assert.Equal("", Figures(game));
        game.Game.Save();
        Assert.False(game.Prefs.HasKey("playSeconds"));
    }
}
