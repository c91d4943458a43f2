using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace Sundown.Engine.Sdl;

/// <summary>What desktop players expect of a window: F11 or Alt+Enter for full screen, the size and place kept
/// for the next start, the game's icon, a hand pointer over anything tappable, and gamepads that drive the same
/// keys as the keyboard.</summary>
public sealed unsafe partial class SdlWindow
{
    private WindowPlacement? _windowed;
    private SDL_Cursor* _hand;
    private bool _handShown;
    private Vector2 _pointer = new(float.NaN);
    private bool _pointerDown;
    private Vector2 _pointerAt = new(float.NaN);
    private long _pointerVersion = -1;

    // Full screen without a window manager to ask (a bare X session): a borderless window over the whole screen.
    private bool _covering;

    public bool IsFullscreen => _covering || (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_FULLSCREEN) != 0;

    private WindowPlacement Current()
    {
        int x, y, w, h;
        SDL_GetWindowPosition(_window, &x, &y);
        SDL_GetWindowSize(_window, &w, &h);
        return new WindowPlacement(x, y, w, h, IsFullscreen);
    }

    private static List<Rect> Screens()
    {
        var screens = new List<Rect>();
        int count;
        var displays = SDL_GetDisplays(&count);
        for (var i = 0; i < count; i++)
        {
            SDL_Rect r;
            if (SDL_GetDisplayBounds(displays[i], &r))
            {
                screens.Add(new Rect(r.x, r.y, r.w, r.h));
            }
        }
        SDL_free(displays);
        return screens;
    }

    /// <summary>Puts the window where the player left it, kept on a screen that is there now; whether there was a
    /// place to restore.</summary>
    public bool RestorePlacement(string file, Log log)
    {
        if (WindowPlacement.Read(file, log) is not { } saved)
        {
            return false;
        }
        var place = saved.KeptOn(Screens());
        SDL_SetWindowSize(_window, place.Width, place.Height);
        SDL_SetWindowPosition(_window, place.X, place.Y);
        SDL_SyncWindow(_window);
        if (place.Fullscreen)
        {
            ToggleFullscreen();
        }
        _windowed = place with { Fullscreen = false };
        _resized = true;
        log.Info($"window placed at {place.X},{place.Y} {place.Width}x{place.Height}{(place.Fullscreen ? ", full screen" : "")}");
        return true;
    }

    /// <summary>Keeps the window's place for the next start: its windowed place, and whether it was full screen.</summary>
    public void SavePlacement(string file, Log log)
    {
        var place = IsFullscreen ? (_windowed ?? Current()) with { Fullscreen = true } : Current();
        try
        {
            place.Write(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"window place not kept: {e.Message}");
        }
    }

    public void ToggleFullscreen()
    {
        if (!IsFullscreen)
        {
            _windowed = Current();
            // The desktop's own resolution stays: the canvas is letterboxed into the whole screen.
            SDL_SetWindowFullscreenMode(_window, null);
            SDL_SetWindowFullscreen(_window, true);
            SDL_SyncWindow(_window);
            if (!IsFullscreen)
            {
                Cover();
            }
        }
        else
        {
            if (_covering)
            {
                _covering = false;
                SDL_SetWindowBordered(_window, true);
            }
            else
            {
                SDL_SetWindowFullscreen(_window, false);
            }
            if (_windowed is { } back)
            {
                SDL_SetWindowSize(_window, back.Width, back.Height);
                SDL_SetWindowPosition(_window, back.X, back.Y);
            }
            SDL_SyncWindow(_window);
        }
        _resized = true;
    }

    // Nobody took the request (no window manager): the window covers its screen itself.
    private void Cover()
    {
        SDL_SetWindowFullscreen(_window, false);
        SDL_Rect screen;
        if (!SDL_GetDisplayBounds(SDL_GetDisplayForWindow(_window), &screen))
        {
            return;
        }
        _covering = true;
        SDL_SetWindowBordered(_window, false);
        SDL_SetWindowPosition(_window, screen.x, screen.y);
        SDL_SetWindowSize(_window, screen.w, screen.h);
        SDL_SyncWindow(_window);
    }

    /// <summary>F11, or Enter with Alt held, in the frame just stepped.</summary>
    public void HandleDesktopKeys(InputState input)
    {
        var alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (input.GetKeyDown(Key.F11) || (alt && input.GetKeyDown(Key.Enter)))
        {
            ToggleFullscreen();
        }
    }

    // A window can be asked for any size (a script, a window manager's bug, a wild drag): larger than the screen it
    // is on it would cost memory for pixels nobody sees, so it is brought back within that screen.
    private void KeepOnScreen(int width, int height)
    {
        if (IsFullscreen)
        {
            return;
        }
        SDL_Rect screen;
        var display = SDL_GetDisplayForWindow(_window);
        if (display == 0 || !SDL_GetDisplayBounds(display, &screen))
        {
            return;
        }
        var w = Math.Clamp(width, MinWidth, Math.Max(MinWidth, screen.w));
        var h = Math.Clamp(height, MinHeight, Math.Max(MinHeight, screen.h));
        if (w != width || h != height)
        {
            SDL_SetWindowSize(_window, w, h);
        }
    }

    /// <summary>Tells the game where the pointer or a finger is held down (a long press), and shows a hand while the
    /// pointer is over something a tap would reach. Looked up again only when the pointer moved or the picture
    /// changed.</summary>
    public void UpdatePointer(World world)
    {
        world.Input.PointerHeld = _finger != null ? ToCanvas(_fingerAt) : _pointerDown ? ToCanvas(_pointer) : null;
        if (_pointer == _pointerAt && world.Version == _pointerVersion)
        {
            return;
        }
        _pointerAt = _pointer;
        _pointerVersion = world.Version;
        var over = ToCanvas(_pointer) is { } p && world.HitTest(p) is Button;
        if (over == _handShown)
        {
            return;
        }
        _handShown = over;
        if (over && _hand == null)
        {
            _hand = SDL_CreateSystemCursor(SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER);
        }
        SDL_SetCursor(over && _hand != null ? _hand : SDL_GetDefaultCursor());
    }

    /// <summary>Whether the pointer shows the hand now.</summary>
    public bool PointerIsHand => _handShown;

    /// <summary>Gives the window the game's icon, RGBA pixels of a square picture.</summary>
    public void SetTitle(string title) => SDL_SetWindowTitle(_window, title);

    public void SetIcon(byte[] rgba, int size)
    {
        if (rgba.Length != size * size * 4)
        {
            return;
        }
        fixed (byte* pixels = rgba)
        {
            var surface = SDL_CreateSurfaceFrom(size, size, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (IntPtr)pixels, size * 4);
            if (surface != null)
            {
                SDL_SetWindowIcon(_window, surface);
                SDL_DestroySurface(surface);
            }
        }
    }

    // Gamepads open while plugged in, each with its stick's last place.
    private readonly Dictionary<SDL_JoystickID, IntPtr> _gamepads = [];
    private readonly Dictionary<SDL_JoystickID, Vector2> _sticks = [];

    /// <summary>How many gamepads are plugged in and open.</summary>
    public int Gamepads => _gamepads.Count;

    private void Gamepad(in SDL_Event e, InputState input)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED when !_gamepads.ContainsKey(e.gdevice.which):
                var pad = SDL_OpenGamepad(e.gdevice.which);
                if (pad != null)
                {
                    _gamepads[e.gdevice.which] = (IntPtr)pad;
                    _log.Info($"gamepad plugged in: {SDL_GetGamepadName(pad) ?? "?"}");
                }
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED when _gamepads.Remove(e.gdevice.which, out var gone):
                SDL_CloseGamepad((SDL_Gamepad*)gone);
                _sticks.Remove(e.gdevice.which);
                _log.Info("gamepad unplugged");
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN when SdlKeys.Of(e.gbutton.Button) is { } key:
                input.KeyPressed(key);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION when e.gaxis.Axis is SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX or SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY:
                var before = _sticks.GetValueOrDefault(e.gaxis.which);
                var value = e.gaxis.value / 32767f;
                var now = e.gaxis.Axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX ? before with { X = value } : before with { Y = value };
                _sticks[e.gaxis.which] = now;
                if (SdlKeys.Of(before, now) is { } moved)
                {
                    input.KeyPressed(moved);
                }
                break;
            default:
                break;
        }
    }
}
