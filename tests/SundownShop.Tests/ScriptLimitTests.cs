/*
 * Pins down how a script line is parsed and how long a script may ask the game to wait. The first
 * two theories call ScriptCommand.Parse directly for words, frame counts and error texts. The last
 * one runs the whole game, from a script file and from standard input, because the two treat an
 * error differently.
 */
namespace SundownShop.Tests;

/// <summary>A script asking for more time than any game event needs is refused at once instead of hanging.</summary>
public sealed class ScriptLimitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-limit-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("tap start   # a comment", "Tap start", 1)]
    [InlineData("tap\vstart\r", "Tap start", 1)] // any white space parts words (found by the script fuzzer)
    [InlineData("press\fKeypad.Onclick 7", "Press Keypad.Onclick 7", 1)]
    [InlineData("wait 1e3", "Wait 1e3", 10000)]
    [InlineData("hold LeftShift+c 0.25", "Hold LeftShift+c 0.25", 3)]
    [InlineData("frames 0", "Frames 0", 0)]
    public void A_script_line_is_read_into_its_words_and_frames(string line, string expected, int frames)
    {
        // The 10 is the number of frames per second: "wait 1e3" becomes 1000 × 10 = 10000 frames,
        // and 0.25 seconds, which is 2.5 frames, becomes 3.
        var c = ScriptCommand.Parse(line, 10)!;
        Assert.Equal(expected, string.Join(' ', c.Args.Prepend(c.Verb.ToString())));
        Assert.Equal(frames, c.Frames);
    }

    /// <summary>
    /// Messages are compared whole, and the exception must be of exactly this type. NaN has a row
    /// because .NET's number parser would accept it.
    /// </summary>
    [Theory]
    [InlineData("key A,B", "unknown key 'A,B'")] // the enum's parser would take a list
    [InlineData("key 7", "unknown key '7'")]
    [InlineData("key LeftShift+", "unknown key ''")]
    [InlineData("tap-at 1 NaN", "'NaN' is not a number")]
    [InlineData("hold Space 0", "hold needs a time above 0")]
    public void A_script_line_that_makes_no_sense_is_a_script_error(string line, string message) =>
        Assert.Equal(message, Assert.Throws<ScriptCommandException>(() => ScriptCommand.Parse(line, 10)).Message);

    [Theory]
    [InlineData("wait 1e30", "cannot wait more than 3600 seconds")]
    [InlineData("wait 3600.5", "cannot wait more than 3600 seconds")]
    [InlineData("frames 2147483647", "cannot wait more than 36000 frames")]
    [InlineData("hold Space 1e30", "cannot hold more than 3600 seconds")]
    public void A_wait_beyond_an_hour_is_an_error_not_a_hang(string command, string message)
    {
        var script = Path.Combine(_dir, "s.txt");
        File.WriteAllText(script, $"wait 0.5\n{command}\n");
        var (code, _, err) = GameProcess.Run(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", script], timeoutMs: 30000);
        // In a script file the bad line ends the run, unlike the interactive run below, which ends
        // with 0.
        Assert.Equal(2, code);
        Assert.Contains(message, err);

        // Interactive play answers the error and goes on.
        var (code2, output, _) = GameProcess.Run(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", "-"], $"{command}\nwait 3600\n", timeoutMs: 60000);
        Assert.Equal(0, code2);
        // Each answer is cut to the message plus the 7 characters of "error: ", so text after the
        // message is ignored; Min keeps the short "ok" within its length. That "ok" belongs to
        // "wait 3600", so the limit itself is still allowed.
        Assert.Equal(["error: " + message, "ok"], output.Trim().Split('\n').Select(l => l[..Math.Min(l.Length, message.Length + 7)]).ToArray());
    }
}
