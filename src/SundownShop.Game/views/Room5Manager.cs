using Sundown.Engine;

namespace SundownShop;

/// <summary>The bedroom: the cat's bowl is full once the cat has been fed.</summary>
public sealed class Room5Manager : GameComponent
{
    public SceneObject? food;

    protected override void Start() => food?.SetActive(State.Status[20] == ItemStatus.Used);
}
