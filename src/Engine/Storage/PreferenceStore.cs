using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Sundown.Engine;

/// <summary>
/// String keys with integer or string values, kept in memory and written to one JSON file on <see cref="Flush"/>.
/// A flush replaces the file atomically (temporary file, synced, renamed over the old one, directory synced), so a
/// crash leaves either the old file or the new one. A file that cannot be read is moved aside, never overwritten.
/// </summary>
public sealed partial class PreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Log _log;

    private PreferenceStore(string? filePath, Log log, bool readOnly = false)
    {
        FilePath = filePath;
        _log = log;
        ReadOnly = readOnly;
    }

    /// <summary>The file the store lives in; null for a store that only lives in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Whether this store leaves its file alone (another copy of the game is using it).</summary>
    public bool ReadOnly { get; }

    public static PreferenceStore InMemory(Log? log = null) => new(null, log ?? new Log());

    /// <summary>Opens the store in its file. A read-only store (the file is another running copy's) reads it but
    /// never writes, renames or copies anything there: its flushes keep the values in memory only.</summary>
    public static PreferenceStore Open(string filePath, Log log, bool readOnly = false)
    {
        var store = new PreferenceStore(filePath, log, readOnly);
        store.Load();
        return store;
    }

    // The bytes the store was read from, kept so that a file with unusable keys can be set aside before it is
    // rewritten.
    private byte[]? _original;
    private bool _keptAside;
    private bool _dirty;
    private DateTime? _lastWrite;
    private readonly List<string> _rejected = [];

    /// <summary>Keys of the file that could not be used (wrong type, broken text); each was left out with a warning.</summary>
    public IReadOnlyList<string> RejectedKeys => _rejected;

    /// <summary>Whether the last flush failed (the game tells the player and keeps trying at every save).</summary>
    public bool LastFlushFailed { get; private set; }

    /// <summary>Where the unusable original was kept, once something in it could not be used.</summary>
    public string? KeptAsidePath { get; private set; }

    private void Load()
    {
        if (FilePath == null)
        {
            return;
        }
        if (!ReadOnly)
        {
            RemoveStaleTemporaries();
        }
        if (Directory.Exists(FilePath))
        {
            _log.Warning($"the saved game {FilePath} is a folder, not a file; the game starts without a save");
            return;
        }
        if (!File.Exists(FilePath))
        {
            return;
        }
        byte[] bytes;
        try
        {
            bytes = ReadWithoutBlocking(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            MoveAside($"reading it failed: {e.Message}");
            return;
        }
        _original = bytes;
        _lastWrite = LastWriteOfFile();
        var text = DecodeText(bytes, out var lossy);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            MoveAside($"it is not JSON ({e.Message})");
            return;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                MoveAside("it is not a JSON object");
                return;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (KeyName(p, lossy) is not { } name)
                {
                    // Nothing could ever ask for such a key, and writing it back would spread the damage.
                    Reject(RawName(p), "has a name that is not valid Unicode", "it is left out");
                    continue;
                }
                var problem = Read(p, lossy, out var value);
                if (problem == null)
                {
                    _values[name] = value!;
                }
                else
                {
                    Reject(name, problem);
                }
            }
        }
    }

    /// <summary>Records that a stored key could not be used: one warning naming it, and the original file is kept
    /// aside before the next save rewrites it. The game calls this for values of the right type that make no sense.</summary>
    public void Reject(string key, string problem, string outcome = "it gets its default")
    {
        _values.Remove(key);
        if (_rejected.Contains(key))
        {
            return;
        }
        _rejected.Add(key);
        _log.Warning($"saved key '{key}' {problem}; {outcome}");
        KeepOriginalAside();
    }

    // A lone surrogate escape in a name throws when the name is read; bytes that were not UTF-8 became U+FFFD.
    private static string? KeyName(JsonProperty p, bool lossy)
    {
        string name;
        try
        {
            name = p.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
        return (lossy && name.Contains('\uFFFD')) || !IsWellFormed(name) ? null : name;
    }

    // The name as the file spells it, for the warning: its escapes kept, so it can be found in the file.
    private static string RawName(JsonProperty p)
    {
        var raw = p.ToString();
        var end = 1;
        while (end < raw.Length && raw[end] != '"')
        {
            end += raw[end] == '\\' ? 2 : 1;
        }
        return raw[1..Math.Min(end, raw.Length)];
    }

    private static string? Read(JsonProperty p, bool lossy, out object? value)
    {
        value = null;
        switch (p.Value.ValueKind)
        {
            case JsonValueKind.String:
                string s;
                try
                {
                    s = p.Value.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    return "holds text that is not valid Unicode";
                }
                // Lone surrogates from \u escapes, or bytes that were not UTF-8 (replaced while decoding).
                if ((lossy && s.Contains('\uFFFD')) || !IsWellFormed(s))
                {
                    return "holds text that is not valid Unicode";
                }
                value = s;
                return null;
            case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                value = i;
                return null;
            // An editor or another tool may write 1 as 1.0 or 1e0: the same integer.
            case JsonValueKind.Number when p.Value.TryGetDouble(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue:
                value = (int)d;
                return null;
            default:
                return $"holds {Describe(p.Value)}, not an integer or a string";
        }
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        _ => "an object",
    };

    private static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(s[i]))
            {
                return false;
            }
        }
        return true;
    }

    // Some editors start a UTF-8 file with a byte-order mark; bytes that are not UTF-8 spoil only the keys they are in.
    private static string DecodeText(byte[] bytes, out bool lossy)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }
        try
        {
            lossy = false;
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span);
        }
        catch (DecoderFallbackException)
        {
            lossy = true;
            return Encoding.UTF8.GetString(span);
        }
    }

    // A FIFO or device in the file's place must not hang the start: open it without blocking and read only as
    // many bytes as the file says it holds.
    private static byte[] ReadWithoutBlocking(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.ReadAllBytes(path);
        }
        var fd = open(path, 0x800 /* O_RDONLY | O_NONBLOCK */);
        if (fd < 0)
        {
            throw new IOException($"open failed with error {Marshal.GetLastPInvokeError()}");
        }
        using var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        // The length of what was opened: a symbolic link's own length is that of the path it holds.
        var length = RandomAccess.GetLength(handle);
        if (length == 0)
        {
            return [];
        }
        var bytes = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = RandomAccess.Read(handle, bytes.AsSpan(read), read);
            if (n == 0)
            {
                break;
            }
            read += n;
        }
        return bytes[..read];
    }

    private void MoveAside(string why)
    {
        _values.Clear();
        if (ReadOnly)
        {
            _log.Warning($"the saved game {FilePath} could not be read ({why}); it is left as it is, for the copy of the game that uses it");
            return;
        }
        var aside = AsideName();
        try
        {
            File.Move(FilePath!, aside);
            KeptAsidePath = aside;
            _keptAside = true;
            _log.Warning($"the saved game {FilePath} could not be read ({why}); it was kept as {aside} and the game starts without a save");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"the saved game {FilePath} could not be read ({why}) nor moved aside ({moveError.Message}); the game starts without a save");
        }
    }

    /// <summary>Copies the file as it was read to a "broken" file beside it, once per run.</summary>
    private void KeepOriginalAside()
    {
        if (_keptAside || _original == null || FilePath == null || ReadOnly)
        {
            return;
        }
        _keptAside = true;
        var aside = AsideName();
        try
        {
            File.WriteAllBytes(aside, _original);
            KeptAsidePath = aside;
            _log.Warning($"the saved game had unusable keys; the file as it was is kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"the saved game had unusable keys, and could not be kept aside ({e.Message})");
        }
    }

    private string AsideName()
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{FilePath}.broken-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{FilePath}.broken-{stamp}-{n}";
        }
        return aside;
    }

    // A killed game leaves its temporary file behind; one whose process is gone will never be renamed.
    private void RemoveStaleTemporaries()
    {
        try
        {
            var dir = Path.GetDirectoryName(TargetPath())!;
            if (!Directory.Exists(dir))
            {
                return;
            }
            var prefix = $".{Path.GetFileName(TargetPath())}.";
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                // ".prefs.json.PID.tmp" of a save, ".prefs.json.backup.PID.tmp" of a backup.
                var middle = Path.GetFileName(file)[prefix.Length..^".tmp".Length];
                middle = middle.StartsWith("backup.", StringComparison.Ordinal) ? middle["backup.".Length..] : middle;
                if (int.TryParse(middle, out var pid) && (pid == Environment.ProcessId || !ProcessIsAlive(pid)))
                {
                    File.Delete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"left-over temporary saves could not be removed: {e.Message}");
        }
    }

    private static bool ProcessIsAlive(int pid)
    {
        if (OperatingSystem.IsLinux())
        {
            return Directory.Exists($"/proc/{pid}");
        }
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    // A save reached through a symbolic link is written where the link points, so the link stays.
    private string TargetPath()
    {
        var full = Path.GetFullPath(FilePath!);
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is { } target)
            {
                return target.FullName;
            }
        }
        catch (IOException)
        {
            // A loop of links: write over the name itself.
        }
        return full;
    }

    private DateTime? LastWriteOfFile()
    {
        try
        {
            var path = TargetPath();
            return File.Exists(path) ? File.GetLastWriteTimeUtc(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The stored value as it is (an int or a string), or null when the key is missing.</summary>
    public object? Value(string key) => _values.GetValueOrDefault(key);

    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key) => GetString(key, "");
    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        if (!_values.TryGetValue(key, out var old) || !old.Equals(value))
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    /// <summary>Flushes only when something changed: quitting a copy of the game that made no progress must not
    /// write its old state over what another copy saved meanwhile.</summary>
    public bool FlushIfChanged() => !_dirty || Flush();

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);

    /// <summary>While set, <see cref="Flush"/> only notes that the store is to be written, and
    /// <see cref="FlushPending"/> writes it: a window's host puts the frame a tap made on screen first and waits
    /// for the disk after.</summary>
    public bool FlushLater { get; set; }

    /// <summary>How many times this store has been written to its file.</summary>
    public int Writes { get; private set; }

    private bool _flushDue;

    /// <summary>Writes the store if a flush was put off (<see cref="FlushLater"/>); what <see cref="Flush"/>
    /// returns.</summary>
    public bool FlushPending()
    {
        if (!_flushDue)
        {
            return true;
        }
        _flushDue = false;
        return Write();
    }

    /// <summary>Writes the store to its file, atomically (or notes it for <see cref="FlushPending"/>). Returns false
    /// (and logs) when the disk refuses; the next flush tries again.</summary>
    public bool Flush()
    {
        if (FlushLater && FilePath != null && !ReadOnly)
        {
            _flushDue = true;
            return !LastFlushFailed;
        }
        _flushDue = false;
        return Write();
    }

    private bool Write()
    {
        if (FilePath == null || ReadOnly)
        {
            _dirty = false;
            return true;
        }
        string? temp = null;
        try
        {
            var target = TargetPath();
            var dir = Path.GetDirectoryName(target)!;
            temp = Path.Combine(dir, $".{Path.GetFileName(target)}.{Environment.ProcessId}.tmp");
            Directory.CreateDirectory(dir);
            if (_lastWrite is { } seen && LastWriteOfFile() is { } now && now != seen)
            {
                _log.Warning($"{FilePath} was written by someone else (another copy of the game?) since this game read it; this save replaces it");
            }
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var kv in _values.OrderBy(k => k.Key, StringComparer.Ordinal))
                    {
                        if (kv.Value is int i)
                        {
                            writer.WriteNumber(kv.Key, i);
                        }
                        else
                        {
                            writer.WriteString(kv.Key, (string)kv.Value);
                        }
                    }
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            temp = null;
            SyncDirectory(dir);
            _lastWrite = LastWriteOfFile();
            _dirty = false;
            Writes++;
            if (LastFlushFailed)
            {
                _log.Info($"saving to {FilePath} works again");
            }
            LastFlushFailed = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once per failing stretch: the player is told on screen, the log need not repeat it at every step.
            if (!LastFlushFailed)
            {
                _log.Error($"could not save to {FilePath}: {e.Message}");
            }
            LastFlushFailed = true;
            if (temp != null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
                {
                    // Removed by the next start, which clears temporary files of games no longer running.
                }
            }
            return false;
        }
    }

    /// <summary>The one backup of the file, beside it.</summary>
    public string? BackupPath => FilePath == null ? null : FilePath + ".backup";

    /// <summary>Keeps the file as it is on disk now as the one backup beside it (replacing an older backup),
    /// written atomically like a save. True when there was nothing to keep; false (and logged) when the disk
    /// refused, which leaves the file itself as it was.</summary>
    public bool KeepBackup()
    {
        if (FilePath == null || ReadOnly)
        {
            return true;
        }
        string? temp = null;
        try
        {
            var source = TargetPath();
            if (!File.Exists(source))
            {
                return true;
            }
            var backup = Path.GetFullPath(BackupPath!);
            temp = Path.Combine(Path.GetDirectoryName(backup)!, $".{Path.GetFileName(backup)}.{Environment.ProcessId}.tmp");
            using (var from = new FileStream(source, FileMode.Open, FileAccess.Read))
            using (var to = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                from.CopyTo(to);
                to.Flush(flushToDisk: true);
            }
            File.Move(temp, backup, overwrite: true);
            temp = null;
            SyncDirectory(Path.GetDirectoryName(backup)!);
            _log.Info($"the saved game is kept as {backup}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"could not keep a backup of {FilePath}: {e.Message}");
            if (temp != null)
            {
                try
                {
                    File.Delete(temp);
                }
                catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
                {
                    // Removed by the next start with the other left-over temporary files.
                }
            }
            return false;
        }
    }

    // The rename is durable only once the directory entry is on disk too.
    private static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }
        var fd = open(dir, 0 /* O_RDONLY */);
        if (fd >= 0)
        {
            _ = fsync(fd);
            _ = close(fd);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc")]
    private static partial int close(int fd);
}
