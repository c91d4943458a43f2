using SundownShop;

namespace SundownShop.Tests;

/// <summary>What the Windows program, started from the desktop with no console, shows when it cannot start.</summary>
public sealed class StartFailureTests
{
    public static TheoryData<int, string, string?, string?> Cases => new()
    {
        // A wrong option: the error and the usage, before any log was opened.
        { 2, "error: unknown option --bogus\nUsage: SundownShop.exe [options]\n", null,
          "error: unknown option --bogus\nUsage: SundownShop.exe [options]" },
        // Broken content: the log's info lines are left out, its error kept, and the log's place named.
        { 3, "info: Sundown Shop started: data in C:\\d\r\nerror: content/game.json:3: no scene 'x'\r\n", @"C:\s\sundown-shop.log",
          "error: content/game.json:3: no scene 'x'\n\nThe log: C:\\s\\sundown-shop.log" },
        { 4, "error: cannot open the window: no display\n", @"C:\s\sundown-shop.log",
          "error: cannot open the window: no display\n\nThe log: C:\\s\\sundown-shop.log" },
        // Nothing printed still says the game stopped, and where to look.
        { 4, "", @"C:\s\sundown-shop.log", "The game stopped (exit 4).\n\nThe log: C:\\s\\sundown-shop.log" },
        // A normal close and a lint's problems are no failed start: no box.
        { 0, "info: bye\n", @"C:\s\sundown-shop.log", null },
        { 1, "content/a.json:1: problem\n", null, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_message_names_the_problem_and_the_log(int code, string printed, string? log, string? expected)
    {
        var message = StartFailure.Message(code, printed, log);
        Assert.Equal(expected, message?.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void The_capture_keeps_the_last_characters_only()
    {
        var tail = new TailWriter(10);
        tail.Write("0123456789");
        tail.WriteLine("abc");
        tail.Write(new[] { 'x', 'y' }, 0, 2);
        var expected = ("6789abc" + Environment.NewLine + "xy")[^10..];
        Assert.Equal(expected, tail.ToString());

        // A whole session's log stays within what is kept.
        var big = new TailWriter(StartFailure.Kept);
        for (var i = 0; i < 10_000; i++)
        {
            big.WriteLine($"info: line {i}");
        }
        big.WriteLine("error: the last words");
        Assert.Equal(StartFailure.Kept, big.ToString().Length);
        Assert.EndsWith("error: the last words" + Environment.NewLine, big.ToString());
    }
}
