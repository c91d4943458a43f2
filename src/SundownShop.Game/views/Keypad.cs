using Sundown.Engine;

namespace SundownShop;

/// <summary>
/// A numeric keypad: digit keys (<see cref="PressDigit"/>) fill the display from the left, the clear key empties it,
/// the enter key tests it against the setting <see cref="solution"/>. The right code reads "CLEAR" and carries
/// out <see cref="opened"/>; a wrong one reads "ERROR" and gets the answer every lock gives. The display shows one
/// blank per place of the lock's code (content/parts/keypad.json is the keypad a view names).
/// </summary>
[Needs(typeof(InventoryBar), typeof(ViewLoader), typeof(AudioManager))]
public sealed class Keypad : GameComponent
{
    public const string Solved = "CLEAR";
    public const string Wrong = "ERROR";

    public Text? display;
    public string solution = "";
    /// <summary>Where this holds when the view is made, the keypad is solved already and takes no code.</summary>
    public Condition? openWhen;
    public Rule opened = new();

    private string _empty = "";
    private int _typed;

    protected override void Awake()
    {
        _empty = display?.text ?? "";
        // The display has as many places as the lock's code, so one keypad part serves codes of any length.
        if (display != null && Game.Settings.Locks.TryGetValue(solution, out var code) && code.Length > 0 && _empty.Length != code.Length)
        {
            _empty = new string(_empty.Length > 0 ? _empty[0] : '-', code.Length);
            display.text = _empty;
        }
    }

    protected override void Start()
    {
        if (display != null && openWhen != null && openWhen.Holds(State))
        {
            display.text = Solved;
        }
    }

    [Handler]
    public void PressDigit(string num)
    {
        Game.PlaySE(Sound.Press);
        if (display == null || display.text == Solved)
        {
            return;
        }
        if (display.text == Wrong)
        {
            // A fresh entry after a wrong one starts at the first position again.
            display.text = _empty;
            _typed = 0;
        }
        var shown = display.text;
        if (_typed >= shown.Length)
        {
            return;
        }
        display.text = shown[.._typed] + num + shown[(_typed + 1)..];
        _typed++;
    }

    [Handler]
    public void Clear()
    {
        if (display == null || display.text == Solved)
        {
            return;
        }
        display.text = _empty;
        _typed = 0;
    }

    [Handler]
    public void Enter()
    {
        if (display == null || display.text == Solved)
        {
            return;
        }
        var code = Game.Settings[solution];
        if (code.Length == 0 || display.text != code)
        {
            display.text = Wrong;
            WrongEntry.Answer(Game);
            return;
        }
        display.text = Solved;
        Game.PlaySE(Sound.Success);
        opened.Apply(Game);
    }
}
