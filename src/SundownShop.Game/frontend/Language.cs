using Sundown.Engine;

namespace SundownShop;

/// <summary>Something on screen whose words follow the player's language.</summary>
public interface ILocalized
{
    /// <summary>Puts its words in the current language.</summary>
    void Relocalize();
}

/// <summary>The player's language: the one asked for on the command line for this run, else the one chosen in the
/// settings (kept in the store under "language"), else the system's. A switch re-words everything there is at
/// once, shown or hidden.</summary>
public static class Language
{
    public const string Key = SaveKeys.Language;

    /// <summary>Whether a run starts in Japanese; <paramref name="commandLine"/> is "ja", "en" or null.</summary>
    public static bool AtStart(PreferenceStore prefs, IPlatform platform, string? commandLine = null) => (commandLine ?? prefs.GetString(Key)) switch
    {
        "ja" => true,
        "en" => false,
        _ => platform.DeviceLanguage == "ja",
    };

    public static void Set(World world, bool japanese)
    {
        Game.Of(world).State.Japanese = japanese;
        world.Prefs.SetString(Key, japanese ? "ja" : "en");
        Game.Of(world).MarkChanged();
        Reword(world);
    }

    /// <summary>Puts everything there is, shown or hidden, in the current words again (the language's, the
    /// pointer's verb).</summary>
    public static void Reword(World world)
    {
        foreach (var o in world.AllObjects().ToList())
        {
            foreach (var c in o.Components.OfType<ILocalized>())
            {
                c.Relocalize();
            }
        }
    }
}
