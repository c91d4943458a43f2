namespace SundownShop.Tests;

/// <summary>A script asking for more time than any game event needs is refused at once instead of hanging.</summary>
public sealed class ScriptLimitTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sundown-limit-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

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
        Assert.Equal(2, code);
        Assert.Contains(message, err);

        // Interactive play answers the error and goes on.
        var (code2, output, _) = GameProcess.Run(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", "-"], $"{command}\nwait 3600\n", timeoutMs: 60000);
        Assert.Equal(0, code2);
        Assert.Equal(["error: " + message, "ok"], output.Trim().Split('\n').Select(l => l[..Math.Min(l.Length, message.Length + 7)]).ToArray());
    }
}
