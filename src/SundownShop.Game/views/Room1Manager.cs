using Sundown.Engine;

namespace SundownShop;

/// <summary>The shop front: the panda on the shelf gives way to the whiskey once he has been greeted, and the
/// gratin sits on the counter once the toilet door is open.</summary>
public sealed class Room1Manager : Component
{
    public SceneObject? panda;
    public SceneObject? gratin;
    public SceneObject? whiskey;

    protected override void Start()
    {
        var g = Global.instance!;
        if (g.uppanda_ok)
        {
            Destroy(panda);
            whiskey?.SetActive(true);
        }
        else
        {
            panda?.SetActive(true);
            whiskey?.SetActive(false);
        }
        gratin?.SetActive(g.status[3] == "used");
        if (g.status[4] != "")
        {
            Destroy(gratin);
        }
        if (g.status[9] != "")
        {
            Destroy(whiskey);
        }
    }
}
