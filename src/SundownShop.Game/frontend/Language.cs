using Sundown.Engine;

namespace SundownShop;

/// <summary>Something on screen whose words follow the player's language.</summary>
public interface ILocalized
{
    /// <summary>Puts its words in the current language.</summary>
    void Relocalize();
}

/// <summary>The player's language: the one chosen in the settings (kept in the store under "language"), else
/// the system's. A switch re-words everything there is at once, shown or hidden.</summary>
public static class Language
{
    public const string Key = "language";

    public static bool IsJapanese(World world) => Global.instance?.jpn ?? FromStore(world);

    /// <summary>The language a run starts with.</summary>
    public static bool FromStore(World world) => world.Prefs.GetString(Key) switch
    {
        "ja" => true,
        "en" => false,
        _ => world.Platform.DeviceLanguage == "ja",
    };

    public static void Set(World world, bool japanese)
    {
        if (Global.instance is { } g)
        {
            g.jpn = japanese;
        }
        world.Prefs.SetString(Key, japanese ? "ja" : "en");
        world.Prefs.Flush();
        foreach (var o in world.AllObjects().ToList())
        {
            foreach (var c in o.Components.OfType<ILocalized>())
            {
                c.Relocalize();
            }
        }
    }
}
