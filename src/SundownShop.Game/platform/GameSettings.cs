/*
 * Reads settings.json into an object of plain strings and judges whether the lock solutions in it
 * can be entered at all. Problems and Load both parse through FromJson but treat trouble
 * differently: Problems turns it into messages with a line number, while Load logs a missing file
 * and lets a parse error escape. GameBoot.Create stops at the first message when solutions are
 * required.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Sundown.Engine;

namespace SundownShop;

/// <summary>Content settings: lock solutions, the store link and advert identifiers (content/settings.json).</summary>
public sealed class GameSettings
{
    public string pantryCode { get; init; } = "";
    public string registerCode { get; init; } = "";
    public string colourCombination { get; init; } = "";
    public string boxSequence { get; init; } = "";
    public string door1Sequence { get; init; } = "";
    public string door2Sequence { get; init; } = "";
    public string chestSolution { get; init; } = "";
    public string catDial { get; init; } = "";
    public string storeUrl { get; init; } = "";
    public string advertAppId { get; init; } = "";
    public string advertBannerId { get; init; } = "";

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
            // The property is found by name, so each Key in Locks must match a public property
            // exactly; a mismatch fails here with a null reference.
            var value = (string?)typeof(GameSettings).GetProperty(key)!.GetValue(settings) ?? "";
            // The line is looked up only for a problem: finding it runs a regular expression.
            string Where() => $"content/settings.json:{ContentLines.OfKey(json, key)}: {key}";
            var form = length > 0 ? $"{length} of \"{alphabet}\"" : $"one or more of \"{alphabet}\"";
            // Empty needs its own case: for a lock of length 0 the test below would let it
            // through, as there is no character to refuse.
            if (value.Length == 0)
            {
                problems.Add($"{Where()} is not set: {lockName} takes {form}");
            }
            else if ((length > 0 && value.Length != length) || value.Any(ch => !alphabet.Contains(ch, StringComparison.Ordinal)))
            {
                // For the pantry keypad "123" fails on length and "12a4" on its alphabet. The
                // comparison is ordinal, so "LRUD" does not fit "lrud".
                problems.Add($"{Where()} is \"{value}\", but {lockName} takes {form}");
            }
        }
        return problems;
    }

    // A flat object of strings, read with the reader the content uses anyway: the serializer's machinery is a
    // megabyte of memory for eleven strings. Unknown keys are skipped, like any reader of the file would.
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
            // A null passes and becomes an empty string, which Problems reports as not set. A
            // number or list is refused even under a key this class does not use.
            if (p.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Null))
            {
                throw new JsonException($"'{p.Name}' must be a string", null, ContentLines.OfKey(json, p.Name) - 1, 0);
            }
            // When a key occurs twice, the later value wins.
            values[p.Name] = p.Value.GetString() ?? "";
        }
        string Get(string key) => values.GetValueOrDefault(key, "");
        return new GameSettings
        {
            pantryCode = Get(nameof(pantryCode)),
            registerCode = Get(nameof(registerCode)),
            colourCombination = Get(nameof(colourCombination)),
            boxSequence = Get(nameof(boxSequence)),
            door1Sequence = Get(nameof(door1Sequence)),
            door2Sequence = Get(nameof(door2Sequence)),
            chestSolution = Get(nameof(chestSolution)),
            catDial = Get(nameof(catDial)),
            storeUrl = Get(nameof(storeUrl)),
            advertAppId = Get(nameof(advertAppId)),
            advertBannerId = Get(nameof(advertBannerId)),
        };
    }

    /// <summary>
    /// Does not check the solutions against their locks; that is left to Problems. Without the file
    /// every setting is an empty string, and malformed JSON throws a JsonException to the caller.
    /// </summary>
    public static GameSettings Load(World world)
    {
        var json = world.Resources.ReadText("settings.json");
        if (json == null)
        {
            world.Log.Error("content/settings.json is missing");
            return new GameSettings();
        }
        return FromJson(json);
    }
}

