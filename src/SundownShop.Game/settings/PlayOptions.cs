using Sundown.Engine;

namespace SundownShop;

/// <summary>The player's own pace and reading: how fast fades and animations run, how long a message stays, the
/// size of the longer texts, and whether the glow over every tappable place is held or switched. Each choice is
/// a step in a short list, kept in the game state and saved with the switches.</summary>
public static class PlayOptions
{
    /// <summary>How many times faster than authored fades and animations run, by speed step. The last step also
    /// puts the screen in at once with no fade (its animations run at the fastest rate, as they carry the
    /// game's own steps).</summary>
    public static readonly float[] Speeds = [1f, 1.5f, 2f, 2f];

    public const int NoFades = 3;

    /// <summary>How many times the authored time a message stays, by message step; infinite: until the next tap.</summary>
    public static readonly float[] MessageFactors = [1f, 3f, float.PositiveInfinity];

    /// <summary>The size of notes, help, hints and messages against the authored one, by text-size step.</summary>
    public static readonly float[] TextScales = [1f, 1.25f, 1.5f];

    /// <summary>The words each step is shown with in the settings (content/texts.json), by option.</summary>
    public static string[] Words(string option) => option switch
    {
        "speed" => Texts("speed", Speeds.Length),
        "messages" => Texts("messages", MessageFactors.Length),
        "textSize" => Texts("textSize", TextScales.Length),
        _ => Texts("reveal", 2),
    };

    private static string[] Texts(string option, int count) =>
        Enumerable.Range(0, count).Select(i => $"option.{option}.{i}").ToArray();

    public static readonly string[] Options = ["speed", "messages", "textSize", "reveal"];

    /// <summary>Every text the settings show for the options.</summary>
    public static IEnumerable<string> AllWords => Options.SelectMany(Words);

    public static float Speed(GameState state) => Speeds[Math.Clamp(state.Speed, 0, Speeds.Length - 1)];

    public static bool SkipFades(GameState state) => state.Speed == NoFades;

    /// <summary>How long a message authored to stay <paramref name="seconds"/> stays for this player.</summary>
    public static float MessageSeconds(GameState state, float seconds) =>
        seconds * MessageFactors[Math.Clamp(state.MessageTime, 0, MessageFactors.Length - 1)];

    public static float TextScale(GameState state) => TextScales[Math.Clamp(state.TextSize, 0, TextScales.Length - 1)];

    /// <summary>Puts the speed where the engine's animations read it.</summary>
    public static void Apply(World world, GameState state) => world.Time.Pace = Speed(state);

    /// <summary>Reads the choices from the store; a value out of its list is the first step, with a warning.</summary>
    public static void Read(GameState state, PreferenceStore prefs)
    {
        state.Speed = Step(prefs, SaveKeys.Speed, Speeds.Length);
        state.MessageTime = Step(prefs, SaveKeys.MessageTime, MessageFactors.Length);
        state.TextSize = Step(prefs, SaveKeys.TextSize, TextScales.Length);
        state.RevealToggle = Step(prefs, SaveKeys.RevealToggle, 2) == 1;
    }

    public static void Write(GameState state, PreferenceStore prefs)
    {
        prefs.SetInt(SaveKeys.Speed, state.Speed);
        prefs.SetInt(SaveKeys.MessageTime, state.MessageTime);
        prefs.SetInt(SaveKeys.TextSize, state.TextSize);
        prefs.SetInt(SaveKeys.RevealToggle, state.RevealToggle ? 1 : 0);
    }

    private static int Step(PreferenceStore prefs, string key, int count)
    {
        switch (prefs.Value(key))
        {
            case null:
                return 0;
            case int i when i >= 0 && i < count:
                return i;
            case var other:
                prefs.Reject(key, $"holds {other}, not a step from 0 to {count - 1}", "the first step is used");
                return 0;
        }
    }
}
