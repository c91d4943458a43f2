using System.Diagnostics;
using System.Text.Json;

namespace SundownShop.Tests;

/// <summary>Clicks whose press and release reach the window in the same poll (xdotool's click, a touchpad tap, a
/// remote desktop) must each be one tap.</summary>
public sealed class QuickClickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-clicks-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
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
    public void Twenty_clicks_with_press_and_release_together_are_twenty_taps()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display: run under xvfb-run (tools/test.sh)");
        using var game = new GameProcess(["--data-dir", Path.Combine(_dir, "data"), "--script", "-"]);
        var wid = Xdotool("search", "--sync", "--onlyvisible", "--name", "^Sundown Shop$").Trim().Split('\n')[0];
        Assert.Equal("ok", game.Ask("wait 4"));
        var shell = Xdotool("getwindowgeometry", "--shell", wid).Split('\n').Where(l => l.Contains('=')).ToDictionary(l => l[..l.IndexOf('=')], l => l[(l.IndexOf('=') + 1)..]);
        var (width, height) = (int.Parse(shell["WIDTH"]), int.Parse(shell["HEIGHT"]));
        var scale = Math.Min(width / 720f, height / 1280f);
        string[] At(float x, float y) =>
            [((int)((width - 720 * scale) / 2 + x * scale)).ToString(), ((int)((height - 1280 * scale) / 2 + y * scale)).ToString()];

        Assert.Equal("ok", game.Ask("press PushStartButton"));
        Assert.Equal("ok", game.Ask("wait 1"));
        Assert.Equal("ok", game.Ask("press Startbutton"));
        Assert.Equal("ok", game.Ask("wait 1"));
        Assert.Equal("room1", View(game.Ask("state -")));

        // The right arrow walks round the four ground-floor rooms; each click must move exactly one room on.
        string[] ring = ["room2", "room3", "room4", "room1"];
        Xdotool(["mousemove", "--window", wid, .. At(660, 908)]);
        var reached = 0;
        for (var i = 0; i < 20; i++)
        {
            Xdotool("click", "1");
            Assert.Equal("ok", game.Ask("frames 3"));
            if (View(game.Ask("state -")) == ring[reached % 4])
            {
                reached++;
            }
        }
        Assert.Equal(20, reached);
    }

    private static string? View(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("view").GetString();
    }
}
