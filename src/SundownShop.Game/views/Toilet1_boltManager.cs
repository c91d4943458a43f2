using Sundown.Engine;

namespace SundownShop;

/// <summary>The bolt close-up: item 6 undoes the bolt, which "toilet1" then no longer shows either.</summary>
public sealed class Toilet1_boltManager : Component
{
    public SceneObject? bolt;
    private Item? item;

    protected override void Start()
    {
        if (Global.instance!.status[6] == "used")
        {
            Destroy(bolt);
        }
        else
        {
            bolt?.SetActive(true);
        }
        item = Find("Item")?.GetComponent<Item>();
    }

    [Handler]
    public void Useitem6()
    {
        if (item?.selected != 6)
        {
            return;
        }
        Destroy(bolt);
        AudioManager.instance?.PlaySE(Sound.Success);
        item.OnUse(6);
    }
}
