/*
 * Translates SDL input into the game's Key values, so that keyboard, gamepad buttons and stick all
 * reach the game as the same kind of key press. Keyboard keys go through a dictionary that Build
 * fills once, gamepad buttons through a switch, and stick moves through a comparison of two
 * positions. Each overload of Of returns null for input that stands for nothing, which callers
 * test before pressing a key. Nothing about the stick is remembered here: the caller keeps its
 * last position and passes both the old and the new one.
 */
using System.Numerics;
using SDL;

namespace Sundown.Engine.Sdl;

/// <summary>What keyboard keys and gamepad buttons stand for in the game.</summary>
public static class SdlKeys
{
    /// <summary>
    /// Filled once by the static initialiser and only read afterwards, by the keycode overload of
    /// Of.
    /// </summary>
    private static readonly Dictionary<SDL_Keycode, Key> Keys = Build();

    private static Dictionary<SDL_Keycode, Key> Build()
    {
        // Several keycodes may share one Key, as Return and the keypad's Enter do. The indexer
        // form lets a repeated keycode overwrite the earlier entry instead of throwing.
        var keys = new Dictionary<SDL_Keycode, Key>
        {
            [SDL_Keycode.SDLK_APOSTROPHE] = Key.Apostrophe,
            [SDL_Keycode.SDLK_COMMA] = Key.Comma,
            [SDL_Keycode.SDLK_MINUS] = Key.Minus,
            [SDL_Keycode.SDLK_PERIOD] = Key.Period,
            [SDL_Keycode.SDLK_SLASH] = Key.Slash,
            [SDL_Keycode.SDLK_SEMICOLON] = Key.Semicolon,
            [SDL_Keycode.SDLK_EQUALS] = Key.Equal,
            [SDL_Keycode.SDLK_SPACE] = Key.Space,
            [SDL_Keycode.SDLK_ESCAPE] = Key.Escape,
            [SDL_Keycode.SDLK_RETURN] = Key.Enter,
            [SDL_Keycode.SDLK_KP_ENTER] = Key.Enter,
            [SDL_Keycode.SDLK_TAB] = Key.Tab,
            [SDL_Keycode.SDLK_BACKSPACE] = Key.Backspace,
            [SDL_Keycode.SDLK_INSERT] = Key.Insert,
            [SDL_Keycode.SDLK_DELETE] = Key.Delete,
            [SDL_Keycode.SDLK_RIGHT] = Key.Right,
            [SDL_Keycode.SDLK_LEFT] = Key.Left,
            [SDL_Keycode.SDLK_DOWN] = Key.Down,
            [SDL_Keycode.SDLK_UP] = Key.Up,
            [SDL_Keycode.SDLK_PAGEUP] = Key.PageUp,
            [SDL_Keycode.SDLK_PAGEDOWN] = Key.PageDown,
            [SDL_Keycode.SDLK_HOME] = Key.Home,
            [SDL_Keycode.SDLK_END] = Key.End,
            [SDL_Keycode.SDLK_LSHIFT] = Key.LeftShift,
            [SDL_Keycode.SDLK_LCTRL] = Key.LeftControl,
            [SDL_Keycode.SDLK_LALT] = Key.LeftAlt,
            [SDL_Keycode.SDLK_LGUI] = Key.LeftSuper,
            [SDL_Keycode.SDLK_RSHIFT] = Key.RightShift,
            [SDL_Keycode.SDLK_RCTRL] = Key.RightControl,
            [SDL_Keycode.SDLK_RALT] = Key.RightAlt,
            [SDL_Keycode.SDLK_RGUI] = Key.RightSuper,
            [SDL_Keycode.SDLK_LEFTBRACKET] = Key.LeftBracket,
            [SDL_Keycode.SDLK_BACKSLASH] = Key.Backslash,
            [SDL_Keycode.SDLK_RIGHTBRACKET] = Key.RightBracket,
            [SDL_Keycode.SDLK_GRAVE] = Key.Grave,
        };
        // Relies on the letters being consecutive in both enums: i = 2 pairs SDLK_C with Key.A +
        // 2. Reordering Key's letters would silently remap the keyboard.
        for (var i = 0; i < 26; i++)
        {
            keys[(SDL_Keycode)((uint)SDL_Keycode.SDLK_A + (uint)i)] = Key.A + i;
        }
        // The index is the digit's own value, which both keycode calculations below depend on.
        Key[] digits = [Key.Zero, Key.One, Key.Two, Key.Three, Key.Four, Key.Five, Key.Six, Key.Seven, Key.Eight, Key.Nine];
        for (var i = 0; i < 10; i++)
        {
            keys[(SDL_Keycode)((uint)SDL_Keycode.SDLK_0 + (uint)i)] = digits[i];
            // SDL orders the keypad 1 to 9 and then 0, so the offset is turned by one: digit 0
            // gives 9 (KP_0), digit 1 gives 0 (KP_1), digit 9 gives 8 (KP_9).
            keys[(SDL_Keycode)((uint)SDL_Keycode.SDLK_KP_1 + (uint)((i + 9) % 10))] = digits[i];
        }
        // F1 to F12 must likewise stay consecutive in Key.
        for (var i = 0; i < 12; i++)
        {
            keys[(SDL_Keycode)((uint)SDL_Keycode.SDLK_F1 + (uint)i)] = Key.F1 + i;
        }
        return keys;
    }

    /// <summary>The game's key for a key of the keyboard (as its layout names it), or null for one it does not use.</summary>
    public static Key? Of(SDL_Keycode keycode) => Keys.TryGetValue(keycode, out var key) ? key : null;

    /// <summary>The key a gamepad button stands for: each button its own (what it does is the game's binding).</summary>
    public static Key? Of(SDL_GamepadButton button) => button switch
    {
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => Key.PadUp,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => Key.PadDown,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => Key.PadLeft,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => Key.PadRight,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH => Key.PadSouth,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST => Key.PadEast,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => Key.PadWest,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => Key.PadNorth,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => Key.PadLeftShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => Key.PadRightShoulder,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => Key.PadBack,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => Key.PadStart,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_STICK => Key.PadLeftStick,
        SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_STICK => Key.PadRightStick,
        _ => null,
    };

    /// <summary>The key a move of the stick stands for: the D-pad's press the way it leans most, once each time it is
    /// pushed past half-way.</summary>
    public static Key? Of(Vector2 stickBefore, Vector2 stickNow)
    {
        const float push = 0.5f;
        // Only the crossing from inside to outside counts, so a stick held over does not repeat;
        // it must come back under 0.5 before it can press again.
        if (stickBefore.Length() >= push || stickNow.Length() < push)
        {
            return null;
        }
        // SDL's Y axis grows downwards, so negative is up. From rest to (0.4, -0.6) the length is
        // about 0.72 and Y is larger, giving PadUp; an exact diagonal goes to left or right.
        return Math.Abs(stickNow.X) >= Math.Abs(stickNow.Y)
            ? stickNow.X < 0 ? Key.PadLeft : Key.PadRight
            : stickNow.Y < 0 ? Key.PadUp : Key.PadDown;
    }
}
