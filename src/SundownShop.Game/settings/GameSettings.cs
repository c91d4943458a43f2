using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>What a lock accepts, declared once in content/settings.json: the game, the checks, the explorer and the
/// tests all read it from there.</summary>
/// <param name="Key">the name views and hints give it (a view's lock names it as its <c>solution</c>)</param>
/// <param name="Lock">what the lock is, for messages and the explorer's paths</param>
/// <param name="Alphabet">the letters an entry is made of</param>
/// <param name="Length">the entry's length; 0 for any length from one on</param>
/// <param name="Solution">the entry that opens it</param>
public sealed record LockSolution(string Key, string Lock, string Alphabet, int Length, string Solution)
{
    public string Form => Length > 0 ? $"{Length} of \"{Alphabet}\"" : $"one or more of \"{Alphabet}\"";

    public bool Takes(string entry) =>
        entry.Length > 0 && (Length == 0 || entry.Length == Length) && entry.All(ch => Alphabet.Contains(ch, StringComparison.Ordinal));
}

/// <summary>Content settings (content/settings.json): the locks' solutions, the store link and advert identifiers,
/// read once when the game starts.</summary>
public sealed class GameSettings
{
    private readonly IReadOnlyDictionary<string, string> _values;

    public GameSettings(IReadOnlyDictionary<string, string>? values = null, IReadOnlyDictionary<string, LockSolution>? locks = null)
    {
        _values = values ?? new Dictionary<string, string>();
        Locks = locks ?? new Dictionary<string, LockSolution>();
    }

    /// <summary>Every lock, by its key, in the file's order.</summary>
    public IReadOnlyDictionary<string, LockSolution> Locks { get; }

    /// <summary>A setting by its key, a lock's key giving its solution; "" when it is not set.</summary>
    public string this[string key] => Locks.TryGetValue(key, out var l) ? l.Solution : _values.GetValueOrDefault(key, "");

    public bool Has(string key) => Locks.ContainsKey(key) || _values.ContainsKey(key);

    public bool IsLockSolution(string key) => Locks.ContainsKey(key);

    public string pantryCode => this[nameof(pantryCode)];
    public string registerCode => this[nameof(registerCode)];
    public string colourCombination => this[nameof(colourCombination)];
    public string boxSequence => this[nameof(boxSequence)];
    public string door1Sequence => this[nameof(door1Sequence)];
    public string door2Sequence => this[nameof(door2Sequence)];
    public string chestSolution => this[nameof(chestSolution)];
    public string catDial => this[nameof(catDial)];
    public string storeUrl => this[nameof(storeUrl)];
    public string advertAppId => this[nameof(advertAppId)];
    public string advertBannerId => this[nameof(advertBannerId)];

    private const string File = "content/settings.json";

    /// <summary>Each problem of the settings, as file:line: message: a file that does not read, a lock declared
    /// without what it takes, or a solution its lock could never take.</summary>
    public static List<string> Problems(Resources resources)
    {
        var json = resources.ReadText("settings.json");
        if (json == null)
        {
            return [$"{File}:1: missing"];
        }
        GameSettings settings;
        try
        {
            settings = FromJson(json);
        }
        catch (JsonException e)
        {
            return [$"{File}:{(e.LineNumber ?? 0) + 1}: not valid: {e.Message}"];
        }
        var problems = new List<string>();
        if (settings.Locks.Count == 0)
        {
            problems.Add($"{File}:1: \"locks\" declares no lock");
        }
        foreach (var l in settings.Locks.Values)
        {
            // The line is looked up only for a problem.
            string Where() => $"{File}:{ContentLines.OfKey(json, l.Key)}: {l.Key}";
            if (l.Alphabet.Length == 0 || l.Length < 0)
            {
                problems.Add($"{Where()} needs an \"alphabet\" of one letter or more and a \"length\" of 0 (any) or more");
            }
            else if (l.Solution.Length == 0)
            {
                problems.Add($"{Where()} has no solution: {l.Lock} takes {l.Form}");
            }
            else if (!l.Takes(l.Solution))
            {
                problems.Add($"{Where()} is \"{l.Solution}\", but {l.Lock} takes {l.Form}");
            }
        }
        return problems;
    }

    // Read with the reader the content uses anyway: the serializer's machinery is a megabyte of memory for a
    // dozen strings.
    private static GameSettings FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the settings must be a JSON object", null, 0, 0);
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var locks = new Dictionary<string, LockSolution>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Name == "locks")
            {
                if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    throw Wrong(json, p.Name, "\"locks\" must be an object of locks by their key");
                }
                foreach (var l in p.Value.EnumerateObject())
                {
                    locks[l.Name] = ReadLock(json, l);
                }
            }
            else if (p.Value.ValueKind is JsonValueKind.String or JsonValueKind.Null)
            {
                values[p.Name] = p.Value.GetString() ?? "";
            }
            else
            {
                throw Wrong(json, p.Name, $"'{p.Name}' must be a string");
            }
        }
        return new GameSettings(values, locks);
    }

    private static LockSolution ReadLock(string json, JsonProperty l)
    {
        if (l.Value.ValueKind != JsonValueKind.Object)
        {
            throw Wrong(json, l.Name, $"lock '{l.Name}' must be an object with \"lock\", \"alphabet\", \"solution\" and, for a fixed length, \"length\"");
        }
        string Text(string member) => l.Value.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw Wrong(json, l.Name, $"lock '{l.Name}' needs \"{member}\" as a string");
        var length = 0;
        if (l.Value.TryGetProperty("length", out var n) && !(n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out length)))
        {
            throw Wrong(json, l.Name, $"lock '{l.Name}': \"length\" must be a whole number");
        }
        return new LockSolution(l.Name, Text("lock"), Text("alphabet"), length, Text("solution"));
    }

    private static JsonException Wrong(string json, string key, string message) =>
        new(message, null, ContentLines.OfKey(json, key) - 1, 0);

    /// <summary>The settings, or none when the file is missing or does not read (the start checks say why).</summary>
    public static GameSettings Read(Resources resources)
    {
        var json = resources.ReadText("settings.json");
        try
        {
            return json == null ? new GameSettings() : FromJson(json);
        }
        catch (JsonException)
        {
            return new GameSettings();
        }
    }

    public static GameSettings Load(Resources resources, Log log)
    {
        var json = resources.ReadText("settings.json");
        if (json == null)
        {
            log.Error("content/settings.json is missing");
            return new GameSettings();
        }
        return FromJson(json);
    }
}
