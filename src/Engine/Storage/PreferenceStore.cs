using System.Runtime.InteropServices;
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

    private PreferenceStore(string? filePath, Log log)
    {
        FilePath = filePath;
        _log = log;
    }

    /// <summary>The file the store lives in; null for a store that only lives in memory.</summary>
    public string? FilePath { get; }

    public static PreferenceStore InMemory(Log? log = null) => new(null, log ?? new Log());

    public static PreferenceStore Open(string filePath, Log log)
    {
        var store = new PreferenceStore(filePath, log);
        store.Load();
        return store;
    }

    private void Load()
    {
        if (FilePath == null || !File.Exists(FilePath))
        {
            return;
        }
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the file is not a JSON object");
            }
            var values = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Number when p.Value.TryGetInt32(out var i) => i,
                    _ => throw new FormatException($"key '{p.Name}' holds {p.Value.ValueKind.ToString().ToLowerInvariant()}, not an integer or a string"),
                };
            }
            foreach (var kv in values)
            {
                _values[kv.Key] = kv.Value;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            var aside = $"{FilePath}.broken-{DateTime.Now:yyyyMMdd-HHmmss}";
            for (var n = 1; File.Exists(aside); n++)
            {
                aside = $"{FilePath}.broken-{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
            }
            try
            {
                File.Move(FilePath, aside);
                _log.Warning($"the saved game {FilePath} could not be read ({e.Message}); it was kept as {aside} and the game starts without a save");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log.Warning($"the saved game {FilePath} could not be read ({e.Message}) nor moved aside ({moveError.Message}); the game starts without a save");
            }
            _values.Clear();
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key) => GetInt(key, 0);
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key) => GetString(key, "");
    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value ?? "";

    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();

    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(_values);

    /// <summary>Writes the store to its file, atomically. Returns false (and logs) when the disk refuses.</summary>
    public bool Flush()
    {
        if (FilePath == null)
        {
            return true;
        }
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        var temp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.tmp");
        try
        {
            Directory.CreateDirectory(dir);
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
            File.Move(temp, FilePath, overwrite: true);
            SyncDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"could not save to {FilePath}: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The temporary file is harmless; the next flush replaces it.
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
