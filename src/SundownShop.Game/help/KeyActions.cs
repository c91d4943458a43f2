using Sundown.Engine;

namespace SundownShop;

/// <summary>A key with or without Shift held: Tab and Shift+Tab are two bindings.</summary>
public readonly record struct Chord(Key Key, bool Shift = false)
{
    public override string ToString() => Shift ? "Shift+" + Key : Key.ToString();

    /// <summary>"Tab", "Shift+Tab": a key's name as <see cref="Key"/> spells it, Shift+ before it when held.</summary>
    public static bool TryParse(string text, out Chord chord)
    {
        var shift = text.StartsWith("Shift+", StringComparison.Ordinal);
        var name = shift ? text[6..] : text;
        chord = default;
        // Names only: the enum's own parser takes numbers too.
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !name.All(char.IsAsciiLetterOrDigit)
            || !Enum.TryParse<Key>(name, out var key) || !Enum.IsDefined(key) || key.IsModifier() || (shift && key.IsPad()))
        {
            return false;
        }
        chord = new Chord(key, shift);
        return true;
    }
}

/// <summary>Something the player does by a key or a gamepad button, with the keys and buttons it has until the
/// player binds others. <see cref="WhileZoomed"/>: only while the magnifier is in, when its keys win over the
/// others' (the arrows move around the enlarged view instead of the ring).</summary>
public sealed record KeyAction(string Name, Chord[] Keys, Key[] Pad, bool WhileZoomed = false)
{
    /// <summary>The words naming it on the keys page (content/texts.json).</summary>
    public string Words => "action." + Name;
}

/// <summary>The game's actions in the order the keys page lists them, each with its default keys and gamepad
/// buttons. Keyboard play, the magnifier, the keys page and the help's words all read this one table; a new
/// action is one line here (and its words in texts.json).</summary>
public static class KeyActions
{
    private static readonly List<KeyAction> Table = [];

    public static IReadOnlyList<KeyAction> All => Table;

    private static KeyAction Add(string name, Chord[] keys, Key[] pad, bool whileZoomed = false)
    {
        var action = new KeyAction(name, keys, pad, whileZoomed);
        Table.Add(action);
        return action;
    }

    private static Chord K(Key key) => new(key);

    private static Chord ShiftK(Key key) => new(key, true);

    public static readonly KeyAction Next = Add("next", [K(Key.Tab), K(Key.Down)], [Key.PadDown, Key.PadRight]);
    public static readonly KeyAction Previous = Add("previous", [ShiftK(Key.Tab), K(Key.Up)], [Key.PadUp, Key.PadLeft]);
    public static readonly KeyAction Choose = Add("choose", [K(Key.Enter)], [Key.PadSouth]);
    public static readonly KeyAction Back = Add("back", [K(Key.Escape)], [Key.PadEast]);
    public static readonly KeyAction TurnLeft = Add("left", [K(Key.Left)], []);
    public static readonly KeyAction TurnRight = Add("right", [K(Key.Right)], []);
    public static readonly KeyAction Hint = Add("hint", [K(Key.H)], [Key.PadNorth]);
    /// <summary>Keeps the view in the notebook; the notebook opens with the other.</summary>
    public static readonly KeyAction Snap = Add("snap", [K(Key.C)], [Key.PadWest]);
    public static readonly KeyAction OpenNotebook = Add("notebook", [K(Key.N)], [Key.PadBack]);
    public static readonly KeyAction PreviousItem = Add("previousItem", [K(Key.PageUp)], [Key.PadLeftShoulder]);
    public static readonly KeyAction NextItem = Add("nextItem", [K(Key.PageDown)], [Key.PadRightShoulder]);
    /// <summary>Slots 1 to 10: the digit keys, 0 for the tenth.</summary>
    public static readonly KeyAction[] Slots = [.. Enumerable.Range(1, 10).Select(i => Add("slot" + i, [K(Key.Zero + i % 10)], []))];
    /// <summary>Held, every tappable place glows; a short press chooses the ringed control.</summary>
    public static readonly KeyAction Glow = Add("glow", [K(Key.Space)], []);
    public static readonly KeyAction GlowSwitch = Add("glowSwitch", [K(Key.G)], []);
    public static readonly KeyAction ZoomIn = Add("zoomIn", [K(Key.Z), K(Key.Equal)], []);
    public static readonly KeyAction ZoomOut = Add("zoomOut", [ShiftK(Key.Z), K(Key.Minus)], []);
    public static readonly KeyAction PanUp = Add("panUp", [K(Key.Up)], [Key.PadUp], whileZoomed: true);
    public static readonly KeyAction PanDown = Add("panDown", [K(Key.Down)], [Key.PadDown], whileZoomed: true);
    public static readonly KeyAction PanLeft = Add("panLeft", [K(Key.Left)], [Key.PadLeft], whileZoomed: true);
    public static readonly KeyAction PanRight = Add("panRight", [K(Key.Right)], [Key.PadRight], whileZoomed: true);
    public static readonly KeyAction Speech = Add("speech", [K(Key.S)], []);
    public static readonly KeyAction SayPlace = Add("sayPlace", [K(Key.R)], []);
    public static readonly KeyAction SayBack = Add("sayBack", [K(Key.P)], []);
    public static readonly KeyAction FullWords = Add("fullWords", [K(Key.D)], []);
    public static readonly KeyAction KeysHelp = Add("keysHelp", [K(Key.F1)], []);

    public static KeyAction? Named(string name) => Table.FirstOrDefault(a => a.Name == name);
}
