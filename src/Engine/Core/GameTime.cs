namespace Sundown.Engine;

public sealed class GameTime
{
    public float DeltaTime { get; internal set; }
    public double Time { get; internal set; }
    public long FrameCount { get; internal set; }

    /// <summary>Seconds on the clock the player lives by. A window's host sets it to the real clock, since a still
    /// screen gets no frames; headless play and the tests keep game time.</summary>
    public Func<double>? RealClock { get; set; }

    public double RealSeconds => RealClock?.Invoke() ?? Time;

    /// <summary>Frames per second the host paces the game at.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>How many times faster than authored animations play: the player's choice of the game's pace.</summary>
    public float Pace { get; set; } = 1;
}
