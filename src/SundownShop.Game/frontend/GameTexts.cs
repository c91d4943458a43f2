using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The longer texts of the game (letters, notes, help), from content/texts.json.</summary>
public static class GameTexts
{
    private static readonly Dictionary<string, Dictionary<string, (string Ja, string En)>> Cache = [];

    public static string Get(World world, string key, bool japanese)
    {
        var table = Load(world);
        if (!table.TryGetValue(key, out var t))
        {
            world.Log.Error($"content/texts.json has no text '{key}'");
            return "";
        }
        return japanese ? t.Ja : t.En;
    }

    public static Dictionary<string, (string Ja, string En)> Load(World world)
    {
        var root = world.Resources.ContentRoot;
        lock (Cache)
        {
            if (Cache.TryGetValue(root, out var cached))
            {
                return cached;
            }
            var table = new Dictionary<string, (string, string)>();
            var json = world.Resources.ReadText("texts.json") ?? throw new ContentException("content/texts.json is missing");
            using var doc = JsonDocument.Parse(json);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                table[p.Name] = (p.Value.GetProperty("ja").GetString() ?? "", p.Value.GetProperty("en").GetString() ?? "");
            }
            Cache[root] = table;
            return table;
        }
    }
}
