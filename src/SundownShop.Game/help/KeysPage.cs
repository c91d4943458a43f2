using Sundown.Engine;

namespace SundownShop;

/// <summary>The keys page of the settings: each action with its keys and its gamepad buttons, a page of rows at a
/// time. Choosing a row's keys (or buttons) waits for the next key (or button) and binds it in place of the old;
/// Escape leaves it as it was. A key another action has is not bound until the same key is pressed again, which
/// swaps the two actions' keys. Its lines are said as they show (the status line is a text that changes).</summary>
public sealed class KeysPage : GameComponent, ILocalized
{
    /// <summary>The panel (authored hidden); its rows are the objects named row0, row1 … with label0, keyText0, padText0 … in them.</summary>
    public SceneObject? page;
    public Text? status;

    public string en_choose = "";
    public string ja_choose = "";
    public string en_press = "";
    public string ja_press = "";
    public string en_pressPad = "";
    public string ja_pressPad = "";
    public string en_taken = "";
    public string ja_taken = "";
    public string en_bound = "";
    public string ja_bound = "";
    public string en_swapped = "";
    public string ja_swapped = "";
    public string en_kept = "";
    public string ja_kept = "";
    public string en_reserved = "";
    public string ja_reserved = "";
    public string en_reset = "";
    public string ja_reset = "";

    private int _first;
    private KeyAction? _action;
    private bool _forPad;
    private Chord? _pending;
    private long _endedFrame = -1;
    private string _line = "";
    private object[] _lineValues = [];
    private int _shownVersion = -1;

    public static KeysPage? Of(World world) => Game.Shown(world.TryGet<Game>()?.KeysPagePart);

    protected override void Awake() => Game.KeysPagePart = this;

    protected override void OnDestroy()
    {
        if (Game.KeysPagePart == this)
        {
            Game.KeysPagePart = null;
        }
    }

    /// <summary>Whether a key is being waited for (or was taken in this frame): then the keys are this page's only.</summary>
    public bool Capturing => _action != null || _endedFrame == World.Time.FrameCount;

    /// <summary>The action a key is being waited for, or null.</summary>
    public KeyAction? Binding => _action;

    private int Rows => Enumerable.Range(0, 100).TakeWhile(i => Named("row" + i) != null).Count();

    private KeyBindings Bindings => State.Bindings;

    // Keys bring frames of their own; what it shows changes only with a tap or a key.
    protected override bool WantsFrames => false;

    [Handler]
    public void Open()
    {
        _first = 0;
        Say("choose");
        page?.SetActive(true);
        Show();
    }

    [Handler]
    public void Close()
    {
        _action = null;
        _pending = null;
        page?.SetActive(false);
    }

    /// <summary>Waits for a key for the action on this row of the page.</summary>
    [Handler]
    public void OnKey(int row) => Begin(row, pad: false);

    /// <summary>Waits for a gamepad button for the action on this row.</summary>
    [Handler]
    public void OnPad(int row) => Begin(row, pad: true);

    [Handler]
    public void NextPage() => Turn(1);

    [Handler]
    public void PreviousPage() => Turn(-1);

    [Handler]
    public void ResetKeys()
    {
        _action = null;
        _pending = null;
        Bindings.Reset();
        Game.MarkChanged();
        Say("reset");
        Show();
    }

    private void Turn(int by)
    {
        var rows = Math.Max(1, Rows);
        var pages = (KeyActions.All.Count + rows - 1) / rows;
        _first = (_first / rows + by + pages) % pages * rows;
        _action = null;
        _pending = null;
        Say("choose");
        Show();
    }

    private void Begin(int row, bool pad)
    {
        if (_first + row >= KeyActions.All.Count)
        {
            return;
        }
        _action = KeyActions.All[_first + row];
        _forPad = pad;
        _pending = null;
        Say(pad ? "pressPad" : "press", Label(_action));
        Show();
    }

    protected override void Update()
    {
        if (_action is not { } action)
        {
            if (_shownVersion != Bindings.Version && page?.ActiveSelf == true)
            {
                Show();
            }
            return;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            End("kept", Label(action));
            return;
        }
        var shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        var key = Enum.GetValues<Key>().Where(k => Input.GetKeyDown(k) && !k.IsModifier() && k.IsPad() == _forPad).Cast<Key?>().FirstOrDefault();
        if (key is not { } pressed)
        {
            return;
        }
        var chord = new Chord(pressed, shift && !pressed.IsPad());
        var japanese = State.Japanese;
        if (!KeyBindings.Bindable(chord))
        {
            Say("reserved", Label(action), KeyNames.Of(chord, japanese));
            Show();
            return;
        }
        var holder = Bindings.HolderOf(chord, action);
        if (holder != null && _pending != chord)
        {
            _pending = chord;
            Say("taken", Label(action), KeyNames.Of(chord, japanese), Label(holder));
            Show();
            return;
        }
        Bindings.Bind(action, chord, swap: true);
        Game.MarkChanged();
        var mine = Words(action, japanese);
        if (holder != null)
        {
            End("swapped", Label(action), mine, Label(holder), Words(holder, japanese));
        }
        else
        {
            End("bound", Label(action), mine);
        }
    }

    private string Words(KeyAction action, bool japanese) =>
        _forPad ? KeyNames.PadOf(Bindings, action, japanese) : KeyNames.KeysOf(Bindings, action, japanese);

    private void End(string line, params object[] values)
    {
        _action = null;
        _pending = null;
        _endedFrame = World.Time.FrameCount;
        Say(line, values);
        Show();
    }

    private static ActionLabel Label(KeyAction action) => new(action);

    // An action's words, taken in the language shown when the line is worded.
    private sealed record ActionLabel(KeyAction Action);

    private void Say(string line, params object[] values)
    {
        _line = line;
        _lineValues = values;
    }

    /// <summary>Words the rows, the page's number and the status line in the language shown now.</summary>
    private void Show()
    {
        _shownVersion = Bindings.Version;
        var japanese = State.Japanese;
        var rows = Rows;
        for (var i = 0; i < rows; i++)
        {
            var at = _first + i;
            var shown = at < KeyActions.All.Count;
            Named("row" + i)?.SetActive(shown);
            if (!shown)
            {
                continue;
            }
            var a = KeyActions.All[at];
            SetText("label" + i, ActionWords(a, japanese));
            var waiting = _action == a;
            SetText("keyText" + i, waiting && !_forPad ? "…" : KeyNames.KeysOf(Bindings, a, japanese));
            SetText("padText" + i, waiting && _forPad ? "…" : KeyNames.PadOf(Bindings, a, japanese));
        }
        if (rows > 0)
        {
            var pages = (KeyActions.All.Count + rows - 1) / rows;
            SetText("keysPageNumber", $"{_first / rows + 1} / {pages}");
        }
        if (status != null)
        {
            var text = Line(_line, japanese);
            var values = _lineValues.Select(v => v is ActionLabel l ? ActionWords(l.Action, japanese) : v).ToArray();
            for (var i = 0; i < values.Length; i++)
            {
                text = text.Replace("{" + i + "}", values[i]?.ToString() ?? "", StringComparison.Ordinal);
            }
            status.text = text;
        }
        World.MarkDirty();
    }

    /// <summary>Words the page again in the language switched to.</summary>
    public void Relocalize()
    {
        if (page?.ActiveSelf == true)
        {
            Show();
        }
    }

    private string ActionWords(KeyAction a, bool japanese) => GameTexts.Get(World, a.Words, japanese);

    private string Line(string name, bool japanese) => (name, japanese) switch
    {
        ("press", false) => en_press,
        ("press", true) => ja_press,
        ("pressPad", false) => en_pressPad,
        ("pressPad", true) => ja_pressPad,
        ("taken", false) => en_taken,
        ("taken", true) => ja_taken,
        ("bound", false) => en_bound,
        ("bound", true) => ja_bound,
        ("swapped", false) => en_swapped,
        ("swapped", true) => ja_swapped,
        ("kept", false) => en_kept,
        ("kept", true) => ja_kept,
        ("reserved", false) => en_reserved,
        ("reserved", true) => ja_reserved,
        ("reset", false) => en_reset,
        ("reset", true) => ja_reset,
        (_, false) => en_choose,
        _ => ja_choose,
    };

    private void SetText(string name, string text)
    {
        if (Named(name)?.GetComponent<Text>() is { } t)
        {
            t.text = text;
        }
    }

    private SceneObject? Named(string name) => page?.SelfAndDescendants().FirstOrDefault(o => o.Name == name);
}
