using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>Content settings: lock solutions, the store link and advert identifiers (content/settings.json), a
/// flat object of strings read once when the game starts.</summary>
public sealed class GameSettings
{
    private readonly IReadOnlyDictionary<string, string> _values;

    public GameSettings(IReadOnlyDictionary<string, string>? values = null) => _values = values ?? new Dictionary<string, string>();

    /// <summary>A setting by its key; "" when it is not set.</summary>
    public string this[string key] => _values.GetValueOrDefault(key, "");

    public bool Has(string key) => _values.ContainsKey(key);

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

    private const string Digits = "0123456789";

    /// <summary>What each lock accepts: its alphabet, and its length (0: any length from one on).</summary>
    private static readonly (string Key, string Alphabet, int Length, string Lock)[] Locks =
    [
        ("pantryCode", Digits, 4, "the pantry keypad"),
        ("registerCode", Digits, 4, "the register keypad"),
        ("colourCombination", "wbgpy", 4, "the four-colour lock"),
        ("boxSequence", "lrud", 0, "the direction box"),
        ("door1Sequence", "abcdefgh", 0, "the first shelf doors"),
        ("door2Sequence", "abcdefgh", 0, "the second shelf doors"),
        ("chestSolution", "abc", 3, "the chest's sun, cloud and moon"),
        ("catDial", Digits, 4, "the cat dial"),
    ];

    public static bool IsLockSolution(string key) => Locks.Any(l => l.Key == key);

    /// <summary>Each lock solution that its lock could never take, as file:line: message.</summary>
    public static List<string> Problems(Resources resources)
    {
        var json = resources.ReadText("settings.json");
        if (json == null)
        {
            return ["content/settings.json:1: missing"];
        }
        GameSettings? settings;
        try
        {
            settings = FromJson(json);
        }
        catch (JsonException e)
        {
            return [$"content/settings.json:{(e.LineNumber ?? 0) + 1}: not valid: {e.Message}"];
        }
        var problems = new List<string>();
        foreach (var (key, alphabet, length, lockName) in Locks)
        {
            var value = settings[key];
            // The line is looked up only for a problem.
            string Where() => $"content/settings.json:{ContentLines.OfKey(json, key)}: {key}";
            var form = length > 0 ? $"{length} of \"{alphabet}\"" : $"one or more of \"{alphabet}\"";
            if (value.Length == 0)
            {
                problems.Add($"{Where()} is not set: {lockName} takes {form}");
            }
            else if ((length > 0 && value.Length != length) || value.Any(ch => !alphabet.Contains(ch, StringComparison.Ordinal)))
            {
                problems.Add($"{Where()} is \"{value}\", but {lockName} takes {form}");
            }
        }
        return problems;
    }

    // A flat object of strings, read with the reader the content uses anyway: the serializer's machinery is a
    // megabyte of memory for eleven strings.
    private static GameSettings FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the settings must be a JSON object", null, 0, 0);
        }
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (p.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
            {
                throw new JsonException($"'{p.Name}' must be a string", null, ContentLines.OfKey(json, p.Name) - 1, 0);
            }
            values[p.Name] = p.Value.GetString() ?? "";
        }
        return new GameSettings(values);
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

