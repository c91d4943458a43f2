using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Sundown.Engine;
using Sundown.Engine.Sdl;

namespace SundownShop.Tests;

/// <summary>The window's own features: full screen, its place kept between runs, keys and gamepad.</summary>
public sealed partial class WindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-window-").FullName;
    private PrivateDisplay? _display;

    private PrivateDisplay Display => _display ??= new();

    public void Dispose()
    {
        _display?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static readonly Rect Screen = new(0, 0, 1280, 1024);
    private static readonly Rect Right = new(1280, 0, 1920, 1080);

    // saved place; screens (1: one, 2: two side by side); expected place
    [Theory]
    [InlineData("100 50 400 700", 1, "100 50 400 700")] // on screen: kept as it was
    [InlineData("1500 100 500 800", 2, "1500 100 500 800")] // on the second screen
    [InlineData("1500 100 500 800", 1, "390 112 500 800")] // that screen is gone: centred on the one left
    [InlineData("5000 -3000 3000 3000", 1, "0 0 1280 1024")] // far off and too big: shrunk onto the screen
    [InlineData("1250 100 400 700", 1, "440 162 400 700")] // only a sliver showed: centred
    [InlineData("100 -200 400 700", 1, "440 162 400 700")] // its top above the screen: centred
    [InlineData("1200 990 400 700", 1, "1200 976 400 700")] // its top strip just on the screen: pulled up to be grabbed
    [InlineData("100 50 10 10", 1, "100 50 180 320")] // never smaller than the window's minimum
    public void A_kept_place_is_put_back_on_a_screen_that_is_there(string saved, int screens, string expected)
    {
        static WindowPlacement Parse(string s) => s.Split(' ').Select(int.Parse).ToArray() is [var x, var y, var w, var h] ? new(x, y, w, h, false) : throw new ArgumentException(s);
        var kept = Parse(saved).KeptOn(screens == 1 ? [Screen] : [Screen, Right]);
        Assert.Equal(Parse(expected), kept);
    }

    [Fact]
    public void A_missing_or_broken_place_file_is_no_place()
    {
        var file = Path.Combine(_dir, "window.json");
        Assert.Null(WindowPlacement.Read(file));
        foreach (var broken in new[] { "{ not json", "[1, 2]", "{\"X\": 1, \"Y\": 2, \"Width\": 300}", "{\"X\": 1, \"Y\": 2, \"Width\": 3e40, \"Height\": 4}", "{\"X\": \"1\", \"Y\": 2, \"Width\": 300, \"Height\": 400}" })
        {
            File.WriteAllText(file, broken);
            Assert.Null(WindowPlacement.Read(file));
        }
        // The layout earlier versions wrote, with a byte order mark an editor may have put in front.
        File.WriteAllText(file, "\uFEFF{\"X\":5,\"Y\":6,\"Width\":506,\"Height\":901,\"Fullscreen\":false}");
        Assert.Equal(new WindowPlacement(5, 6, 506, 901, false), WindowPlacement.Read(file));
        new WindowPlacement(1, 2, 300, 400, true).Write(file);
        Assert.Equal(new WindowPlacement(1, 2, 300, 400, true), WindowPlacement.Read(file));
    }

    // a gamepad button (SDL's name without its prefix), or a stick's move before and now; the key it stands for
    [Theory]
    [InlineData("DPAD_DOWN", "", "", "PadDown")]
    [InlineData("DPAD_RIGHT", "", "", "PadRight")]
    [InlineData("DPAD_UP", "", "", "PadUp")]
    [InlineData("DPAD_LEFT", "", "", "PadLeft")]
    [InlineData("SOUTH", "", "", "PadSouth")]
    [InlineData("EAST", "", "", "PadEast")]
    [InlineData("WEST", "", "", "PadWest")]
    [InlineData("LEFT_SHOULDER", "", "", "PadLeftShoulder")]
    [InlineData("RIGHT_SHOULDER", "", "", "PadRightShoulder")]
    [InlineData("NORTH", "", "", "PadNorth")]
    [InlineData("START", "", "", "PadStart")]
    [InlineData("MISC1", "", "", "")] // a button the game has no name for
    [InlineData("", "0 0", "0 0.9", "PadDown")] // the stick pushed down past half-way
    [InlineData("", "0 0", "-0.8 0.2", "PadLeft")] // pushed left
    [InlineData("", "0 0", "0.2 -0.7", "PadUp")]
    [InlineData("", "0 0.9", "0 1", "")] // still held: counts once
    [InlineData("", "0 0", "0.3 0.2", "")] // a nudge is no move
    public void Gamepad_buttons_and_stick_come_as_pad_keys_of_their_own(string button, string before, string now, string key)
    {
        static Vector2 V(string s) => s.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray() is [var x, var y] ? new(x, y) : default;
        var got = button.Length > 0 ? SdlKeys.Of(Enum.Parse<SDL.SDL_GamepadButton>("SDL_GAMEPAD_BUTTON_" + button)) : SdlKeys.Of(V(before), V(now));
        Assert.Equal(key, got?.ToString() ?? "");
    }

    // ---- in a real window ----------------------------------------------------------------------------------

    private string Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Display.Name;
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30000);
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output;
    }

    private (int X, int Y, int W, int H) Geometry(string wid)
    {
        var shell = Run("xdotool", "getwindowgeometry", "--shell", wid).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(kv => kv.Length == 2).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        return (shell["X"], shell["Y"], shell["WIDTH"], shell["HEIGHT"]);
    }

    // The pointer's picture as the X server shows it (XFixes): its size and hot spot tell an arrow from a hand.
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libXfixes.so.3")]
    private static partial IntPtr XFixesGetCursorImage(IntPtr display);

    private (int W, int H, int HotX, int HotY) Pointer()
    {
        var display = XOpenDisplay(Display.Name);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            var image = XFixesGetCursorImage(display);
            Assert.NotEqual(IntPtr.Zero, image);
            var shape = (Marshal.ReadInt16(image, 4), Marshal.ReadInt16(image, 6), Marshal.ReadInt16(image, 8), Marshal.ReadInt16(image, 10));
            _ = XFree(image);
            return shape;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [Fact]
    public void The_pointer_becomes_a_hand_over_what_can_be_tapped()
    {
        using var game = new GameProcess(["--data-dir", Path.Combine(_dir, "data"), "--script", "-"], Display.Env);
        var wid = Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Sundown Shop$").Trim().Split('\n')[0];
        Assert.Equal("ok", game.Ask("wait 4"));
        var (_, _, w, h) = Geometry(wid);
        var scale = Math.Min(w / 720f, h / 1280f);
        string At(float x, float y) => $"{(int)((w - 720 * scale) / 2 + x * scale)} {(int)((h - 1280 * scale) / 2 + y * scale)}";
        void MoveTo(float x, float y)
        {
            Run("xdotool", ["mousemove", "--window", wid, .. At(x, y).Split(' ')]);
            Assert.Equal("ok", game.Ask("wait 0.3"));
        }
        MoveTo(360, 600); // the title's picture: nothing to tap
        var arrow = Pointer();
        MoveTo(360, 965); // the new-game button
        var hand = Pointer();
        MoveTo(360, 600);
        Assert.NotEqual(arrow, hand);
        Assert.Equal(arrow, Pointer());
        Assert.True(game.WaitForExit(20000));
    }

    private static string Scene(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("scene").GetString()!;
    }

    private static long ResidentKib(int pid) =>
        long.Parse(File.ReadAllLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal))
            .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    [Fact]
    public void A_wild_resize_leaves_the_window_on_its_screen_drawn_and_answering_and_its_memory_where_it_was()
    {
        using var game = new GameProcess(["--data-dir", Path.Combine(_dir, "data"), "--script", "-"], Display.Env);
        var wid = Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Sundown Shop$").Trim().Split('\n')[0];
        foreach (var step in new[] { "wait 4", "press PushStartButton", "wait 1", "tap start", "wait 2" })
        {
            Assert.Equal("ok", game.Ask(step));
        }
        var before = ResidentKib(game.Pid);
        var start = Geometry(wid);
        // Larger than the screen is brought back onto it, smaller than the least is held at the least.
        foreach (var (w, h, expected) in new[] { (20000, 20000, (1280, 1024)), (3, 3, (180, 320)), (start.W, start.H, (start.W, start.H)) })
        {
            Run("xdotool", "windowsize", wid, w.ToString(CultureInfo.InvariantCulture), h.ToString(CultureInfo.InvariantCulture));
            Assert.Equal("ok", game.Ask("wait 0.5"));
            var (_, _, gw, gh) = Geometry(wid);
            Assert.True(gw <= expected.Item1 && gh <= expected.Item2 && gw >= 180 && gh >= 320, $"asked {w}x{h}: {gw}x{gh}");
        }
        // Still playing: a move answers, and the window shows the view.
        Assert.Equal("ok", game.Ask("tap right"));
        Assert.Equal("ok", game.Ask("frames 3"));
        using (var state = JsonDocument.Parse(game.Ask("state -")))
        {
            Assert.Equal("room2", state.RootElement.GetProperty("view").GetString());
        }
        var shot = Path.Combine(_dir, "after.png");
        Run("import", "-window", wid, shot);
        using (var bitmap = SkiaSharp.SKBitmap.Decode(shot))
        {
            var colours = new HashSet<SkiaSharp.SKColor>();
            for (var y = 0; y < bitmap.Height; y += 7)
            {
                for (var x = 0; x < bitmap.Width; x += 7)
                {
                    colours.Add(bitmap.GetPixel(x, y));
                }
            }
            Assert.True(colours.Count > 200, $"the window shows only {colours.Count} colours");
        }
        // Pictures made at a passing size are let go: a window of wall size would have cost a gigabyte.
        Assert.True(ResidentKib(game.Pid) < before + 150 * 1024, $"resident {ResidentKib(game.Pid) / 1024} MiB, {before / 1024} MiB before");
        Assert.True(game.WaitForExit(20000));
    }

    [Fact]
    public void F11_and_Alt_Enter_fill_the_screen_the_place_is_kept_for_the_next_start_and_keys_alone_start_a_game()
    {
        var data = Path.Combine(_dir, "data");
        string wid;
        using (var game = new GameProcess(["--data-dir", data, "--script", "-"], Display.Env))
        {
            wid = Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Sundown Shop$").Trim().Split('\n')[0];
            Assert.Equal("ok", game.Ask("wait 4"));
            Run("xdotool", "windowsize", wid, "400", "700");
            Run("xdotool", "windowmove", wid, "120", "60");
            Assert.Equal("ok", game.Ask("wait 0.5"));
            var windowed = Geometry(wid);
            Assert.Equal((120, 60, 400, 700), windowed);

            foreach (var keys in new[] { "F11", "alt+Return" })
            {
                Run("xdotool", "key", "--window", wid, keys);
                Assert.Equal("ok", game.Ask("wait 0.5"));
                var full = Geometry(wid);
                Assert.True(full.W >= 1280 && full.H >= 1024, $"{keys}: {full}");
                Run("xdotool", "key", "--window", wid, keys);
                Assert.Equal("ok", game.Ask("wait 0.5"));
                Assert.Equal(windowed, Geometry(wid));
            }

            // No mouse: on the title Tab passes the settings gear and the "?" (top left, first in reading order)
            // to the new-game button and Enter starts; the letter's one button the same way.
            foreach (var (expected, tabs) in new[] { ("Opening", 3), ("GameScene", 1) })
            {
                for (var t = 0; t < tabs; t++)
                {
                    Run("xdotool", "key", "--window", wid, "Tab");
                    Assert.Equal("ok", game.Ask("wait 0.3"));
                }
                Run("xdotool", "key", "--window", wid, "Return");
                Assert.Equal("ok", game.Ask("wait 1.5"));
                Assert.Equal(expected, Scene(game.Ask("state -")));
            }
            Assert.True(game.WaitForExit(20000));
        }
        var kept = WindowPlacement.Read(Path.Combine(data, "window.json"));
        Assert.Equal(new WindowPlacement(120, 60, 400, 700, false), kept);
        // The window's place is not part of the saved game.
        Assert.DoesNotContain("Width", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);

        using var again = new GameProcess(["--data-dir", data, "--script", "-"], Display.Env);
        var next = Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Sundown Shop$").Trim().Split('\n')[0];
        Assert.Equal("ok", again.Ask("wait 1"));
        Assert.Equal((120, 60, 400, 700), Geometry(next));
        Assert.True(again.WaitForExit(20000));
    }
}
