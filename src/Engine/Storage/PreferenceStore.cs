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

    /// <summary>Whether this store leaves its file alone (another copy of the game is using it, or the folder's
    /// lock cannot be used). It stops being so once <see cref="TakeOver"/> says this copy may write.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>Set when the store is read only because the folder's lock cannot be used at all, not because
    /// another copy holds it.</summary>
    public bool LockUnusable { get; set; }

    /// <summary>Asked by a read-only store before a save is written, and by <see cref="TryTakeOver"/>: true once
    /// this copy holds the folder (the copy that held it has closed). Cheap enough to ask at every save.</summary>
    public Func<bool>? TakeOver { get; set; }

    /// <summary>Whether this store was read only and has taken over the file.</summary>
    public bool TookOver { get; private set; }

    // Changes this copy made while it could not write them, so that quitting still writes them once it may.
    private bool _unsaved;

    /// <summary>Takes the file over if this store is read only and <see cref="TakeOver"/> now allows it. A copy
    /// that changed nothing meanwhile reads the file again, so it goes on from what the other copy saved; one that
    /// played keeps its own game, and the other copy's newer save is kept as a backup before this one replaces
    /// it. True when the store may write.</summary>
    public bool TryTakeOver()
    {
        if (!ReadOnly)
        {
            return true;
        }
        if (FilePath == null || TakeOver?.Invoke() != true)
        {
            return false;
        }
        ReadOnly = false;
        TookOver = true;
        LockUnusable = false;
        _log.Info($"the other copy of the game has closed: this one saves to {FilePath} from now on");
        if (!_unsaved && !_dirty)
        {
            _values.Clear();
            _rejected.Clear();
            _rejectedSet.Clear();
            _original = null;
            _keptAside = false;
            _lastWrite = null;
            Load();
            return true;
        }
        if (LastWriteOfFile() != _lastWrite)
        {
            KeepBackup();
        }
        _lastWrite = LastWriteOfFile();
        return true;
    }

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
    // The same keys, to look up: a spoiled file may hold a great many.
    private readonly HashSet<string> _rejectedSet = new(StringComparer.Ordinal);

    /// <summary>Keys of the file that could not be used (wrong type, broken text); each was left out with a warning.</summary>
    public IReadOnlyList<string> RejectedKeys => _rejected;

    /// <summary>Whether the last flush failed (the game tells the player and keeps trying at every save).</summary>
    public bool LastFlushFailed { get; private set; }

    /// <summary>Where the unusable original was kept, once something in it could not be used.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>The largest save read at all; the real one is a few kilobytes. A larger file is set aside unread.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>The longest text a key may hold; no value the game writes comes near it.</summary>
    public const int MaxTextLength = 64 * 1024;

    // Key names longer than this are left out: nothing asks for them, and a warning naming one stays short.
    private const int MaxNameLength = 256;

    // A file spoiled all through would otherwise log one line per key.
    private const int MaxKeyWarnings = 40;

    // Restarts after a fault in the file; past this the rest is skipped.
    private const int MaxResyncs = 10000;

    /// <summary>Why the file as it was could not be used whole (it was set aside or copied aside), or null when it
    /// was read as it is. Set when the store is opened.</summary>
    public string? ReadProblem { get; private set; }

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
        byte[]? bytes;
        try
        {
            bytes = ReadWithoutBlocking(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            MoveAside($"reading it failed: {e.Message}");
            return;
        }
        if (bytes == null)
        {
            MoveAside($"it is larger than {MaxFileBytes >> 20} MiB, far more than any saved game");
            return;
        }
        _original = bytes;
        _lastWrite = LastWriteOfFile();
        var text = DecodeText(bytes, out var lossy, out var oddText);
        // A key refused while reading waits for the outcome: a file then moved aside whole needs no copy as well.
        _reading = true;
        var outcome = ReadObject(text, lossy);
        _reading = false;
        if (outcome == Parse.NotAnObject)
        {
            MoveAside(text.Length == 0 ? "it is empty" : "it is not a JSON object");
            return;
        }
        if (outcome == Parse.Repaired && _values.Count == 0)
        {
            MoveAside("nothing in it could be read as JSON");
            return;
        }
        if (outcome == Parse.Repaired || oddText != null)
        {
            // What was read is used; the file as it was is kept, since the next save rewrites it as plain JSON.
            var why = outcome == Parse.Repaired ? "it is not plain JSON (comments, stray commas, or damage)" : oddText!;
            ReadProblem ??= why;
            _log.Warning($"the saved game {FilePath} was read as far as it could be: {why}");
            KeepOriginalAside();
        }
        else if (_rejected.Count > 0)
        {
            KeepOriginalAside();
        }
    }

    private bool _reading;

    private enum Parse { Strict, Repaired, NotAnObject }

    private static readonly JsonReaderOptions Strict = new() { MaxDepth = 64 };

    // What editors and damage leave: comments and trailing commas are read through; anything else ends the stretch
    // being read, and reading starts again at the next comma or line, as if a new object began there.
    private static readonly JsonReaderOptions Lenient = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    private Parse ReadObject(string text, bool lossy)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        if (IsStrictJson(utf8))
        {
            return ReadStretch(utf8, 0, 0, lossy, Strict, out _) ? Parse.Strict : Parse.NotAnObject;
        }
        // One byte in front of the file: a restart after byte q writes '{' over the copy of byte q.
        var shifted = new byte[utf8.Length + 1];
        utf8.CopyTo(shifted, 1);
        if (!ReadStretch(shifted, 1, 1, lossy, Lenient, out var stop))
        {
            return Parse.NotAnObject;
        }
        for (var resyncs = 0; stop < utf8.Length && resyncs < MaxResyncs; resyncs++)
        {
            var next = utf8.AsSpan(stop).IndexOfAny((byte)',', (byte)'\n');
            if (next < 0)
            {
                break;
            }
            var at = stop + next;
            var kept = shifted[at + 1];
            shifted[at + 1] = (byte)'{';
            ReadStretch(shifted, at + 1, 1, lossy, Lenient, out var end);
            shifted[at + 1] = kept;
            // On from where the stretch ended, and at least past the separator it began at.
            stop = Math.Max(end, at + 1);
        }
        return Parse.Repaired;
    }

    private static bool IsStrictJson(byte[] utf8)
    {
        var reader = new Utf8JsonReader(utf8, Strict);
        try
        {
            while (reader.Read())
            {
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Reads the keys of one object from <paramref name="start"/> until it ends or the bytes stop making
    /// sense; <paramref name="stop"/> is where the last good token ended, in the file as read (bytes are the file
    /// moved on by <paramref name="shift"/>). False when the bytes do not begin an object.</summary>
    private bool ReadStretch(byte[] bytes, int start, int shift, bool lossy, JsonReaderOptions options, out int stop)
    {
        var reader = new Utf8JsonReader(bytes.AsSpan(start), options);
        var offset = start - shift;
        stop = offset;
        string? pending = null;
        var started = false;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }
            started = true;
            stop = offset + (int)reader.BytesConsumed;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = NameOf(ref reader, lossy);
                pending = name.Text ?? name.Raw;
                stop = offset + (int)reader.BytesConsumed;
                if (!reader.Read())
                {
                    break;
                }
                var problem = ValueOf(ref reader, lossy, out var value);
                pending = null;
                if (name.Text == null)
                {
                    // Nothing could ever ask for such a key, and writing it back would spread the damage.
                    Reject(name.Raw, name.Problem!, "it is left out");
                }
                else if (problem == null)
                {
                    _values[name.Text] = value!;
                }
                else
                {
                    Reject(name.Text, problem);
                }
                stop = offset + (int)reader.BytesConsumed;
            }
            stop = offset + (int)reader.BytesConsumed;
            // Whatever follows the object's end is a fault of the file too.
            reader.Read();
        }
        catch (JsonException)
        {
            if (pending != null)
            {
                Reject(pending, "holds something that is not JSON");
            }
        }
        return started;
    }

    private readonly record struct Name(string? Text, string Raw, string? Problem);

    private static Name NameOf(ref Utf8JsonReader reader, bool lossy)
    {
        // The name as the file spells it, for the warning: its escapes kept, so it can be found in the file.
        var rawSpan = reader.ValueSpan;
        var raw = Encoding.UTF8.GetString(rawSpan[..Math.Min(rawSpan.Length, MaxNameLength)]);
        if (rawSpan.Length > 6 * MaxNameLength)
        {
            return new(null, raw + "…", "has a name far too long");
        }
        string name;
        try
        {
            name = reader.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // A lone surrogate escape.
            return new(null, raw, "has a name that is not valid Unicode");
        }
        if ((lossy && name.Contains('\uFFFD')) || !IsWellFormed(name))
        {
            return new(null, raw, "has a name that is not valid Unicode");
        }
        return name.Length > MaxNameLength ? new(null, raw + "…", "has a name far too long") : new(name, raw, null);
    }

    private static string? ValueOf(ref Utf8JsonReader reader, bool lossy, out object? value)
    {
        value = null;
        switch (reader.TokenType)
        {
            case JsonTokenType.String:
                var length = reader.ValueSpan.Length;
                // Even escaped, a text this long in bytes is too long in letters.
                if (length > 6L * MaxTextLength)
                {
                    return $"holds a text of {length} bytes, longer than any the game writes";
                }
                string s;
                try
                {
                    s = reader.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    return "holds text that is not valid Unicode";
                }
                if (s.Length > MaxTextLength)
                {
                    return $"holds a text of {s.Length} letters, longer than any the game writes";
                }
                // Lone surrogates from \u escapes, or bytes that were not UTF-8 (replaced while decoding).
                if ((lossy && s.Contains('\uFFFD')) || !IsWellFormed(s))
                {
                    return "holds text that is not valid Unicode";
                }
                value = s;
                return null;
            case JsonTokenType.Number when reader.TryGetInt32(out var i):
                value = i;
                return null;
            // An editor or another tool may write 1 as 1.0 or 1e0: the same integer.
            case JsonTokenType.Number when reader.TryGetDouble(out var d) && d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue:
                value = (int)d;
                return null;
            case JsonTokenType.Number:
                var raw = Encoding.UTF8.GetString(reader.ValueSpan[..Math.Min(reader.ValueSpan.Length, 40)]);
                return $"holds the number {raw}, not an integer or a string";
            case JsonTokenType.True or JsonTokenType.False:
                return "holds a boolean, not an integer or a string";
            case JsonTokenType.Null:
                return "holds null, not an integer or a string";
            default:
                var what = reader.TokenType == JsonTokenType.StartArray ? "an array" : "an object";
                // Skipped whole; nesting too deep ends the stretch here, and the key is rejected all the same.
                reader.Skip();
                return $"holds {what}, not an integer or a string";
        }
    }

    /// <summary>Records that a stored key could not be used: one warning naming it, and the original file is kept
    /// aside before the next save rewrites it. The game calls this for values of the right type that make no sense.</summary>
    public void Reject(string key, string problem, string outcome = "it gets its default")
    {
        _values.Remove(key);
        if (!_rejectedSet.Add(key))
        {
            return;
        }
        _rejected.Add(key);
        if (_rejected.Count <= MaxKeyWarnings)
        {
            _log.Warning($"saved key '{key}' {problem}; {outcome}");
        }
        else if (_rejected.Count == MaxKeyWarnings + 1)
        {
            _log.Warning("more saved keys could not be used; they are not named one by one");
        }
        KeepOriginalAside();
    }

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

    // Some editors start a UTF-8 file with a byte-order mark (one is normal; a second comes from saving twice
    // through such an editor), others write UTF-16. NUL bytes come from a disk that lost the end of a write. Bytes
    // that are not UTF-8 spoil only the keys they are in. oddText says what was unusual, or is null.
    private static string DecodeText(byte[] bytes, out bool lossy, out string? oddText)
    {
        ReadOnlySpan<byte> span = bytes;
        oddText = null;
        lossy = false;
        string text;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE]) || span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF]))
        {
            oddText = "it is written in UTF-16";
            var encoding = span[0] == 0xFF ? new UnicodeEncoding(false, false, true) : new UnicodeEncoding(true, false, true);
            try
            {
                text = encoding.GetString(span[2..]);
            }
            catch (DecoderFallbackException)
            {
                lossy = true;
                text = (span[0] == 0xFF ? Encoding.Unicode : Encoding.BigEndianUnicode).GetString(span[2..]);
            }
        }
        else
        {
            var marks = 0;
            while (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            {
                span = span[3..];
                marks++;
            }
            if (marks > 1)
            {
                oddText = $"it starts with {marks} byte-order marks";
            }
            try
            {
                text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(span);
            }
            catch (DecoderFallbackException)
            {
                lossy = true;
                text = Encoding.UTF8.GetString(span);
            }
        }
        text = text.TrimStart('\uFEFF');
        if (text.Contains('\0'))
        {
            oddText ??= "it holds NUL bytes";
            text = text.Replace("\0", "", StringComparison.Ordinal);
        }
        return text;
    }

    // A FIFO or device in the file's place must not hang the start: open it without blocking and read no more
    // than the file says it holds. Null when it holds more than limit bytes: such a file is never read.
    private static byte[]? ReadWithoutBlocking(string path, long limit)
    {
        if (!OperatingSystem.IsLinux())
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read);
            return stream.Length > limit ? null : ReadAtMost(stream.SafeFileHandle, stream.Length);
        }
        var fd = open(path, 0x800 /* O_RDONLY | O_NONBLOCK */);
        if (fd < 0)
        {
            throw new IOException($"open failed with error {Marshal.GetLastPInvokeError()}");
        }
        using var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        // The length of what was opened: a symbolic link's own length is that of the path it holds.
        var length = RandomAccess.GetLength(handle);
        return length > limit ? null : ReadAtMost(handle, length);
    }

    private static byte[] ReadAtMost(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long length)
    {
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
        ReadProblem = why;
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
        if (_keptAside || _original == null || FilePath == null || ReadOnly || _reading)
        {
            return;
        }
        _keptAside = true;
        var aside = AsideName();
        try
        {
            File.WriteAllBytes(aside, _original);
            KeptAsidePath = aside;
            _log.Warning($"the saved game could not be used as it was; the file as it was is kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"the saved game could not be used as it was, nor kept aside ({e.Message})");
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
    public bool FlushIfChanged() => !(_dirty || (_unsaved && ReadOnly)) || Flush();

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
        if (FilePath != null && ReadOnly && !TryTakeOver())
        {
            _unsaved |= _dirty;
            _dirty = false;
            return true;
        }
        if (FilePath == null)
        {
            _dirty = false;
            return true;
        }
        string? temp = null;
        try
        {
            var target = TargetPath();
            // A folder, or a link to one, in the save's place: nothing is made beside it, wherever it is.
            if (Directory.Exists(target))
            {
                throw new IOException(target == Path.GetFullPath(FilePath) ? "a folder is in its place" : $"it is a link to the folder {target}");
            }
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
            _unsaved = false;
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

    /// <summary>How many backups New Game keeps; the oldest goes when a newer one is made.</summary>
    public const int BackupsKept = 3;

    /// <summary>The backups beside the file, "prefs.json.backup-TIME", newest first. A single
    /// "prefs.json.backup" from an earlier version is the player's and is left alone, not counted here.</summary>
    public IReadOnlyList<string> Backups()
    {
        if (FilePath == null)
        {
            return [];
        }
        var full = Path.GetFullPath(FilePath);
        try
        {
            return Directory.GetFiles(Path.GetDirectoryName(full)!, Path.GetFileName(full) + ".backup-*")
                .Select(f => (File: f, Time: BackupTime(full, f)))
                // Only the game's own names: a file the player named so is not the game's to drop.
                .Where(b => b.Time.Stamp.Length == 15 && b.Time.Stamp[8] == '-' && b.Time.Stamp.Remove(8, 1).All(char.IsAsciiDigit))
                .OrderByDescending(b => b.Time.Stamp, StringComparer.Ordinal).ThenByDescending(b => b.Time.Count)
                .Select(b => b.File).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    // "…backup-20270104-053012-2" is the third backup made in that second.
    private static (string Stamp, int Count) BackupTime(string file, string backup)
    {
        var time = Path.GetFileName(backup)[(Path.GetFileName(file).Length + ".backup-".Length)..];
        var dash = time.LastIndexOf('-');
        return dash > 8 && int.TryParse(time[(dash + 1)..], out var n) ? (time[..dash], n) : (time, 0);
    }

    /// <summary>Keeps the file as it is on disk now as a new backup beside it, named with the time and written
    /// atomically like a save, then drops the oldest beyond <see cref="BackupsKept"/>. True when it is kept or
    /// there was nothing to keep; false (and logged) when the disk refused, which leaves the file itself and the
    /// backups as they were: the caller must not replace the save then.</summary>
    public bool KeepBackup()
    {
        if (FilePath == null || ReadOnly)
        {
            return true;
        }
        string? temp = null;
        var kept = false;
        try
        {
            var source = TargetPath();
            if (!File.Exists(source))
            {
                return true;
            }
            var full = Path.GetFullPath(FilePath);
            var dir = Path.GetDirectoryName(full)!;
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            // Later in the same second than any backup there, so that the newest is always known.
            var same = Backups().Select(b => BackupTime(full, b)).Where(t => t.Stamp == stamp).Select(t => t.Count + 1).DefaultIfEmpty(0).Max();
            var backup = same == 0 ? $"{full}.backup-{stamp}" : $"{full}.backup-{stamp}-{same}";
            for (var n = same + 1; File.Exists(backup) || Directory.Exists(backup); n++)
            {
                backup = $"{full}.backup-{stamp}-{n}";
            }
            temp = Path.Combine(dir, $".{Path.GetFileName(full)}.backup.{Environment.ProcessId}.tmp");
            using (var from = new FileStream(source, FileMode.Open, FileAccess.Read))
            using (var to = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                // A save past the size limit was set aside when it was read; one grown since is no save to keep.
                if (from.Length > MaxFileBytes)
                {
                    throw new IOException($"the saved game is larger than {MaxFileBytes >> 20} MiB");
                }
                from.CopyTo(to);
                to.Flush(flushToDisk: true);
            }
            File.Move(temp, backup, overwrite: false);
            temp = null;
            kept = true;
            SyncDirectory(dir);
            LastBackupPath = backup;
            _log.Info($"the saved game is kept as {backup}");
            foreach (var old in Backups().Skip(BackupsKept))
            {
                File.Delete(old);
                _log.Info($"the oldest backup {old} is dropped");
            }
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
            // Dropping an old backup may fail once the new one is kept: the new one still counts.
            return kept;
        }
    }

    /// <summary>The backup made last in this run, or null.</summary>
    public string? LastBackupPath { get; private set; }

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
