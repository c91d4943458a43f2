using System.Numerics;
using Raylib_cs;

namespace Sundown.Engine.RaylibBackend;

/// <summary>The desktop window: shows the rendered canvas letterboxed in a resizable window and turns mouse clicks
/// and keys into the engine's input. Input is polled between frames too, so a click shorter than a frame is kept.</summary>
public sealed class RaylibWindow : IDisposable
{
    private readonly Vector2 _canvas;
    private Texture2D _texture;
    private bool _hasTexture;
    private int _lastWidth;
    private int _lastHeight;
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly Dictionary<KeyboardKey, Key> FromRaylib = AllKeys
        .Select(k => (Ok: Enum.TryParse<KeyboardKey>(k.ToString(), out var rk), Rk: rk, K: k))
        .Where(t => t.Ok).ToDictionary(t => t.Rk, t => t.K);

    public RaylibWindow(string title, Vector2 canvas, Log log)
    {
        _canvas = canvas;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow((int)canvas.X / 2, (int)canvas.Y / 2, title);
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        // Start as tall as the screen comfortably allows, keeping the portrait shape.
        var monitor = Raylib.GetCurrentMonitor();
        var height = Math.Min((int)canvas.Y, (int)(Raylib.GetMonitorHeight(monitor) * 0.88f));
        if (height > 200)
        {
            var width = (int)(height * canvas.X / canvas.Y);
            Raylib.SetWindowSize(width, height);
            Raylib.SetWindowPosition((Raylib.GetMonitorWidth(monitor) - width) / 2, Math.Max(0, (Raylib.GetMonitorHeight(monitor) - height) / 2));
        }
        Raylib.SetWindowMinSize(180, 320);
        log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
    }

    /// <summary>The window, or null when there is no display to open it on (raylib would crash inside
    /// InitWindow).</summary>
    public static RaylibWindow? TryOpen(string title, Vector2 canvas, Log log) =>
        DisplayAvailable() ? new RaylibWindow(title, canvas, log) : null;

    /// <summary>On Linux, whether the X server (or XWayland) named by DISPLAY answers; elsewhere there is always
    /// a desktop.</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return false;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }
            _ = XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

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
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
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

    public (float Scale, float X, float Y) Layout()
    {
        var scale = Math.Min(Width / _canvas.X, Height / _canvas.Y);
        return (scale, (Width - _canvas.X * scale) / 2, (Height - _canvas.Y * scale) / 2);
    }

    public Vector2? ToCanvas(Vector2 windowPoint)
    {
        var (scale, ox, oy) = Layout();
        if (scale <= 0)
        {
            return null;
        }
        var p = new Vector2((windowPoint.X - ox) / scale, (windowPoint.Y - oy) / scale);
        return p.X >= 0 && p.Y >= 0 && p.X < _canvas.X && p.Y < _canvas.Y ? p : null;
    }

    /// <summary>Shows a frame of RGBA pixels the size of the window. Drawing also polls input, which is kept.</summary>
    public unsafe void Present(IntPtr rgba, int width, int height, InputState input)
    {
        if (!_hasTexture || _texture.Width != width || _texture.Height != height)
        {
            if (_hasTexture)
            {
                Raylib.UnloadTexture(_texture);
            }
            var image = Raylib.GenImageColor(width, height, Raylib_cs.Color.Black);
            _texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            _hasTexture = true;
        }
        Raylib.UpdateTexture(_texture, (void*)rgba);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawTexture(_texture, 0, 0, Raylib_cs.Color.White);
        Raylib.EndDrawing();
        Collect(input);
    }

    public void Dispose()
    {
        if (_hasTexture)
        {
            Raylib.UnloadTexture(_texture);
        }
        Raylib.CloseWindow();
    }
}
