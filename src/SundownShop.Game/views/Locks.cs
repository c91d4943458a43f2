using Sundown.Engine;

namespace SundownShop;

/// <summary>What every lock does with a wrong entry: one sound and one line, whichever lock it is.</summary>
public static class WrongEntry
{
    public static void Answer(Game game)
    {
        game.PlaySE(Sound.Wrong);
        game.Say(Line.Of(game.World, "lock.wrong"));
    }
}

/// <summary>
/// A lock opened by a sequence of taps: its keys (<see cref="SequenceKey"/>) add their letters while
/// <see cref="when"/> holds, and the lock opens, carrying out <see cref="opened"/>, once the setting
/// <see cref="solution"/> appears anywhere in what was tapped, so wrong taps before it do no harm. The key of its
/// last letter is its enter key: tapped when what came before is no start of the sequence, it is a wrong entry.
/// </summary>
[Needs(typeof(InventoryBar), typeof(ViewLoader), typeof(AudioManager))]
public sealed class SequenceLock : GameComponent
{
    public string solution = "";
    public Condition when = Condition.Always;
    public Rule opened = new();

    private string _tapped = "";
    // Presses counted in entries of the sequence's length, for a player who cannot see the taps land.
    private int _entered;

    internal bool Listening => when.Holds(State);

    internal void Hear(string letter, TapControl key)
    {
        _tapped += letter;
        // An unset solution must never open the lock.
        var sequence = Game.Settings[solution];
        if (sequence.Length == 0)
        {
            return;
        }
        _entered++;
        var opens = _tapped.Contains(sequence, StringComparison.Ordinal);
        var wrong = !opens && sequence.EndsWith(letter, StringComparison.Ordinal) && !UnderWay(sequence);
        // A wrong entry, or as many presses as the sequence has, and the count begins again.
        var again = !opens && (wrong || _entered == sequence.Length);
        Narrator.Of(World)?.SayPress(key, _entered, sequence.Length, again);
        if (again)
        {
            _entered = 0;
        }
        if (opens)
        {
            opened.Apply(Game);
        }
        else if (wrong)
        {
            WrongEntry.Answer(Game);
        }
    }

    // Whether what was tapped ends in a start of the sequence, so the letter may be part of it yet.
    private bool UnderWay(string sequence)
    {
        for (var n = 1; n < sequence.Length; n++)
        {
            if (_tapped.EndsWith(sequence[..n], StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}

/// <summary>A key of sequence locks: its own rule, then its letter to those of <see cref="locks"/> that were
/// listening when it was tapped.</summary>
public sealed class SequenceKey : Hotspot
{
    public string letter = "";
    public SequenceLock[] locks = [];

    protected override void Carry(Rule rule)
    {
        var listening = locks.Where(l => l.Listening).ToList();
        base.Carry(rule);
        foreach (var l in listening)
        {
            l.Hear(letter, this);
        }
    }
}

/// <summary>
/// A lock of positions that each turn through faces (coloured discs, symbols): a tap on a position's face
/// (<see cref="FaceKey"/>) shows its next face, and the enter key tests the faces shown, one letter of
/// <see cref="letters"/> each, against the setting <see cref="solution"/>: <see cref="opened"/>, or a wrong entry.
/// Every visit starts on the first faces, except once the lock is open (the flag of <see cref="opened"/> is set):
/// then it shows the faces that opened it.
/// </summary>
[Needs(typeof(InventoryBar), typeof(ViewLoader), typeof(AudioManager))]
public sealed class FaceLock : GameComponent
{
    public string solution = "";
    /// <summary>The letter of each face, in the order a position turns through them.</summary>
    public string letters = "";
    public SceneObject[][] positions = [];
    public Rule opened = new();

    private int[] _shown = [];

    protected override void Awake()
    {
        _shown = new int[positions.Length];
        // The first face of each stays as the view has it (a position may be missing yet).
        foreach (var faces in positions)
        {
            foreach (var face in faces.Skip(1))
            {
                face.SetActive(false);
            }
        }
        // An open lock left on blank faces would say the symbols were never set.
        if (opened.flag.Length > 0 && State.Flag(opened.flag))
        {
            var code = Game.Settings[solution];
            for (var p = 0; p < positions.Length && p < code.Length; p++)
            {
                var face = letters.IndexOf(code[p]);
                if (face >= 0 && face < positions[p].Length)
                {
                    _shown[p] = face;
                    for (var i = 0; i < positions[p].Length; i++)
                    {
                        positions[p][i].SetActive(i == face);
                    }
                }
            }
        }
    }

    internal void Turn(int position)
    {
        var faces = positions[position];
        _shown[position] = (_shown[position] + 1) % faces.Length;
        for (var i = 0; i < faces.Length; i++)
        {
            faces[i].SetActive(i == _shown[position]);
        }
    }

    [Handler]
    public void Enter()
    {
        var entry = string.Concat(_shown.Select(i => i < letters.Length ? letters[i] : '?'));
        var code = Game.Settings[solution];
        if (code.Length == positions.Length && entry == code)
        {
            opened.Apply(Game);
            return;
        }
        WrongEntry.Answer(Game);
    }
}

/// <summary>A face of a <see cref="FaceLock"/> position: its own rule, then the position turns.</summary>
public sealed class FaceKey : Hotspot
{
    public FaceLock? face;
    public int position;

    protected override void Carry(Rule rule)
    {
        base.Carry(rule);
        face?.Turn(position);
    }
}

/// <summary>A dial of digits, each stepped 0 to 9 and round by its button. Its digits stay for the whole run (never
/// saved) under its <see cref="key"/>, apart from every other dial's. The enter button tests them against the setting
/// <see cref="solution"/>.</summary>
[Needs(typeof(InventoryBar), typeof(ViewLoader), typeof(AudioManager))]
public sealed class DigitDial : GameComponent
{
    public Text[] digits = [];
    public string solution = "";
    /// <summary>What the run keeps its digits under (and scripted play's state reports them as); the solution's key
    /// when not set. Two views showing one dial name the same key.</summary>
    public string key = "";
    public Rule opened = new();

    private int[] _turned = [];

    /// <summary>The key its digits are kept under.</summary>
    public string StateKey => key.Length > 0 ? key : solution;

    /// <summary>The digit each position shows.</summary>
    public IReadOnlyList<int> Turned => _turned;

    protected override void Awake()
    {
        _turned = State.Dial(StateKey, digits.Length);
        for (var i = 0; i < digits.Length; i++)
        {
            digits[i].text = Digit(i);
        }
    }

    private string Digit(int i) => _turned[i].ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Handler]
    public void TurnDigit(int i)
    {
        if (i < 0 || i >= digits.Length)
        {
            Log.Error($"the dial has no position {i}");
            return;
        }
        Game.PlaySE(Sound.Press);
        _turned[i] = (_turned[i] + 1) % 10;
        digits[i].text = Digit(i);
    }

    [Handler]
    public void Enter()
    {
        var code = Game.Settings[solution];
        if (code.Length == digits.Length && digits.Select((d, i) => d.text == code[i].ToString()).All(x => x))
        {
            opened.Apply(Game);
        }
        else
        {
            WrongEntry.Answer(Game);
        }
    }
}
