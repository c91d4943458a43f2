/*
 * Identifies the keys that InputState holds in its sets of held and pressed keys, where each
 * physical key, left and right modifiers included, is tracked separately.
 */
namespace Sundown.Engine;

/// <summary>Keyboard keys, named as the window library names them (without its prefix).</summary>
public enum Key
{
    /// <summary>
    /// Values follow declaration order from Apostrophe = 0, so default(Key) is a real key, Zero is
    /// 5, and inserting a name renumbers those after it.
    /// </summary>
    Apostrophe, Comma, Minus, Period, Slash,
    Zero, One, Two, Three, Four, Five, Six, Seven, Eight, Nine,
    Semicolon, Equal,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Escape, Enter, Tab, Backspace, Insert, Delete, Right, Left, Down, Up, PageUp, PageDown, Home, End,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, LeftControl, LeftAlt, LeftSuper, RightShift, RightControl, RightAlt, RightSuper,
    LeftBracket, Backslash, RightBracket, Grave,
}
