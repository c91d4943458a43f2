namespace SundownShop;

/// <summary>The keys of the preference store, each named once: the saved game's and the player's settings'.</summary>
public static class SaveKeys
{
    public static string Status(int item) => "status" + item;

    public static string Slot(int slot) => "positions" + slot;

    public const string View = "presentScene";
    public const string SoundEffects = "se";
    public const string Music = "bgm";
    public const string PlaySeconds = "playSeconds";
    public const string HintsUsed = "hintsUsed";
    public const string Language = "language";
    public const string Speech = "speech";
    public const string Speed = "speed";
    public const string MessageTime = "messageTime";
    public const string TextSize = "textSize";
    public const string RevealToggle = "revealToggle";
    public const string Notebook = "notebook";

    /// <summary>The keys and the gamepad buttons bound to an action (<see cref="KeyBindings"/>).</summary>
    public static string KeysOf(string action) => "keys." + action;

    public static string PadOf(string action) => "pad." + action;
}
