/*
 * Sets up trouble around prefs.json in a temporary folder, such as a folder, a pipe, a huge file
 * or a link in its place, or a second copy of the game, and checks what the player is told and
 * what is left on the disk. Some tests use PreferenceStore, FolderLock or Log alone, some run a
 * game inside the test, and others drive real processes by text commands. What was saved is mostly
 * read back through a newly opened store, so the answer comes from the disk and not from memory.
 * The copy that holds the folder's lock saves; one without it plays on a read-only store until it
 * may take the save over.
 */
using System.Diagnostics;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The save file's place taken by odd things, a disk that refuses, left-overs of killed runs, two copies.</summary>
public sealed class SaveFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder or the log below.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-faults-").FullName;
    /// <summary>
    /// Handed to the stores opened here, so that tests can look for their warnings and errors in
    /// its All list.
    /// </summary>
    private readonly Log _log = new() { ToStandardError = false };
    private string Prefs => Path.Combine(_dir, "prefs.json");

    public void Dispose()
    {
        // Runs after the test method has returned, when the games and processes it held in using
        // declarations are already disposed. Deleting a folder that is gone would throw, hence the
        // question first.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>
    /// Looks the notice up again at each call, so that no object from an earlier scene is kept.
    /// </summary>
    private SaveNotice Notice(TestGame game) => game.World.Find("saveNotice")!.GetComponent<SaveNotice>()!;

    [Theory]
    [InlineData("en", "could not be saved", "works again")]
    [InlineData("ja", "保存できませんでした", "保存できるようになりました")]
    public void When_saving_fails_the_player_is_told_once_play_goes_on_and_is_told_when_it_works_again(string language, string failed, string again)
    {
        using var game = new TestGame(language, dataDir: _dir).NewGame();
        game.Frames(1);
        // The starting point: while saves succeed there is nothing to tell.
        Assert.False(Notice(game).Showing);

        // The save file's place is taken by a folder: every save now fails.
        File.Delete(Prefs);
        // The folder inside keeps the one at the save's path from being empty, so a plain delete
        // that is not recursive cannot clear it away.
        Directory.CreateDirectory(Path.Combine(Prefs, "inside"));
        game.Tap("right");
        game.Frames(1);
        // The step itself succeeds although its save does not.
        Assert.Equal("room2", game.View);
        Assert.True(Notice(game).Showing);
        Assert.Contains(failed, Notice(game).Shown);
        // The card lies clear of the lantern: neither hides the other.
        var (card, lantern) = (game.World.Find("saveNoticePanel")!.CanvasRect, game.World.Find("hint")!.CanvasRect);
        // Clear means wholly to the right of the lantern or wholly below it; touching edges are
        // allowed. With the lantern ending at 100 across, a card starting at 100 passes whatever
        // its height, and one starting at 99 must begin at or below the lantern's bottom.
        Assert.True(card.X >= lantern.Right || card.Y >= lantern.Bottom, $"the notice at {card} overlaps the lantern at {lantern}");
        // Longer than the card stays up, so no tap is needed to be rid of it.
        game.Seconds(6);
        Assert.False(Notice(game).Showing); // it goes away by itself

        game.Tap("right");
        game.Tap("right");
        game.Frames(1);
        Assert.Equal("room4", game.View);
        Assert.False(Notice(game).Showing); // said once, not at every step
        // Three steps have failed to save by now, to room2, room3 and room4, yet the log holds a
        // single line about it.
        Assert.Single(game.ErrorLines(), l => l.StartsWith("could not save", StringComparison.Ordinal));

        // Frees the path again, so the next step's save can succeed.
        Directory.Delete(Prefs, recursive: true);
        game.Tap("right");
        game.Frames(1);
        Assert.True(Notice(game).Showing);
        Assert.Contains(again, Notice(game).Shown);
        using var saved = game.SavedFile();
        // The rooms go round, so one step right of room4 is room1. Finding it in the file shows
        // that the save was really written, and not just announced.
        Assert.Equal("room1", saved.RootElement.GetProperty("presentScene").GetString());
        // A tap on the card closes it at once, without the wait used above.
        game.Tap("saveNoticePanel");
        Assert.False(Notice(game).Showing);
    }

    [Fact]
    public void A_folder_in_the_save_files_place_starts_a_game_that_tells_it_cannot_save()
    {
        // Here the path is taken before the game starts, so the notice must come without a single
        // step having been made.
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
        // Opening a named pipe for reading normally waits until someone opens it for writing, and
        // here nobody does. A store that opened it like a file would never return.
        using (var mk = Process.Start("mkfifo", [Prefs]))
        {
            mk.WaitForExit();
        }
        // Run on another thread, so that a hang can be noticed from this one.
        var open = Task.Run(() => PreferenceStore.Open(Prefs, _log));
        // WhenAny hands back whichever task ends first; if that is the five-second delay, it is
        // not the same object as open and the test fails.
        Assert.Same(open, await Task.WhenAny(open, Task.Delay(5000)));
        var store = await open;
        Assert.Empty(store.Snapshot());
        // Searches all entries, as the thing set aside is a pipe, and finds it under its new name
        // instead of deleted.
        Assert.Single(Directory.GetFileSystemEntries(_dir, "prefs.json.broken-*"));
        store.SetString("presentScene", "room1");
        // With the pipe moved off, the path is free for an ordinary file.
        Assert.True(store.Flush());
        Assert.Equal("room1", PreferenceStore.Open(Prefs, _log).GetString("presentScene"));
    }

    // A sparse file: its size costs no disk. Past the limit the file is renamed unread, so neither a crash nor
    // the memory of reading it, and the new game's save and backup never copy it.
    [Theory]
    [InlineData(3L << 30)]
    [InlineData(1_900_000_000L)]
    [InlineData(PreferenceStore.MaxFileBytes + 1)]
    public void A_save_far_too_large_is_set_aside_unread_and_the_game_starts_afresh(long size)
    {
        // The sizes cover several limits: 3L << 30 is 3,221,225,472 bytes, more than an int can
        // count; 1,900,000,000 still fits an int; and MaxFileBytes + 1 is the smallest size to be
        // refused.
        using (var f = File.Create(Prefs))
        {
            f.SetLength(size);
        }
        // The counter covers this thread alone, which suffices because Open is called directly on
        // it. The allowance is 1 << 20, or 1,048,576 bytes, far below the first two sizes.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var store = PreferenceStore.Open(Prefs, _log);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 1 << 20, "the file was read into memory");
        Assert.Empty(store.Snapshot());
        Assert.False(File.Exists(Prefs));
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.broken-*"));
        // The same length under the new name: the file was moved whole, not cut short.
        Assert.Equal(size, new FileInfo(aside).Length);
        Assert.Equal(aside, store.KeptAsidePath);
        Assert.Contains(_log.All, e => e.Level == LogLevel.Warning && e.Text.Contains("larger than", StringComparison.Ordinal));

        store.SetString("presentScene", "room1");
        Assert.True(store.Flush());
        // A few bytes for one key; anything larger would mean that old content had come along.
        Assert.True(new FileInfo(Prefs).Length < 1000);
    }

    [Fact]
    public void A_game_started_on_a_3_GiB_save_shows_the_title_and_says_the_save_was_set_aside()
    {
        using (var f = File.Create(Prefs))
        {
            f.SetLength(3L << 30);
        }
        // Runs the game as a process of its own, which takes its commands from the test and
        // answers each one. Waiting for each answer keeps the steps in order.
        using var game = new GameProcess(["--headless", "--data-dir", _dir, "--script", "-"]);
        Assert.Equal("ok", game.Ask("wait 4"));
        using (var state = System.Text.Json.JsonDocument.Parse(game.Ask("state -")))
        {
            var root = state.RootElement;
            Assert.Equal("Title", root.GetProperty("scene").GetString());
            var controls = root.GetProperty("controls").EnumerateArray().Select(c => c.GetProperty("name").GetString()).ToList();
            // The card tells of the file set aside, and with no save left to continue there is no
            // LoadGame control.
            Assert.Contains("keptAsideCard", controls);
            Assert.DoesNotContain("LoadGame", controls);
        }
        Assert.Equal("ok", game.Ask("press PushStartButton"));
        Assert.Equal("ok", game.Ask("press Startbutton"));
        // The files are looked at only once the process has ended, so nothing can still be on its
        // way to the disk.
        Assert.True(game.WaitForExit(30000));
        Assert.Equal(0, game.ExitCode);
        Assert.Equal("room1", PreferenceStore.Open(Prefs, _log).GetString("presentScene"));
        Assert.Equal(3L << 30, new FileInfo(Assert.Single(Directory.GetFiles(_dir, "prefs.json.broken-*"))).Length);
        // The huge file must exist once, under its broken name, and not a second time as a backup.
        Assert.Empty(Directory.GetFiles(_dir, "prefs.json.backup*"));
    }

    [Fact]
    public void A_save_reached_through_a_symbolic_link_is_read_whole_and_written_where_the_link_points()
    {
        // A relative link: its own path is far shorter than the save it leads to.
        var real = Path.Combine(_dir, "elsewhere", "real.json");
        // The link's own text, elsewhere/real.json, has 19 characters, while the save written next
        // has 25. A reader that took the link's length for the file's would cut the JSON off
        // before its end.
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, """{"presentScene": "room3"}""");
        File.CreateSymbolicLink(Prefs, Path.Combine("elsewhere", "real.json"));

        var store = PreferenceStore.Open(Prefs, _log);
        Assert.Equal("room3", store.GetString("presentScene"));
        // Thirty more keys, ten of them "got" (0, 3 and so on up to 27) and twenty empty, make the
        // file much longer than before, so the next start must find the new length too.
        for (var n = 0; n < 30; n++)
        {
            store.SetString("status" + n, n % 3 == 0 ? "got" : "");
        }
        store.SetString("presentScene", "room4");
        Assert.True(store.Flush());
        // Still a link with the same target. Renaming a new file onto this path would have put a
        // plain file in the link's place and left real.json old.
        Assert.Equal(Path.Combine("elsewhere", "real.json"), new FileInfo(Prefs).LinkTarget);

        // The next start, through the same link, reads all that the game wrote through it.
        var again = PreferenceStore.Open(Prefs, _log);
        Assert.Empty(again.RejectedKeys);
        // Sorted by key, so that the order in which a store lists its entries does not matter.
        Assert.Equal(store.Snapshot().OrderBy(kv => kv.Key), again.Snapshot().OrderBy(kv => kv.Key));
        Assert.Equal("room4", PreferenceStore.Open(real, _log).GetString("presentScene"));
        // No temporary file or backup may stay beside the real save.
        Assert.Equal(["real.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(real)!).Select(Path.GetFileName));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "prefs.json.broken-*"));
    }

    [Fact]
    public void A_save_that_is_a_link_to_a_folder_fails_clearly_and_touches_nothing_where_it_points()
    {
        // Two levels, so that changes can be seen both inside the folder the link points to and
        // beside it.
        var elsewhere = Path.Combine(_dir, "elsewhere");
        var folder = Path.Combine(elsewhere, "folder");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "kept.txt"), "the player's");
        File.CreateSymbolicLink(Prefs, folder);
        // Making and removing a file in a folder changes the folder's time.
        var before = (Directory.GetLastWriteTimeUtc(elsewhere), Directory.GetLastWriteTimeUtc(folder));

        var store = PreferenceStore.Open(Prefs, _log);
        store.SetString("presentScene", "room1");
        // The failure comes back as false, not as an exception, and the log says why.
        Assert.False(store.Flush());
        // Either KeepBackup reports that it failed, or no backup may be listed.
        Assert.False(store.KeepBackup() && store.Backups().Count > 0);
        Assert.Contains(_log.All, e => e.Level == LogLevel.Error && e.Text.Contains("link to the folder", StringComparison.Ordinal));
        Assert.Equal(before, (Directory.GetLastWriteTimeUtc(elsewhere), Directory.GetLastWriteTimeUtc(folder)));
        Assert.Equal(["folder"], Directory.GetFileSystemEntries(elsewhere).Select(Path.GetFileName));
        Assert.Equal("the player's", File.ReadAllText(Path.Combine(folder, "kept.txt")));
        // The link stays in place as well; it is neither set aside nor replaced.
        Assert.Equal(folder, new FileInfo(Prefs).LinkTarget);
    }

    [Fact]
    public void Temporary_files_of_runs_no_longer_alive_are_removed_at_start_and_a_live_ones_kept()
    {
        // The number in the name is the process that wrote the file. This one lies above the
        // highest process number Linux allows, so no such process can be running.
        var dead = Path.Combine(_dir, ".prefs.json.999999999.tmp");
        // Carries the number of the running test process and is still expected to go: being alive
        // spares the files of other processes, not one's own.
        var mine = Path.Combine(_dir, $".prefs.json.{Environment.ProcessId}.tmp");
        var live = Path.Combine(_dir, ".prefs.json.1.tmp"); // process 1 is always running
        foreach (var f in new[] { dead, mine, live })
        {
            File.WriteAllText(f, "{");
        }
        PreferenceStore.Open(Prefs, _log);
        // The list is complete, so it also shows that opening a store in a folder without a save
        // does not create one.
        Assert.Equal([".prefs.json.1.tmp"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_copy_that_made_no_progress_does_not_overwrite_another_copys_save_when_it_quits()
    {
        // Opened before the second store writes, so the first one's idea of the file is out of
        // date from then on.
        var first = PreferenceStore.Open(Prefs, _log);
        first.SetString("presentScene", "room1");
        first.Flush();
        var second = PreferenceStore.Open(Prefs, _log);
        second.SetString("presentScene", "room6");
        second.Flush();

        first.SetString("presentScene", "room1"); // the same value again: nothing changed
        // Nothing to write counts as success, and the other copy's room6 stays.
        Assert.True(first.FlushIfChanged());
        Assert.Equal("room6", PreferenceStore.Open(Prefs, _log).GetString("presentScene"));

        // A new key is a real change, so this time the store does write, and its warning says that
        // the file had been changed by another in the meantime.
        first.SetInt("se", 0);
        Assert.True(first.FlushIfChanged());
        Assert.Contains(_log.All, e => e.Level == LogLevel.Warning && e.Text.Contains("written by someone else", StringComparison.Ordinal));
    }

    [Fact]
    public void The_folder_lock_is_held_once_and_goes_with_the_process_that_held_it()
    {
        var lockFile = Path.Combine(_dir, "sundown-shop.lock");
        // TryTake gives the lock and an outcome, and the lock is null unless the outcome is Taken.
        // The holder must dispose it to let others in.
        var (first, taken) = FolderLock.TryTake(lockFile);
        Assert.Equal(FolderLock.Outcome.Taken, taken);
        // Held means held for the same process too; a second try gets no share in the lock.
        Assert.Equal((null, FolderLock.Outcome.HeldElsewhere), FolderLock.TryTake(lockFile));
        first!.Dispose();
        var (again, retaken) = FolderLock.TryTake(lockFile);
        Assert.Equal(FolderLock.Outcome.Taken, retaken);
        again!.Dispose();

        // A game killed outright leaves no lock behind.
        using var game = new GameProcess(["--headless", "--data-dir", _dir, "--script", "-"]);
        // The answer shows that the game is up and has taken the lock; without waiting for it, the
        // next line could get there first.
        Assert.Equal("ok", game.Ask("frames 1"));
        Assert.Equal(FolderLock.Outcome.HeldElsewhere, FolderLock.TryTake(lockFile).Outcome);
        // Signal 9 ends the process without letting it run any code of its own, so the lock has to
        // be let go by the system and not by Dispose.
        using (var kill = Process.Start("kill", ["-9", game.Pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }
        Assert.True(game.WaitForExit(10000));
        var (after, outcome) = FolderLock.TryTake(lockFile);
        Assert.Equal(FolderLock.Outcome.Taken, outcome);
        after!.Dispose();

        // A folder where nothing can be written has no lock to take, and nothing to guard.
        Assert.Equal((null, FolderLock.Outcome.Unavailable), FolderLock.TryTake(Path.Combine(_dir, "no-such-folder", "x.lock")));
    }

    [Fact]
    public void A_read_only_store_reads_the_save_and_never_writes_renames_or_copies_it()
    {
        // The number 7 stands where other saves have text such as "got"; the room beside it must
        // be read all the same.
        File.WriteAllText(Prefs, """{"presentScene": "room3", "status4": 7}""");
        var before = File.ReadAllBytes(Prefs);
        var store = PreferenceStore.Open(Prefs, _log, readOnly: true);
        Assert.Equal("room3", store.GetString("presentScene"));
        // Rejecting a key and setting a new value would both give a writable store cause to change
        // the file or keep a copy.
        store.Reject("presentScene", "is not wanted");
        store.SetString("presentScene", "room5");
        // True although nothing is written: being read-only is not reported as a failed save.
        Assert.True(store.Flush());
        Assert.Equal(before, File.ReadAllBytes(Prefs));

        // Text that cannot be parsed gives an empty store, but here the file keeps its name and
        // content, where a writable store moves what it cannot use to a broken name.
        File.WriteAllText(Prefs, "{ not json");
        Assert.Empty(PreferenceStore.Open(Prefs, _log, readOnly: true).Snapshot());
        Assert.Equal("{ not json", File.ReadAllText(Prefs));
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("en", "already open in another window")]
    [InlineData("ja", "別のウィンドウでもう開いています")]
    public void The_notice_of_a_copy_that_does_not_save_shows_on_the_title_and_in_the_game(string language, string says)
    {
        // A read-only store is what a copy without the lock plays on, so no second process is
        // needed here.
        var prefs = PreferenceStore.Open(Prefs, _log, readOnly: true);
        var world = GameBoot.Create(prefs, new SilentAudio(), new RecordingPlatform(language), _log);
        foreach (var scene in new[] { "Title", "GameScene" })
        {
            world.LoadSceneImmediately(scene);
            world.Step(0.1f);
            // Found anew in each scene, since loading one may replace the notice object.
            var notice = world.Find("saveNotice")!.GetComponent<SaveNotice>()!;
            Assert.True(notice.Showing);
            Assert.Contains(says, notice.Shown, StringComparison.Ordinal);
        }
        // Shut down before looking for the file, so that a write made on quitting would show up as
        // well.
        world.Shutdown();
        Assert.False(File.Exists(Prefs));
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_the_game_is_open_and_leaves_the_save_alone()
    {
        using var first = new GameProcess(["--headless", "--data-dir", _dir, "--script", "-"]);
        Assert.Equal("ok", first.Ask("wait 4"));
        Assert.Equal("ok", first.Ask("press PushStartButton"));
        Assert.Equal("ok", first.Ask("press Startbutton"));
        Assert.Equal("ok", first.Ask("frames 2"));
        // Taken after the first copy has started its game and so has a save; later the file must
        // match it byte for byte.
        var saved = File.ReadAllBytes(Prefs);
        var log = File.ReadAllText(Path.Combine(_dir, "sundown-shop.log"));

        // Same folder while the first still runs, so this copy finds the lock held.
        using (var second = new GameProcess(["--headless", "--data-dir", _dir, "--script", "-", "--lang", "ja"]))
        {
            Assert.Equal("ok", second.Ask("wait 4"));
            using (var state = System.Text.Json.JsonDocument.Parse(second.Ask("state -")))
            {
                var root = state.RootElement;
                Assert.Equal("Title", root.GetProperty("scene").GetString());
                Assert.Contains(root.GetProperty("log").EnumerateArray(), e => e.GetProperty("text").GetString()!.Contains("the game is already open", StringComparison.Ordinal));
                Assert.Contains(root.GetProperty("controls").EnumerateArray(), c => c.GetProperty("name").GetString() == "saveNoticePanel");
            }
            // It plays, and what it does is not saved.
            Assert.Equal("ok", second.Ask("press PushStartButton"));
            Assert.Equal("ok", second.Ask("press Startbutton"));
            Assert.Equal("ok", second.Ask("tap right"));
            Assert.True(second.WaitForExit(30000));
        }
        // The second copy has walked to room2 and quit by now, so a save at the step or at
        // quitting would have altered these bytes.
        Assert.Equal(saved, File.ReadAllBytes(Prefs));
        Assert.Empty(Directory.GetFileSystemEntries(_dir, "prefs.json.broken-*"));
        // The first copy's log was added to, not started again.
        Assert.StartsWith(log, File.ReadAllText(Path.Combine(_dir, "sundown-shop.log")), StringComparison.Ordinal);

        // The first copy saves on as before.
        Assert.Equal("ok", first.Ask("tap right"));
        // The second copy got to room2 too, so this line proves the first one's save only because
        // the bytes were found unchanged before its step.
        Assert.Equal("room2", PreferenceStore.Open(Prefs, _log).GetString("presentScene"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("link")]
    public void A_lock_that_cannot_be_used_is_taken_as_another_copy_and_the_save_is_left_alone(string what)
    {
        var lockFile = Path.Combine(_dir, "sundown-shop.lock");
        var elsewhere = Path.Combine(_dir, "elsewhere");
        // Two ways to spoil the lock: a folder at its path, or a link to a place that does not
        // exist.
        if (what == "folder")
        {
            Directory.CreateDirectory(lockFile);
        }
        else
        {
            // A link is not followed, so nothing is made where it points.
            File.CreateSymbolicLink(lockFile, elsewhere);
        }
        // Unusable is not the same as Unavailable, the outcome when the lock's folder is missing.
        // Here the folder can be written, so another copy may be at work and the save must not be
        // touched.
        Assert.Equal((null, FolderLock.Outcome.Unusable), FolderLock.TryTake(lockFile));
        File.WriteAllText(Prefs, """{"presentScene": "room4", "status4": "got", "positions0": 4}""");
        var saved = File.ReadAllBytes(Prefs);

        using (var game = new GameProcess(["--headless", "--data-dir", _dir, "--script", "-"]))
        {
            Assert.Equal("ok", game.Ask("wait 4"));
            using (var state = System.Text.Json.JsonDocument.Parse(game.Ask("state -")))
            {
                Assert.Contains(state.RootElement.GetProperty("log").EnumerateArray(), e => e.GetProperty("text").GetString()!.Contains("cannot be used", StringComparison.Ordinal));
                Assert.Contains(state.RootElement.GetProperty("controls").EnumerateArray(), c => c.GetProperty("name").GetString() == "saveNoticePanel");
            }
            // Continues from the save, which shows that it can still be read; the step after it
            // changes the room in memory alone.
            Assert.Equal("ok", game.Ask("press OnLoadBtn"));
            Assert.Equal("ok", game.Ask("wait 2"));
            Assert.Equal("ok", game.Ask("tap right"));
            Assert.True(game.WaitForExit(30000));
        }
        Assert.Equal(saved, File.ReadAllBytes(Prefs));
        Assert.False(File.Exists(elsewhere));
    }

    [Theory]
    [InlineData("en", "lock file cannot be used", "saves your game from now on")]
    [InlineData("ja", "ロックファイルが使えない", "とじられました。これからはこちらで保存します")]
    public void A_copy_that_could_not_save_takes_the_save_over_once_allowed_and_says_so_once(string language, string noLock, string tookOver)
    {
        File.WriteAllText(Prefs, """{"presentScene": "room2"}""");
        // The lambda given to TakeOver reads this variable at each call, so setting it to true
        // later in the test opens the way for the same store.
        var allowed = false;
        var prefs = PreferenceStore.Open(Prefs, _log, readOnly: true);
        // Selects the wording about the lock file instead of the one about another window.
        prefs.LockUnusable = true;
        prefs.TakeOver = () => allowed;
        var world = GameBoot.Create(prefs, new SilentAudio(), new RecordingPlatform(language), _log);
        world.LoadSceneImmediately("Title");
        world.Step(0.1f);
        var notice = world.Find("saveNotice")!.GetComponent<SaveNotice>()!;
        Assert.Contains(noLock, notice.Shown, StringComparison.Ordinal);
        world.LoadSceneImmediately("GameScene");
        world.Step(0.1f);
        var state = Game.Of(world).State;
        state.View = "room3";
        Game.Of(world).Save();
        // Not allowed yet: Save leaves the file at room2 although the game stands in room3.
        Assert.Equal("room2", PreferenceStore.Open(Prefs, _log).GetString("presentScene"));

        // Meanwhile the other copy saved: kept as a backup, since this copy's game replaces it.
        File.WriteAllText(Prefs, """{"presentScene": "room5"}""");
        allowed = true;
        state.View = "room4";
        // One call does it all: it asks TakeOver, keeps the other copy's room5 as a backup, writes
        // room4 and leaves the store writable.
        Game.Of(world).Save();
        Assert.False(prefs.ReadOnly);
        Assert.Equal("room4", PreferenceStore.Open(Prefs, _log).GetString("presentScene"));
        // The backup is itself a save that a store can open.
        Assert.Equal("room5", PreferenceStore.Open(Assert.Single(prefs.Backups()), _log).GetString("presentScene"));
        world.Step(0.1f);
        // The object looked up earlier belonged to the Title scene, so the notice has to be found
        // again in GameScene.
        notice = world.Find("saveNotice")!.GetComponent<SaveNotice>()!;
        Assert.True(notice.Showing);
        Assert.Contains(tookOver, notice.Shown, StringComparison.Ordinal);

        // Said once: not again in the next scene.
        world.LoadSceneImmediately("Title");
        world.Step(0.1f);
        // The store is writable now and the takeover has been told, so the new scene's notice has
        // nothing to say.
        Assert.False(world.Find("saveNotice")!.GetComponent<SaveNotice>()!.Showing);
        world.Shutdown();
    }

    [Fact]
    public void A_copy_that_played_while_it_could_not_save_writes_its_game_at_quitting_once_it_may()
    {
        var allowed = false;
        var store = PreferenceStore.Open(Prefs, _log, readOnly: true);
        store.TakeOver = () => allowed;
        store.SetString("presentScene", "room6");
        // Reports success, yet the change must stay marked as unwritten, because the write after
        // the takeover depends on it.
        Assert.True(store.Flush());
        Assert.False(File.Exists(Prefs));
        allowed = true;
        // Now allowed, the store takes over and writes the room6 set while it could not. If Flush
        // above had counted the change as saved, nothing would be written here.
        Assert.True(store.FlushIfChanged());
        Assert.Equal("room6", PreferenceStore.Open(Prefs, _log).GetString("presentScene"));

        // One that changed nothing goes on from what the other copy saved, and writes nothing of its own.
        allowed = false;
        // Opened while the file still says room6, so the room3 found below can only come from
        // reading it again at the takeover.
        var idle = PreferenceStore.Open(Prefs, _log, readOnly: true);
        idle.TakeOver = () => allowed;
        File.WriteAllText(Prefs, """{"presentScene": "room3"}""");
        allowed = true;
        Assert.True(idle.TryTakeOver());
        Assert.Equal("room3", idle.GetString("presentScene"));
        // Nothing of the other copy's is replaced, so there is nothing to back up.
        Assert.Empty(idle.Backups());
    }

    [Fact]
    public void A_second_copy_takes_the_save_over_when_the_first_closes()
    {
        // Started first and answered before the second is launched, so it is certain which of the
        // two holds the lock.
        using var first = new GameProcess(["--headless", "--data-dir", _dir, "--script", "-"]);
        Assert.Equal("ok", first.Ask("wait 4"));
        Assert.Equal("ok", first.Ask("press PushStartButton"));
        Assert.Equal("ok", first.Ask("press Startbutton"));
        Assert.Equal("ok", first.Ask("frames 2"));

        using var second = new GameProcess(["--headless", "--data-dir", _dir, "--script", "-"]);
        Assert.Equal("ok", second.Ask("wait 4"));
        Assert.Equal("ok", second.Ask("press PushStartButton"));
        Assert.Equal("ok", second.Ask("press Startbutton"));
        Assert.Equal("ok", second.Ask("tap right"));
        // The second copy stands in room2 by now, but the file still has the room of the first.
        Assert.Equal("room1", PreferenceStore.Open(Prefs, _log).GetString("presentScene"));
        // The end of the first process frees the lock; the second cannot take over before that.
        Assert.True(first.WaitForExit(30000));

        // The next step of the second copy is saved, and said.
        Assert.Equal("ok", second.Ask("tap right"));
        // From room2 the step leads to room3. The room2 it passed while unable to save never
        // reached the file.
        Assert.Equal("room3", PreferenceStore.Open(Prefs, _log).GetString("presentScene"));
        using (var state = System.Text.Json.JsonDocument.Parse(second.Ask("state -")))
        {
            Assert.Contains(state.RootElement.GetProperty("log").EnumerateArray(), e => e.GetProperty("text").GetString()!.Contains("this one saves", StringComparison.Ordinal));
        }
        Assert.Equal("ok", second.Ask("tap right"));
        Assert.True(second.WaitForExit(30000));
        // A further step, read after the process has ended, shows that the copy goes on saving
        // after the takeover.
        Assert.Equal("room4", PreferenceStore.Open(Prefs, _log).GetString("presentScene"));
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_does_not_stop_the_game()
    {
        var log = new Log { ToStandardError = false };
        Directory.CreateDirectory(Path.Combine(_dir, "game.log"));
        // A folder at the log's path makes OpenFile return false instead of throwing; the entries
        // are still kept in memory.
        Assert.False(log.OpenFile(Path.Combine(_dir, "game.log")));
        log.Error("still logged");
        Assert.Contains(log.All, e => e.Text == "still logged");
        log.Close();

        // A full disk under the log (the kernel's own full device, opened here: the log itself refuses devices).
        var full = new Log { ToStandardError = false };
        // On Linux each write to this device fails for want of space, so the test needs that
        // system.
        full.UseStream(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), "/dev/full");
        // Each text of 10,000 characters is larger than the stream's usual buffer of 4,096 bytes,
        // so the failure comes during logging and not just on closing.
        for (var i = 0; i < 3; i++)
        {
            full.Info(new string('x', 10000));
        }
        // All three entries are in memory, so a failed write neither stops the log nor loses what
        // it was given.
        Assert.Equal(3, full.All.Count);
        full.Close();
    }
}
