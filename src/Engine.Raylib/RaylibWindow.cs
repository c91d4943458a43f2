using System.Numerics;
using Raylib_cs;

namespace Sundown.Engine.RaylibBackend;

/// <summary>The desktop window: shows the rendered canvas letterboxed in a resizable window and turns mouse clicks
/// and keys into the engine's input. Input is polled between frames too, so a click shorter than a frame is kept.</summary>
public sealed partial class RaylibWindow : IDisposable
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

    public Letterbox Layout() => Letterbox.Fit(_canvas, Width, Height);

    public Vector2? ToCanvas(Vector2 windowPoint) => Layout().ToCanvas(_canvas, windowPoint);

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
