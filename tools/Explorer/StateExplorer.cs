using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace SundownShop.Explorer;

/// <summary>Where one tap sequence from a restored saved game leads: another saved game, the end scene, or a fault.</summary>
public sealed record Step(string[] Path, SavedState? To, bool End);

/// <summary>A tap sequence that threw or logged an error, from the saved game it started in.</summary>
public sealed record Fault(string StateKey, string[] Path, string Message);

/// <summary>All that one saved game leads to.</summary>
public sealed record Expansion(List<Step> Steps, List<Fault> Faults, int LocalStates, int Taps);

/// <summary>
/// Explores one saved game: restores it, then walks every situation of its view that taps reach without a save
/// (panels, detail views, the selection), each reached again by restoring and replaying its taps, and records
/// every tap that saves a different game or reaches the end scene.
/// </summary>
public sealed class StateExpander(GameDriver driver)
{
    private readonly HashSet<string> _replayed = [];

    public Expansion Expand(SavedState state)
    {
        _replayed.Clear();
        var steps = new Dictionary<string, Step>();
        var faults = new List<Fault>();
        var taps = 0;
        driver.Restore(state);
        driver.TakeErrors();
        if (driver.Saved() != state)
        {
            faults.Add(new Fault(state.Key, [], $"continuing this save saves a different game: {driver.Saved().Describe()}"));
        }
        var rootKey = driver.LocalKey();
        var root = Array.Empty<PlayerAction>();
        var paths = new Dictionary<string, PlayerAction[]> { [rootKey] = root };
        var queue = new Queue<string>();
        queue.Enqueue(rootKey);
        // The situation the world is in now, as its path from the restore (null: not known).
        PlayerAction[]? at = root;
        while (queue.TryDequeue(out var key))
        {
            var path = paths[key];
            if (!ReferenceEquals(at, path) && !GoTo(state, path, key, faults))
            {
                at = null;
                continue;
            }
            at = path;
            foreach (var action in driver.Actions())
            {
                if (!ReferenceEquals(at, path) && !GoTo(state, path, key, faults))
                {
                    at = null;
                    break;
                }
                at = null;
                PlayerAction[] next = [.. path, action];
                taps++;
                try
                {
                    driver.Apply(action);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    faults.Add(new Fault(state.Key, Labels(next), $"{e.GetType().Name}: {e.Message}"));
                    continue;
                }
                foreach (var error in driver.TakeErrors())
                {
                    faults.Add(new Fault(state.Key, Labels(next), "error logged: " + error));
                }
                if (driver.Scene != "GameScene")
                {
                    if (driver.Scene == "EndScene")
                    {
                        steps.TryAdd("", new Step(Labels(next), null, true));
                    }
                    else
                    {
                        faults.Add(new Fault(state.Key, Labels(next), $"left the game for the scene {driver.Scene}"));
                    }
                    continue;
                }
                var saved = driver.Saved();
                if (saved != state)
                {
                    steps.TryAdd(saved.Key, new Step(Labels(next), saved, false));
                    continue;
                }
                var after = driver.LocalKey();
                if (after == key)
                {
                    // Nothing changed that anything can see: the next tap goes on from here.
                    at = path;
                }
                else if (paths.TryAdd(after, next))
                {
                    queue.Enqueue(after);
                    at = next;
                }
                else
                {
                    at = paths[after];
                }
            }
        }
        return new Expansion([.. steps.Values], faults, paths.Count, taps);
    }

    private static string[] Labels(PlayerAction[] path) => [.. path.Select(a => a.Label)];

    /// <summary>Restores the saved game and replays the taps to a situation; false (a fault) if the replay
    /// does not come back to the same situation.</summary>
    private bool GoTo(SavedState state, PlayerAction[] path, string key, List<Fault> faults)
    {
        driver.Restore(state);
        foreach (var action in path)
        {
            driver.Apply(action);
        }
        driver.TakeErrors();
        // Once for each situation is enough to tell that its taps bring it back.
        if (_replayed.Contains(key) || (driver.LocalKey() == key && driver.Saved() == state && _replayed.Add(key)))
        {
            return true;
        }
        faults.Add(new Fault(state.Key, Labels(path), "replaying these taps after a restore did not come back to the same situation"));
        return false;
    }
}

/// <summary>The figures and findings of one exploration.</summary>
public sealed class ExplorationResult
{
    public int States { get; init; }
    public int Edges { get; init; }
    public int LocalStates { get; init; }
    public long Taps { get; init; }
    public TimeSpan Elapsed { get; init; }
    public List<string> DeadEnds { get; } = [];
    public List<Fault> Faults { get; } = [];
    public string? FirstDeadEndReport { get; set; }

    /// <summary>Every saved game found was explored (no limit stopped the run).</summary>
    public bool Complete { get; init; }

    /// <summary>Explored games that do not reach the end within what was explored, but may through a game the
    /// limit left unexplored.</summary>
    public int Undecided { get; set; }

    public bool Passed => Complete && DeadEnds.Count == 0 && Faults.Count == 0;
}

/// <summary>
/// Visits every saved game reachable from a new game (or from a given saved game) by the real controls, then
/// searches backwards from the end scene: every visited saved game must lead to it.
/// </summary>
public sealed class StateExplorer
{
    private readonly List<SavedState> _states = [];
    private readonly Dictionary<string, int> _ids = [];
    private readonly List<(int Parent, string[] Path)> _cameFrom = [];
    private readonly List<HashSet<int>> _next = [];
    private readonly List<bool> _ends = [];

    public Action<string>? Progress { get; init; }

    /// <summary>The saved games found, in the order they were found (the first is the start).</summary>
    public IReadOnlyList<SavedState> Visited => _states;

    /// <summary>Whether games differing only in slot order count as one (see <see cref="SavedState.SlotFreeKey"/>).</summary>
    public bool SlotsAsSet { get; init; } = true;

    /// <summary>Stops after this many saved games (0: no limit); a stopped run proves nothing.</summary>
    public int Limit { get; init; }

    /// <summary>How many worker processes expand saved games at once (1: all in this process).</summary>
    public int Workers { get; init; } = 1;

    public ExplorationResult Run(string? contentRoot = null, SavedState? start = null)
    {
        var clock = Stopwatch.StartNew();
        var faults = new List<Fault>();
        var localStates = 0;
        long taps = 0;
        var done = 0;
        void Merge(int i, Expansion expansion)
        {
            localStates += expansion.LocalStates;
            taps += expansion.Taps;
            faults.AddRange(expansion.Faults);
            foreach (var step in expansion.Steps)
            {
                if (step.End)
                {
                    _ends[i] = true;
                }
                else
                {
                    _next[i].Add(Add(step.To!, i, step.Path));
                }
            }
            if (Progress != null && ++done % 2000 == 0)
            {
                Progress($"{done} saved games explored, {_states.Count} found, {clock.Elapsed.TotalSeconds:F0} s");
            }
        }
        using (var driver = new GameDriver(contentRoot))
        {
            Add(start ?? driver.NewGame(), -1, []);
            if (Workers <= 1)
            {
                var expander = new StateExpander(driver);
                for (var i = 0; i < _states.Count && (Limit == 0 || i < Limit); i++)
                {
                    Merge(i, expander.Expand(_states[i]));
                }
            }
        }
        if (Workers > 1)
        {
            var gate = new object();
            var nextIndex = 0;
            var inFlight = 0;
            var pool = Enumerable.Range(0, Workers).Select(_ => new WorkerProcess(contentRoot)).ToList();
            var threads = pool.Select(worker => new Thread(() =>
            {
                while (true)
                {
                    int i;
                    SavedState state;
                    lock (gate)
                    {
                        while (nextIndex >= _states.Count && inFlight > 0)
                        {
                            Monitor.Wait(gate);
                        }
                        if (nextIndex >= _states.Count || (Limit > 0 && nextIndex >= Limit))
                        {
                            Monitor.PulseAll(gate);
                            return;
                        }
                        i = nextIndex++;
                        inFlight++;
                        state = _states[i];
                    }
                    var expansion = worker.Expand(state);
                    lock (gate)
                    {
                        Merge(i, expansion);
                        inFlight--;
                        Monitor.PulseAll(gate);
                    }
                }
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            pool.ForEach(w => w.Dispose());
        }
        var explored = Limit == 0 ? _states.Count : Math.Min(Limit, _states.Count);
        var result = new ExplorationResult
        {
            States = _states.Count,
            Edges = _next.Sum(n => n.Count) + _ends.Count(e => e),
            LocalStates = localStates,
            Taps = taps,
            Elapsed = clock.Elapsed,
            Complete = explored == _states.Count,
        };
        result.Faults.AddRange(faults);
        // Backwards from the end: which saved games lead there.
        var back = new List<int>[_states.Count];
        for (var i = 0; i < _states.Count; i++)
        {
            back[i] = [];
        }
        for (var i = 0; i < _states.Count; i++)
        {
            foreach (var j in _next[i])
            {
                back[j].Add(i);
            }
        }
        var reaches = Backwards(back, i => _ends[i]);
        // A run stopped at the limit leaves games unexplored: whatever may lead to one of them is undecided.
        var open = Backwards(back, i => i >= explored);
        for (var i = 0; i < explored; i++)
        {
            if (reaches[i])
            {
                continue;
            }
            if (open[i])
            {
                result.Undecided++;
                continue;
            }
            result.DeadEnds.Add(_states[i].Key);
            result.FirstDeadEndReport ??= $"the end cannot be reached from: {_states[i].Describe()}\n" + PathTo(i);
        }
        return result;
    }

    /// <summary>The games from which some game that <paramref name="seed"/> holds for can be reached.</summary>
    private bool[] Backwards(List<int>[] back, Func<int, bool> seed)
    {
        var reached = new bool[_states.Count];
        var queue = new Queue<int>();
        for (var i = 0; i < _states.Count; i++)
        {
            if (seed(i))
            {
                reached[i] = true;
                queue.Enqueue(i);
            }
        }
        while (queue.TryDequeue(out var j))
        {
            foreach (var i in back[j].Where(i => !reached[i]))
            {
                reached[i] = true;
                queue.Enqueue(i);
            }
        }
        return reached;
    }

    private int Add(SavedState state, int parent, string[] path)
    {
        var key = SlotsAsSet ? state.SlotFreeKey : state.Key;
        if (_ids.TryGetValue(key, out var id))
        {
            return id;
        }
        id = _states.Count;
        _ids[key] = id;
        _states.Add(state);
        _cameFrom.Add((parent, path));
        _next.Add([]);
        _ends.Add(false);
        return id;
    }

    /// <summary>The taps from the start to a saved game, one line per saved game on the way.</summary>
    public string PathTo(int id)
    {
        var hops = new List<string>();
        for (var i = id; _cameFrom[i].Parent >= 0; i = _cameFrom[i].Parent)
        {
            var (parent, path) = _cameFrom[i];
            hops.Add($"  in {_states[parent].View}: {string.Join(", ", path)}");
        }
        hops.Reverse();
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"the way there ({hops.Count} saves from the start, each continued from its save):\n");
        foreach (var h in hops)
        {
            sb.Append(h).Append('\n');
        }
        return sb.ToString();
    }
}
