/*
 * Kills the running game at random moments and checks the save file that is left, in several lanes
 * at once. Each lane keeps one data folder through all its runs, so a kill also tests how the game
 * starts from what the last one left. The lanes share the counters, changed through Interlocked,
 * and two collections, changed under their own locks. After its kills a lane does one normal run,
 * which must leave no temporary files.
 */
using System.Diagnostics;

namespace Trials;

/// <summary>kill -9 at random moments of scripted play; after each, the save must be one the game wrote.</summary>
internal static class KillTrial
{
    public static int Run(int trials, int parallel, int seed)
    {
        Console.WriteLine($"kill trial: {trials} kills, {parallel} at once, seed {seed}");
        var root = Directory.CreateTempSubdirectory("trial-kill-").FullName;
        var clock = Stopwatch.StartNew();
        int done = 0, broken = 0, noSave = 0, crashes = 0, strayAtStart = 0, midWrite = 0;
        var distinct = new HashSet<string>();
        var problems = new List<string>();
        try
        {
            Parallel.For(0, parallel, new ParallelOptions { MaxDegreeOfParallelism = parallel }, lane =>
            {
                // Random is not safe to share between threads, so each lane has its own, with a
                // different seed.
                var rng = new Random(seed + lane);
                // Each lane is one player's folder: every run continues from what the kill before it left.
                var data = Path.Combine(root, "lane" + lane);
                Directory.CreateDirectory(data);
                // The lanes deal the trials out among themselves: with 10 trials and 4 lanes, lane
                // 1 takes 1, 5 and 9.
                for (var t = lane; t < trials; t += parallel)
                {
                    using var game = new GameRun(data);
                    game.Send(GameRun.Script(rng, 3000));
                    Thread.Sleep(rng.Next(150, 3500));
                    // A game that is already gone before the kill ended on its own, which counts
                    // as a crash and not as a kill.
                    if (game.HasExited)
                    {
                        Interlocked.Increment(ref crashes);
                        lock (problems) { problems.Add($"lane {lane} trial {t}: ended by itself with {game.ExitCode}: {string.Join(" | ", game.Errors.TakeLast(3))}"); }
                        continue;
                    }
                    game.Kill();
                    // Waits until the killed process is really gone, so the folder no longer
                    // changes while it is examined. The exit code means nothing after a kill.
                    game.End();
                    Interlocked.Increment(ref done);
                    if (Directory.GetFiles(data, ".prefs.json.*.tmp").Length > 0)
                    {
                        Interlocked.Increment(ref midWrite);
                    }
                    var file = Path.Combine(data, "prefs.json");
                    if (!File.Exists(file))
                    {
                        Interlocked.Increment(ref noSave);
                        continue;
                    }
                    var bytes = File.ReadAllBytes(file);
                    // Only hashes are kept, to tell how many different saves the kills met.
                    lock (distinct) { distinct.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes))); }
                    var problem = SaveCheck.Problem(bytes, Content.Resources);
                    if (problem != null)
                    {
                        Interlocked.Increment(ref broken);
                        // The broken save is set aside under a name of its own and removed from
                        // the lane, so the next run starts without it and it is not counted twice.
                        var keep = Path.Combine(root, $"broken-{lane}-{t}.json");
                        File.Copy(file, keep);
                        File.Delete(file);
                        lock (problems) { problems.Add($"lane {lane} trial {t}: {problem} (kept as {keep})"); }
                    }
                }
                // One last run that ends normally: it must clear what the kills left behind.
                using (var last = new GameRun(data))
                {
                    last.Send("wait 1\n");
                    if (last.End() != 0)
                    {
                        Interlocked.Increment(ref crashes);
                    }
                }
                var stray = Directory.GetFiles(data, ".prefs.json.*.tmp").Length;
                Interlocked.Add(ref strayAtStart, stray);
            });
        }
        finally
        {
            // With a broken save found, the whole folder stays, since the reported copies lie in
            // it.
            if (broken == 0)
            {
                Directory.Delete(root, recursive: true);
            }
        }
        foreach (var p in problems.Take(20))
        {
            Console.WriteLine("  " + p);
        }
        Console.WriteLine($"kills: {done}, saves checked: {done - noSave}, killed before any save: {noSave}");
        Console.WriteLine($"kills that caught a save being written (a temporary file left): {midWrite}, different saves seen: {distinct.Count}");
        Console.WriteLine($"broken saves: {broken}, runs that ended by themselves or failed: {crashes}, temporary files left after a clean start: {strayAtStart}");
        Console.WriteLine($"time: {clock.Elapsed.TotalSeconds:0} s");
        // Kills before any save, kills during a write and the number of different saves are not
        // judged; they show how well the kills were spread.
        return broken == 0 && crashes == 0 && strayAtStart == 0 ? 0 : 1;
    }
}
