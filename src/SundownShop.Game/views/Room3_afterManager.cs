using Sundown.Engine;

namespace SundownShop;

/// <summary>The back room after the wall has turned: the passage to the kitchen stays while the kitchen still
/// has work to do (the same test as the move there).</summary>
public sealed class Room3_afterManager : GameComponent
{
    public SceneObject? kitchenbutton;

    protected override void Start()
    {
        var status = State.Status;
        if (status[0] != ItemStatus.None && status[6] != ItemStatus.None && status[7] != ItemStatus.None && status[8] != ItemStatus.None)
        {
            Destroy(kitchenbutton);
        }
        else
        {
            kitchenbutton?.SetActive(true);
        }
    }
}
