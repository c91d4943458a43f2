/*
 * Turns the JSON text of the progress flags into an ordered list of names, or throws a
 * ContentException that gives the file and a line. Read fetches the text and hands it to Parse,
 * which checks the names one by one and stops at the first bad one. An empty list passes.
 */
using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>content/flags.json: the progress flags, in the order they are saved, each under its own name. A flag
/// is false in a new game and set by a rule of the content (never cleared but by a new game).</summary>
public static class ProgressFlags
{
    private const string File = "content/flags.json";

    public static IReadOnlyList<string> Read(Resources resources) =>
        Parse(resources.ReadText("flags.json") ?? throw new ContentException($"{File}:1: missing"));

    public static IReadOnlyList<string> Parse(string json)
    {
        // Worked out once, before the parse, so each Fail below reports this same line whichever
        // entry is at fault.
        var line = ContentLines.OfKey(json, "flags");
        ContentException Fail(string message) => new($"{File}:{line}: {message}");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{File}:{(e.LineNumber ?? 0) + 1}: not valid JSON: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("flags", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw Fail("needs \"flags\", a list of names");
            }
            var names = new List<string>();
            foreach (var e in list.EnumerateArray())
            {
                var name = e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail("a flag is a name, a string");
                if (name.Length == 0 || !name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_'))
                {
                    throw Fail($"'{name}' is not a flag's name (lower-case letters, digits and _)");
                }
                // Flags share the store with the other saved values, so a flag "status12" would
                // collide with an item's status. The keys presentScene, playSeconds and hintsUsed
                // contain capitals, which the check above already refuses.
                if (name is "se" or "bgm" || IsNumbered(name, "status") || IsNumbered(name, "positions"))
                {
                    throw Fail($"'{name}' is a key the save keeps for something else");
                }
                if (names.Contains(name))
                {
                    throw Fail($"'{name}' is named twice");
                }
                names.Add(name);
            }
            return names;
        }
    }

    /// <summary>
    /// True for "status7", false for a bare "status" or for "status_7".
    /// </summary>
    private static bool IsNumbered(string name, string prefix) =>
        name.Length > prefix.Length && name.StartsWith(prefix, StringComparison.Ordinal) && name[prefix.Length..].All(char.IsAsciiDigit);
}
