using System.Numerics;
using SDL;
using static SDL.SDL3;

namespace Sundown.Engine.Sdl;

/// <summary>The desktop window: shows the game letterboxed in a resizable window and turns what SDL's event queue
/// brings, in order, into the engine's input. A press is a tap when it arrives, however soon its release follows;
/// keys are pressed and held by their own events; gamepads come and go while playing. Between frames the host
/// sleeps in <see cref="Wait"/> until an event comes.</summary>
public sealed unsafe partial class SdlWindow : IDisposable
{
    private readonly SDL_Window* _window;
    private readonly SDL_Renderer* _renderer;
    private readonly Vector2 _canvas;
    private readonly Log _log;
    private readonly HashSet<Key> _held = [];
    private bool _resized = true;

    private SdlWindow(SDL_Window* window, SDL_Renderer* renderer, Vector2 canvas, Log log)
    {
        _window = window;
        _renderer = renderer;
        _canvas = canvas;
        _log = log;
        Compositor = new SdlCompositor(renderer);
        RendererName = SDL_GetRendererName(renderer) ?? "?";
    }

    /// <summary>Where frames are put together.</summary>
    public SdlCompositor Compositor { get; }

    /// <summary>The renderer SDL drives ("opengl", "direct3d11", "metal", "software", ...).</summary>
    public string RendererName { get; }

    /// <summary>Opens the window and its renderer, filled with one colour at once so it never waits black for the
    /// first frame. Null, with the reason, when there is no display to open it on or nothing can draw in it.</summary>
    public static SdlWindow? TryOpen(string title, string appId, string version, Vector2 canvas, Log log, Color fill, out string problem)
    {
        problem = "";
        SDL_SetAppMetadata(title, version, appId);
        // A touch is read as a touch (a tap, a long press), not also as the mouse it would pretend to be.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0");
        // A click on a window that was not in front is a tap too, not only the window coming forward.
        SDL_SetHint(SDL_HINT_MOUSE_FOCUS_CLICKTHROUGH, "1");
        SDL_SetHint(SDL_HINT_RENDER_VSYNC, "0");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS | SDL_InitFlags.SDL_INIT_GAMEPAD))
        {
            problem = $"no display to open it on ({SDL_GetError()})";
            SDL_Quit();
            return null;
        }
        // As tall as the screen comfortably allows, keeping the portrait shape: opened at that size at once.
        var (width, height) = StartSize(canvas, UsableHeight());
        // Hidden until its renderer is made: SDL may make the window anew for the kind of renderer it picks.
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        var window = SDL_CreateWindow(title, width, height, flags);
        if (window == null)
        {
            problem = $"the window could not be made ({SDL_GetError()})";
            SDL_Quit();
            return null;
        }
        // The best renderer there is; where no GPU driver is usable, SDL's own software one.
        var renderer = SDL_CreateRenderer(window, (string?)null);
        if (renderer == null)
        {
            var why = SDL_GetError();
            renderer = SDL_CreateRenderer(window, "software");
            if (renderer == null)
            {
                problem = $"nothing can draw in it ({why}; software: {SDL_GetError()})";
                SDL_DestroyWindow(window);
                SDL_Quit();
                return null;
            }
            log.Warning($"no GPU renderer ({why}): drawn by software");
        }
        var opened = new SdlWindow(window, renderer, canvas, log);
        SDL_ShowWindow(window);
        opened.Fill(fill);
        SDL_SetWindowMinimumSize(window, MinWidth, MinHeight);
        var (w, h) = opened.PixelSize;
        log.Info($"window {width}x{height} ({w}x{h} pixels), drawn by {opened.RendererName}, video {SDL_GetCurrentVideoDriver() ?? "?"}");
        return opened;
    }

    internal const int MinWidth = 180;
    internal const int MinHeight = 320;

    private static int UsableHeight()
    {
        SDL_Rect bounds;
        return SDL_GetDisplayUsableBounds(SDL_GetPrimaryDisplay(), &bounds) ? bounds.h : 0;
    }

    private static (int Width, int Height) StartSize(Vector2 canvas, int screenHeight)
    {
        var height = Math.Min((int)canvas.Y, (int)(screenHeight * 0.88f));
        if (height <= 200)
        {
            return ((int)canvas.X / 2, (int)canvas.Y / 2);
        }
        return ((int)(height * canvas.X / canvas.Y), height);
    }

    /// <summary>Fills the window with one colour at once.</summary>
    public void Fill(Color c)
    {
        SDL_SetRenderDrawColorFloat(_renderer, c.r, c.g, c.b, 1);
        SDL_RenderClear(_renderer);
        SDL_RenderPresent(_renderer);
    }

    public bool ShouldClose { get; private set; }

    /// <summary>The window's size in pixels of the screen (more than its size in points on a high-density one).</summary>
    public (int Width, int Height) PixelSize
    {
        get
        {
            int w, h;
            SDL_GetCurrentRenderOutputSize(_renderer, &w, &h);
            return (w, h);
        }
    }

    /// <summary>Whether the window changed size or was uncovered since the last call (it must be drawn again), and
    /// forgets it.</summary>
    public bool TakeResizeOrExpose()
    {
        var was = _resized;
        _resized = false;
        return was;
    }

    public Letterbox Layout()
    {
        var (w, h) = PixelSize;
        return Letterbox.Fit(_canvas, w, h);
    }

    /// <summary>The canvas point under a point of the window (in SDL's window coordinates), or null on the bars.</summary>
    public Vector2? ToCanvas(Vector2 windowPoint) => Layout().ToCanvas(_canvas, windowPoint * SDL_GetWindowPixelDensity(_window));

    /// <summary>Takes every event waiting in SDL's queue, in order.</summary>
    public void Poll(InputState input)
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            Handle(e, input);
        }
    }

    /// <summary>Sleeps until an event comes or the time is up (negative: until an event), then takes what came.</summary>
    public void Wait(double seconds, InputState input)
    {
        SDL_Event e;
        var ms = seconds < 0 ? -1 : Math.Max(1, (int)Math.Ceiling(seconds * 1000));
        if (SDL_WaitEventTimeout(&e, ms))
        {
            Handle(e, input);
            Poll(input);
        }
    }

    /// <summary>Wakes <see cref="Wait"/> from another thread.</summary>
    public void Wake()
    {
        var e = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_USER };
        SDL_PushEvent(&e);
    }

    private void Handle(in SDL_Event e, InputState input)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_QUIT:
            case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                ShouldClose = true;
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN when e.button.Button == SDLButton.SDL_BUTTON_LEFT && e.button.which != SDL_TOUCH_MOUSEID:
                _pointer = new Vector2(e.button.x, e.button.y);
                _pointerDown = true;
                input.LastTapByTouch = false;
                if (ToCanvas(_pointer) is { } down)
                {
                    input.PressDown(MousePress, down, touch: false);
                }
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP when e.button.Button == SDLButton.SDL_BUTTON_LEFT && e.button.which != SDL_TOUCH_MOUSEID:
                _pointer = new Vector2(e.button.x, e.button.y);
                _pointerDown = false;
                input.PressUp(MousePress);
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                _pointer = new Vector2(e.motion.x, e.motion.y);
                if (_pointerDown && e.motion.which != SDL_TOUCH_MOUSEID && ToCanvas(_pointer) is { } moved)
                {
                    input.PressMoved(MousePress, moved);
                }
                break;
            case SDL_EventType.SDL_EVENT_MOUSE_WHEEL:
                input.WheelTurned(e.wheel.direction == SDL_MouseWheelDirection.SDL_MOUSEWHEEL_FLIPPED ? -e.wheel.y : e.wheel.y,
                    ToCanvas(new Vector2(e.wheel.mouse_x, e.wheel.mouse_y)));
                break;
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                Finger(e.tfinger, down: true, input);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                Finger(e.tfinger, down: null, input);
                break;
            case SDL_EventType.SDL_EVENT_FINGER_UP:
            case SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                Finger(e.tfinger, down: false, input);
                break;
            case SDL_EventType.SDL_EVENT_KEY_DOWN when SdlKeys.Of(e.key.key) is { } key:
                if (!e.key.repeat)
                {
                    input.KeyPressed(key);
                }
                _held.Add(key);
                break;
            case SDL_EventType.SDL_EVENT_KEY_UP when SdlKeys.Of(e.key.key) is { } key:
                _held.Remove(key);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST:
                // Keys let go while another window had them send their release there.
                _held.Clear();
                _pointerDown = false;
                input.PressesLost();
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                Gamepad(e, input);
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                KeepOnScreen(e.window.data1, e.window.data2);
                _resized = true;
                break;
            case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
            case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
            case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_CHANGED:
            case SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET:
                _resized = true;
                break;
            case SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET:
                Compositor.Forget();
                _resized = true;
                break;
            default:
                break;
        }
    }

    // The mouse's press, apart from the fingers' (whose ids are SDL's).
    private const long MousePress = -1;

    // The finger that went down first, while it stays down: the one whose long press counts.
    private SDL_FingerID? _finger;
    private Vector2 _fingerAt;

    private void Finger(in SDL_TouchFingerEvent f, bool? down, InputState input)
    {
        // A touchpad's touches move the pointer; only a screen's are taps of their own.
        if (SDL_GetTouchDeviceType(f.touchID) != SDL_TouchDeviceType.SDL_TOUCH_DEVICE_DIRECT)
        {
            return;
        }
        int w, h;
        SDL_GetWindowSize(_window, &w, &h);
        var at = new Vector2(f.x * w, f.y * h);
        var id = (long)(ulong)f.fingerID;
        if (down == true)
        {
            if (_finger == null)
            {
                _finger = f.fingerID;
                _fingerAt = at;
            }
            input.LastTapByTouch = true;
            if (ToCanvas(at) is { } point)
            {
                input.PressDown(id, point, touch: true);
            }
            return;
        }
        if (down == false)
        {
            input.PressUp(id);
        }
        else if (ToCanvas(at) is { } point)
        {
            input.PressMoved(id, point);
        }
        if (_finger == f.fingerID)
        {
            _fingerAt = at;
            if (down == false)
            {
                _finger = null;
            }
        }
    }

    /// <summary>The keys held right now, for the frame about to be stepped.</summary>
    public void SampleHeld(InputState input) => input.SetHeld(_held);

    /// <summary>Whether a key or the pointer is held down (the game then needs its frames: a long press).</summary>
    public bool Holding => _held.Count > 0 || _pointerDown || _finger != null;

    public void Dispose()
    {
        foreach (var pad in _gamepads.Values)
        {
            SDL_CloseGamepad((SDL_Gamepad*)pad);
        }
        _gamepads.Clear();
        Compositor.Close();
        SDL_DestroyRenderer(_renderer);
        SDL_DestroyWindow(_window);
        SDL_Quit();
    }
}
