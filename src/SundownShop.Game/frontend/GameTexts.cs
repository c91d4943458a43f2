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

    public static IReadOnlyDictionary<string, (string Ja, string En)> Load(World world) => Game.Of(world).Texts.All;

    /// <summary>The texts the game's code asks for by name.</summary>
    public static readonly string[] Required =
    [
        "opening.letter", "howto.text", "welcome.note", "item.other", "lock.wrong",
        "end.figures", "end.time.minute", "end.time.minutes", "end.time.hours", "end.hints.none", "end.hints.one", "end.hints.many",
    ];

    private const string File = "content/texts.json";

    public static GameTexts Load(Resources resources) =>
        new(Parse(resources.ReadText("texts.json") ?? throw new ContentException($"{File}:1: missing")));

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
                table[p.Name] = (Language("ja"), Language("en"));
            }
            if (Required.FirstOrDefault(k => !table.ContainsKey(k)) is { } missing)
            {
                throw new ContentException($"{File}:1: no text '{missing}', which the game shows");
            }
            return table;
        }
    }
}
