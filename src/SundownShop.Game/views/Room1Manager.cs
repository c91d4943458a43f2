using Sundown.Engine;

namespace SundownShop;

/// <summary>The shop front: the panda on the shelf gives way to the whiskey once he has been greeted, and the
/// gratin sits on the counter once the toilet door is open.</summary>
public sealed class Room1Manager : GameComponent
{
    public SceneObject? panda;
    public SceneObject? gratin;
    public SceneObject? whiskey;

    protected override void Start()
    {
        var g = State;
        if (g.Flag("uppanda_ok"))
        {
            Destroy(panda);
            whiskey?.SetActive(true);
        }
        else
        {
            panda?.SetActive(true);
            whiskey?.SetActive(false);
        }
        gratin?.SetActive(g.Status[3] == ItemStatus.Used);
        if (g.Status[4] != ItemStatus.None)
        {
            Destroy(gratin);
        }
        if (g.Status[9] != ItemStatus.None)
        {
            Destroy(whiskey);
        }
    }
}
