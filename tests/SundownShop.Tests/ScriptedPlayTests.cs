/*
 * Runs the game as a separate headless process and judges it by what a caller sees: exit code,
 * standard output, standard error and the files it leaves. Commands reach it either from a script
 * file or, with "-", over standard input, and a state command reports the game as JSON for the
 * test to parse. Scripts, screenshots and save folders lie under one temporary folder per test.
 * Runs that share a --data-dir share a save, which is how one test continues a game in a second
 * process.
 */
using System.Text.Json;

namespace SundownShop.Tests;

public sealed class ScriptedPlayTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests don't see one another's
    /// scripts or saves.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-script-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when a GameProcess held in a using there has
    /// already been disposed.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the full path, ready to be passed after --script.
    /// </summary>
    private string Script(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_script_plays_from_the_splash_into_room1_and_a_second_run_continues_there()
    {
        // Passed to both runs; the prefs.json that the first run leaves here is what the second
        // one continues from.
        var data = Path.Combine(_dir, "data");
        // An interpolated string, so the state and screenshot lines carry real paths. The script
        // also covers '#' comments, both on their own line and after a command.
        var first = Script("first.txt", $"""
            # splash, title, letter, shop
            wait 4
            press PushStartButton
            wait 1
            tap start
            wait 1
            tap right   # to room2
            state {_dir}/first.json
            screenshot {_dir}/room2.png
            """);
        var (code, _, err) = GameProcess.Run(["--headless", "--data-dir", data, "--script", first]);
        // Passing err as the message puts the game's own error output into the test report.
        Assert.True(code == 0, err);
        using (var state = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "first.json"))))
        {
            Assert.Equal("GameScene", state.RootElement.GetProperty("scene").GetString());
            Assert.Equal("room2", state.RootElement.GetProperty("view").GetString());
        }
        using (var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json"))))
        {
            Assert.Equal("room2", prefs.RootElement.GetProperty("presentScene").GetString());
            // The game's keys (a flag each, as content/flags.json declares them) and the four play options.
            var flags = ProgressFlags.Read(new Sundown.Engine.Resources(GameBoot.DefaultContentRoot, GameBoot.Registry));
            // Both sides are sorted, so the order in the file is free, but the names must match
            // exactly. A key added to the save or dropped from it fails here until this list is
            // changed too.
            var expected = Enumerable.Range(0, GameState.ItemCount).Select(SaveKeys.Status).Concat(Enumerable.Range(0, GameLayout.SlotCount).Select(SaveKeys.Slot))
                .Concat([SaveKeys.View, SaveKeys.SoundEffects, SaveKeys.Music, SaveKeys.PlaySeconds, SaveKeys.HintsUsed])
                .Concat([SaveKeys.Speed, SaveKeys.MessageTime, SaveKeys.TextSize, SaveKeys.RevealToggle]).Concat(flags).Order();
            Assert.Equal(expected, prefs.RootElement.EnumerateObject().Select(p => p.Name).Order());
        }
        // Checks that a picture of plausible size was written; its contents are not compared.
        Assert.True(new FileInfo(Path.Combine(_dir, "room2.png")).Length > 10_000);

        var second = Script("second.txt", "wait 4\npress OnLoadBtn\nframes 2\nstate -\n");
        var (code2, output, err2) = GameProcess.Run(["--headless", "--data-dir", data, "--script", second]);
        Assert.True(code2 == 0, err2);
        // "state -" prints its JSON to standard output as the last line. Without Trim, the final
        // line break would leave an empty string as the last element.
        using var resumed = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
        Assert.Equal("room2", resumed.RootElement.GetProperty("view").GetString());
        Assert.True(resumed.RootElement.GetProperty("music").GetProperty("playing").GetBoolean());
    }

    [Theory]
    [InlineData("tap nowhere", 1, "no shown object named 'nowhere' has a tap control")]
    [InlineData("wait 1\nfly away", 2, "unknown command 'fly'")]
    [InlineData("# comment\n\nkey Hyper", 3, "unknown key 'Hyper'")]
    [InlineData("frames x", 1, "'x' is not a number of frames")]
    public void A_failing_line_ends_the_script_with_code_2_naming_the_line(string script, int line, string why)
    {
        var (code, _, err) = GameProcess.Run(["--headless", "--data-dir", Path.Combine(_dir, "d"), "--script", Script("bad.txt", script)]);
        Assert.Equal(2, code);
        Assert.Contains($"line {line}: {why}", err);
    }

    [Theory]
    [InlineData("--frobnicate", "unknown option '--frobnicate'")]
    [InlineData("--lang de", "--lang takes ja or en, not 'de'")]
    [InlineData("--headless", "--headless needs --script")]
    [InlineData("--data-dir", "--data-dir needs a folder")]
    public void A_wrong_flag_gets_a_clear_message_and_code_2(string args, string message)
    {
        // Split turns "--lang de" into two arguments, as a shell would, so a row can't hold a
        // value containing a space.
        var (code, _, err) = GameProcess.Run(args.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains(message, err);
        Assert.Contains("Usage:", err);
    }

    /// <summary>
    /// Here an error is an answer to one command, and the same process takes the next one.
    /// </summary>
    [Fact]
    public void Standard_input_answers_every_command_and_goes_on_after_an_error()
    {
        using var game = new GameProcess(["--headless", "--data-dir", Path.Combine(_dir, "d2"), "--lang", "ja", "--dev", "--script", "-"]);
        Assert.Equal("ok", game.Ask("wait 4"));
        Assert.StartsWith("error: no shown tap control is bound to OnLoadBtn", game.Ask("press OnLoadBtn"));
        // The handler is named with its class here and without it in the first script; press takes
        // both forms.
        Assert.Equal("ok", game.Ask("press TitleManager.PushStartButton"));
        Assert.Equal("ok", game.Ask("frames 2"));
        Assert.Equal("ok", game.Ask("press Startbutton"));
        Assert.Equal("ok", game.Ask("frames 2"));
        Assert.Equal("ok", game.Ask("key LeftShift+C"));
        using var state = JsonDocument.Parse(game.Ask("state -"));
        var root = state.RootElement;
        Assert.Equal(("GameScene", "room1", -1), (root.GetProperty("scene").GetString(), root.GetProperty("view").GetString(), root.GetProperty("selected").GetInt32()));
        Assert.True(root.GetProperty("global").GetProperty("jpn").GetBoolean());
        Assert.Equal(30, root.GetProperty("global").GetProperty("status").GetArrayLength());
        // The log line comes from the LeftShift+C pressed above, with the game started with --dev.
        Assert.Contains(root.GetProperty("log").EnumerateArray(), l => l.GetProperty("text").GetString() == "保存データ消去");
        Assert.Contains(root.GetProperty("controls").EnumerateArray(), c => c.GetProperty("handler").GetString() == "MoveMethod.Gotoroom2");
        Assert.Equal("ok", game.Ask("tap-at 660 908"));
        using var moved = JsonDocument.Parse(game.Ask("state -"));
        Assert.Equal("room2", moved.RootElement.GetProperty("view").GetString());
        // The same line was in the previous state, so its absence shows that a state does not
        // repeat log entries already reported.
        Assert.DoesNotContain(moved.RootElement.GetProperty("log").EnumerateArray(), l => l.GetProperty("text").GetString() == "保存データ消去");
    }

    /// <summary>
    /// Unlike a save with a bad value in it, this text yields no key at all, so there is nothing to
    /// continue from.
    /// </summary>
    [Fact]
    public void A_broken_save_is_kept_aside_and_the_game_starts_fresh()
    {
        var data = Path.Combine(_dir, "broken");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ not json");
        var (code, output, err) = GameProcess.Run(["--headless", "--data-dir", data, "--script", "-"], "wait 4\nstate -\n");
        Assert.True(code == 0, err);
        Assert.Contains("could not be read", err);
        Assert.Equal("{ not json", File.ReadAllText(Assert.Single(Directory.GetFiles(data, "prefs.json.broken-*"))));
        // Picks the last output line that starts with '{', the state's JSON, and skips other
        // answers. OnLoadBtn missing from it means that the title offers no Continue.
        Assert.DoesNotContain("OnLoadBtn", output.Split('\n').Last(l => l.StartsWith('{')));
    }
}
