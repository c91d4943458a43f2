/*
 * Drives the game from outside: xdotool clicks and reads its window, import takes a picture of it,
 * and a PulseAudio recorder listens to its sound. With "--script -" the test sends commands one at
 * a time through Ask and reads each answer; with a script file the game plays the commands by
 * itself and then exits. The game and the tools must use the same display, so both take it from
 * the Display property. xUnit makes a new instance of the class for each test, so each has its own
 * folder and display.
 */
using System.Globalization;
using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The real window, and the sound of the game run as a process of its own. They need a display (the test
/// command runs them under xvfb-run) and PulseAudio's tools.</summary>
public sealed partial class DesktopTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-desktop-").FullName;
    private PrivateDisplay? _display;

    /// <summary>
    /// Made on first use and then kept, so that every later caller gets the same display.
    /// </summary>
    private PrivateDisplay Display => _display ??= new();

    public void Dispose()
    {
        // Goes through the field and not the property, which would start a display just to dispose
        // of it.
        _display?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Runs a tool on the private display and returns its standard output. An exit code other than
    /// 0 fails the test with the command and its error text.
    /// </summary>
    private string Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = Display.Name;
        foreach (var a in args)
        {
            // ArgumentList passes each argument on unchanged, so a pattern such as "^Sundown
            // Shop$" needs no quoting.
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        // The output is read to its end before the wait; a tool that filled the pipe would
        // otherwise block while the test waited for it to exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30000);
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
        return output;
    }

    [Fact]
    public void The_window_opens_shows_the_game_and_every_quick_click_reaches_its_control()
    {
        using var game = new GameProcess(["--data-dir", Path.Combine(_dir, "data"), "--script", "-"], Display.Env);
        // The --sync option makes xdotool wait until a matching window exists. It may print
        // several ids, one per line, and the first is used.
        var wid = Run("xdotool", "search", "--sync", "--onlyvisible", "--name", "^Sundown Shop$").Trim().Split('\n')[0];
        // Gives the splash time to end, since the first click needs the title's button.
        Assert.Equal("ok", game.Ask("wait 4"));
        var geometry = Run("xdotool", "getwindowgeometry", "--shell", wid);
        var width = int.Parse(GeometryValue().Match(geometry.Replace("\n", " ")).Groups["w"].Value, CultureInfo.InvariantCulture);
        var height = int.Parse(GeometryHeight().Match(geometry.Replace("\n", " ")).Groups["h"].Value, CultureInfo.InvariantCulture);
        // The canvas of 720 by 1280 is fitted whole into the window and centred, which leaves
        // equal bars on the spare sides. In a window of 1000 by 1280 the scale is 1 and the left
        // bar is 140 wide, so canvas x 360 becomes window x 500.
        var scale = Math.Min(width / 720f, height / 1280f);
        (int X, int Y) ToWindow(float x, float y) => ((int)((width - 720 * scale) / 2 + x * scale), (int)((height - 1280 * scale) / 2 + y * scale));

        void QuickClick(float x, float y)
        {
            var (wx, wy) = ToWindow(x, y);
            // Moving, pressing, holding for 0.02 s and releasing are one xdotool call, so that
            // starting a process between them cannot lengthen the click.
            Run("xdotool", "mousemove", "--window", wid, wx.ToString(CultureInfo.InvariantCulture), wy.ToString(CultureInfo.InvariantCulture), "mousedown", "1", "sleep", "0.02", "mouseup", "1");
        }

        // The title's new-game button, at the centre of its rectangle.
        QuickClick(360, 965);
        Assert.Equal("ok", game.Ask("wait 1"));
        Assert.Equal("Opening", Scene(game.Ask("state -")));
        Assert.Equal("ok", game.Ask("press Startbutton"));
        Assert.Equal("ok", game.Ask("wait 1"));

        var shot = Path.Combine(_dir, "window.png");
        Run("import", "-window", wid, shot);
        using (var bitmap = SKBitmap.Decode(shot))
        {
            // Samples every seventh pixel in both directions. A blank or evenly filled window has
            // only a few colours, so more than 200 shows that a picture was really drawn.
            var colours = new HashSet<SKColor>();
            for (var y = 0; y < bitmap.Height; y += 7)
            {
                for (var x = 0; x < bitmap.Width; x += 7)
                {
                    colours.Add(bitmap.GetPixel(x, y));
                }
            }
            Assert.True(colours.Count > 200, $"the window shows only {colours.Count} colours");
        }

        // Eight 20 ms clicks on the right arrow walk once round the ground floor and back.
        string[] expected = ["room2", "room3", "room4", "room1", "room2", "room3", "room4", "room1"];
        // The list starts from room1 and passes through the four rooms twice. The view is checked
        // after every click, so a lost or doubled click fails at the step where it happens.
        foreach (var view in expected)
        {
            QuickClick(660, 908);
            // Lets a few frames pass so that the click has been handled before the state is asked
            // for.
            Assert.Equal("ok", game.Ask("frames 3"));
            using var state = JsonDocument.Parse(game.Ask("state -"));
            Assert.Equal(view, state.RootElement.GetProperty("view").GetString());
        }
    }

    private static string? Scene(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.GetProperty("scene").GetString();
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"WIDTH=(?<w>\d+)")]
    private static partial System.Text.RegularExpressions.Regex GeometryValue();

    [System.Text.RegularExpressions.GeneratedRegex(@"HEIGHT=(?<h>\d+)")]
    private static partial System.Text.RegularExpressions.Regex GeometryHeight();

    /// <summary>The window is named in the game's language from the start, and again after a switch in the
    /// settings, both ways.</summary>
    [Theory]
    [InlineData("ja", "サンダウン商店", "Sundown Shop")]
    [InlineData("en", "Sundown Shop", "サンダウン商店")]
    public void The_window_title_is_in_the_game_language_and_follows_a_switch(string language, string title, string switched)
    {
        using var game = new GameProcess(["--data-dir", Path.Combine(_dir, "data-" + language), "--lang", language, "--script", "-"], Display.Env);
        // Found by its process: a search by name does not match every script.
        var wid = Run("xdotool", "search", "--sync", "--onlyvisible", "--pid", game.Pid.ToString(CultureInfo.InvariantCulture)).Trim().Split('\n')[0];
        // The splash, then the title with its settings.
        Assert.Equal("ok", game.Ask("wait 4"));
        Assert.Equal(title, Run("xdotool", "getwindowname", wid).TrimEnd('\n'));
        // The language control is in the settings, so these have to be opened first. Each tap on
        // it switches to the other language, and the second tap below must bring the first title
        // back.
        Assert.Equal("ok", game.Ask("tap SystemButton"));
        Assert.Equal("ok", game.Ask("tap language"));
        Assert.Equal("ok", game.Ask("wait 1"));
        Assert.Equal(switched, Run("xdotool", "getwindowname", wid).TrimEnd('\n'));
        Assert.Equal("ok", game.Ask("tap language"));
        Assert.Equal("ok", game.Ask("wait 1"));
        Assert.Equal(title, Run("xdotool", "getwindowname", wid).TrimEnd('\n'));
    }

    [Fact]
    public void Sound_really_comes_out_of_the_running_game()
    {
        using var pulse = new NullSinkRecorder(_dir);
        var script = Path.Combine(_dir, "sound.txt");
        File.WriteAllText(script, "wait 4\npress PushStartButton\nwait 3\n");
        // PULSE_SERVER sends the game's sound to the recorder's own server, so the test needs no
        // sound card.
        using (var game = new GameProcess(["--data-dir", Path.Combine(_dir, "data"), "--script", script],
                   new Dictionary<string, string> { ["PULSE_SERVER"] = pulse.Server, ["DISPLAY"] = Display.Name }))
        {
            Assert.True(game.WaitForExit(60000));
            Assert.DoesNotContain(game.Errors, l => l.Contains("no audio device", StringComparison.Ordinal));
        }
        // The recording stops only after the game has ended. The count is checked before the peak,
        // because with no samples at all the complaint about silence would mislead.
        var (peak, count) = pulse.Stop();
        Assert.True(count > 48000, $"only {count} samples were recorded");
        Assert.True(peak > 0.05f, $"the recording is silent (peak {peak})");
    }

    /// <summary>
    /// Follows the number of players on the sound server through one run: one when the game starts,
    /// none on the silent title, one again for the button's sound.
    /// </summary>
    [Fact]
    public void The_running_game_lets_its_audio_device_go_on_the_silent_title_and_takes_it_again_for_a_sound()
    {
        using var pulse = new NullSinkRecorder(_dir);
        var script = Path.Combine(_dir, "quiet.txt");
        // The splash and the title make no sound; the start button does.
        File.WriteAllText(script, "wait 9\npress PushStartButton\nwait 4\n");
        using var game = new GameProcess(["--data-dir", Path.Combine(_dir, "data"), "--script", script],
            new Dictionary<string, string> { ["PULSE_SERVER"] = pulse.Server, ["DISPLAY"] = Display.Name });
        // This wait must come first: before the game opens its device there are no players either,
        // and the wait for none would succeed at once.
        Assert.True(pulse.WaitForPlayers(1, TimeSpan.FromSeconds(20)), "the game never opened its audio device");
        Assert.True(pulse.WaitForPlayers(0, TimeSpan.FromSeconds(6)), "the audio device stayed open on the silent title");
        // Measured now, in the silent stretch before the script presses the button, but judged
        // only at the end.
        var (quiet, _) = pulse.Measure(() => Thread.Sleep(500));
        // A negative result means that nothing was heard within the time allowed.
        Assert.True(pulse.WaitUntilHeard(TimeSpan.FromSeconds(12)) >= 0, "the start button's sound was not heard");
        // Exactly one player, so the device was taken again without a second one being left open.
        Assert.Equal(1, pulse.Players());
        Assert.True(game.WaitForExit(60000));
        Assert.DoesNotContain(game.Errors, l => l.Contains("audio device", StringComparison.Ordinal));
        Assert.True(quiet < 0.001f, $"the title was not silent (peak {quiet})");
    }
}
