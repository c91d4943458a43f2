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

/// <summary>A whole entry on a lock: the taps that set its inputs to <paramref name="Entry"/>, then its enter key.</summary>
public sealed record EntryAction(string Label, LockKind Lock, string Entry) : PlayerAction(Label);

/// <summary>Frames pass until the view's animation has stopped or moved on.</summary>
public sealed record WaitAction() : PlayerAction("wait");

public enum LockKind { Keypad, Colours, Arrows, Doors, Chest, Dial }

/// <summary>
/// The real game in one headless world (its components are one-instance, so one world a process): restores a
/// saved game the way the title's continue does, lists what a player can tap, and taps it.
/// </summary>
public sealed class GameDriver : IDisposable
{
    private const float Frame = 0.1f;

    // The colours each disc of the colour lock steps through, and the chest's three symbols.
    private const string ColourCycle = "wbgpy";
    private static readonly string[] ChestSymbols = ["sun", "cloud", "moon"];

    // Lock inputs are entered whole (see EntryAction), never tapped one by one: each lock's input handlers.
    private static readonly Dictionary<Type, (LockKind Kind, string[] Handlers)> Locks = new()
    {
        [typeof(R1_pantryManager)] = (LockKind.Keypad, ["numBtn", "btnC", "btnE"]),
        [typeof(RegisterManager)] = (LockKind.Keypad, ["numBtn", "btnC", "btnE"]),
        [typeof(Room2_tableManager)] = (LockKind.Colours,
            [.. "abcd".SelectMany(p => ColourCycle.Select(c => $"Onclick_{p}{c}")), "Enterbutton"]),
        [typeof(Dolphin_boxManager)] = (LockKind.Arrows, ["Onclick_up", "Onclick_right", "Onclick_down", "Onclick_left"]),
        [typeof(R6_shelf1Manager)] = (LockKind.Doors, [.. "abcdefgh".Select(d => $"Onclick_door{d}")]),
        [typeof(R6_chestbuttonManager)] = (LockKind.Chest,
            [.. ChestSymbols.SelectMany(s => new[] { 1, 2, 3 }.Select(k => $"Onclick_{s}{k}")), "Enterbutton"]),
        [typeof(Up_catManager)] = (LockKind.Dial, ["onLever_inputBtn", "onLever_enter"]),
    };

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

    private Item Item => Game.Of(World).Inventory ?? throw new InvalidOperationException("no inventory bar");

    public SavedState Saved() => SavedState.Read(Prefs);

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
        TapHandler(typeof(TitleManager), "PushStartButton", null);
        Step();
        TapHandler(typeof(OpeningManager), "Startbutton", null);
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
        state.Write(Prefs);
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
            game.State.Dial = new int[4];
            game.Restore();
            Step();
            return;
        }
        game.State.Dial = new int[4];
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
        sb.Append('#').AppendJoin(',', g.Slots).Append('#').AppendJoin(',', g.Dial).Append('#');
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
        var lockShown = new HashSet<Type>();
        foreach (var b in World.ShownButtons().ToList())
        {
            if (b.onClick == null || !roots.Any(r => IsUnder(b.SceneObject, r!)))
            {
                continue;
            }
            if (TapPoint(b) is not { } point)
            {
                continue;
            }
            if (Locks.TryGetValue(b.onClick.ComponentType, out var lk) && lk.Handlers.Contains(b.onClick.Method.Name))
            {
                lockShown.Add(b.onClick.ComponentType);
                continue;
            }
            actions.Add(new TapAction(Label(b), point));
        }
        foreach (var type in lockShown)
        {
            actions.AddRange(Entries(type));
        }
        if (CurrentView() is { } view && view.SelfAndDescendants().Any(o => o.ActiveInHierarchy
            && o.Components.OfType<Animator>().Any(a => !a.loop && a.speed != 0 && a.time < a.length)))
        {
            actions.Add(new WaitAction());
        }
        return actions;
    }

    private IEnumerable<EntryAction> Entries(Type lockType)
    {
        var s = Settings;
        (string Name, string Solution, string Alphabet)[] entries = lockType.Name switch
        {
            nameof(R1_pantryManager) => [("pantry code", s.pantryCode, "0123456789")],
            nameof(RegisterManager) => [("register code", s.registerCode, "0123456789")],
            nameof(Room2_tableManager) => [("colour combination", s.colourCombination, ColourCycle)],
            nameof(Dolphin_boxManager) => [("box sequence", s.boxSequence, "lrud")],
            nameof(R6_shelf1Manager) => [("first door sequence", s.door1Sequence, "abcdefgh"), ("second door sequence", s.door2Sequence, "abcdefgh")],
            nameof(R6_chestbuttonManager) => [("chest solution", s.chestSolution, "abc")],
            _ => [("dial code", s.catDial, "0123456789")],
        };
        var kind = Locks[lockType].Kind;
        foreach (var (name, solution, _) in entries)
        {
            yield return new EntryAction($"enter the {name} \"{solution}\"", kind, solution);
        }
        // One wrong entry: the first solution with its first letter turned to the next of its alphabet.
        var (first, right, alphabet) = entries[0];
        var wrong = right.Length == 0 ? alphabet[..1] : alphabet[(alphabet.IndexOf(right[0], StringComparison.Ordinal) + 1) % alphabet.Length] + right[1..];
        yield return new EntryAction($"enter a wrong {first} \"{wrong}\"", kind, wrong);
    }

    private string Label(Button b)
    {
        var name = b.SceneObject.Name;
        if (b.onClick?.Method.Name == nameof(SundownShop.Item.OnClickIcon) && int.TryParse(name.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out var slot)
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
    private Vector2? TapPoint(Button b)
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
        switch (entry.Lock)
        {
            case LockKind.Keypad:
                var keypad = CurrentView()!.Components.First(c => c is R1_pantryManager or RegisterManager).GetType();
                if (!TapHandler(keypad, "btnC", null))
                {
                    return;
                }
                foreach (var digit in e)
                {
                    if (!TapHandler(keypad, "numBtn", digit.ToString()))
                    {
                        return;
                    }
                }
                TapHandler(keypad, "btnE", null);
                break;
            case LockKind.Colours:
                for (var i = 0; i < e.Length && i < 4; i++)
                {
                    if (!TurnTo(typeof(Room2_tableManager), $"Onclick_{"abcd"[i]}", e[i].ToString(), ColourCycle.Length))
                    {
                        return;
                    }
                }
                TapHandler(typeof(Room2_tableManager), "Enterbutton", null);
                break;
            case LockKind.Arrows:
                foreach (var l in e)
                {
                    if (!TapHandler(typeof(Dolphin_boxManager), l switch { 'u' => "Onclick_up", 'r' => "Onclick_right", 'd' => "Onclick_down", _ => "Onclick_left" }, null))
                    {
                        return;
                    }
                }
                break;
            case LockKind.Doors:
                foreach (var l in e)
                {
                    if (!TapHandler(typeof(R6_shelf1Manager), "Onclick_door" + l, null))
                    {
                        return;
                    }
                }
                break;
            case LockKind.Chest:
                // Each symbol's shown face is its button 1, 2 or 3, for the states "c", "b" and "a".
                for (var i = 0; i < e.Length && i < ChestSymbols.Length; i++)
                {
                    var face = ("cba".IndexOf(e[i], StringComparison.Ordinal) + 1).ToString(CultureInfo.InvariantCulture);
                    if (!TurnTo(typeof(R6_chestbuttonManager), "Onclick_" + ChestSymbols[i], face, 3))
                    {
                        return;
                    }
                }
                TapHandler(typeof(R6_chestbuttonManager), "Enterbutton", null);
                break;
            case LockKind.Dial:
                for (var i = 0; i < e.Length && i < G.Dial.Length; i++)
                {
                    var want = e[i] - '0';
                    for (var t = 0; t < 10 && G.Dial[i] != want; t++)
                    {
                        if (!TapHandler(typeof(Up_catManager), "onLever_inputBtn", i.ToString(CultureInfo.InvariantCulture)))
                        {
                            return;
                        }
                    }
                }
                TapHandler(typeof(Up_catManager), "onLever_enter", null);
                break;
        }
    }

    /// <summary>Taps the shown input of a cycling lock position (its handler is the prefix and the face it
    /// shows) until it shows <paramref name="target"/>; false when it cannot be made to.</summary>
    private bool TurnTo(Type owner, string prefix, string target, int faces)
    {
        for (var t = 0; t <= faces; t++)
        {
            var shown = Tappable(owner, m => m.StartsWith(prefix, StringComparison.Ordinal) && m.Length == prefix.Length + 1, null);
            if (shown == null)
            {
                return false;
            }
            if (shown.Value.Button.onClick!.Method.Name[^1..] == target)
            {
                return true;
            }
            World.Input.EnqueueTap(shown.Value.Point);
            Step();
        }
        return false;
    }

    private (Button Button, Vector2 Point)? Tappable(Type owner, Func<string, bool> method, string? arg)
    {
        foreach (var b in World.ShownButtons().Reverse())
        {
            if (b.onClick is { } c && c.ComponentType == owner && method(c.Method.Name) && (arg == null || c.ArgumentText == arg)
                && TapPoint(b) is { } p)
            {
                return (b, p);
            }
        }
        return null;
    }

    /// <summary>Taps the shown control bound to that handler (and argument); false when none is shown.</summary>
    private bool TapHandler(Type owner, string method, string? arg)
    {
        if (Tappable(owner, m => m == method, arg) is not { } found)
        {
            return false;
        }
        World.Input.EnqueueTap(found.Point);
        Step();
        return true;
    }

    public void Dispose()
    {
        World.Shutdown();
        _log.Close();
    }
}
