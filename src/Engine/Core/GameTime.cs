namespace Sundown.Engine;

public sealed class GameTime
{
    public float DeltaTime { get; internal set; }
    public double Time { get; internal set; }
    public long FrameCount { get; internal set; }

    /// <summary>Frames per second the host paces the game at.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Vertical-sync count: 0 is off. The host never waits for the display when it is 0.</summary>
    public int VSyncCount { get; set; }
}
