using System.Diagnostics;
using System.Text.Json;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The ways a desktop ends a program (a kill, Ctrl+C, a logout) close the game as its close button
/// does, and a crash leaves its cause in the log.</summary>
public sealed class CloseSignalTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static void Send(int pid, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    private string LogText => File.ReadAllText(Path.Combine(_dir, "sundown-shop.log"));

    private static void EnterTheGame(GameProcess game)
    {
        foreach (var command in new[] { "wait 4", "press TitleManager.PushStartButton", "frames 2", "press Startbutton", "frames 2" })
        {
            Assert.Equal("ok", game.Ask(command));
        }
    }

    // The signal, and the exit code a shell reads as that signal's.
    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    [InlineData("HUP", 129)]
    public void A_signal_while_headless_play_waits_for_input_closes_and_keeps_the_time(string signal, int code)
    {
        using var game = new GameProcess(["--headless", "--data-dir", _dir, "--script", "-"]);
        EnterTheGame(game);
        // Ten seconds of the night on the simulated clock, then the game waits for the next command.
        Assert.Equal("ok", game.Ask("frames 100"));
        Send(game.Pid, signal);
        // Input stays open: the end of the script would close the game too.
        Assert.True(game.WaitForExitWithInputOpen(30_000), "the game did not close on the signal");
        Assert.Equal(code, game.ExitCode);
        Assert.Contains($"info: SIG{signal}: closing the game", LogText, StringComparison.Ordinal);
        Assert.Contains("info: Sundown Shop closed", LogText, StringComparison.Ordinal);
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "prefs.json")));
        Assert.InRange(saved.RootElement.GetProperty("playSeconds").GetInt32(), 10, 11);
    }

    [Theory]
    [InlineData("TERM", 143)]
    [InlineData("INT", 130)]
    [InlineData("HUP", 129)]
    public void A_signal_to_a_window_keeps_its_place_and_writes_the_log_line(string signal, int code)
    {
        using var display = new PrivateDisplay();
        using var game = new GameProcess(["--data-dir", _dir, "--script", "-"], display.Env);
        EnterTheGame(game);
        Assert.Equal("ok", game.Ask("wait 0.5"));
        Assert.False(File.Exists(Path.Combine(_dir, "window.json")));
        Send(game.Pid, signal);
        // Input stays open: the end of the script would close the game too.
        Assert.True(game.WaitForExitWithInputOpen(30_000), "the game did not close on the signal");
        Assert.Equal(code, game.ExitCode);
        Assert.Contains($"info: SIG{signal}: closing the game", LogText, StringComparison.Ordinal);
        Assert.Contains("info: Sundown Shop closed", LogText, StringComparison.Ordinal);
        using var place = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "window.json")));
        Assert.True(place.RootElement.GetProperty("Width").GetInt32() > 0);
        using var saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "prefs.json")));
        Assert.Equal("room1", saved.RootElement.GetProperty("presentScene").GetString());
    }

    [Fact]
    public void A_crash_is_in_the_log_before_the_closing_code_shuts_it()
    {
        var file = Path.Combine(_dir, "crash.log");
        var log = new Log { ToStandardError = false };
        Assert.True(log.OpenFile(file));
        // As in the game's run: the failing code's own finally closes the log on the way out.
        var e = Assert.Throws<InvalidOperationException>(() => SundownShop.GameHost.Guarded(() => log, int () =>
        {
            try
            {
                throw new InvalidOperationException("a fault nobody caught");
            }
            finally
            {
                log.Close();
            }
        }));
        Assert.Equal("a fault nobody caught", e.Message);
        var text = File.ReadAllText(file);
        Assert.Contains("error: crash: System.InvalidOperationException: a fault nobody caught", text, StringComparison.Ordinal);
        Assert.Contains("   at ", text, StringComparison.Ordinal);
    }
}
