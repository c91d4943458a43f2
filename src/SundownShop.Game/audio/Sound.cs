namespace SundownShop;

/// <summary>The sound effects by use; the numbers index the audio manager's clips in the content.</summary>
public static class Sound
{
    /// <summary>A pick-up, an item used, a lock opened, a step completed.</summary>
    public const int Success = 0;
    public const int Press = 1;
    public const int NotePage = 2;
    public const int Lever = 3;
    public const int Shelf1Door = 4;
    public const int Shelf2Door = 5;
    /// <summary>A lock's wrong entry, the same on every lock.</summary>
    public const int Wrong = 6;
}
