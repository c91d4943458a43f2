/*
 * Tests the preference store against real files in a temporary directory that is made for each
 * test and deleted after it. The usual path is to open a store, set values, flush, and then open a
 * second store on the same path, so that what is checked has been through the disk and not just
 * through memory. The other tests spoil or block the file first and look at what is left in the
 * directory. The stores of one test share a log, which is searched for the warnings and errors
 * they must leave; xUnit builds a new instance for each test case, so neither files nor log
 * entries carry over.
 */
using Sundown.Engine;

namespace SundownShop.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-prefs-").FullName;
    private readonly Log _log = new() { ToStandardError = false };
    /// <summary>
    /// The underscore keeps this name apart from System.IO.File, which the tests call by its short
    /// name.
    /// </summary>
    private string File_ => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_survive_a_flush_and_reopen_and_missing_keys_read_as_defaults()
    {
        var store = PreferenceStore.Open(File_, _log);
        store.SetInt("positions0", -1);
        store.SetString("presentScene", "room2");
        store.SetString("note", "日本語 ’quotes’");
        Assert.True(store.Flush());

        var again = PreferenceStore.Open(File_, _log);
        Assert.Equal(-1, again.GetInt("positions0"));
        Assert.Equal("room2", again.GetString("presentScene"));
        Assert.Equal("日本語 ’quotes’", again.GetString("note"));
        // Without a default of the caller's own, a missing integer reads as 0 and a missing string
        // as empty.
        Assert.Equal((0, "", -1, "x"), (again.GetInt("missing"), again.GetString("missing"), again.GetInt("missing", -1), again.GetString("missing", "x")));
        Assert.Equal(0, again.GetInt("presentScene")); // a string read as an integer is missing

        // The deletion shows in this store at once; the file has to be flushed before a reopened
        // store comes up empty.
        again.DeleteAll();
        Assert.False(again.HasKey("note"));
        again.Flush();
        Assert.Empty(PreferenceStore.Open(File_, _log).Snapshot());
    }

    // The window's host puts a tap's frame on screen before it waits for the disk: a flush is only noted, and
    // written by the host's next FlushPending or by the last flush at quitting.
    [Fact]
    public void A_flush_put_off_is_written_when_the_host_asks_or_at_the_end()
    {
        var store = PreferenceStore.Open(File_, _log);
        store.FlushLater = true;
        store.SetString("presentScene", "room2");
        // With FlushLater set, true means that the flush was noted, not that anything is on disk:
        // the file does not exist yet.
        Assert.True(store.Flush());
        Assert.False(File.Exists(File_));
        Assert.True(store.FlushPending());
        Assert.Equal("room2", PreferenceStore.Open(File_, _log).GetString("presentScene"));

        store.SetString("presentScene", "room3");
        store.Flush();
        // The file still holds room2 here. Turning FlushLater off must not lose the flush already
        // noted, so FlushIfChanged has room3 left to write.
        store.FlushLater = false;
        Assert.True(store.FlushIfChanged());
        Assert.Equal("room3", PreferenceStore.Open(File_, _log).GetString("presentScene"));
    }

    /// <summary>
    /// The array is valid JSON, so parsing alone is not enough: the root must be an object. An
    /// empty file counts as unreadable too, unlike a missing one, which simply opens as an empty
    /// store.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("\0\0\0\0")]
    [InlineData("NaN")]
    [InlineData("{NaN, // nothing here\n @@}")]
    [InlineData("{\"presentScene\": \"never closed, nor anything after")]
    public void An_unreadable_file_is_kept_aside_with_a_warning_and_the_game_starts_without_a_save(string content)
    {
        File.WriteAllText(File_, content);
        var store = PreferenceStore.Open(File_, _log);

        Assert.Empty(store.Snapshot());
        Assert.False(File.Exists(File_));
        // Exactly one kept file may exist. Its full path, not just its name, must stand in the
        // warning so that it can be found.
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.broken-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log.All, e => e.Level == LogLevel.Warning && e.Text.Contains(aside, StringComparison.Ordinal));

        store.SetString("presentScene", "room1");
        store.Flush();
        Assert.Equal(content, File.ReadAllText(aside)); // the next save does not touch the kept file
    }

    [Fact]
    public void A_flush_replaces_the_file_whole_and_a_failed_flush_leaves_the_old_file()
    {
        var store = PreferenceStore.Open(File_, _log);
        store.SetString("presentScene", "room1");
        store.Flush();
        var before = File.ReadAllText(File_);

        // Block the temporary file's name so the write fails before anything is renamed.
        var temp = Path.Combine(_dir, $".prefs.json.{Environment.ProcessId}.tmp");
        // A directory of that name stops a file being created there. The name has to match the
        // store's own, process id included, or the flush would succeed and the next assertion
        // fail.
        Directory.CreateDirectory(temp);
        store.SetString("presentScene", "room6");
        Assert.False(store.Flush());
        Assert.Equal(before, File.ReadAllText(File_));
        Assert.Contains(_log.All, e => e.Level == LogLevel.Error && e.Text.Contains("could not save", StringComparison.Ordinal));

        Directory.Delete(temp);
        // Nothing is set again before this retry: a failed flush must keep room6 as an unsaved
        // change.
        Assert.True(store.Flush());
        Assert.Equal("room6", PreferenceStore.Open(File_, _log).GetString("presentScene"));
        // Directories and files are both listed, so a leftover temporary file would show up here.
        Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }

    // Two New Games in a row must not leave the real game only in a backup that the second one replaces.
    [Fact]
    public void Backups_keep_the_three_newest_and_leave_an_older_single_backup_alone()
    {
        File.WriteAllText(File_ + ".backup", "an earlier version's backup");
        // This name fits the pattern of the store's own backups, yet it must be neither listed nor
        // pruned.
        File.WriteAllText(File_ + ".backup-mine", "the player's own");
        var store = PreferenceStore.Open(File_, _log);
        for (var n = 1; n <= 5; n++)
        {
            store.SetString("presentScene", "room" + n);
            Assert.True(store.Flush());
            Assert.True(store.KeepBackup());
            Assert.Equal(store.LastBackupPath, store.Backups()[0]);
        }
        // Newest first: after five rounds the backups of room1 and room2 are gone.
        Assert.Equal(["room5", "room4", "room3"], store.Backups().Select(b => PreferenceStore.Open(b, _log).GetString("presentScene")));
        // The one extra is the player's own file, which the pattern also matches; the plain
        // .backup has no hyphen and is not counted.
        Assert.Equal(PreferenceStore.BackupsKept + 1, Directory.GetFiles(_dir, "prefs.json.backup-*").Length);
        Assert.Equal("an earlier version's backup", File.ReadAllText(File_ + ".backup"));
        Assert.Equal("the player's own", File.ReadAllText(File_ + ".backup-mine"));
        Assert.Empty(Directory.GetFiles(_dir, ".*.tmp"));
    }

    // A file spoiled all through, just under the size limit: read in linear time, and the log names a few keys
    // rather than a quarter of a million.
    [Fact]
    public void A_save_full_of_unusable_keys_is_read_quickly_and_logged_briefly()
    {
        // About 3.6 million bytes: 250,000 entries of 10 to 15 characters each. The usable key
        // comes last, so it is found only if reading goes on past all the unusable ones.
        File.WriteAllText(File_, "{" + string.Concat(Enumerable.Range(0, 250_000).Select(n => $"\"k{n}\":true,")) + "\"presentScene\": \"room2\"}");
        Assert.True(new FileInfo(File_).Length < PreferenceStore.MaxFileBytes);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var store = PreferenceStore.Open(File_, _log);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"took {clock.Elapsed}");
        // The list of rejected keys stays complete; just the log lines are cut down to between 1
        // and 50.
        Assert.Equal(250_000, store.RejectedKeys.Count);
        Assert.Equal("room2", store.GetString("presentScene"));
        Assert.InRange(_log.All.Count(e => e.Text.StartsWith("saved key", StringComparison.Ordinal)), 1, 50);
    }
}
