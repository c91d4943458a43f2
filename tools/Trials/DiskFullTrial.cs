/*
 * Plays the built game as a separate process whose data folder lies on a 1 MiB tmpfs, and counts
 * what goes wrong when that space runs out. In each round Run uses up the space with Fill, plays
 * 40 steps through GameRun, deletes the filler and taps on until the log says that saving works
 * again. Look reads the log and the notice out of a state answer, while Check tests the save file
 * on the disk itself. Between rounds only the filler is deleted, so a save from one round is still
 * there when the next one starts.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Trials;

/// <summary>The data folder on a small file system of its own, filled up at the start and at random moments of play,
/// then freed. The game must go on, tell the player, keep a sound save, and save again once there is room.</summary>
internal static class DiskFullTrial
{
    /// <summary>
    /// Returns 1 when any failure was counted, else 0. A skipped trial also returns 0, so only the
    /// printed text tells a pass from a skip.
    /// </summary>
    public static int Run(int rounds, int seed)
    {
        Console.WriteLine($"disk-full trial: {rounds} rounds, seed {seed}");
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            Console.WriteLine("skipped: needs root on Linux to mount a small file system");
            return 0;
        }
        // This folder is only the mount point, so it has to exist before the mount and is removed
        // again if mounting fails.
        var mount = Directory.CreateTempSubdirectory("trial-full-").FullName;
        if (Sh("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", mount) != 0)
        {
            Console.WriteLine("skipped: could not mount a tmpfs");
            Directory.Delete(mount);
            return 0;
        }
        var clock = Stopwatch.StartNew();
        int crashes = 0, broken = 0, notTold = 0, notRecovered = 0, stray = 0, failedSaves = 0;
        var problems = new List<string>();
        var rng = new Random(seed);
        try
        {
            for (var r = 0; r < rounds; r++)
            {
                var data = Path.Combine(mount, "data");
                var filler = Path.Combine(mount, "filler");
                // Half the rounds start on a full disk, half fill it at a random moment of play; a few bytes may
                // be left, so that writes fail at different points.
                var fullAtStart = r % 2 == 0;
                // One round in three gets 4096 bytes back after the filling; the others have
                // nothing left.
                var leave = rng.Next(3) == 0 ? 4096 : 0;
                if (fullAtStart)
                {
                    Fill(filler, leave);
                }
                // With answers on, the output is not drained in the background, so each Ask can
                // read the one line that answers its command. The game is disposed at the end of
                // the round, also on an exception, so its process is gone before the unmount.
                using var game = new GameRun(data, answers: true);
                game.Ask("wait 4");
                game.Ask("press OnLoadBtn");
                game.Ask("press PushStartButton");
                game.Ask("wait 1");
                game.Ask("tap start");
                game.Ask("wait 1");
                // The latest filling is at step 29, which leaves at least 11 of the 40 steps to be
                // played on a full disk.
                var fillAt = fullAtStart ? 0 : rng.Next(0, 30);
                // Both hold a step number, with -1 for not seen yet; step 0 is a valid value,
                // hence the tests against zero below.
                int firstFailure = -1, toldAt = -1;
                for (var step = 0; step < 40; step++)
                {
                    if (step == fillAt && !fullAtStart)
                    {
                        Fill(filler, leave);
                    }
                    // Step 0 only looks, so a failure logged while the game was being entered is
                    // recorded before the first tap.
                    if (step > 0)
                    {
                        game.Ask($"tap-at {rng.Next(0, 720)} {rng.Next(0, 1280)}");
                    }
                    var (logged, shown) = Look(game.Ask("state -"), "could not save");
                    if (logged && firstFailure < 0)
                    {
                        firstFailure = step;
                    }
                    // A notice counts only from the first failed save on, and only its first
                    // sighting is kept.
                    if (shown && firstFailure >= 0 && toldAt < 0)
                    {
                        toldAt = step;
                    }
                    Check(data, ref broken, problems, r);
                }
                if (firstFailure >= 0)
                {
                    // Counts rounds, not single failures. It does not affect the result, but shows
                    // how often the trial really provoked a failed save.
                    failedSaves++;
                    // The notice shows from the frame after the failed save on.
                    if (toldAt < 0 || toldAt > firstFailure + 1)
                    {
                        // With a failure at step 7, a notice first seen at step 7 or 8 is in time;
                        // one first seen at step 9, or none at all, is counted here.
                        notTold++;
                        problems.Add($"round {r}: saving failed at step {firstFailure}, the player was {(toldAt < 0 ? "never told" : "told only at step " + toldAt)}");
                    }
                }
                // Fill has closed its streams by now, so deleting the file gives its space back at
                // once.
                File.Delete(filler);
                // Play on until a step saves: any move or pick-up does. A random tap may open a panel (settings,
                // hints) that covers the moves, so the taps go to moves and to what closes panels.
                var again = false;
                string after = game.Ask("state -");
                for (var tries = 0; tries < 200 && !again; tries++)
                {
                    using (var doc = JsonDocument.Parse(after))
                    {
                        var controls = doc.RootElement.GetProperty("controls").EnumerateArray()
                            .Select(c => (Name: c.GetProperty("name").GetString()!, Handler: c.GetProperty("handler").GetString() ?? ""))
                            .Where(c => c.Name != "saveNoticePanel").ToList();
                        // Handlers are matched by prefix for moves and by part of the name for
                        // closing and going back, whatever the case. If none is shown, any control
                        // but the notice will do, and with no controls at all one frame is run
                        // instead.
                        var ways = controls.Where(c => c.Handler.StartsWith("MoveMethod.", StringComparison.Ordinal) || c.Handler.StartsWith("Move.", StringComparison.Ordinal)
                            || c.Handler.Contains("close", StringComparison.OrdinalIgnoreCase) || c.Handler.Contains("back", StringComparison.OrdinalIgnoreCase)).ToList();
                        var names = (ways.Count > 0 ? ways : controls).Select(c => c.Name).ToList();
                        game.Ask(names.Count > 0 ? "tap " + names[rng.Next(names.Count)] : "frames 1");
                    }
                    after = game.Ask("state -");
                    again = Look(after, "works again").Logged;
                }
                using var afterDoc = JsonDocument.Parse(after);
                // The view is taken from the last answer before the game ends, to be compared
                // below with the view in the file.
                var view = afterDoc.RootElement.GetProperty("global").GetProperty("presentScene").GetString();
                var code = game.End();
                // End closes the game's input and waits; it gives -1 if the game had to be killed
                // for not ending in time, which counts as a crash too.
                if (code != 0)
                {
                    crashes++;
                    problems.Add($"round {r}: exit {code}: {string.Join(" | ", game.Errors.TakeLast(3))}");
                }
                Check(data, ref broken, problems, r);
                var file = Path.Combine(data, "prefs.json");
                var savedView = File.Exists(file) ? JsonDocument.Parse(File.ReadAllBytes(file)).RootElement.GetProperty("presentScene").GetString() : null;
                // Only rounds with a failed save are judged. It takes both the log line and a file
                // holding the view the game was in, so a message without a matching save does not
                // pass. A missing file gives null for the saved view.
                if (firstFailure >= 0 && (!again || savedView != view))
                {
                    notRecovered++;
                    problems.Add($"round {r}: once room was freed the game did not save again ({(again ? $"the file holds {savedView}, the game is in {view}" : "no line saying so")})");
                }
                stray += Directory.GetFiles(data, ".*.tmp").Length;
            }
        }
        finally
        {
            // Unmounting comes first, because a folder cannot be removed while a file system is
            // mounted on it.
            Sh("umount", mount);
            Directory.Delete(mount, recursive: true);
        }
        foreach (var p in problems.Take(20))
        {
            Console.WriteLine("  " + p);
        }
        Console.WriteLine($"rounds: {rounds}, rounds in which saving failed: {failedSaves}");
        Console.WriteLine($"crashes: {crashes}, broken saves: {broken}, failures not told: {notTold}, not saved again once freed: {notRecovered}, temporary files left: {stray}");
        Console.WriteLine($"time: {clock.Elapsed.TotalSeconds:0} s");
        return crashes + broken + notTold + notRecovered + stray == 0 ? 0 : 1;
    }

    // Whether the log (since the last look) has the text, and whether the notice panel is on screen.
    private static (bool Logged, bool Shown) Look(string state, string logText)
    {
        using var doc = JsonDocument.Parse(state);
        var shown = doc.RootElement.GetProperty("controls").EnumerateArray().Any(c => c.GetProperty("name").GetString() == "saveNoticePanel");
        var logged = doc.RootElement.GetProperty("log").EnumerateArray().Any(e => e.GetProperty("text").GetString()!.Contains(logText, StringComparison.Ordinal));
        return (logged, shown);
    }

    /// <summary>
    /// Having no save file is not a fault here, since the disk may have been full before the first
    /// save. A save that stays broken is counted at each call, so the figure counts findings, not
    /// files.
    /// </summary>
    private static void Check(string data, ref int broken, List<string> problems, int round)
    {
        var file = Path.Combine(data, "prefs.json");
        if (!File.Exists(file))
        {
            return;
        }
        var problem = SaveCheck.Problem(File.ReadAllBytes(file), Content.Resources);
        if (problem != null)
        {
            broken++;
            problems.Add($"round {round}: {problem}");
        }
    }

    private static void Fill(string filler, int leave)
    {
        // A buffer size of 1 turns the stream's buffering off, so a full disk shows up in Write,
        // inside the try, and not later when the stream is closed. The exception is the only way
        // out of the loop.
        using (var s = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1))
        {
            var chunk = new byte[65536];
            try
            {
                while (true)
                {
                    s.Write(chunk);
                }
            }
            catch (IOException)
            {
                // Full.
            }
        }
        if (leave > 0)
        {
            using var s = new FileStream(filler, FileMode.Open);
            // Cutting the end off frees that space: a filler of 1,000,000 bytes with 4096 to leave
            // shrinks to 995,904. The length cannot go below zero.
            s.SetLength(Math.Max(0, s.Length - leave));
        }
    }

    /// <summary>
    /// Runs a program without a shell, passing each argument as it is, so paths need no quoting.
    /// Waits for the end and returns the exit code.
    /// </summary>
    private static int Sh(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
