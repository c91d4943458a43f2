using Sundown.Engine;

namespace SundownShop.Fuzz;

/// <summary>Script lines as a test harness or a player may type them: each is a command whose every part is
/// usable, or a script error.</summary>
public static class ScriptTarget
{
    private const int Fps = 10;

    public static void Run(byte[] input)
    {
        var text = System.Text.Encoding.UTF8.GetString(input);
        foreach (var line in text.Split('\n'))
        {
            ScriptCommand? c;
            try
            {
                c = ScriptCommand.Parse(line, Fps);
            }
            catch (ScriptCommandException)
            {
                continue;
            }
            if (c == null)
            {
                continue;
            }
            Program.Check(c.Frames >= 0 && c.Frames <= ScriptCommand.MaxWaitSeconds * Fps, $"'{line}' waits {c.Frames} frames");
            Program.Check(c.Keys.All(Enum.IsDefined), $"'{line}' names only real keys");
            Program.Check(c.Verb is not (ScriptVerb.Key or ScriptVerb.Hold) || c.Keys.Count > 0, $"'{line}' presses a key");
            Program.Check(float.IsFinite(c.Point.X) && float.IsFinite(c.Point.Y), $"'{line}' taps a point");
            Program.Check(c.Args.All(a => a.Length > 0 && !a.Any(char.IsWhiteSpace) && !a.Contains('#', StringComparison.Ordinal)), $"'{line}' has words");
        }
    }
}
