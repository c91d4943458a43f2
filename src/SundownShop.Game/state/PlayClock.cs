using Sundown.Engine;

namespace SundownShop;

/// <summary>Counts the night's time at every frame of the game scene (saves count it too): see
/// <see cref="Game.CountTime"/>.</summary>
public sealed class PlayClock : GameComponent
{
    // Frames come with taps and keys; between them the real clock tells the time.
    protected override bool WantsFrames => false;

    protected override void Update() => Game.CountTime();
}
