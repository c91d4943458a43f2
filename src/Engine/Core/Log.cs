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

    private string? _path;
    private DateTime _retryAt;

    /// <summary>The file the log is written to, or null while it goes to standard error only.</summary>
    public string? FilePath => _path;

    /// <summary>Writes the log to a file too. A new log keeps the previous run's as ".1"; <paramref name="append"/>
    /// adds to a log another running copy is writing, without touching what it has written. A log that cannot be
    /// written (disk full, no permission) never stops the game: lines still go to standard error and the file is
    /// tried again now and then. The log is only ever a plain file of its own: a link found in its place (or in
    /// the previous log's) is replaced, never written through, and a pipe or a device there is left alone and
    /// not logged to.</summary>
    public bool OpenFile(string path, bool append = false)
    {
        _path = path;
        _append = append;
        if (!append)
        {
            try
            {
                // Keep the previous run's log beside the new one: it is what a player sends after a crash. A rename
                // replaces a link at ".1" rather than writing through it, and copies nothing.
                if (PlainFile.KindOf(path) == FileKind.Regular)
                {
                    File.Move(path, path + ".1", overwrite: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Losing the previous log is better than not starting.
            }
        }
        return TryOpen();
    }

    private bool _append;

    /// <summary>Logs to a stream already open (a test's full device) as if it were the log file.</summary>
    internal void UseStream(Stream stream, string path)
    {
        _path = path;
        _append = true;
        _file = new StreamWriter(stream) { AutoFlush = true };
    }

    private bool TryOpen()
    {
        try
        {
            // Only the first open of a new log starts it afresh; a retry after a failure adds to what is there.
            var stream = _append ? PlainFile.OpenAppend(_path!) : PlainFile.CreateNew(_path!);
            _append = true;
            _file = new StreamWriter(stream) { AutoFlush = true };
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            _retryAt = DateTime.UtcNow.AddSeconds(5);
            WriteStandardError($"warning: the log file {_path} cannot be written: {e.Message}");
            return false;
        }
    }

    private void WriteStandardError(string line)
    {
        if (!ToStandardError)
        {
            return;
        }
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Nobody reads standard error any more.
        }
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
            WriteStandardError(line);
            if (_file == null && _path != null && DateTime.UtcNow >= _retryAt)
            {
                TryOpen();
            }
            if (_file != null)
            {
                try
                {
                    _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    DropFile();
                    WriteStandardError($"warning: the log file {_path} cannot be written: {e.Message}");
                }
            }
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

    private void DropFile()
    {
        var file = _file;
        _file = null;
        _retryAt = DateTime.UtcNow.AddSeconds(5);
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What was buffered is lost with the disk space.
        }
    }

    public void Close()
    {
        lock (_recent)
        {
            DropFile();
            _path = null;
        }
    }

    public void Dispose() => Close();
}
