using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The longer texts of the game (letters, notes, help), from content/texts.json, read once a game.</summary>
public sealed class GameTexts
{
    private GameTexts(Dictionary<string, (string Ja, string En)> table) => All = table;

    public IReadOnlyDictionary<string, (string Ja, string En)> All { get; }

    public static string Get(World world, string key, bool japanese)
    {
        if (!Game.Of(world).Texts.All.TryGetValue(key, out var t))
        {
            world.Log.Error($"content/texts.json has no text '{key}'");
            return "";
        }
        return japanese ? t.Ja : t.En;
    }

    /// <summary>
    /// Reads no file, unlike the overload below: it returns the table the game already holds.
    /// </summary>
    public static IReadOnlyDictionary<string, (string Ja, string En)> Load(World world) => Game.Of(world).Texts.All;

    /// <summary>The texts the game's code asks for by name.</summary>
    public static readonly string[] Required =
    [
        "opening.letter", "howto.text", "howto.keys", "speech.missing", "welcome.note", "item.other", "lock.wrong",
        "end.figures", "end.time.minute", "end.time.minutes", "end.time.hours", "end.hints.none", "end.hints.one", "end.hints.many", "window.title",
    ];

    /// <summary>The texts the game fills in, with the values it gives each in order ('i' a whole number, 's' a
    /// text). Any other text is shown as written, braces and all.</summary>
    public static readonly IReadOnlyDictionary<string, string> Filled = new Dictionary<string, string>
    {
        ["end.figures"] = "ss",
        ["end.time.minute"] = "",
        ["end.time.minutes"] = "i",
        ["end.time.hours"] = "ii",
        ["end.hints.none"] = "",
        ["end.hints.one"] = "",
        ["end.hints.many"] = "i",
    };

    /// <summary>Longer than any text a screen can hold; a longer one is not a text of this game.</summary>
    public const int MaxLength = 10_000;

    // A width or a precision past this would have a number written out to megabytes.
    private const int MaxWidth = 99;

    private const string File = "content/texts.json";

    public static GameTexts Load(Resources resources) =>
        new(Parse(resources.ReadText("texts.json") ?? throw new ContentException($"{File}:1: missing")));

    /// <summary>What is wrong with a text the game fills in with <paramref name="values"/> (see <see cref="Filled"/>),
    /// or null: every {n} must name a value it is given, and widths and precisions stay small, so that filling
    /// it in can neither fail nor take the memory.</summary>
    public static string? FormatProblem(string text, string values)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is '{' or '}' && i + 1 < text.Length && text[i + 1] == c)
            {
                i++;
                continue;
            }
            if (c == '}')
            {
                return "a '}' that closes nothing (write }} for a brace)";
            }
            if (c != '{')
            {
                continue;
            }
            var end = text.IndexOf('}', i);
            if (end < 0)
            {
                return "a '{' that is not closed (write {{ for a brace)";
            }
            var item = text[(i + 1)..end];
            var colon = item.IndexOf(':', StringComparison.Ordinal);
            var head = colon < 0 ? item : item[..colon];
            var format = colon < 0 ? "" : item[(colon + 1)..];
            var comma = head.IndexOf(',', StringComparison.Ordinal);
            var index = comma < 0 ? head : head[..comma];
            if (index.Length is 0 or > 3 || !index.All(char.IsAsciiDigit) || item.Contains('{', StringComparison.Ordinal))
            {
                return $"'{{{item}}}' is not a place for a value (write {{0}}, {{1}} ...)";
            }
            var n = int.Parse(index, System.Globalization.CultureInfo.InvariantCulture);
            if (n >= values.Length)
            {
                return values.Length == 0 ? $"{{{n}}}: the game gives this text no values"
                    : $"{{{n}}}: the game gives this text {values.Length} value{(values.Length == 1 ? "" : "s")}, {{0}} to {{{values.Length - 1}}}";
            }
            if (comma >= 0 && !(int.TryParse(head[(comma + 1)..], System.Globalization.CultureInfo.InvariantCulture, out var width) && Math.Abs(width) <= MaxWidth))
            {
                return $"'{{{item}}}': a width is a number up to {MaxWidth}";
            }
            // Runs of digits in a format (a precision, a pattern's zeros) are counted too.
            if (format.Length > 16 || CountDigitRun(format) > 2)
            {
                return $"'{{{item}}}': a format of at most 16 characters and numbers up to {MaxWidth}";
            }
            i = end;
        }
        // Last, filled in as the game will: what the checks above let through must not fail.
        try
        {
            _ = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, values.Select(v => v == 'i' ? (object)7 : "x").ToArray());
            return null;
        }
        catch (FormatException e)
        {
            return e.Message;
        }
    }

    private static int CountDigitRun(string s)
    {
        int longest = 0, run = 0;
        foreach (var c in s)
        {
            run = char.IsAsciiDigit(c) ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    /// <summary>Reads the texts: an object of texts, each <c>{"ja": …, "en": …}</c>; a fault names its line.</summary>
    public static Dictionary<string, (string Ja, string En)> Parse(string json)
    {
        using (var doc = ContentLines.Parse(json, File))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{File}:1: must be a JSON object of texts");
            }
            var table = new Dictionary<string, (string, string)>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string Language(string lang) =>
                    p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty(lang, out var v) && v.ValueKind == JsonValueKind.String
                        ? v.GetString()!
                        : throw new ContentException($"{File}:{ContentLines.OfKey(json, p.Name)}: text '{p.Name}' needs \"{lang}\", a string");
                var ja = Language("ja");
                var en = Language("en");
                foreach (var (lang, text) in new[] { ("ja", ja), ("en", en) })
                {
                    var problem = text.Length > MaxLength ? $"{text.Length:N0} characters, more than the {MaxLength:N0} a text may have"
                        : Filled.TryGetValue(p.Name, out var values) ? FormatProblem(text, values) : null;
                    if (problem != null)
                    {
                        throw new ContentException($"{File}:{ContentLines.OfKey(json, p.Name)}: text '{p.Name}' (\"{lang}\"): {problem}");
                    }
                }
                table[p.Name] = (ja, en);
            }
            if (Required.FirstOrDefault(k => !table.ContainsKey(k)) is { } missing)
            {
                throw new ContentException($"{File}:1: no text '{missing}', which the game shows");
            }
            return table;
        }
    }
}
