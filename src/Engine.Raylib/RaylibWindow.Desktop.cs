using System.Numerics;
using Raylib_cs;

namespace Sundown.Engine.RaylibBackend;

/// <summary>What desktop players expect of a window: F11 or Alt+Enter for full screen, the size and place kept
/// for the next start, the game's icon, a hand pointer over anything tappable, and a gamepad that drives the
/// same keys as the keyboard.</summary>
public sealed partial class RaylibWindow
{
    private WindowPlacement? _windowed;
    private MouseCursor _cursor = MouseCursor.Default;
    private Vector2 _pointerAt = new(float.NaN);
    private long _pointerVersion = -1;
    private Vector2 _stick;

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private WindowPlacement Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Width, Height, IsFullscreen);
    }

    private static List<Rect> Screens()
    {
        var screens = new List<Rect>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            screens.Add(new Rect(p.X, p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return screens;
    }

    /// <summary>Opens the window where it was last closed, kept on a screen that is there now.</summary>
    /// <summary>Puts the window where the player left it; whether there was a place to restore.</summary>
    public bool RestorePlacement(string file, Log log)
    {
        if (WindowPlacement.Read(file) is not { } saved)
        {
            return false;
        }
        var place = saved.KeptOn(Screens());
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        _windowed = place with { Fullscreen = false };
        if (place.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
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
        }
        // Borderless: the desktop's own resolution stays, the canvas is letterboxed into the whole screen.
        Raylib.ToggleBorderlessWindowed();
        if (!IsFullscreen && _windowed is { } back)
        {
            Raylib.SetWindowSize(back.Width, back.Height);
            Raylib.SetWindowPosition(back.X, back.Y);
        }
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

    /// <summary>Tells the game where the pointer is held down (for a long press), and shows a hand while the
    /// pointer is over something a tap would reach. Looked up again only when the
    /// pointer moved or the picture changed.</summary>
    public void UpdatePointer(World world)
    {
        var mouse = Raylib.GetMousePosition();
        world.Input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left) ? ToCanvas(mouse) : null;
        if (mouse == _pointerAt && world.Version == _pointerVersion)
        {
            return;
        }
        _pointerAt = mouse;
        _pointerVersion = world.Version;
        var over = ToCanvas(mouse) is { } p && world.HitTest(p) is Button;
        var cursor = over ? MouseCursor.PointingHand : MouseCursor.Default;
        if (cursor != _cursor)
        {
            _cursor = cursor;
            Raylib.SetMouseCursor(cursor);
        }
    }

    /// <summary>Whether the pointer shows the hand now.</summary>
    public bool PointerIsHand => _cursor == MouseCursor.PointingHand;

    /// <summary>Gives the window the game's icon, RGBA pixels of a square picture.</summary>
    public unsafe void SetIcon(byte[] rgba, int size)
    {
        if (rgba.Length != size * size * 4)
        {
            return;
        }
        fixed (byte* pixels = rgba)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    /// <summary>The first gamepad, read as the keys it stands for. Without one this is a single check per poll.</summary>
    /// <summary>A gamepad is read by polling, so while one is plugged in the host keeps its short slices.</summary>
    public static bool GamepadConnected => Raylib.IsGamepadAvailable(0);

    public void PollGamepad(InputState input)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            return;
        }
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        foreach (var key in GamepadKeys(b => Raylib.IsGamepadButtonPressed(0, b), _stick, stick))
        {
            input.KeyPressed(key);
        }
        _stick = stick;
    }

    /// <summary>Which keys the buttons pressed since the last poll and the stick's move stand for: the D-pad and
    /// the stick move the ring (up or left back, down or right on), A taps, B backs out, the shoulder buttons step
    /// through the inventory, Y opens the hints.</summary>
    public static List<Key> GamepadKeys(Func<GamepadButton, bool> pressed, Vector2 stickBefore, Vector2 stickNow)
    {
        var keys = new List<Key>();
        void On(bool when, Key key)
        {
            if (when && !keys.Contains(key))
            {
                keys.Add(key);
            }
        }
        On(pressed(GamepadButton.LeftFaceUp) || pressed(GamepadButton.LeftFaceLeft), Key.Up);
        On(pressed(GamepadButton.LeftFaceDown) || pressed(GamepadButton.LeftFaceRight), Key.Down);
        On(pressed(GamepadButton.RightFaceDown), Key.Enter);
        On(pressed(GamepadButton.RightFaceRight), Key.Escape);
        On(pressed(GamepadButton.LeftTrigger1), Key.PageUp);
        On(pressed(GamepadButton.RightTrigger1), Key.PageDown);
        On(pressed(GamepadButton.RightFaceUp), Key.H);
        // The stick counts once each time it is pushed past half-way, like a D-pad press.
        const float push = 0.5f;
        static float Major(Vector2 v) => Math.Abs(v.X) >= Math.Abs(v.Y) ? v.X : v.Y;
        if (stickBefore.Length() < push && stickNow.Length() >= push)
        {
            On(Major(stickNow) < 0, Key.Up);
            On(Major(stickNow) > 0, Key.Down);
        }
        return keys;
    }
}
