/*
 * Turns content/settings.json into a settings object and checks the lock solutions in it. Load
 * serves the running game and falls back to default settings when the file is missing, while
 * Problems returns its findings as text and goes on past a bad value to report the rest. Both
 * parse through the same generated serializer context, and Problems walks the Locks table, whose
 * keys are property names of the settings class.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Sundown.Engine;

namespace SundownShop;

/// <summary>Content settings: lock solutions, the store link and advert identifiers (content/settings.json).</summary>
public sealed class GameSettings
{
    /// <summary>
    /// The serializer matches JSON keys to these names by exact spelling, and the Locks table finds
    /// the solutions by it too, so a rename must reach the content file and the table.
    /// </summary>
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
            settings = JsonSerializer.Deserialize(json, GameSettingsJson.Default.GameSettings);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero: an error on the third line arrives as 2 and is
            // reported as 3.
            return [$"content/settings.json:{(e.LineNumber ?? 0) + 1}: not valid: {e.Message}"];
        }
        var problems = new List<string>();
        foreach (var (key, alphabet, length, lockName) in Locks)
        {
            // A key in the table without a property of that name would throw here. A null value
            // counts as empty.
            var value = (string?)typeof(GameSettings).GetProperty(key)!.GetValue(settings) ?? "";
            var where = $"content/settings.json:{ContentLines.OfKey(json, key)}: {key}";
            var form = length > 0 ? $"{length} of \"{alphabet}\"" : $"one or more of \"{alphabet}\"";
            // Tested on its own because an empty value holds no wrong character and would pass the
            // next test where the length is 0, as for boxSequence.
            if (value.Length == 0)
            {
                problems.Add($"{where} is not set: {lockName} takes {form}");
            }
            else if ((length > 0 && value.Length != length) || value.Any(ch => !alphabet.Contains(ch, StringComparison.Ordinal)))
            {
                // For pantryCode, "123" fails by its length and "12a4" by its letter.
                problems.Add($"{where} is \"{value}\", but {lockName} takes {form}");
            }
        }
        return problems;
    }

    public static GameSettings Load(World world)
    {
        var json = world.Resources.ReadText("settings.json");
        if (json == null)
        {
            world.Log.Error("content/settings.json is missing");
            return new GameSettings();
        }
        // Malformed JSON is not caught here: the JsonException goes to the caller. A file holding
        // only the literal null gives default settings.
        return JsonSerializer.Deserialize(json, GameSettingsJson.Default.GameSettings) ?? new GameSettings();
    }
}

// Read by generated code rather than by reflection: nothing is emitted at run time to read one small file.
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class GameSettingsJson : JsonSerializerContext;
