namespace Sundown.Engine;

/// <summary>Keyboard keys, named as the window library names them (without its prefix), and a gamepad's buttons
/// (<c>Pad…</c>, by place: the face buttons by compass, whatever letters a maker prints on them). Buttons come as
/// keys of their own, so the game can bind them apart from the keyboard.</summary>
public enum Key
{
    Apostrophe, Comma, Minus, Period, Slash,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Semicolon, Equal,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Escape, Enter, Tab, Backspace, Insert, Delete, Right, Left, Down, Up, PageUp, PageDown, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, LeftControl, LeftAlt, LeftSuper, RightShift, RightControl, RightAlt, RightSuper,
    LeftBracket, Backslash, RightBracket, Grave,
    // A gamepad's D-pad (the left stick pushed past half-way comes as these too) and buttons.
    PadUp, PadDown, PadLeft, PadRight, PadSouth, PadEast, PadWest, PadNorth,
    PadLeftShoulder, PadRightShoulder, PadBack, PadStart, PadLeftStick, PadRightStick,
}

public static class Keys
{
    /// <summary>Whether the key is a gamepad's button rather than the keyboard's.</summary>
    public static bool IsPad(this Key key) => key >= Key.PadUp;

    /// <summary>Shift, Control, Alt and the system key: held with others, never an action alone.</summary>
    public static bool IsModifier(this Key key) => key is >= Key.LeftShift and <= Key.RightSuper;
}
