namespace Sundown.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>The engine log: every line goes to standard error, the log file (when set) and an in-memory tail
/// that scripted play reads back.</summary>
public sealed class Log : IDisposable
{
    private readonly List<LogEntry> _recent = [];
    private TextWriter? _file;
    private int _readCursor;

    public bool ToStandardError { get; set; } = true;

    public void OpenFile(string path)
    {
        // Keep the previous run's log beside the new one: it is what a player sends after a crash.
        if (File.Exists(path))
        {
            File.Copy(path, path + ".1", overwrite: true);
        }
        _file = new StreamWriter(path, append: false) { AutoFlush = true };
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        // The renderer parses pictures on a background thread and may report a broken one from there.
        lock (_recent)
        {
            _recent.Add(new LogEntry(level, text));
            if (_recent.Count > 8192)
            {
                // Nobody has read the tail for a long while: keep the newest half.
                var drop = _recent.Count / 2;
                _recent.RemoveRange(0, drop);
                _readCursor = Math.Max(0, _readCursor - drop);
            }
            var line = $"{LevelName(level)}: {text}";
            if (ToStandardError)
            {
                Console.Error.WriteLine(line);
            }
            _file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
        }
    }

    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };

    /// <summary>All lines written since the previous call.</summary>
    public IReadOnlyList<LogEntry> TakeNew()
    {
        lock (_recent)
        {
            var result = _recent.GetRange(_readCursor, _recent.Count - _readCursor);
            _readCursor = _recent.Count;
            // The tail only serves snapshots, so lines already handed out can go.
            if (_readCursor > 4096)
            {
                _recent.Clear();
                _readCursor = 0;
            }
            return result;
        }
    }

    public IReadOnlyList<LogEntry> All => _recent;

    public void Close()
    {
        _file?.Dispose();
        _file = null;
    }

    public void Dispose() => Close();
}
