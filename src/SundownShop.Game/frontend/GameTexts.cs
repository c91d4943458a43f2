using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The longer texts of the game (letters, notes, help), from content/texts.json, read once a game.</summary>
public sealed class GameTexts
{
    private readonly Dictionary<string, (string Ja, string En)> _table;

    private GameTexts(Dictionary<string, (string Ja, string En)> table) => _table = table;

    public IReadOnlyDictionary<string, (string Ja, string En)> All => _table;

    public static GameTexts Read(Resources resources)
    {
        var table = new Dictionary<string, (string, string)>();
        var json = resources.ReadText("texts.json") ?? throw new ContentException("content/texts.json is missing");
        using var doc = JsonDocument.Parse(json);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            table[p.Name] = (p.Value.GetProperty("ja").GetString() ?? "", p.Value.GetProperty("en").GetString() ?? "");
        }
        return new GameTexts(table);
    }

    public static string Get(World world, string key, bool japanese)
    {
        if (!Game.Of(world).Texts._table.TryGetValue(key, out var t))
        {
            world.Log.Error($"content/texts.json has no text '{key}'");
            return "";
        }
        return japanese ? t.Ja : t.En;
    }

    public static IReadOnlyDictionary<string, (string Ja, string En)> Load(World world) => Game.Of(world).Texts.All;
}
