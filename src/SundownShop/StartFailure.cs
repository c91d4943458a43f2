using System.Text;

namespace SundownShop;

/// <summary>The words a player sees when the game, started from the desktop, stops before it plays.</summary>
internal static class StartFailure
{
    /// <summary>How much of what the game printed is kept: the message and the lines before it, not a whole
    /// session's log.</summary>
    public const int Kept = 4000;

    /// <summary>The message for a run that ended with this exit code, or null when it did not fail to start
    /// (0 closed normally, 1 is a content maker's lint).</summary>
    public static string? Message(int exitCode, string printed, string? logFile)
    {
        if (exitCode is not (2 or 3 or 4))
        {
            return null;
        }
        var text = new StringBuilder();
        // The log's own info lines say nothing a player can act on; the problem is in its errors and warnings.
        foreach (var line in printed.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (!line.StartsWith("info: ", StringComparison.Ordinal))
            {
                text.AppendLine(line);
            }
        }
        if (text.Length == 0)
        {
            text.AppendLine($"The game stopped (exit {exitCode}).");
        }
        if (logFile != null)
        {
            text.AppendLine().Append("The log: ").Append(logFile);
        }
        return text.ToString().TrimEnd();
    }
}

/// <summary>A writer that keeps only the last characters written to it.</summary>
internal sealed class TailWriter(int capacity) : TextWriter
{
    private readonly StringBuilder _text = new();

    public override Encoding Encoding => Encoding.Unicode;

    public override void Write(char value)
    {
        lock (_text)
        {
            _text.Append(value);
            Trim();
        }
    }

    public override void Write(string? value)
    {
        lock (_text)
        {
            _text.Append(value);
            Trim();
        }
    }

    public override void Write(char[] buffer, int index, int count)
    {
        lock (_text)
        {
            _text.Append(buffer, index, count);
            Trim();
        }
    }

    private void Trim()
    {
        if (_text.Length > capacity)
        {
            _text.Remove(0, _text.Length - capacity);
        }
    }

    public override string ToString()
    {
        lock (_text)
        {
            return _text.ToString();
        }
    }
}
