using System.Diagnostics;
using Sundown.Engine;
using SundownShop;

namespace Trials;

/// <summary>Soft-lock explorer (first cut): from a new game, visits the game states reachable by pressing the shown
/// controls headless, restoring each state through the real continue, and checks that "EndScene" can be reached
/// from every one. A state is what a save holds (statuses, slots, view, flags) taken from memory, so flags set
/// without a save of their own count too.
/// Not yet complete: locks need whole entries as one step (their typed-so-far input is not part of a state, so
/// single taps on a keypad lead nowhere); <see cref="Entries"/> is where the right and wrong entries of each lock,
/// read from content/settings.json, are to be added once the lock controllers are in.</summary>
internal static class Explorer
{
    private sealed record Step(int From, string Action);

    /// <summary>Multi-tap actions offered in a view, as lists of control names tapped in order (a lock entry).</summary>
    private static IEnumerable<(string Name, string[] Taps)> Entries(string view) => [];

    public static int Run(int maxStates)
    {
        var clock = Stopwatch.StartNew();
        var log = new Log { ToStandardError = false };
        var prefs = PreferenceStore.InMemory(log);
        var world = GameBoot.Create(prefs, new SilentAudio(), new RecordingPlatform("en"), log);
        world.LoadSceneImmediately("GameScene");
        Frames(world, 2);

        var states = new List<string> { Key(world) };
        var index = new Dictionary<string, int> { [states[0]] = 0 };
        var cameFrom = new Dictionary<int, Step>();
        var edges = new List<List<int>> { new() };
        var ends = new HashSet<int>();
        var exceptions = 0;
        for (var s = 0; s < states.Count && states.Count < maxStates; s++)
        {
            Restore(world, states[s]);
            var shownNow = world.ShownButtons().ToList();
            var actions = shownNow.Select((b, i) => (Name: $"tap {b.SceneObject.Name}", Taps: new[] { i })).ToList<(string Name, int[] Taps)>();
            // Using an item is two taps (select its slot, then the hotspot); the selection is not part of a state.
            var slots = shownNow.Select((b, i) => (b, i)).Where(x => x.b.SceneObject.Tag == "icon").ToList();
            foreach (var (slot, si) in slots)
            {
                foreach (var (target, ti) in shownNow.Select((b, i) => (b, i)).Where(x => x.b.SceneObject.Tag != "icon"))
                {
                    actions.Add(($"use {slot.SceneObject.Name} on {target.SceneObject.Name}", [si, ti]));
                }
            }
            var view = Global.instance!.presentScene;
            foreach (var (name, taps) in Entries(view))
            {
                actions.Add(($"enter {name}", taps.Select(t => world.ShownButtons().ToList().FindIndex(b => b.SceneObject.Name == t)).ToArray()));
            }
            actions.Add(("wait", []));
            foreach (var (name, taps) in actions)
            {
                Restore(world, states[s]);
                try
                {
                    foreach (var t in taps)
                    {
                        var shown = world.ShownButtons().ToList();
                        if (t >= 0 && t < shown.Count)
                        {
                            world.Input.EnqueueTap(shown[t].SceneObject.CanvasRect.Center);
                        }
                        Frames(world, 3);
                    }
                    // Let animations and timed calls finish.
                    Frames(world, taps.Length == 0 ? 100 : 20);
                }
                catch (Exception e)
                {
                    exceptions++;
                    Console.WriteLine($"  {Describe(s, cameFrom)} → {name}: {e.GetType().Name}: {e.Message}");
                    world.Shutdown();
                    world = GameBoot.Create(prefs, new SilentAudio(), new RecordingPlatform("en"), log);
                    world.LoadSceneImmediately("GameScene");
                    Frames(world, 2);
                    continue;
                }
                if (world.ActiveSceneName == "EndScene")
                {
                    ends.Add(s);
                    continue;
                }
                if (world.ActiveSceneName != "GameScene")
                {
                    continue;
                }
                var key = Key(world);
                if (!index.TryGetValue(key, out var next))
                {
                    next = states.Count;
                    index[key] = next;
                    states.Add(key);
                    edges.Add([]);
                    cameFrom[next] = new Step(s, name);
                }
                if (next != s)
                {
                    edges[s].Add(next);
                }
            }
        }
        // Which states can still reach the end: walk the edges backwards from those that reached it.
        var reverse = Enumerable.Range(0, states.Count).Select(_ => new List<int>()).ToList();
        for (var s = 0; s < states.Count; s++)
        {
            foreach (var t in edges[s])
            {
                reverse[t].Add(s);
            }
        }
        var canEnd = new HashSet<int>(ends);
        var queue = new Queue<int>(ends);
        while (queue.TryDequeue(out var t))
        {
            foreach (var s in reverse[t])
            {
                if (canEnd.Add(s))
                {
                    queue.Enqueue(s);
                }
            }
        }
        var deadEnds = Enumerable.Range(0, states.Count).Where(s => !canEnd.Contains(s)).ToList();
        Console.WriteLine($"states: {states.Count}{(states.Count >= maxStates ? " (stopped at the limit)" : "")}, states that reach the end: {canEnd.Count}, dead ends: {deadEnds.Count}, exceptions: {exceptions}");
        foreach (var s in deadEnds.Take(5))
        {
            Console.WriteLine($"  no way to the end from: {Describe(s, cameFrom)}");
            Console.WriteLine($"    state {states[s]}");
        }
        Console.WriteLine($"time: {clock.Elapsed.TotalSeconds:0} s");
        world.Shutdown();
        return deadEnds.Count == 0 && exceptions == 0 ? 0 : 1;
    }

    private static void Frames(World world, int n)
    {
        for (var i = 0; i < n; i++)
        {
            world.Step(0.1f);
        }
    }

    private static string Describe(int s, Dictionary<int, Step> cameFrom)
    {
        var path = new List<string>();
        while (cameFrom.TryGetValue(s, out var step))
        {
            path.Add(step.Action);
            s = step.From;
        }
        path.Reverse();
        return path.Count == 0 ? "the new game" : "new game, " + string.Join(", ", path);
    }

    private static string Key(World world)
    {
        var g = Global.instance!;
        return string.Join(",", g.status) + "|" + string.Join(",", g.positions) + "|" + g.presentScene + "|"
            + string.Join("", Global.FlagNames.Select(f => g.GetFlag(f) ? '1' : '0'));
    }

    // Continues the game from a state, as the title's continue button would from its save.
    private static void Restore(World world, string key)
    {
        var parts = key.Split('|');
        var prefs = world.Prefs;
        var status = parts[0].Split(',');
        for (var n = 0; n < status.Length; n++)
        {
            prefs.SetString("status" + n, status[n]);
        }
        var slots = parts[1].Split(',');
        for (var n = 0; n < slots.Length; n++)
        {
            prefs.SetInt("positions" + n, int.Parse(slots[n], System.Globalization.CultureInfo.InvariantCulture));
        }
        prefs.SetString("presentScene", parts[2]);
        for (var f = 0; f < Global.FlagNames.Length; f++)
        {
            prefs.SetInt(Global.FlagNames[f], parts[3][f] == '1' ? 1 : 0);
        }
        if (Global.instance is { } g)
        {
            g.load = true;
        }
        world.LoadSceneImmediately("GameScene");
        Frames(world, 2);
    }
}
