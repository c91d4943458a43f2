using System.Diagnostics;
using System.Text.Json;

namespace SundownShop.Tests;

/// <summary>Clicks whose press and release reach the window together (xdotool's click, a touchpad tap, a remote
/// desktop) must each be one tap, however many come how quickly.</summary>
public sealed class QuickClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-clicks-").FullName;
    private PrivateDisplay? _display;

    private PrivateDisplay Display => _display ??= new();

    public void Dispose()
    {
        _display?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Display.Name;
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30000);
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output;
    }

    [Fact]
    public void Two_hundred_clicks_ten_milliseconds_apart_with_press_and_release_together_are_two_hundred_taps()
    {
        using var game = new GameProcess(["--data-dir", Path.Combine(_dir, "data"), "--script", "-"], Display.Env);
        var wid = Xdotool("search", "--sync", "--onlyvisible", "--name", "^Sundown Shop$").Trim().Split('\n')[0];
        Assert.Equal("ok", game.Ask("wait 4"));
        var shell = Xdotool("getwindowgeometry", "--shell", wid).Split('\n').Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        var (width, height) = (int.Parse(shell["WIDTH"]), int.Parse(shell["HEIGHT"]));
        var scale = Math.Min(width / 720f, height / 1280f);
        string[] At(float x, float y) =>
            [((int)((width - 720 * scale) / 2 + x * scale)).ToString(), ((int)((height - 1280 * scale) / 2 + y * scale)).ToString()];

        // The pantry's keypad: every press of a key sounds, also once its display is full, so the sounds count the taps.
        foreach (var step in new[] { "press PushStartButton", "wait 1", "tap start", "wait 1", "tap pantry", "frames 2", "tap closedoor", "frames 2" })
        {
            Assert.Equal("ok", game.Ask(step));
        }
        Assert.Equal("r1_pantry", View(game.Ask("state -")));
        Xdotool(["mousemove", "--window", wid, .. At(360, 458)]);
        Assert.Equal("ok", game.Ask("frames 2"));
        Xdotool("click", "--repeat", "200", "--delay", "10", "1");
        // Scripted play takes one tap a frame: 200 of them in 20 s of frames.
        Assert.Equal("ok", game.Ask("wait 24"));
        using var state = JsonDocument.Parse(game.Ask("state -"));
        Assert.Equal(200, state.RootElement.GetProperty("sounds").GetArrayLength());
    }

    private static string? View(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("view").GetString();
    }
}
