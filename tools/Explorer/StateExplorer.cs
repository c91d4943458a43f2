using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace SundownShop.Explorer;

/// <summary>Where one tap sequence from a restored saved game leads: another saved game, the end scene, or a fault.</summary>
public sealed record Step(string[] Path, SavedState? To, bool End);

/// <summary>A tap sequence that threw or logged an error, from the saved game it started in.</summary>
public sealed record Fault(string StateKey, string[] Path, string Message);

/// <summary>Where tap paths played from a saved game lead: a saved game, the end scene, or why they could not be played.</summary>
public sealed record Probe(SavedState? To, bool End, string? Failure);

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
            faults.Add(new Fault(state.Key, [], $"continuing this save saves a different game: {driver.Saved().Describe(driver.Flags)}"));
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

    /// <summary>Plays tap paths one after another, each continued from the save the one before left (as a player
    /// who quits and continues would), and tells where they lead; a failure when a tap is not there to press,
    /// an error is logged, or the game leaves for a scene before the last tap.</summary>
    public Probe Replay(SavedState start, IReadOnlyList<string[]> segments)
    {
        var at = start;
        for (var s = 0; s < segments.Count; s++)
        {
            driver.Restore(at);
            driver.TakeErrors();
            var path = segments[s];
            for (var t = 0; t < path.Length; t++)
            {
                if (driver.Scene != "GameScene")
                {
                    return new Probe(null, false, $"the game left for {driver.Scene} before \"{path[t]}\"");
                }
                if (!driver.ApplyLabel(path[t]))
                {
                    return new Probe(null, false, $"no \"{path[t]}\" to tap in {driver.Saved().Describe(driver.Flags)}");
                }
                if (driver.TakeErrors() is [var error, ..])
                {
                    return new Probe(null, false, "error logged: " + error);
                }
            }
            if (driver.Scene == "EndScene" && s == segments.Count - 1)
            {
                return new Probe(null, true, null);
            }
            if (driver.Scene != "GameScene")
            {
                return new Probe(null, false, $"the game left for {driver.Scene}");
            }
            at = driver.Saved();
        }
        return new Probe(at, false, null);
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

/// <summary>What expands saved games and replays paths: a game driver, on a thread of its own.</summary>
public interface IExpansionBackend : IDisposable
{
    Expansion Expand(SavedState state);

    Probe Replay(SavedState start, IReadOnlyList<string[]> segments);
}

/// <summary>Expands with a game of its own: one a thread, as nothing in a game is shared with another.</summary>
public sealed class LocalBackend : IExpansionBackend
{
    private readonly StateExpander _expander;
    private readonly GameDriver? _owned;

    /// <summary>With the caller's driver, which the caller disposes.</summary>
    public LocalBackend(GameDriver driver) => _expander = new StateExpander(driver);

    private LocalBackend(GameDriver driver, bool owned)
        : this(driver) => _owned = owned ? driver : null;

    /// <summary>With a game of its own, started the way the explorer's is.</summary>
    public static LocalBackend Own(string? contentRoot)
    {
        var driver = new GameDriver(contentRoot);
        driver.NewGame();
        return new LocalBackend(driver, owned: true);
    }

    public Expansion Expand(SavedState state) => _expander.Expand(state);

    public Probe Replay(SavedState start, IReadOnlyList<string[]> segments) => _expander.Replay(start, segments);

    public void Dispose() => _owned?.Dispose();
}

/// <summary>The figures and findings of one exploration.</summary>
public sealed class ExplorationResult
{
    /// <summary>Saved games in the graph: those explored and those the reduction only passed through.</summary>
    public int States { get; init; }

    /// <summary>The progress flags of the content explored, in the order a saved game keeps them.</summary>
    public IReadOnlyList<string> Flags { get; init; } = [];

    /// <summary>Saved games whose every control was pressed.</summary>
    public int Explored { get; init; }

    /// <summary>Distinct progress (statuses, slots, flags) among the explored saved games.</summary>
    public int Families { get; init; }

    /// <summary>Tap paths replayed to check that two moves taken in either order come to the same saved game.</summary>
    public int Probes { get; init; }

    public int Edges { get; init; }
    public int LocalStates { get; init; }
    public long Taps { get; init; }
    public TimeSpan Elapsed { get; init; }
    public List<string> DeadEnds { get; } = [];
    public List<Fault> Faults { get; } = [];

    /// <summary>Pairs of moves found not to commute where the reduction tried them; both orders were then explored.</summary>
    public List<string> NotCommuting { get; } = [];

    public string? FirstDeadEndReport { get; set; }

    /// <summary>Every saved game found was explored or accounted for (no limit stopped the run).</summary>
    public bool Complete { get; init; }

    /// <summary>Explored games that do not reach the end within what was explored, but may through a game the
    /// limit left unexplored.</summary>
    public int Undecided { get; set; }

    public bool Passed => Complete && DeadEnds.Count == 0 && Faults.Count == 0;
}

/// <summary>
/// Visits the saved games reachable from a new game (or from a given saved game) by the real controls, then
/// searches backwards from the end scene: every saved game in the graph must lead to it.
///
/// Reduction (on unless <see cref="Reduce"/> is off). Nearly every early find and lock can be done in any order,
/// so the saved games multiply as the product of the separate chains. Saved games that differ only in the view
/// form a family; each family reached is explored whole (every view the player can walk to in it, every control
/// of each), but of the moves that leave it only one is followed: the first in a fixed order of what they
/// change. Each other move b is not followed but checked, from the saved game it leads to: walking back to the
/// first view, walking to the followed move a, doing it and walking back must come to a saved game in the first
/// view that holds the changes of both moves (and nothing else), and a's family must have b still to do,
/// leading to that same progress. So b-then-a and a-then-b meet in one saved game, which a's family leads to and
/// accounts for in the same way, down to the end; the walks are replayed taps, added to the graph as moves, so
/// that "reaches the end" is proved along real paths. Where a check fails (a move closes a view the other
/// needs, or they do not commute), b is followed too and its family explored, so an order that is fatal shows
/// as a dead end. What stays assumed is that moves that commute where they were tried also commute in the
/// saved games the reduction never enters.
/// </summary>
public sealed class StateExplorer
{
    private readonly List<SavedState> _states = [];
    private readonly Dictionary<string, int> _ids = [];
    private readonly List<(int Parent, string[] Path)> _cameFrom = [];
    private readonly List<HashSet<int>> _next = [];
    private readonly List<bool> _ends = [];
    private readonly List<bool> _explored = [];
    private readonly List<bool> _queued = [];
    private readonly Dictionary<string, Family> _families = [];
    private readonly List<Family> _familyOrder = [];
    private readonly Queue<int> _toExpand = new();
    private readonly List<PendingProbe> _probes = [];
    private readonly List<string> _notCommuting = [];
    private readonly List<Fault> _faults = [];
    private int _exploredCount;
    private int _probeCount;
    private int _localStates;
    private long _taps;

    public Action<string>? Progress { get; init; }

    /// <summary>The saved games in the graph, in the order they were found (the first is the start).</summary>
    public IReadOnlyList<SavedState> Visited => _states;

    /// <summary>Whether games differing only in slot order count as one (see <see cref="SavedState.SlotFreeKey"/>).</summary>
    public bool SlotsAsSet { get; init; } = true;

    /// <summary>Follows one move out of each family and checks the others against it (see the class summary);
    /// off: every move is followed.</summary>
    public bool Reduce { get; init; } = true;

    /// <summary>Stops after this many explored saved games (0: no limit); a stopped run proves nothing.</summary>
    public int Limit { get; init; }

    /// <summary>How many threads expand saved games at once, each with a game of its own (1: the explorer's own
    /// game on its own thread).</summary>
    public int Workers { get; init; } = 1;

    private sealed class Family(string rest)
    {
        public string Rest { get; } = rest;

        /// <summary>The explored saved games of this family, by view.</summary>
        public Dictionary<string, int> Members { get; } = [];

        /// <summary>Moves inside the family (the view changes, nothing else), with their tap paths.</summary>
        public Dictionary<int, List<(int To, string[] Path)>> Moves { get; } = [];

        /// <summary>Moves that leave the family, by the progress they lead to.</summary>
        public Dictionary<string, List<(int From, int To, string[] Path)>> Out { get; } = [];

        public bool Decided { get; set; }

        /// <summary>The progress of the one move followed (null: every move is followed).</summary>
        public string? Chosen { get; set; }

        public (int From, int To, string[] Path) ChosenMove { get; set; }

        /// <summary>Moves followed after all, their check having failed.</summary>
        public HashSet<string> Unreduced { get; } = [];

        /// <summary>Moves whose check from the first view is scheduled.</summary>
        public HashSet<string> Checked { get; } = [];
    }

    private enum ProbeKind { Back, Diamond }

    private sealed record PendingProbe(ProbeKind Kind, Family Family, string Rest, int Start, SavedState StartState, List<string[]> Segments);

    private string NodeKey(SavedState s) => SlotsAsSet ? s.SlotFreeKey : s.Key;

    private string Rest(SavedState s)
    {
        var key = NodeKey(s);
        return key[(key.IndexOf('|', StringComparison.Ordinal) + 1)..];
    }

    private IReadOnlyList<string> _flags = [];

    public ExplorationResult Run(string? contentRoot = null, SavedState? start = null)
    {
        var clock = Stopwatch.StartNew();
        var limited = false;
        using var driver = new GameDriver(contentRoot);
        _flags = driver.Flags;
        // A new game first in any case, so that every restore loads into the running game scene alike.
        var newGame = driver.NewGame();
        Explore(Add(start ?? newGame, -1, []));
        List<IExpansionBackend> backends = Workers <= 1
            ? [new LocalBackend(driver)]
            : [.. Enumerable.Range(0, Workers).AsParallel().Select(_ => (IExpansionBackend)LocalBackend.Own(contentRoot))];
        try
        {
            while (true)
            {
                if (ExpandAll(backends))
                {
                    limited = true;
                    break;
                }
                foreach (var family in _familyOrder.Where(f => !f.Decided).ToList())
                {
                    Decide(family);
                }
                var ready = _probes.Where(p => p.Kind == ProbeKind.Back || _families.GetValueOrDefault(p.Family.Chosen!)?.Decided == true).ToList();
                if (ready.Count == 0 && _toExpand.Count == 0)
                {
                    // Nothing left to check: a saved game the graph holds but neither explored nor linked onward
                    // is explored now, so that no game is called a dead end unseen.
                    foreach (var p in _probes)
                    {
                        Fallback(p.Family, p.Rest, "the move it was checked against was not explored");
                    }
                    _probes.Clear();
                    for (var n = 0; n < _states.Count; n++)
                    {
                        if (!_explored[n] && _next[n].Count == 0 && !_ends[n])
                        {
                            Explore(n);
                        }
                    }
                    if (_toExpand.Count == 0)
                    {
                        break;
                    }
                    continue;
                }
                _probes.RemoveAll(ready.Contains);
                RunProbes(backends, [.. ready.Select(Prepare).OfType<PendingProbe>()]);
            }
        }
        finally
        {
            if (Workers > 1)
            {
                backends.ForEach(b => b.Dispose());
            }
        }
        var result = new ExplorationResult
        {
            States = _states.Count,
            Flags = _flags,
            Explored = _exploredCount,
            Families = _families.Values.Count(f => f.Members.Count > 0),
            Probes = _probeCount,
            Edges = _next.Sum(n => n.Count) + _ends.Count(e => e),
            LocalStates = _localStates,
            Taps = _taps,
            Elapsed = clock.Elapsed,
            Complete = !limited,
        };
        result.Faults.AddRange(_faults);
        result.NotCommuting.AddRange(_notCommuting);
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
        var open = Backwards(back, i => limited && !_explored[i] && _next[i].Count == 0);
        for (var i = 0; i < _states.Count; i++)
        {
            if (reaches[i])
            {
                continue;
            }
            if (open[i])
            {
                if (_explored[i])
                {
                    result.Undecided++;
                }
                continue;
            }
            result.DeadEnds.Add(_states[i].Key);
            result.FirstDeadEndReport ??= $"the end cannot be reached from: {_states[i].Describe(_flags)}\n" + PathTo(i);
        }
        return result;
    }

    /// <summary>Expands every queued saved game and those they lead to inside their families; true when the
    /// limit stopped it.</summary>
    private bool ExpandAll(List<IExpansionBackend> backends)
    {
        var gate = new object();
        var inFlight = 0;
        var stopped = false;
        void Work(IExpansionBackend backend)
        {
            while (true)
            {
                int i;
                lock (gate)
                {
                    while (_toExpand.Count == 0 && inFlight > 0)
                    {
                        Monitor.Wait(gate);
                    }
                    if (_toExpand.Count == 0 || stopped)
                    {
                        Monitor.PulseAll(gate);
                        return;
                    }
                    if (Limit > 0 && _exploredCount + inFlight >= Limit)
                    {
                        stopped = true;
                        Monitor.PulseAll(gate);
                        return;
                    }
                    i = _toExpand.Dequeue();
                    inFlight++;
                }
                var expansion = backend.Expand(_states[i]);
                lock (gate)
                {
                    Merge(i, expansion);
                    inFlight--;
                    Monitor.PulseAll(gate);
                }
            }
        }
        OnEach(backends, Work);
        return stopped;
    }

    // Each backend works on its own thread (the only one on this one), until all are done.
    private static void OnEach(List<IExpansionBackend> backends, Action<IExpansionBackend> work)
    {
        if (backends.Count == 1)
        {
            work(backends[0]);
            return;
        }
        var threads = backends.Select(b => new Thread(() => work(b))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
    }

    private void RunProbes(List<IExpansionBackend> backends, List<PendingProbe> probes)
    {
        if (probes.Count == 0)
        {
            return;
        }
        var results = new Probe[probes.Count];
        var nextIndex = -1;
        void Work(IExpansionBackend backend)
        {
            for (var k = Interlocked.Increment(ref nextIndex); k < probes.Count; k = Interlocked.Increment(ref nextIndex))
            {
                results[k] = backend.Replay(probes[k].StartState, probes[k].Segments);
            }
        }
        OnEach(backends, Work);
        _probeCount += probes.Count;
        Progress?.Invoke($"{probes.Count} order checks replayed ({_probeCount} in all), {_exploredCount} saved games explored, {_states.Count} in the graph, {_familyOrder.Count} families");
        // The ways back to the first view first: they make the games the checks start from.
        foreach (var k in Enumerable.Range(0, probes.Count).OrderBy(k => probes[k].Kind))
        {
            Checked(probes[k], results[k]);
        }
    }

    private void Checked(PendingProbe p, Probe result)
    {
        var family = p.Family;
        if (family.Unreduced.Contains(p.Rest))
        {
            return;
        }
        var path = Flatten(p.Segments);
        if (p.Kind == ProbeKind.Back)
        {
            if (result.To is not { } hub || hub.View != GameLayout.FirstView || Rest(hub) != p.Rest)
            {
                Fallback(family, p.Rest, result.Failure ?? "walking back to the first view did not come there");
                return;
            }
            Link(p.Start, Add(hub, p.Start, path));
            return;
        }
        var after = _families[family.Chosen!];
        if (result.To is not { } met || met.View != GameLayout.FirstView || !Commuted(family.Rest, family.Chosen!, p.Rest, Rest(met))
            || !after.Out.ContainsKey(Rest(met)))
        {
            Fallback(family, p.Rest, result.Failure ?? (result.End ? "it reached the end" : $"it came to {result.To!.Describe(_flags)}, which the other order does not reach"));
            return;
        }
        var from = Add(p.StartState, -1, []);
        Link(from, Add(met, from, path));
    }

    /// <summary>Whether <paramref name="met"/> holds the changes of both moves out of <paramref name="from"/>
    /// (statuses and flags; the slots follow from the statuses), which then touch nothing in common.</summary>
    private static bool Commuted(string from, string a, string b, string met)
    {
        var (y, ra, rb, m) = (from.Split('|'), a.Split('|'), b.Split('|'), met.Split('|'));
        foreach (var part in new[] { 0, 2 })
        {
            for (var n = 0; n < y[part].Length; n++)
            {
                var (byA, byB) = (ra[part][n] != y[part][n], rb[part][n] != y[part][n]);
                if ((byA && byB) || m[part][n] != (byA ? ra[part][n] : rb[part][n]))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private void Link(int from, int to)
    {
        if (from != to)
        {
            _next[from].Add(to);
        }
    }

    private static string[] Flatten(List<string[]> segments) =>
        [.. segments.SelectMany((s, k) => k == 0 ? s : s.Prepend("(continue)"))];

    private void Merge(int i, Expansion expansion)
    {
        _explored[i] = true;
        _exploredCount++;
        _localStates += expansion.LocalStates;
        _taps += expansion.Taps;
        _faults.AddRange(expansion.Faults);
        var state = _states[i];
        var family = FamilyOf(Rest(state));
        family.Members[state.View] = i;
        var moves = family.Moves.TryGetValue(i, out var m) ? m : family.Moves[i] = [];
        foreach (var step in expansion.Steps)
        {
            if (step.End)
            {
                _ends[i] = true;
                continue;
            }
            var j = Add(step.To!, i, step.Path);
            _next[i].Add(j);
            var rest = Rest(step.To!);
            if (rest == family.Rest)
            {
                moves.Add((j, step.Path));
                Explore(j);
                continue;
            }
            var move = (i, j, step.Path);
            (family.Out.TryGetValue(rest, out var list) ? list : family.Out[rest] = []).Add(move);
            if (family.Decided)
            {
                Handle(family, rest, move);
            }
        }
        if (Progress != null && _exploredCount % 2000 == 0)
        {
            Progress($"{_exploredCount} saved games explored, {_states.Count} in the graph, {_familyOrder.Count} families");
        }
    }

    private Family FamilyOf(string rest)
    {
        if (!_families.TryGetValue(rest, out var family))
        {
            family = _families[rest] = new Family(rest);
            _familyOrder.Add(family);
        }
        return family;
    }

    /// <summary>What a move changes, in a fixed order: the items by number, then the flags.</summary>
    private string Change(string from, string to)
    {
        var a = from.Split('|');
        var b = to.Split('|');
        var sb = new StringBuilder();
        for (var n = 0; n < a[0].Length && n < b[0].Length; n++)
        {
            if (a[0][n] != b[0][n])
            {
                sb.Append(CultureInfo.InvariantCulture, $"item {n:D2} {b[0][n]}; ");
            }
        }
        for (var f = 0; f < a[2].Length && f < b[2].Length; f++)
        {
            if (a[2][f] != b[2][f])
            {
                sb.Append(CultureInfo.InvariantCulture, $"flag {_flags[f]} {b[2][f]}; ");
            }
        }
        return sb.Length == 0 ? "slots only" : sb.ToString().TrimEnd(' ', ';');
    }

    private void Decide(Family family)
    {
        family.Decided = true;
        if (Reduce && family.Members.TryGetValue(GameLayout.FirstView, out var hub))
        {
            foreach (var rest in family.Out.Keys.OrderBy(r => Change(family.Rest, r).Count(c => c == ';')).ThenBy(r => Change(family.Rest, r), StringComparer.Ordinal))
            {
                var best = family.Out[rest].Select(o => (Move: o, Route: Route(family, hub, o.From)))
                    .Where(x => x.Route != null).OrderBy(x => x.Route!.Count).FirstOrDefault();
                if (best.Route != null)
                {
                    family.Chosen = rest;
                    family.ChosenMove = best.Move;
                    break;
                }
            }
        }
        foreach (var (rest, moves) in family.Out.ToList())
        {
            foreach (var move in moves.ToList())
            {
                Handle(family, rest, move);
            }
        }
    }

    private void Handle(Family family, string rest, (int From, int To, string[] Path) move)
    {
        if (family.Chosen == null || rest == family.Chosen || family.Unreduced.Contains(rest))
        {
            Explore(move.To);
            return;
        }
        var landing = _states[move.To];
        if (RouteToHub(family, landing.View) is not { } back)
        {
            Fallback(family, rest, $"no way back to {GameLayout.FirstView} from {landing.View}");
            return;
        }
        if (back.Count > 0)
        {
            _probes.Add(new PendingProbe(ProbeKind.Back, family, rest, move.To, landing, back));
        }
        if (!family.Checked.Add(rest))
        {
            return;
        }
        // The check, once the followed move's family is explored: from this move's game in the first view,
        // walk to the followed move, make it, walk back.
        _probes.Add(new PendingProbe(ProbeKind.Diamond, family, rest, -1, landing with { View = GameLayout.FirstView }, []));
    }

    /// <summary>A check's taps, now that the followed move's family is known; null (and the move followed) when
    /// there is no way back to the first view after it.</summary>
    private PendingProbe? Prepare(PendingProbe p)
    {
        if (p.Kind == ProbeKind.Back)
        {
            return p;
        }
        var family = p.Family;
        var (chosenFrom, chosenTo, chosenPath) = family.ChosenMove;
        var toChosen = Route(family, family.Members[GameLayout.FirstView], chosenFrom)!;
        if (RouteToHub(_families[family.Chosen!], _states[chosenTo].View) is not { } back)
        {
            Fallback(family, p.Rest, $"no way back to {GameLayout.FirstView} after the followed move");
            return null;
        }
        return p with { Segments = [.. toChosen, chosenPath, .. back] };
    }

    private void Fallback(Family family, string rest, string why)
    {
        if (!family.Unreduced.Add(rest))
        {
            return;
        }
        var example = _states[family.Out[rest][0].From];
        _notCommuting.Add($"in {example.Describe(_flags)}: \"{Change(family.Rest, family.Chosen!)}\" and \"{Change(family.Rest, rest)}\": {why}");
        foreach (var move in family.Out[rest])
        {
            Explore(move.To);
        }
    }

    private List<string[]>? RouteToHub(Family family, string view) =>
        family.Members.TryGetValue(view, out var from) && family.Members.TryGetValue(GameLayout.FirstView, out var hub) ? Route(family, from, hub) : null;

    /// <summary>The shortest walk inside a family between two of its saved games, as the tap paths of its moves.</summary>
    private static List<string[]>? Route(Family family, int from, int to)
    {
        var cameBy = new Dictionary<int, (int From, string[] Path)> { [from] = (-1, []) };
        var queue = new Queue<int>();
        queue.Enqueue(from);
        while (queue.TryDequeue(out var at))
        {
            if (at == to)
            {
                var route = new List<string[]>();
                for (var k = at; k != from; k = cameBy[k].From)
                {
                    route.Add(cameBy[k].Path);
                }
                route.Reverse();
                return route;
            }
            foreach (var (next, path) in family.Moves.GetValueOrDefault(at) ?? [])
            {
                if (cameBy.TryAdd(next, (at, path)))
                {
                    queue.Enqueue(next);
                }
            }
        }
        return null;
    }

    private void Explore(int id)
    {
        if (!_explored[id] && !_queued[id])
        {
            _queued[id] = true;
            _toExpand.Enqueue(id);
        }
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
        var key = NodeKey(state);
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
        _explored.Add(false);
        _queued.Add(false);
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
