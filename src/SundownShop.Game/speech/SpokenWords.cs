using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>A text in both languages.</summary>
public readonly record struct Words(string En, string Ja)
{
    // A missing entry is the default value: it says nothing.
    public string In(bool japanese) => (japanese ? Ja : En) ?? "";
    public bool IsSilent => string.IsNullOrEmpty(En) && string.IsNullOrEmpty(Ja);
}

/// <summary>
/// content/speech.json: what the game says of each place and thing, for a player who cannot see the screen.
/// Keyed by the content's own stable names: scenes and views by name, controls and texts by
/// "template/object" (a view, a detail view such as "Item4", or a scene), or by object name alone for those that
/// are the same everywhere ("back", "left"); pictures by their sprite path, items by number. A picture's words
/// carry all that it shows, clues included; empty words mean that the picture adds nothing to its control's.
/// </summary>
public sealed class SpokenWords
{
    public const string File = "speech.json";

    private static readonly Dictionary<string, SpokenWords> Cache = [];

    public IReadOnlyDictionary<string, Words> Phrases { get; private init; } = new Dictionary<string, Words>();
    public IReadOnlyDictionary<string, Words> Scenes { get; private init; } = new Dictionary<string, Words>();
    public IReadOnlyDictionary<string, Words> Views { get; private init; } = new Dictionary<string, Words>();
    public IReadOnlyDictionary<string, Words> Controls { get; private init; } = new Dictionary<string, Words>();
    public IReadOnlyDictionary<string, Words> Texts { get; private init; } = new Dictionary<string, Words>();
    public IReadOnlyDictionary<string, Words> Pictures { get; private init; } = new Dictionary<string, Words>();
    public IReadOnlyDictionary<int, (Words Name, Words Closeup)> Items { get; private init; } = new Dictionary<int, (Words, Words)>();

    public static SpokenWords Load(Resources resources)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(resources.ContentRoot, out var words))
            {
                words = Parse(resources.ReadText(File) ?? throw new ContentException($"content/{File} is missing"));
                Cache[resources.ContentRoot] = words;
            }
            return words;
        }
    }

    /// <summary>Drops what was read from this content folder, so that the next <see cref="Load"/> reads the file
    /// again (an edit under --dev).</summary>
    public static void Forget(Resources resources)
    {
        lock (Cache)
        {
            Cache.Remove(resources.ContentRoot);
        }
    }

    /// <summary>Reads the file; a section or entry of the wrong shape is refused naming it.</summary>
    public static SpokenWords Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new ContentException($"content/{File}:{(e.LineNumber ?? 0) + 1}: {e.Message}");
        }
        using var _ = doc;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException($"content/{File}: not an object of sections");
        }
        var root = doc.RootElement;
        Dictionary<string, Words> Section(string name)
        {
            var table = new Dictionary<string, Words>(StringComparer.Ordinal);
            if (root.TryGetProperty(name, out var section))
            {
                if (section.ValueKind != JsonValueKind.Object)
                {
                    throw new ContentException($"content/{File}: {name} is not an object");
                }
                foreach (var p in section.EnumerateObject())
                {
                    table[p.Name] = Read(p.Value, $"{name} \"{p.Name}\"");
                }
            }
            return table;
        }
        var items = new Dictionary<int, (Words, Words)>();
        if (root.TryGetProperty("items", out var itemSection))
        {
            if (itemSection.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"content/{File}: items is not an object");
            }
            foreach (var p in itemSection.EnumerateObject())
            {
                if (!int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                {
                    throw new ContentException($"content/{File}: items \"{p.Name}\" is not an item number");
                }
                items[n] = (Read(Need(p.Value, "name", $"items \"{p.Name}\""), $"items \"{p.Name}\" name"),
                    Read(Need(p.Value, "closeup", $"items \"{p.Name}\""), $"items \"{p.Name}\" closeup"));
            }
        }
        return new SpokenWords
        {
            Phrases = Section("phrases"),
            Scenes = Section("scenes"),
            Views = Section("views"),
            Controls = Section("controls"),
            Texts = Section("texts"),
            Pictures = Section("pictures"),
            Items = items,
        };
    }

    private static JsonElement Need(JsonElement e, string name, string where) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw new ContentException($"content/{File}: {where} has no \"{name}\"");

    private static Words Read(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("en", out var en) || !e.TryGetProperty("ja", out var ja)
            || en.ValueKind != JsonValueKind.String || ja.ValueKind != JsonValueKind.String)
        {
            throw new ContentException($"content/{File}: {where} needs \"en\" and \"ja\" texts");
        }
        return new Words(en.GetString()!, ja.GetString()!);
    }

    /// <summary>The name a template goes by here: its last path segment ("gameScenes/room1" is "room1").</summary>
    public static string TemplateName(string resourcePath) => resourcePath[(resourcePath.LastIndexOf('/') + 1)..];

    /// <summary>The item an inventory icon sprite shows ("icons/icon4" is 4).</summary>
    public static int? IconItem(string? sprite) =>
        sprite != null && sprite.StartsWith("icons/icon", StringComparison.Ordinal)
        && int.TryParse(sprite.AsSpan("icons/icon".Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)
            ? n
            : null;

    /// <summary>A control's or text's own words: "template/name" first, then the name alone.</summary>
    public static bool TryKeyed(IReadOnlyDictionary<string, Words> table, string template, string name, out Words words) =>
        table.TryGetValue(template + "/" + name, out words) || table.TryGetValue(name, out words);

    public string Phrase(string key, bool japanese, params string[] values)
    {
        var text = Phrases.TryGetValue(key, out var w) ? w.In(japanese) : key;
        for (var i = 0; i < values.Length; i++)
        {
            text = text.Replace("{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", values[i], StringComparison.Ordinal);
        }
        // "{0} selected." begins a sentence with an item's name.
        return text.Length > 0 && char.IsLower(text[0]) ? char.ToUpperInvariant(text[0]) + text[1..] : text;
    }

    public string ItemName(int item, bool japanese) => Items.TryGetValue(item, out var w) ? w.Name.In(japanese) : "";
}
