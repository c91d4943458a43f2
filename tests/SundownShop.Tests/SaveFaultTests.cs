using System.Diagnostics;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The save file's place taken by odd things, a disk that refuses, left-overs of killed runs, two copies.</summary>
public sealed class SaveFaultTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-faults-").FullName;
    private readonly Log _log = new() { ToStandardError = false };
    private string Prefs => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private SaveNotice Notice(TestGame game) => game.World.Find("saveNotice")!.GetComponent<SaveNotice>()!;

    [Theory]
    [InlineData("en", "could not be saved", "works again")]
    [InlineData("ja", "保存できませんでした", "保存できるようになりました")]
    public void When_saving_fails_the_player_is_told_once_play_goes_on_and_is_told_when_it_works_again(string language, string failed, string again)
    {
        using var game = new TestGame(language, dataDir: _dir).NewGame();
        game.Frames(1);
        Assert.False(Notice(game).Showing);

        // The save file's place is taken by a folder: every save now fails.
        File.Delete(Prefs);
        Directory.CreateDirectory(Path.Combine(Prefs, "inside"));
        game.Tap("right");
        game.Frames(1);
        Assert.Equal("room2", game.View);
        Assert.True(Notice(game).Showing);
        Assert.Contains(failed, Notice(game).Shown);
        // The card lies clear of the lantern: neither hides the other.
        var (card, lantern) = (game.World.Find("saveNoticePanel")!.CanvasRect, game.World.Find("hint")!.CanvasRect);
        Assert.True(card.X >= lantern.Right || card.Y >= lantern.Bottom, $"the notice at {card} overlaps the lantern at {lantern}");
        game.Seconds(6);
        Assert.False(Notice(game).Showing); // it goes away by itself

        game.Tap("right");
        game.Tap("right");
        game.Frames(1);
        Assert.Equal("room4", game.View);
        Assert.False(Notice(game).Showing); // said once, not at every step
        Assert.Single(game.ErrorLines(), l => l.StartsWith("could not save", StringComparison.Ordinal));

        Directory.Delete(Prefs, recursive: true);
        game.Tap("right");
        game.Frames(1);
        Assert.True(Notice(game).Showing);
        Assert.Contains(again, Notice(game).Shown);
        using var saved = game.SavedFile();
        Assert.Equal("room1", saved.RootElement.GetProperty("presentScene").GetString());
        game.Tap("saveNoticePanel");
        Assert.False(Notice(game).Showing);
    }

    [Fact]
    public void A_folder_in_the_save_files_place_starts_a_game_that_tells_it_cannot_save()
    {
        Directory.CreateDirectory(Prefs);
        using var game = new TestGame(dataDir: _dir).NewGame();
        game.Frames(1);
        Assert.Equal("room1", game.View);
        Assert.True(Notice(game).Showing);
        Assert.True(Directory.Exists(Prefs)); // not the game's to remove
    }

    [Fact]
    public async Task A_fifo_in_the_save_files_place_does_not_hang_the_start_and_is_set_aside()
    {
        using (var mk = Process.Start("mkfifo", [Prefs]))
        {
            mk.WaitForExit();
        }
        var open = Task.Run(() => PreferenceStore.Open(Prefs, _log));
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(5000)));
        var store = await open;
        Assert.Empty(store.Snapshot());
        Assert.Single(Directory.GetFileSystemEntries(_dir, "prefs.json.broken-*"));
        store.SetString("presentScene", "room1");
        Assert.True(store.Flush());
        Assert.Equal("room1", PreferenceStore.Open(Prefs, _log).GetString("presentScene"));
    }

    [Fact]
    public void A_save_reached_through_a_symbolic_link_is_read_whole_and_written_where_the_link_points()
    {
        // A relative link: its own path is far shorter than the save it leads to.
        var real = Path.Combine(_dir, "elsewhere", "real.json");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, """{"presentScene": "room3"}""");
        File.CreateSymbolicLink(Prefs, Path.Combine("elsewhere", "real.json"));

        var store = PreferenceStore.Open(Prefs, _log);
        Assert.Equal("room3", store.GetString("presentScene"));
        for (var n = 0; n < 30; n++)
        {
            store.SetString("status" + n, n % 3 == 0 ? "got" : "");
        }
        store.SetString("presentScene", "room4");
        Assert.True(store.Flush());
        Assert.Equal(Path.Combine("elsewhere", "real.json"), new FileInfo(Prefs).LinkTarget);

        // The next start, through the same link, reads all that the game wrote through it.
        var again = PreferenceStore.Open(Prefs, _log);
        Assert.Empty(again.RejectedKeys);
        Assert.Equal(store.Snapshot().OrderBy(kv => kv.Key), again.Snapshot().OrderBy(kv => kv.Key));
        Assert.Equal("room4", PreferenceStore.Open(real, _log).GetString("presentScene"));
        Assert.Equal(["real.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(real)!).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "prefs.json.broken-*"));
    }

    [Fact]
    public void Temporary_files_of_runs_no_longer_alive_are_removed_at_start_and_a_live_ones_kept()
    {
        var dead = Path.Combine(_dir, ".prefs.json.999999999.tmp");
        var mine = Path.Combine(_dir, $".prefs.json.{Environment.ProcessId}.tmp");
        var live = Path.Combine(_dir, ".prefs.json.1.tmp"); // process 1 is always running
        foreach (var f in new[] { dead, mine, live })
        {
            File.WriteAllText(f, "{");
        }
        PreferenceStore.Open(Prefs, _log);
        Assert.Equal([".prefs.json.1.tmp"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_copy_that_made_no_progress_does_not_overwrite_another_copys_save_when_it_quits()
    {
        var first = PreferenceStore.Open(Prefs, _log);
        first.SetString("presentScene", "room1");
        first.Flush();
        var second = PreferenceStore.Open(Prefs, _log);
        second.SetString("presentScene", "room6");
        second.Flush();

        first.SetString("presentScene", "room1"); // the same value again: nothing changed
        Assert.True(first.FlushIfChanged());
        Assert.Equal("room6", PreferenceStore.Open(Prefs, _log).GetString("presentScene"));

        first.SetInt("se", 0);
        Assert.True(first.FlushIfChanged());
        Assert.Contains(_log.All, e => e.Level == LogLevel.Warning && e.Text.Contains("written by someone else", StringComparison.Ordinal));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_does_not_stop_the_game()
    {
        var log = new Log { ToStandardError = false };
        Directory.CreateDirectory(Path.Combine(_dir, "game.log"));
        Assert.False(log.OpenFile(Path.Combine(_dir, "game.log")));
        log.Error("still logged");
        Assert.Contains(log.All, e => e.Text == "still logged");
        log.Close();

        // A full disk under the log (the kernel's own full device).
        var full = new Log { ToStandardError = false };
        Assert.True(full.OpenFile("/dev/full"));
        for (var i = 0; i < 3; i++)
        {
            full.Info(new string('x', 10000));
        }
        Assert.Equal(3, full.All.Count);
        full.Close();
    }
}
