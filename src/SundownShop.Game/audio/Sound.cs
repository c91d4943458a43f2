namespace SundownShop;

/// <summary>The sound effects the game's code plays itself, by their names in content/sounds.json; the rest (a
/// note's page, the lever, the shelf doors) are named by the controls that play them.</summary>
public static class Sound
{
    /// <summary>A pick-up, an item used, a lock opened, a step completed.</summary>
    public const string Success = "success";
    public const string Press = "press";
    /// <summary>A page of a letter, a note or the help turned.</summary>
    public const string Page = "page";
    /// <summary>A lock's wrong entry, the same on every lock.</summary>
    public const string Wrong = "wrong";

    /// <summary>Every name the code plays, which the content must name.</summary>
    public static readonly IReadOnlyList<string> Played = [Success, Press, Page, Wrong];
}
