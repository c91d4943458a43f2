using System.Text.Json;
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

    public static GameSettings Load(World world)
    {
        var json = world.Resources.ReadText("settings.json");
        if (json == null)
        {
            world.Log.Error("content/settings.json is missing");
            return new GameSettings();
        }
        return JsonSerializer.Deserialize<GameSettings>(json) ?? new GameSettings();
    }
}
