using Sundown.Engine;

namespace SundownShop;

/// <summary>The back room after the wall has turned: the passage to the kitchen stays while the kitchen still
/// has work to do (the same test as the move there).</summary>
public sealed class Room3_afterManager : Component
{
    public SceneObject? kitchenbutton;

    protected override void Start()
    {
        var status = Global.instance!.status;
        if (status[0] != "" && status[6] != "" && status[7] != "" && status[8] != "")
        {
            Destroy(kitchenbutton);
        }
        else
        {
            kitchenbutton?.SetActive(true);
        }
    }
}
