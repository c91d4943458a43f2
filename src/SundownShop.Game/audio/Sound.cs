namespace SundownShop;

/// <summary>The sound effects the game's code plays itself; the numbers index the audio manager's clips in the
/// content, where the rest (a note's page, the lever, the shelf doors) are named by the controls that play them.</summary>
public static class Sound
{
    /// <summary>A pick-up, an item used, a lock opened, a step completed.</summary>
    public const int Success = 0;
    public const int Press = 1;
    /// <summary>A page of a letter, a note or the help turned.</summary>
    public const int Page = 2;
    /// <summary>A lock's wrong entry, the same on every lock.</summary>
    public const int Wrong = 6;
}
