/*
 * Plays the headless game with seeded random input and counts what goes wrong, giving exit code 0
 * only when the failure counts are all zero. Each seed gets its own temporary folder, and sessions
 * booted from that folder share one prefs file, so a restart finds what the last session flushed.
 * A step either quits and restarts, comparing the stored game before and after a continue, or
 * queues input through Act, advances the world and checks the inventory rules. An exception is
 * counted and play goes on in a fresh session.
 */
using System.Diagnostics;
using System.Numerics;
using Sundown.Engine;
using SundownShop;

namespace Trials;

/// <summary>Random taps on controls and anywhere, keys, waits, quits and continues, in the real game headless; the
/// inventory's rules are checked after every step, and every quit must leave a save that continues the same game.</summary>
internal static class RandomPlayTrial
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();

    public static int Run(int steps, int seeds, int seed)
    {
        // Printed before play starts, because the seed may come from the clock and a run that dies
        // early must still be repeatable.
        Console.WriteLine($"random-play trial: {steps} steps over {seeds} seeds from seed {seed}");
        var clock = Stopwatch.StartNew();
        long done = 0;
        int exceptions = 0, broken = 0, badRestores = 0, quits = 0, unbuilt = 0;
        var views = new HashSet<string>();
        var problems = new List<string>();
        for (var k = 0; k < seeds; k++)
        {
            // Each seed has its own generator, so one can be replayed alone by keeping its share
            // of steps: with 100000 steps over 20 seeds, the third seed from 7 is repeated by seed
            // 9, 1 seed and 5000 steps.
            var s = seed + k;
            var rng = new Random(s);
            var dir = Directory.CreateTempSubdirectory("trial-random-").FullName;
            var session = Boot(dir);
            try
            {
                // Integer division: a remainder is not played, and more seeds than steps gives no
                // steps at all.
                for (var step = 0; step < steps / seeds; step++)
                {
                    done++;
                    try
                    {
                        if (rng.Next(400) == 0)
                        {
                            // Quit (the host writes what changed) and start again; the title may continue or not.
                            quits++;
                            // The flush has to come before the next Boot, which opens the same
                            // file in a new store and would otherwise read older values.
                            session.Prefs.FlushIfChanged();
                            // Taken while the old world is still up, since the flag names come
                            // from its game state.
                            var before = Stored(session.World);
                            session.World.Shutdown();
                            session.Log.Close();
                            session = Boot(dir);
                            // With a save present, three restarts in four continue at once; the
                            // rest stay at the title, where later random input decides what
                            // happens.
                            if (SavedGame.Exists(session.Prefs) && rng.Next(4) != 0)
                            {
                                Tap(session.World, b => b.HandlerName == "Continue");
                                // The tap is only queued, so the world must step before the store
                                // is read again for the comparison.
                                session.World.Step(0.1f);
                                session.World.Step(0.1f);
                                var after = Stored(session.World);
                                if (after != before)
                                {
                                    badRestores++;
                                    Note(problems, $"seed {s} step {step}: continued as {after}, saved as {before}");
                                }
                            }
                            // Skips the inventory and view checks for this step; the next step
                            // checks the new session.
                            continue;
                        }
                        Act(session.World, rng);
                        session.World.Step(0.1f);
                    }
                    catch (Exception e)
                    {
                        exceptions++;
                        Note(problems, $"seed {s} step {step}: {e.GetType().Name}: {e.Message} at {e.StackTrace?.Split('\n').FirstOrDefault()?.Trim()}");
                        // Boot reuses the same folder, so play resumes from whatever the prefs
                        // file holds at that moment.
                        session.World.Shutdown();
                        session = Boot(dir);
                        continue;
                    }
                    if (session.World.ActiveSceneName == "GameScene" && !InventoryRules.Built(session.World))
                    {
                        unbuilt++;
                    }
                    // Counts findings, not steps: one rule that stays broken over ten checked
                    // steps adds ten.
                    foreach (var p in InventoryRules.Broken(session.World))
                    {
                        broken++;
                        Note(problems, $"seed {s} step {step}: {p}");
                    }
                    if (session.World.ActiveSceneName == "GameScene")
                    {
                        views.Add(Game.Of(session.World).State.View);
                    }
                }
            }
            finally
            {
                // The variable holds the latest session, so this closes the one still running
                // after any restarts; the folder goes last.
                session.World.Shutdown();
                session.Log.Close();
                Directory.Delete(dir, recursive: true);
            }
        }
        foreach (var p in problems.Take(20))
        {
            Console.WriteLine("  " + p);
        }
        Console.WriteLine($"steps: {done}, quits and restarts: {quits}, views visited: {views.Count}");
        Console.WriteLine($"exceptions: {exceptions}, broken inventory rules: {broken}, continues that differ from the save: {badRestores}");
        // A frame between the game scene's creation and its start hooks shows an empty stage (the scene switch, not
        // the inventory); counted apart.
        Console.WriteLine($"frames drawn with the game scene entered but its view not yet built: {unbuilt}");
        Console.WriteLine($"time: {clock.Elapsed.TotalSeconds:0} s");
        // Unbuilt frames, quits and views are reported only and do not affect the result.
        return exceptions + broken + badRestores == 0 ? 0 : 1;
    }

    private static void Note(List<string> problems, string text)
    {
        // Caps the texts kept in memory at 100, of which Run prints 20; the counters are kept
        // separately and go on rising.
        if (problems.Count < 100)
        {
            problems.Add(text);
        }
    }

    private sealed record Session(World World, PreferenceStore Prefs, Log Log);

    private static Session Boot(string dir)
    {
        var log = new Log { ToStandardError = false };
        var prefs = PreferenceStore.Open(Path.Combine(dir, "prefs.json"), log);
        var world = GameBoot.Create(prefs, new SilentAudio(), new RecordingPlatform("en"), log);
        // Forty steps of 0.1 make 4 seconds of game time.
        world.LoadSceneImmediately(GameBoot.StartScene(world));
        // Past the splash to the title.
        for (var i = 0; i < 40; i++)
        {
            world.Step(0.1f);
        }
        return new Session(world, prefs, log);
    }

    private static void Act(World world, Random rng)
    {
        // Rolls 0 to 69 tap a shown control, 70 to 84 a random point, 85 to 94 press a key and 95
        // to 99 wait. With no control shown, a roll below 70 falls through to the random point.
        var roll = rng.Next(100);
        if (roll < 70)
        {
            var buttons = world.ShownControls().ToList();
            if (buttons.Count > 0)
            {
                world.Input.EnqueueTap(buttons[rng.Next(buttons.Count)].SceneObject.CanvasRect.Center);
                return;
            }
        }
        if (roll < 85)
        {
            world.Input.EnqueueTap(new Vector2(rng.Next(0, 720), rng.Next(0, 1280)));
        }
        else if (roll < 95)
        {
            world.Input.PressTogether([Keys[rng.Next(Keys.Length)]]);
        }
        else
        {
            // Let time pass: fades, timed calls, animations.
            for (var i = rng.Next(5, 40); i > 0; i--)
            {
                world.Step(0.1f);
            }
        }
    }

    private static void Tap(World world, Func<TapControl, bool> which)
    {
        // Takes the last match in the list when several fit, and queues nothing when none does.
        if (world.ShownControls().LastOrDefault(which) is { } b)
        {
            world.Input.EnqueueTap(b.SceneObject.CanvasRect.Center);
        }
    }

    // The game as the store holds it: statuses, slots, view and flags (what a continue must give back).
    private static string Stored(World world) => Stored(world.Prefs, Game.Of(world).State.FlagNames);

    /// <summary>
    /// Builds one comparable text of four parts split by bars. Flags shrink to one digit each, any
    /// nonzero value giving 1, so stored values 0, 1, 0 end the text as 010. Values outside these
    /// parts, such as play time, do not take part in the comparison.
    /// </summary>
    private static string Stored(PreferenceStore prefs, IReadOnlyList<string> flags) =>
        string.Join(",", Enumerable.Range(0, GameState.ItemCount).Select(n => prefs.GetString("status" + n))) + "|"
        + string.Join(",", Enumerable.Range(0, GameLayout.SlotCount).Select(n => prefs.GetInt("positions" + n))) + "|"
        + prefs.GetString("presentScene") + "|" + string.Join("", flags.Select(f => prefs.GetInt(f) != 0 ? '1' : '0'));
}
