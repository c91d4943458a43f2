using System.Globalization;
using System.Numerics;
using System.Text;
using Sundown.Engine;

namespace SundownShop.Explorer;

/// <summary>Something the player does: one tap on a shown control, a whole entry on a lock, or waiting for the
/// view's animation.</summary>
public abstract record PlayerAction(string Label);

/// <summary>A tap at a point where a click reaches the named control.</summary>
public sealed record TapAction(string Label, Vector2 Point) : PlayerAction(Label);

/// <summary>A whole entry on a lock, the one whose solution is the setting <paramref name="Setting"/>: the taps that
/// set its inputs to <paramref name="Entry"/>, then its enter key.</summary>
public sealed record EntryAction(string Label, string Setting, string Entry) : PlayerAction(Label);

/// <summary>Frames pass until the view's animation has stopped or moved on.</summary>
public sealed record WaitAction() : PlayerAction("wait");

/// <summary>
/// The real game in one headless world (its components are one-instance, so one world a process): restores a
/// saved game the way the title's continue does, lists what a player can tap, and taps it.
/// </summary>
public sealed class GameDriver : IDisposable
{
    private const float Frame = 0.1f;

    private readonly Log _log = new() { ToStandardError = false };
    private readonly List<string> _errors = [];

    public GameDriver(string? contentRoot = null)
    {
        Prefs = PreferenceStore.InMemory(_log);
        World = GameBoot.Create(Prefs, new SilentAudio(), new RecordingPlatform("en"), _log, contentRoot);
        Settings = Game.Of(World).Settings;
    }

    public World World { get; }
    public PreferenceStore Prefs { get; }
    public GameSettings Settings { get; }

    public string Scene => World.ActiveSceneName;

    /// <summary>Restore by loading the save into the running game scene (as the continue's load does) rather
    /// than building the whole game scene again; both give the same situation, which the tests check.</summary>
    public bool InPlace { get; set; } = true;

    private GameState G => Game.Of(World).State;

    private InventoryBar Item => Game.Of(World).Inventory ?? throw new InvalidOperationException("no inventory bar");

    /// <summary>The progress flags of the content, in the order they are saved.</summary>
    public IReadOnlyList<string> Flags => G.FlagNames;

    public SavedState Saved() => SavedState.Read(Prefs, Flags);

    /// <summary>Error lines the game logged since the last call.</summary>
    public List<string> TakeErrors()
    {
        foreach (var e in _log.TakeNew())
        {
            if (e.Level == LogLevel.Error)
            {
                _errors.Add(e.Text);
            }
        }
        var taken = _errors.ToList();
        _errors.Clear();
        return taken;
    }

    private void Step()
    {
        _targets = null;
        World.Step(Frame);
    }

    /// <summary>A new game from the title, by its buttons: start, then the opening letter's button.</summary>
    public SavedState NewGame()
    {
        Prefs.DeleteAll();
        World.LoadSceneImmediately("Title");
        Step();
        TapHandler(typeof(TitleManager), nameof(TitleManager.NewGame), null);
        Step();
        TapHandler(typeof(OpeningManager), nameof(OpeningManager.StartPlaying), null);
        Step();
        if (Scene != "GameScene")
        {
            throw new InvalidOperationException($"a new game did not reach the game scene but {Scene}");
        }
        return Saved();
    }

    /// <summary>Continues a saved game as the title's "LoadGame" does after a fresh start: the game is written
    /// into the store, the dial digits are those of a new run, and the game scene loads the save.</summary>
    public void Restore(SavedState state)
    {
        Prefs.DeleteAll();
        state.Write(Prefs, Flags);
        var game = Game.Of(World);
        if (InPlace && Scene == "GameScene" && game.Inventory?.details is { } about)
        {
            // The continue's own load, in the game scene that is already there: no detail view, nothing in
            // the hand, the dial digits of a new run, then the save read back and its view made afresh.
            foreach (var detail in about.Children.ToList())
            {
                World.Destroy(detail);
            }
            Item.OnDeselect();
            Item.selected = -1;
            // A new game scene shows every slot; the load hides the empty ones.
            foreach (var slot in Item.SceneObject.Children.Where(c => c.Tag == "icon"))
            {
                slot.SetActive(true);
            }
            game.State.ResetDials();
            game.Restore();
            Step();
            return;
        }
        game.State.ResetDials();
        game.State.Continue = true;
        World.LoadSceneImmediately("GameScene");
        Step();
        Step();
    }

    private SceneObject? CurrentView() => Game.Of(World).Views?.stage?.Children.LastOrDefault(c => !c.IsRemovalPending && !c.IsDestroyed);

    public string? ViewName => CurrentView()?.TemplatePath is { } p && p.StartsWith("gameScenes/", StringComparison.Ordinal) ? p["gameScenes/".Length..] : null;

    /// <summary>What the player sees and holds in the hand, and the game record in memory: two situations with
    /// the same key are the same to every later tap.</summary>
    public string LocalKey()
    {
        var sb = new StringBuilder(512);
        var view = CurrentView();
        sb.Append(view?.TemplatePath).Append('#');
        if (view != null)
        {
            Shown(view, sb);
        }
        sb.Append('#');
        if (Game.Of(World).Inventory?.details is { } about)
        {
            Shown(about, sb);
        }
        var g = G;
        sb.Append("#sel").Append(Item.selected).Append('#').Append(g.View).Append('#');
        foreach (var s in g.Status)
        {
            sb.Append(s switch { ItemStatus.None => '.', ItemStatus.Got => 'g', _ => 'u' });
        }
        sb.Append('#').AppendJoin(',', g.Slots).Append('#').AppendJoin(';', g.Dials.Values.Select(d => string.Join(',', d))).Append('#');
        foreach (var f in g.FlagNames)
        {
            sb.Append(g.Flag(f) ? '1' : '0');
        }
        return sb.ToString();
    }

    private static void Shown(SceneObject o, StringBuilder sb)
    {
        if (o.IsDestroyed || o.IsRemovalPending || !o.ActiveSelf)
        {
            return;
        }
        sb.Append(o.Name);
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case Text t:
                    sb.Append('"').Append(t.text).Append('"');
                    break;
                case Animator a when !a.loop:
                    // A playing animation's time too: a tap on the bar while the wall turns lets frames pass,
                    // so two situations alike but for the time it has played are not the same to later taps.
                    sb.Append(a.speed == 0 ? "(held)" : a.time >= a.length ? "(over)" : $"(playing {a.time.ToString("R", CultureInfo.InvariantCulture)})");
                    break;
            }
        }
        sb.Append('{');
        foreach (var child in o.Children)
        {
            Shown(child, sb);
        }
        sb.Append('}');
    }

    /// <summary>The controls of the view, the detail view and the inventory bar that a click reaches, each once
    /// (the settings and how-to buttons change nothing of the game), whole entries for a lock whose inputs are
    /// shown, and waiting while an animation plays.</summary>
    public List<PlayerAction> Actions()
    {
        _targets = TapTargets();
        var actions = new List<PlayerAction>();
        var game = Game.Of(World);
        var roots = new[] { CurrentView(), game.Inventory?.details, game.Inventory?.SceneObject }.Where(r => r != null).ToHashSet();
        var locksShown = new List<Component[]>();
        foreach (var b in World.ShownControls().ToList())
        {
            // The notebook changes no saved game the explorer tells apart, and each snapshot would multiply the graph.
            if (b.Handler.Length == 0 || !roots.Any(r => IsUnder(b.SceneObject, r!)) || b is Button { onClick.ComponentType: var owner } && owner == typeof(Notebook))
            {
                continue;
            }
            if (TapPoint(b) is not { } point)
            {
                continue;
            }
            if (LocksOf(b) is { Length: > 0 } locks)
            {
                if (!locksShown.Any(l => l[0] == locks[0]))
                {
                    locksShown.Add(locks);
                }
                continue;
            }
            actions.Add(new TapAction(Label(b), point));
        }
        foreach (var locks in locksShown)
        {
            actions.AddRange(Entries(locks));
        }
        if (CurrentView() is { } view && view.SelfAndDescendants().Any(o => o.ActiveInHierarchy
            && o.Components.OfType<Animator>().Any(a => !a.loop && a.speed != 0 && a.time < a.length)))
        {
            actions.Add(new WaitAction());
        }
        return actions;
    }

    /// <summary>The locks a control enters into, or none for a control of its own.</summary>
    private Component[] LocksOf(TapControl control) => control switch
    {
        SequenceKey k => k.locks,
        FaceKey { face: { } f } => [f],
        Button { onClick: { ComponentType: var t } } when t == typeof(Keypad) || t == typeof(DigitDial) || t == typeof(FaceLock) => [.. Lock(t)],
        _ => [],
    };

    private IEnumerable<Component> Lock(Type type) =>
        CurrentView()?.SelfAndDescendants().SelectMany(o => o.Components).Where(c => c.GetType() == type).Take(1) ?? [];

    private static string SolutionOf(Component lockComponent) => lockComponent switch
    {
        Keypad k => k.solution,
        DigitDial d => d.solution,
        FaceLock f => f.solution,
        SequenceLock s => s.solution,
        _ => "",
    };

    private IEnumerable<EntryAction> Entries(Component[] locks)
    {
        // Lock inputs are entered whole (see EntryAction), never tapped one by one; what a lock is and the letters
        // a wrong entry is made of come from the lock's declaration.
        var entries = locks.Select(SolutionOf).Select(key => Settings.Locks[key]).ToList();
        foreach (var l in entries)
        {
            yield return new EntryAction($"enter {l.Lock} \"{l.Solution}\"", l.Key, l.Solution);
        }
        // One wrong entry: the first solution with its first letter turned to the next of its alphabet.
        var (firstKey, first, alphabet, right) = (entries[0].Key, entries[0].Lock, entries[0].Alphabet, entries[0].Solution);
        var wrong = right.Length == 0 ? alphabet[..1] : alphabet[(alphabet.IndexOf(right[0], StringComparison.Ordinal) + 1) % alphabet.Length] + right[1..];
        yield return new EntryAction($"enter a wrong entry in {first} \"{wrong}\"", firstKey, wrong);
    }

    private string Label(TapControl b)
    {
        var name = b.SceneObject.Name;
        if (b.HandlerName == nameof(SundownShop.InventoryBar.SelectSlot) && int.TryParse(name.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var slot)
            && slot >= 0 && slot < G.Slots.Length)
        {
            return $"{name} (item {G.Slots[slot]})";
        }
        return name;
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }

    private List<(Rect Rect, ITapTarget Target)>? _targets;

    /// <summary>What takes taps, in drawing order, for looking up many points at once.</summary>
    private List<(Rect, ITapTarget)> TapTargets()
    {
        var list = new List<(Rect, ITapTarget)>();
        foreach (var o in World.AllObjects())
        {
            if (!o.ActiveInHierarchy || Gone(o))
            {
                continue;
            }
            foreach (var c in o.Components)
            {
                if (c is ITapTarget { BlocksTaps: true } t)
                {
                    list.Add((o.CanvasRect, t));
                }
            }
        }
        return list;
    }

    private static bool Gone(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.IsRemovalPending || p.IsDestroyed)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A point of the control that a click reaches (its centre unless something covers it there); the
    /// engine's own hit test has the last word.</summary>
    private Vector2? TapPoint(TapControl b)
    {
        var targets = _targets ?? TapTargets();
        var r = b.SceneObject.CanvasRect;
        foreach (var p in Candidates(r))
        {
            ITapTarget? top = null;
            foreach (var (rect, t) in targets)
            {
                if (rect.Contains(p))
                {
                    top = t;
                }
            }
            if (ReferenceEquals(top, b) && ReferenceEquals(World.HitTest(p), b))
            {
                return p;
            }
        }
        return null;
    }

    private static IEnumerable<Vector2> Candidates(Rect r)
    {
        yield return r.Center;
        for (var i = 1; i < 8; i += 2)
        {
            for (var j = 1; j < 8; j += 2)
            {
                yield return new Vector2(r.X + r.Width * i / 8, r.Y + r.Height * j / 8);
            }
        }
    }

    /// <summary>Does what a path of the explorer names: the shown action with that label, or for a slot of the bar
    /// the slot that now holds that item (the slots are alike, and another order of moves fills them in another
    /// order); false when there is none.</summary>
    public bool ApplyLabel(string label)
    {
        var actions = Actions();
        var item = label.IndexOf(" (item ", StringComparison.Ordinal) is var k and > 0 ? label[k..] : null;
        if ((actions.FirstOrDefault(a => a.Label == label)
            ?? (item == null ? null : actions.FirstOrDefault(a => a.Label.EndsWith(item, StringComparison.Ordinal)))) is not { } action)
        {
            return false;
        }
        Apply(action);
        return true;
    }

    public void Apply(PlayerAction action)
    {
        switch (action)
        {
            case TapAction tap:
                World.Input.EnqueueTap(tap.Point);
                Step();
                break;
            case EntryAction entry:
                Enter(entry);
                break;
            case WaitAction:
                var before = Saved().Key;
                for (var i = 0; i < 100 && Scene == "GameScene" && Saved().Key == before
                    && CurrentView() is { } view && view.SelfAndDescendants().Any(o => o.ActiveInHierarchy
                        && o.Components.OfType<Animator>().Any(a => !a.loop && a.speed != 0 && a.time < a.length)); i++)
                {
                    Step();
                }
                break;
        }
    }

    private void Enter(EntryAction entry)
    {
        var e = entry.Entry;
        var lockComponent = CurrentView()?.SelfAndDescendants().SelectMany(o => o.Components).FirstOrDefault(c => SolutionOf(c) == entry.Setting);
        switch (lockComponent)
        {
            case Keypad:
                if (!TapFirst(c => c is Button { onClick.ComponentType: var t } && t == typeof(Keypad) && c.HandlerName == nameof(Keypad.Clear)))
                {
                    return;
                }
                foreach (var digit in e)
                {
                    if (!TapFirst(c => c is Button { onClick.ComponentType: var t } && t == typeof(Keypad) && c.HandlerName == nameof(Keypad.PressDigit) && c.Argument == digit.ToString()))
                    {
                        return;
                    }
                }
                TapFirst(c => c is Button { onClick.ComponentType: var t } && t == typeof(Keypad) && c.HandlerName == nameof(Keypad.Enter));
                break;
            case FaceLock faces:
                for (var i = 0; i < e.Length && i < faces.positions.Length; i++)
                {
                    if (!TurnTo(faces, i, e[i]))
                    {
                        return;
                    }
                }
                TapFirst(c => c is Button { onClick.ComponentType: var t } && t == typeof(FaceLock) && c.HandlerName == nameof(FaceLock.Enter));
                break;
            case SequenceLock sequence:
                foreach (var l in e)
                {
                    if (!TapFirst(c => c is SequenceKey k && k.letter == l.ToString() && k.locks.Contains(sequence)))
                    {
                        return;
                    }
                }
                break;
            case DigitDial dial:
                for (var i = 0; i < e.Length && i < dial.Turned.Count; i++)
                {
                    var want = e[i] - '0';
                    for (var t = 0; t < 10 && dial.Turned[i] != want; t++)
                    {
                        var position = i.ToString(CultureInfo.InvariantCulture);
                        if (!TapFirst(c => c is Button { onClick.ComponentType: var type } && type == typeof(DigitDial) && c.HandlerName == nameof(DigitDial.TurnDigit) && c.Argument == position))
                        {
                            return;
                        }
                    }
                }
                TapFirst(c => c is Button { onClick.ComponentType: var t } && t == typeof(DigitDial) && c.HandlerName == nameof(DigitDial.Enter));
                break;
        }
    }

    /// <summary>Taps the shown face of a position until it shows the face of that letter; false when it cannot
    /// be made to.</summary>
    private bool TurnTo(FaceLock faces, int position, char letter)
    {
        var count = faces.positions[position].Length;
        for (var t = 0; t <= count; t++)
        {
            var shown = Array.FindIndex(faces.positions[position], o => o.ActiveInHierarchy && !Gone(o));
            if (shown >= 0 && shown < faces.letters.Length && faces.letters[shown] == letter)
            {
                return true;
            }
            if (!TapFirst(c => c is FaceKey k && k.face == faces && k.position == position))
            {
                return false;
            }
        }
        return false;
    }

    private (TapControl Control, Vector2 Point)? Tappable(Func<TapControl, bool> which)
    {
        foreach (var b in World.ShownControls().Reverse())
        {
            if (which(b) && TapPoint(b) is { } p)
            {
                return (b, p);
            }
        }
        return null;
    }

    /// <summary>Taps the topmost shown control of that kind a click reaches; false when there is none.</summary>
    private bool TapFirst(Func<TapControl, bool> which)
    {
        if (Tappable(which) is not { } found)
        {
            return false;
        }
        World.Input.EnqueueTap(found.Point);
        Step();
        return true;
    }

    /// <summary>Taps the shown control bound to that handler; false when none is shown.</summary>
    private bool TapHandler(Type owner, string method, string? arg) =>
        TapFirst(c => c is Button { onClick: { } tap } && tap.ComponentType == owner && tap.Method.Name == method && (arg == null || tap.ArgumentText == arg));

    public void Dispose()
    {
        World.Shutdown();
        _log.Close();
    }
}
