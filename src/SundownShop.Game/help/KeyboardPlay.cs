using Sundown.Engine;

namespace SundownShop;

/// <summary>
/// Play without a mouse, in every scene: Tab and Shift+Tab (or Down and Up) move a ring over the controls a tap can reach, in
/// reading order; Enter (or a short press of Space) taps the ringed one; Left and Right turn the pages of a letter or note in pages, else take the view's side
/// arrows; Escape closes what is open (a panel, a close-up, a detail view) or takes the back arrow; 1–9 and 0 pick
/// inventory slots 1–10, Page Up and Page Down step through the items, H opens the hints, S turns speech on and
/// off, R says again where the player is, P steps back through what was said, D switches brief and full
/// descriptions, C keeps the view in the notebook and N opens it, F1 shows the keys. Holding Space (or a
/// long press on the hint lantern) glows every tappable area for as long as it is held, tapping nothing; G shows
/// the glow until G again, and with the reveal set to switch in the play options so does the hold.
/// Every key ends in an ordinary tap through the input queue, so the game cannot tell it from a click.
/// Lives on a persistent object made at start, so it serves the title and end scenes too.
/// </summary>
public sealed class KeyboardPlay : GameComponent
{
    /// <summary>How long Space must be held before it reveals instead of tapping the ringed control.</summary>
    public const float HoldSeconds = 0.3f;

    /// <summary>How long the lantern must be held down to reveal instead of only opening the hints.</summary>
    public const float LongPressSeconds = 0.5f;

    // Where the ring stood in each layer left for one on top (a view under its close-up), to go back to.
    private readonly Dictionary<SceneObject, TapControl> _left = [];
    private SceneObject? _layer;
    private string? _layerScene;
    private bool _inUse;
    private double? _spaceSince;
    private double? _pressSince;
    private bool _revealedThisHold;
    // The reveal switched on by a press (G, or the hold in the "press to switch" mode) until the next one.
    private bool _revealLatched;
    private bool _revealWasHeld;

    public Focus Focus { get; } = new();

    /// <summary>Whether the tappable areas are glowing now.</summary>
    public bool Revealing { get; private set; }

    /// <summary>Set by the hint lantern's long press: glow as if Space were held.</summary>
    public bool RevealHeld { get; set; }

    public static KeyboardPlay Attach(World world)
    {
        var holder = world.CreateObject("KeyboardPlay");
        world.MakePersistent(holder);
        return holder.AddComponent<KeyboardPlay>();
    }

    // Reads keys and the pointer only: they bring frames while pressed and held.
    protected override bool WantsFrames => false;

    protected override void Update()
    {
        // Wiping the save from the keyboard is a developer's tool: a player typing a capital C must not lose a game.
        if (World.DeveloperMode && Input.GetKey(Key.LeftShift) && Input.GetKeyDown(Key.C))
        {
            World.Prefs.DeleteAll();
            Log.Info(State.Japanese ? "保存データ消去" : "saved data wiped");
        }
        // A key being bound on the keys page is that page's alone.
        if (KeysPage.Of(World)?.Capturing == true)
        {
            return;
        }
        // While the view is seen closer, the keys that move the magnifier (the arrows) are its own.
        var zoomed = Magnifier.Of(World)?.Zoom > 1;
        bool Pressed(KeyAction action) => Bindings.Pressed(Input, action, zoomed);
        var step = (Pressed(KeyActions.Next) ? 1 : 0) - (Pressed(KeyActions.Previous) ? 1 : 0);
        if (step != 0)
        {
            _inUse = true;
            Focus.Move(World, step);
            World.MarkDirty();
            Narrator.Of(World)?.SayControl(Focus.Current(World));
        }
        // Alt+Enter is the window's, for full screen.
        if (Pressed(KeyActions.Choose) && !(Input.GetKeyDown(Key.Enter) && (Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt))))
        {
            // With nothing ringed yet, Enter shows the ring first instead of tapping blind.
            _inUse = true;
            if (!Focus.Activate(World))
            {
                Focus.Move(World, 1);
                World.MarkDirty();
                Narrator.Of(World)?.SayControl(Focus.Current(World));
            }
        }
        // A letter or note in pages turns them first; the view's arrows wait until it is put away.
        if (Pressed(KeyActions.TurnLeft))
        {
            _ = TurnPage("pagePrev") || TapNamed("left");
        }
        if (Pressed(KeyActions.TurnRight))
        {
            _ = TurnPage("pageNext") || TapNamed("right");
        }
        if (Pressed(KeyActions.Back))
        {
            // What lies on top closes first (a close button, or a note over the whole view that any tap puts
            // away); with nothing open the back arrow leads out of a close-up.
            _ = Magnifier.Of(World)?.Reset() == true || TapClose() || TapCovering() || TapNamed("back");
        }
        if (Pressed(KeyActions.Hint))
        {
            TapLantern();
        }
        // Left Shift+C under --dev is the wipe, never also a snapshot.
        if (Pressed(KeyActions.Snap) && !(World.DeveloperMode && Input.GetKey(Key.LeftShift)))
        {
            TapNamed(CameraControl);
        }
        if (Pressed(KeyActions.OpenNotebook))
        {
            TapNamed(NotebookControl);
        }
        // Speech must be reachable without seeing the settings window; R says again where the player is.
        if (Pressed(KeyActions.Speech) && Narrator.Of(World) is { } narrator)
        {
            narrator.Set(!narrator.On);
        }
        if (Pressed(KeyActions.SayPlace))
        {
            Narrator.Of(World)?.SayPlace();
        }
        if (Pressed(KeyActions.KeysHelp))
        {
            World.FindComponent<HowToPlay>()?.ShowKeys();
        }
        if (Pressed(KeyActions.SayBack))
        {
            Narrator.Of(World)?.SayBack();
        }
        // D: a place visited before is named briefly, or described in full every time.
        if (Pressed(KeyActions.FullWords))
        {
            Narrator.Of(World)?.ToggleFull();
        }
        if (Pressed(KeyActions.PreviousItem) != Pressed(KeyActions.NextItem))
        {
            StepSelection(Pressed(KeyActions.NextItem) ? 1 : -1);
        }
        for (var i = 0; i < KeyActions.Slots.Length; i++)
        {
            if (Pressed(KeyActions.Slots[i]))
            {
                TapSlot(i);
            }
        }
        UpdateSpace(zoomed);
    }

    private KeyBindings Bindings => State.Bindings;

    private void UpdateSpace(bool zoomed)
    {
        var now = World.Time.Time;
        if (Bindings.Pressed(Input, KeyActions.Glow, zoomed) && _spaceSince == null)
        {
            _spaceSince = now;
            _revealedThisHold = false;
        }
        var held = Bindings.Held(Input, KeyActions.Glow, zoomed);
        var reveal = RevealHeld || LongPressOnLantern(now);
        if (held && _spaceSince is { } since)
        {
            // With a control ringed, a short press taps it; only a longer hold reveals.
            if (Focus.Current(World) == null || now - since >= HoldSeconds - 1e-6)
            {
                reveal = true;
                _revealedThisHold = true;
            }
        }
        else if (_spaceSince != null)
        {
            if (!_revealedThisHold)
            {
                Focus.Activate(World);
            }
            _spaceSince = null;
        }
        // G switches the glow on and off, so no button need be held; with the reveal set to switch, so does
        // the hold's start.
        if (Bindings.Pressed(Input, KeyActions.GlowSwitch, zoomed) || (State.RevealToggle && reveal && !_revealWasHeld))
        {
            _revealLatched = !_revealLatched;
        }
        _revealWasHeld = reveal;
        reveal = _revealLatched || (reveal && !State.RevealToggle);
        if (reveal != Revealing)
        {
            Revealing = reveal;
            World.MarkDirty();
        }
    }

    private const string CameraControl = "camera";
    private const string NotebookControl = "notebook";

    /// <summary>Selects the next (or previous) item in the bar after the selected one, by tapping its slot.</summary>
    private void StepSelection(int direction)
    {
        var g = State;
        if (Game.Inventory is not { } bar)
        {
            return;
        }
        var held = Enumerable.Range(0, g.Slots.Length).Where(i => g.Slots[i] != -1).ToList();
        if (held.Count == 0)
        {
            return;
        }
        var at = held.FindIndex(i => g.Slots[i] == bar.selected);
        var next = at < 0 ? (direction > 0 ? 0 : held.Count - 1) : ((at + direction) % held.Count + held.Count) % held.Count;
        if (next != at)
        {
            TapSlot(held[next]);
        }
    }

    // The press already opened the hints; once it has lasted, the panel goes and the areas glow instead.
    private bool LongPressOnLantern(double now)
    {
        if (Input.PointerHeld is not { } p || Lantern is not { } lantern || !lantern.SceneObject.CanvasRect.Contains(p))
        {
            _pressSince = null;
            return false;
        }
        _pressSince ??= now;
        if (now - _pressSince.Value < LongPressSeconds - 1e-6)
        {
            return false;
        }
        World.FindComponent<HintManager>()?.CloseHint();
        return true;
    }

    private bool TapCovering()
    {
        var top = World.ShownControls().LastOrDefault(b => b.SceneObject.CanvasRect == GameLayout.Stage && Focus.Reachable(World, b));
        if (top == null || Focus.PointOf(World, top) is not { } point)
        {
            return false;
        }
        Input.EnqueueTap(point);
        return true;
    }

    /// <summary>Taps the topmost reachable close button: one named "close", or ending in "Close" (systemClose,
    /// privacyClose), so a window over a window closes first.</summary>
    private bool TapClose() => TapTopmost(n => n == "close" || n.EndsWith("Close", StringComparison.Ordinal));

    /// <summary>Taps that page arrow when a text in pages is in reach; true while one is, even at its last page.</summary>
    private bool TurnPage(string arrow) =>
        TapNamed(arrow) || World.ShownControls().Any(b => b.SceneObject.Name is "pagePrev" or "pageNext" && Focus.Reachable(World, b));

    /// <summary>Taps the topmost reachable control of that name; answers whether there was one.</summary>
    private bool TapNamed(string name) => TapTopmost(n => n == name);

    // The bar and the lantern are the game scene's: none while the title or the end is shown.
    private bool TapSlot(int i) => Tap(Game.Inventory?.Slot(i));

    private bool TapLantern() => Tap(Lantern);

    private TapControl? Lantern => World.FindComponent<HintManager>()?.lantern is { } l && World.ShownControls().Contains(l) ? l : null;

    private bool Tap(TapControl? control)
    {
        if (control == null || !World.ShownControls().Contains(control) || !Focus.Reachable(World, control) || Focus.PointOf(World, control) is not { } point)
        {
            return false;
        }
        Input.EnqueueTap(point);
        return true;
    }

    private bool TapTopmost(Func<string, bool> name)
    {
        var button = World.ShownControls().LastOrDefault(b => name(b.SceneObject.Name) && Focus.Reachable(World, b));
        if (button == null || Focus.PointOf(World, button) is not { } point)
        {
            return false;
        }
        Input.EnqueueTap(point);
        return true;
    }

    /// <summary>What the reveal glows: what acts. A look at a thing drawn in the backdrop is no lead.</summary>
    public IEnumerable<TapControl> Glowing => Focus.Controls(World).Where(b => b is not Look);

    /// <summary>The layer the player is in: the topmost panel or close-up (a backdrop over the whole stage that
    /// takes the taps, or what holds it when it is only a backdrop), else the view, else the scene.</summary>
    public static SceneObject? Layer(World world)
    {
        SceneObject? top = null;
        foreach (var o in world.AllObjects())
        {
            if (o.ActiveInHierarchy && !Focus.Going(o) && o.GetComponent<Image>() is { raycastTarget: true } && Covers(o.CanvasRect, GameLayout.Stage))
            {
                top = o.SelfAndDescendants().Any(d => d != o && d.GetComponent<TapControl>() != null) ? o : o.Parent ?? o;
            }
        }
        return top ?? (Game.Of(world).Views?.Current is { IsDestroyed: false } view ? view : null);
    }

    private static bool Covers(Rect outer, Rect inner) =>
        outer.X <= inner.X && outer.Y <= inner.Y && outer.Right >= inner.Right && outer.Bottom >= inner.Bottom;

    /// <summary>A new layer takes the ring to its first control in reading order (or back to where it stood when
    /// the player left that layer for one on top), and it is said after the place; within a layer the ring stays.</summary>
    private void FollowLayer()
    {
        var layer = Layer(World);
        if (layer == _layer && World.ActiveSceneName == _layerScene)
        {
            return;
        }
        _layerScene = World.ActiveSceneName;
        if (_layer != null && !_layer.IsDestroyed && Focus.Current(World) is { } was)
        {
            _left[_layer] = was;
        }
        foreach (var gone in _left.Keys.Where(k => k.IsDestroyed).ToList())
        {
            _left.Remove(gone);
        }
        _layer = layer;
        // A player with a mouse sees no ring until a key asks for one.
        if (!_inUse && Narrator.Of(World) is not { On: true })
        {
            return;
        }
        var controls = Focus.Controls(World);
        var to = layer != null && _left.Remove(layer, out var kept) && controls.Contains(kept)
            ? kept
            : controls.FirstOrDefault(b => layer == null || IsIn(b.SceneObject, layer)) ?? controls.FirstOrDefault();
        if (to == null)
        {
            Focus.Clear();
            return;
        }
        Focus.Set(World, to);
        World.MarkDirty();
        Narrator.Of(World)?.SayControl(to, moved: true);
    }

    private static bool IsIn(SceneObject o, SceneObject layer)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == layer)
            {
                return true;
            }
        }
        return false;
    }

    protected override void OnGUI()
    {
        FollowLayer();
        if (Revealing)
        {
            foreach (var button in Glowing)
            {
                Glow(button.SceneObject.CanvasRect);
            }
        }
        if (Focus.Current(World) is { } focused)
        {
            Ring(focused.SceneObject.CanvasRect);
        }
    }

    // Lamp light: a soft wash inside, a bright edge, then fading halos outside it.
    private void Glow(Rect r)
    {
        Fill(r, new Color(1f, 0.85f, 0.54f, 0.3f));
        for (var i = 1; i <= 3; i++)
        {
            Border(Inflate(r, 3 * i), 3, new Color(1f, 0.85f, 0.54f, 0.45f / i));
        }
        Border(r, 3, new Color(1f, 0.82f, 0.35f, 0.95f));
    }

    // The ring: selected-slot gold inside an ink line, so it shows on light and dark pictures alike.
    private void Ring(Rect r)
    {
        var outer = Inflate(r, 6);
        Border(Inflate(outer, 3), 3, new Color(0.23f, 0.16f, 0.13f, 0.9f));
        Border(outer, 5, new Color(1f, 0.82f, 0.35f, 1f));
        Border(Inflate(outer, -5), 2, new Color(0.23f, 0.16f, 0.13f, 0.7f));
    }

    private static Rect Inflate(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private void Fill(Rect r, Color c) => Gui.Fill(r, c);

    private void Border(Rect r, float width, Color c)
    {
        Fill(new Rect(r.X, r.Y, r.Width, width), c);
        Fill(new Rect(r.X, r.Bottom - width, r.Width, width), c);
        Fill(new Rect(r.X, r.Y + width, width, r.Height - 2 * width), c);
        Fill(new Rect(r.Right - width, r.Y + width, width, r.Height - 2 * width), c);
    }
}
