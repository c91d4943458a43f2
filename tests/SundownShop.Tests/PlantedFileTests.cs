using System.Diagnostics;
using Sundown.Engine;
using Sundown.Engine.Sdl;

namespace SundownShop.Tests;

/// <summary>Links, pipes, devices and huge files put where the game keeps its log and its window's place: nothing
/// is written through a link, nothing read from a device or a pipe, nothing hangs.</summary>
public sealed class PlantedFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-planted-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string In(string name) => Path.Combine(_dir, name);

    private string Victim(string name)
    {
        var file = In(name);
        File.WriteAllText(file, "the player's own file\n");
        return file;
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Runs <paramref name="action"/> on another thread: a read or open that hangs fails the test
    /// rather than stopping the run.</summary>
    private static T Within<T>(Func<T> action, int ms = 10_000)
    {
        var task = Task.Run(action);
        Assert.True(task.Wait(ms), "hung: an open or read of a pipe blocked");
        return task.Result;
    }

    [Fact]
    public void Links_in_place_of_the_log_and_the_previous_log_are_replaced_not_written_through()
    {
        var log = In("sundown-shop.log");
        var a = Victim("notes.txt");
        var b = Victim("letter.txt");
        File.CreateSymbolicLink(log, a);
        File.CreateSymbolicLink(log + ".1", b);

        using (var l = new Log { ToStandardError = false })
        {
            Assert.True(l.OpenFile(log));
            l.Info("first run");
        }
        Assert.Equal("the player's own file\n", File.ReadAllText(a));
        Assert.Equal("the player's own file\n", File.ReadAllText(b));
        Assert.Equal(FileKind.Regular, PlainFile.KindOf(log));
        Assert.Contains("first run", File.ReadAllText(log));

        // The next run keeps that log as the previous one, through a rename: a link planted at ".1" since is
        // replaced too.
        File.Delete(log + ".1");
        File.CreateSymbolicLink(log + ".1", b);
        using (var l = new Log { ToStandardError = false })
        {
            Assert.True(l.OpenFile(log));
            l.Info("second run");
        }
        Assert.Equal("the player's own file\n", File.ReadAllText(b));
        Assert.Equal(FileKind.Regular, PlainFile.KindOf(log + ".1"));
        Assert.Contains("first run", File.ReadAllText(log + ".1"));
        Assert.DoesNotContain("first run", File.ReadAllText(log));

        // A second copy adds to the log; a link there is refused rather than followed.
        File.Delete(log);
        File.CreateSymbolicLink(log, a);
        using (var l = new Log { ToStandardError = false })
        {
            Assert.False(l.OpenFile(log, append: true));
            l.Info("second copy");
            Assert.Contains(l.All, e => e.Text == "second copy");
        }
        Assert.Equal("the player's own file\n", File.ReadAllText(a));
    }

    [Fact]
    public void A_device_or_a_pipe_in_place_of_the_log_is_never_copied_and_never_hangs()
    {
        var log = In("sundown-shop.log");
        // A link to an endless device: the old start copied it into ".1" until the disk was full.
        File.CreateSymbolicLink(log, "/dev/zero");
        using (var l = new Log { ToStandardError = false })
        {
            Assert.True(Within(() => l.OpenFile(log)));
            l.Info("after the device");
        }
        Assert.False(File.Exists(log + ".1"));
        Assert.Contains("after the device", File.ReadAllText(log));

        // A named pipe with nobody reading: opening it to write would block for ever. It is left alone.
        File.Delete(log);
        MakeFifo(log);
        foreach (var append in new[] { false, true })
        {
            using var l = new Log { ToStandardError = false };
            Assert.False(Within(() => l.OpenFile(log, append)));
            l.Info("still logged");
            Assert.Contains(l.All, e => e.Text == "still logged");
        }
        Assert.False(File.Exists(log + ".1"));
        Assert.Equal(FileKind.Other, PlainFile.KindOf(log));
    }

    [Fact]
    public void A_window_place_from_a_device_a_pipe_a_link_or_a_huge_file_is_no_place()
    {
        var file = In("window.json");
        var good = "{\"X\":5,\"Y\":6,\"Width\":506,\"Height\":901,\"Fullscreen\":false}";
        var elsewhere = In("elsewhere.json");
        File.WriteAllText(elsewhere, good);
        var cases = new (string What, Action Plant)[]
        {
            ("a link to an endless device", () => File.CreateSymbolicLink(file, "/dev/zero")),
            ("a named pipe", () => MakeFifo(file)),
            ("a link to a good place file", () => File.CreateSymbolicLink(file, elsewhere)),
            ("a file past the limit", () => File.WriteAllText(file, good + new string(' ', WindowPlacement.MaxFileBytes))),
        };
        foreach (var (what, plant) in cases)
        {
            plant();
            var log = new Log { ToStandardError = false };
            Assert.True(Within(() => WindowPlacement.Read(file, log)) == null, what);
            Assert.Contains(log.All, e => e.Level == LogLevel.Warning && e.Text.Contains("window place not read", StringComparison.Ordinal));
            File.Delete(file);
        }
        // The same bytes as a plain file of its own are read.
        File.WriteAllText(file, good);
        Assert.Equal(new WindowPlacement(5, 6, 506, 901, false), WindowPlacement.Read(file));
    }

    [Fact]
    public void Writing_the_window_place_replaces_links_at_its_name_and_its_temporary_name()
    {
        var file = In("window.json");
        var a = Victim("notes.txt");
        var b = Victim("letter.txt");
        File.CreateSymbolicLink(file + ".tmp", a);
        File.CreateSymbolicLink(file, b);
        new WindowPlacement(1, 2, 300, 400, true).Write(file);
        Assert.Equal("the player's own file\n", File.ReadAllText(a));
        Assert.Equal("the player's own file\n", File.ReadAllText(b));
        Assert.Equal(FileKind.Regular, PlainFile.KindOf(file));
        Assert.False(File.Exists(file + ".tmp"));
        Assert.Equal(new WindowPlacement(1, 2, 300, 400, true), WindowPlacement.Read(file));
    }

    [Fact]
    public void A_bounded_read_knows_the_size_before_it_reads()
    {
        var file = In("big.json");
        // A sparse file of 3 GiB: reading it whole would take the memory; the refusal takes none.
        using (var f = File.Create(file))
        {
            f.SetLength(3L << 30);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<FileRefusedException>(() => PlainFile.ReadBytes(file, 1 << 20));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        Assert.Contains("big.json is 3,221,225,472 bytes, more than the 1,048,576", e.Message, StringComparison.Ordinal);

        // Content may be linked (a packager's choice), but a device is refused even behind a link.
        var link = In("linked.json");
        File.WriteAllText(In("real.json"), "{}");
        File.CreateSymbolicLink(link, In("real.json"));
        Assert.Equal("{}", PlainFile.ReadText(link, 100));
        Assert.Throws<FileRefusedException>(() => PlainFile.ReadText(link, 100, followLinks: false));
        File.Delete(link);
        File.CreateSymbolicLink(link, "/dev/zero");
        Assert.Throws<FileRefusedException>(() => PlainFile.ReadText(link, 100));
        Assert.Throws<FileNotFoundException>(() => PlainFile.ReadText(In("none.json"), 100));
    }
}
