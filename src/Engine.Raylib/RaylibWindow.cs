using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sundown.Engine.RaylibBackend;

/// <summary>The desktop window: shows the rendered canvas letterboxed in a resizable window and turns mouse clicks
/// and keys into the engine's input. Input is polled between frames too, so a click shorter than a frame is kept.
/// raylib keeps only each button's state at the end of a poll, so a press and its release that arrive in the same
/// poll (a synthetic click, a touchpad tap) look like nothing happened; presses are therefore taken from the window
/// library's button events themselves.</summary>
public sealed unsafe partial class RaylibWindow : IDisposable
{
    // Presses seen by the button callback since the last collect, in window pixels.
    private static readonly Queue<Vector2> Presses = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _raylibButtonCallback;
    private readonly bool _eventClicks;

    private readonly Vector2 _canvas;
    private Texture2D _texture;
    private bool _hasTexture;
    private int _lastWidth;
    private int _lastHeight;
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly Dictionary<KeyboardKey, Key> FromRaylib = AllKeys
        .Select(k => (Ok: Enum.TryParse<KeyboardKey>(k.ToString(), out var rk), Rk: rk, K: k))
        .Where(t => t.Ok).ToDictionary(t => t.Rk, t => t.K);

    private RaylibWindow(string title, Vector2 canvas, Log log, Color? fill, int screenHeight)
    {
        _canvas = canvas;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // Start as tall as the screen comfortably allows, keeping the portrait shape. Where the screen is known
        // before the window exists, it opens at that size at once, so nothing shows until it is right.
        var (width, height) = StartSize(canvas, screenHeight);
        Raylib.InitWindow(width, height, title);
        if (fill is { } colour)
        {
            // Pixels first: everything below can wait until the window shows something.
            Fill(colour);
        }
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        var monitor = Raylib.GetCurrentMonitor();
        if (screenHeight <= 0 && StartSize(canvas, Raylib.GetMonitorHeight(monitor)) is var (w, h) && h != height)
        {
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition((Raylib.GetMonitorWidth(monitor) - w) / 2, Math.Max(0, (Raylib.GetMonitorHeight(monitor) - h) / 2));
        }
        Raylib.SetWindowMinSize(180, 320);
        var (setButtonCallback, getDisplay) = WindowLibraryFunctions(log);
        _eventClicks = HookButtonEvents(setButtonCallback);
        _inputFd = InputConnection(getDisplay);
        log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, clicks read {(_eventClicks ? "from button events" : "by polling")}, " +
            $"between frames {(_inputFd >= 0 ? "woken by input" : "polled")}");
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

    /// <summary>The window, or null when there is no display to open it on (raylib would crash inside
    /// InitWindow).</summary>
    public static RaylibWindow? TryOpen(string title, Vector2 canvas, Log log, Color? fill = null)
    {
        var screenHeight = ScreenHeight();
        return screenHeight < 0 ? null : new RaylibWindow(title, canvas, log, fill, screenHeight);
    }

    /// <summary>On Linux, whether the X server (or XWayland) named by DISPLAY answers; elsewhere there is always
    /// a desktop.</summary>
    public static bool DisplayAvailable() => ScreenHeight() >= 0;

    /// <summary>The height of the default screen of the display the window will open on: -1 when there is no
    /// display, 0 when it is not known before the window exists (anywhere but X).</summary>
    private static int ScreenHeight()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return 0;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return -1;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return -1;
            }
            var height = Math.Max(0, XDisplayHeight(display, XDefaultScreen(display)));
            _ = XCloseDisplay(display);
            return height;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return -1;
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XDefaultScreen(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XDisplayHeight(IntPtr display, int screen);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Fills the window with one colour at once, so it never waits black for the first frame.</summary>
    public void Fill(Color c)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255));
        Raylib.EndDrawing();
    }

    public bool ShouldClose => Raylib.WindowShouldClose();
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public bool Resized
    {
        get
        {
            var changed = Width != _lastWidth || Height != _lastHeight;
            _lastWidth = Width;
            _lastHeight = Height;
            return changed;
        }
    }

    /// <summary>Reads what happened since the last poll: clicks become taps on the canvas, keys go down.</summary>
    public void Poll(InputState input)
    {
        Raylib.PollInputEvents();
        Collect(input);
    }

    private void Collect(InputState input)
    {
        if (_eventClicks)
        {
            while (Presses.TryDequeue(out var at))
            {
                if (ToCanvas(at) is { } point)
                {
                    input.EnqueueTap(point);
                }
            }
        }
        else if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            var p = ToCanvas(Raylib.GetMousePosition());
            if (p is { } point)
            {
                input.EnqueueTap(point);
            }
        }
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (FromRaylib.TryGetValue((KeyboardKey)k, out var key))
            {
                input.KeyPressed(key);
            }
        }
    }

    /// <summary>The keys held right now.</summary>
    public void SampleHeld(InputState input)
    {
        var held = new List<Key>();
        foreach (var (rk, k) in FromRaylib)
        {
            if (Raylib.IsKeyDown(rk))
            {
                held.Add(k);
            }
        }
        input.SetHeld(held);
    }

    public Letterbox Layout() => Letterbox.Fit(_canvas, Width, Height);

    public Vector2? ToCanvas(Vector2 windowPoint) => Layout().ToCanvas(_canvas, windowPoint);

    /// <summary>Shows a frame of RGBA pixels the size of the window. Drawing also polls input, which is kept.</summary>
    public unsafe void Present(IntPtr rgba, int width, int height, InputState input)
    {
        if (!_hasTexture || _texture.Width != width || _texture.Height != height)
        {
            ReleaseTexture();
            // Made from the frame itself: no blank image of the window's size in between.
            var format = PixelFormat.UncompressedR8G8B8A8;
            _texture = new Texture2D { Id = Rlgl.LoadTexture((void*)rgba, width, height, format, 1), Width = width, Height = height, Mipmaps = 1, Format = format };
            _hasTexture = true;
        }
        else
        {
            Raylib.UpdateTexture(_texture, (void*)rgba);
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawTexture(_texture, 0, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
        Collect(input);
    }

    /// <summary>Lets go of the texture the frames are shown through: a still screen needs none, and the next
    /// frame makes it again. The renderer keeps a texture it last drew with until it draws with another, so an
    /// empty triangle is drawn with the default one (into the back buffer, which the next frame clears).</summary>
    public void ReleaseFrame()
    {
        if (!_hasTexture)
        {
            return;
        }
        ReleaseTexture();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Vertex2f(0, 0);
        Rlgl.Vertex2f(0, 0);
        Rlgl.Vertex2f(0, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    private void ReleaseTexture()
    {
        if (_hasTexture)
        {
            Raylib.UnloadTexture(_texture);
            _hasTexture = false;
        }
    }

    // The bundled raylib links its window library in without exporting it, but keeps the symbol table: the
    // button-callback setter is found there, at its distance from an exported raylib function.
    /// <summary>Two functions of the window library that raylib bundles but does not export: setting the mouse
    /// button callback, and its X display. Found from an exported anchor and the library's own symbol table, read
    /// once; zero for each that is not found.</summary>
    private static (IntPtr SetButtonCallback, IntPtr GetDisplay) WindowLibraryFunctions(Log log)
    {
        try
        {
            var library = LoadedLibraryPath("libraylib");
            if (library == null || !NativeLibrary.TryLoad(library, out var handle) ||
                !NativeLibrary.TryGetExport(handle, "IsMouseButtonPressed", out var anchor) ||
                ElfSymbols.Read(library, "IsMouseButtonPressed", "glfwSetMouseButtonCallback", "glfwGetX11Display") is not [var anchorOffset, var setter, var display] ||
                anchorOffset == 0)
            {
                return (IntPtr.Zero, IntPtr.Zero);
            }
            IntPtr At(ulong offset) => offset == 0 ? IntPtr.Zero : anchor + (nint)(offset - anchorOffset);
            return (At(setter), At(display));
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warning($"the window library's events are not reachable ({e.Message}); clicks and input are polled");
            return (IntPtr.Zero, IntPtr.Zero);
        }
    }

    private static bool HookButtonEvents(IntPtr setButtonCallback)
    {
        if (setButtonCallback == IntPtr.Zero)
        {
            return false;
        }
        var setter = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)setButtonCallback;
        var window = (IntPtr)Raylib.GetWindowHandle();
        var previous = setter(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
        if (previous == IntPtr.Zero)
        {
            // Not raylib's callback after all: put things back and poll.
            setter(window, IntPtr.Zero);
            return false;
        }
        _raylibButtonCallback = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
        return true;
    }

    // The X connection the window library reads its events from, to sleep on between frames: a click, a key or a
    // move wakes the loop at once instead of waiting out a polling slice. -1 where it is not known.
    private readonly int _inputFd = -1;
    private static IntPtr _display;

    private static int InputConnection(IntPtr getDisplay)
    {
        if (getDisplay == IntPtr.Zero)
        {
            return -1;
        }
        _display = ((delegate* unmanaged[Cdecl]<IntPtr>)getDisplay)();
        return _display == IntPtr.Zero ? -1 : XConnectionNumber(_display);
    }

    /// <summary>Whether the window can sleep until input comes (else the host polls in short slices).</summary>
    public bool CanWaitForInput => _inputFd >= 0;

    /// <summary>Sleeps until input reaches the window or the time is up; the next poll takes what came.</summary>
    public void WaitForInput(double seconds)
    {
        if (_inputFd < 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return;
        }
        // Events the library has already read sit in its queue, not on the connection.
        if (XPending(_display) > 0)
        {
            return;
        }
        var wait = new PollFd { Fd = _inputFd, Events = 1 }; // POLLIN
        _ = Poll(&wait, 1, Math.Max(1, (int)Math.Ceiling(seconds * 1000)));
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc", EntryPoint = "poll")]
    private static extern int Poll(PollFd* fds, nuint count, int timeoutMs);

    [DllImport("libX11.so.6")]
    private static extern int XConnectionNumber(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XPending(IntPtr display);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == 0 && action == 1)
        {
            // The cursor callback has already run for any motion queued before this press.
            Presses.Enqueue(Raylib.GetMousePosition());
        }
        _raylibButtonCallback(window, button, action, mods);
    }

    private static string? LoadedLibraryPath(string name)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash >= 0 && Path.GetFileName(line[slash..]).StartsWith(name, StringComparison.Ordinal))
            {
                return line[slash..];
            }
        }
        return null;
    }

    public void Dispose()
    {
        ReleaseTexture();
        Raylib.CloseWindow();
    }
}
