using System.Text.Json;
using System.Text.RegularExpressions;
using Sundown.Engine;

namespace SundownShop;

/// <summary>
/// content/glossary.json: one name for each thing in each language, and the other names it must not be called.
/// The check reads every text of every content file (the screen's, the hints', the speech's) and names each use of
/// a listed other name with its file and line, and the word to write instead; hints may not name a place by a name
/// the screen never shows.
/// </summary>
public static partial class Glossary
{
    public const string File = "glossary.json";

    public sealed record Thing(string What, string Ja, string En, IReadOnlyList<string> JaNot, IReadOnlyList<string> EnNot);

    public sealed record Book(IReadOnlyList<Thing> Things, IReadOnlyList<string> UnseenJa, IReadOnlyList<string> UnseenEn);

    /// <summary>A text of a content file: its line, its language ("ja", "en", or null for a text in either).</summary>
    public readonly record struct Text(string File, int Line, string? Language, string Value);

    public static Book Load(Resources resources)
    {
        var json = resources.ReadText(File) ?? throw new ContentException($"content/{File}:1: missing");
        using var doc = ContentLines.Parse(json, $"content/{File}");
        try
        {
            var root = doc.RootElement;
            var things = root.GetProperty("things").EnumerateArray().Select(t => new Thing(
                t.GetProperty("what").GetString()!,
                t.GetProperty("ja").GetString()!,
                t.GetProperty("en").GetString()!,
                Strings(t, "jaNot"),
                Strings(t, "enNot"))).ToList();
            var unseen = root.GetProperty("unseenInHints");
            return new Book(things, Strings(unseen, "ja"), Strings(unseen, "en"));
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
        {
            throw new ContentException($"content/{File}:1: needs \"things\" (each with what, ja, en and optional jaNot, enNot lists of strings) and \"unseenInHints\" (ja and en lists): {e.Message}");
        }
    }

    private static List<string> Strings(JsonElement e, string name) =>
        e.TryGetProperty(name, out var list) ? list.EnumerateArray().Select(s => s.GetString()!).Where(s => s.Length > 0).ToList() : [];

    public static IEnumerable<string> Problems(Resources resources)
    {
        Book book;
        try
        {
            book = Load(resources);
        }
        catch (ContentException e)
        {
            return [e.Message];
        }
        var problems = new List<string>();
        foreach (var text in Texts(resources.ContentRoot))
        {
            foreach (var thing in book.Things)
            {
                if (text.Language != "en")
                {
                    problems.AddRange(thing.JaNot.Where(n => text.Value.Contains(n, StringComparison.Ordinal))
                        .Select(n => $"{text.File}:{text.Line}: \"{n}\" is another name for {thing.What}: the glossary's word is \"{thing.Ja}\""));
                }
                if (text.Language != "ja")
                {
                    problems.AddRange(thing.EnNot.Where(n => IsWordIn(n, text.Value))
                        .Select(n => $"{text.File}:{text.Line}: \"{n}\" is another name for {thing.What}: the glossary's word is \"{thing.En}\""));
                }
            }
            var plain = text.Value.Replace(DeviceWords.Tap, "", StringComparison.Ordinal).Replace(DeviceWords.CapitalTap, "", StringComparison.Ordinal);
            if (DeviceVerb().Match(plain) is { Success: true } verb)
            {
                problems.Add(text.File == "content/" + SpokenWords.File
                    ? $"{text.File}:{text.Line}: \"{verb.Value}\" is the verb of one device: spoken words name the action (\"open it\"), not how it is done"
                    : $"{text.File}:{text.Line}: \"{verb.Value}\" is the verb of one device: write {DeviceWords.Tap} (or {DeviceWords.CapitalTap}), which says click or tap as the player's last pointer did");
            }
            if (text.File == "content/hints.json")
            {
                var unseen = (text.Language == "ja" ? book.UnseenJa.Where(n => text.Value.Contains(n, StringComparison.Ordinal)) : [])
                    .Concat(text.Language == "en" ? book.UnseenEn.Where(n => IsWordIn(n, text.Value)) : []);
                problems.AddRange(unseen.Select(n => $"{text.File}:{text.Line}: a hint names \"{n}\", which the screen never shows: name the place by what is in it"));
            }
        }
        return problems;
    }

    [GeneratedRegex(@"(?<![\p{L}_])(tap|taps|tapped|tapping|click|clicks|clicked|clicking)(?![\p{L}_])|タップ|クリック", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex DeviceVerb();

    // English names are whole words in any case: "dial" is not in "dials" or "catDial".
    private static bool IsWordIn(string name, string text) =>
        Regex.IsMatch(text, $@"(?<![\p{{L}}\p{{N}}_]){Regex.Escape(name)}(?![\p{{L}}\p{{N}}_])", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    /// <summary>Every text of the content's JSON files but the glossary: the values of keys that hold words in a
    /// language ("en", "ja", "ja_after", "LocalText.en", ...) or in either ("text"), list items included.</summary>
    public static IEnumerable<Text> Texts(string contentRoot)
    {
        foreach (var path in Directory.EnumerateFiles(contentRoot, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var name = "content/" + Path.GetRelativePath(contentRoot, path).Replace('\\', '/');
            if (name == "content/" + File)
            {
                continue;
            }
            var bytes = System.IO.File.ReadAllBytes(path);
            List<Text> found;
            try
            {
                found = Read(name, bytes);
            }
            catch (JsonException)
            {
                continue; // reported as a file that does not load
            }
            foreach (var t in found)
            {
                yield return t;
            }
        }
    }

    private static List<Text> Read(string file, byte[] bytes)
    {
        var found = new List<Text>();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // The key each open array belongs to, so a list of lines keeps its language.
        var arrays = new Stack<string?>();
        string? key = null;
        var line = 1;
        var counted = 0;
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    key = reader.GetString();
                    break;
                case JsonTokenType.StartArray:
                    arrays.Push(key);
                    key = null;
                    break;
                case JsonTokenType.EndArray:
                    key = null;
                    arrays.Pop();
                    break;
                case JsonTokenType.StartObject:
                    key = null;
                    break;
                case JsonTokenType.String:
                    var owner = key ?? (arrays.Count > 0 ? arrays.Peek() : null);
                    key = null;
                    if (Language(owner) is { } language)
                    {
                        var at = (int)reader.TokenStartIndex;
                        for (; counted < at; counted++)
                        {
                            line += bytes[counted] == (byte)'\n' ? 1 : 0;
                        }
                        found.Add(new Text(file, line, language.Length == 0 ? null : language, reader.GetString()!));
                    }
                    break;
                default:
                    key = null;
                    break;
            }
        }
        return found;
    }

    /// <summary>"ja" or "en" for a key of words in that language, "" for words in either, null for no words.</summary>
    private static string? Language(string? key) => key switch
    {
        null => null,
        "text" => "",
        _ when key == "ja" || key.StartsWith("ja_", StringComparison.Ordinal) || key.EndsWith(".ja", StringComparison.Ordinal) => "ja",
        _ when key == "en" || key.StartsWith("en_", StringComparison.Ordinal) || key.EndsWith(".en", StringComparison.Ordinal) => "en",
        _ => null,
    };
}
