/*
 * Opens a 506×901 window and redraws one rectangle at a target of 10 frames a second until the
 * window is asked to close.
 */
using Raylib_cs;

/// <summary>The bare Raylib-cs window: the button is read at the next frame.</summary>
internal static class BareRaylib
{
    public static void Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(506, 901, "Bare Window");
        Raylib.SetTargetFPS(10);
        var lit = false;
        while (!Raylib.WindowShouldClose())
        {
            // This is true only in the frame where the button goes down, so holding it flips the
            // colour once.
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            {
                lit = !lit;
            }
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(0x1b, 0x1f, 0x3b, 0xff));
            Raylib.DrawRectangle(103, 250, 300, 400, lit ? new Color(0xf2, 0xb8, 0x4b, 0xff) : new Color(0x4b, 0x8f, 0xf2, 0xff));
            Raylib.EndDrawing();
        }
        Raylib.CloseWindow();
    }
}
