using Sundown.Engine;

namespace SundownShop;

/// <summary>The first toilet: its door opens with item 3, the socket takes item 1, and the bolt shows until item 6
/// has been used on it in its close-up.</summary>
public sealed class Toilet1Manager : Component
{
    public SceneObject? toilet_door;
    public SceneObject? useitem1;
    public SceneObject? bolt;
    private Item? item;

    private static Global G => Global.instance!;

    protected override void Start()
    {
        if (G.status[3] == "used")
        {
            Destroy(toilet_door);
        }
        else
        {
            toilet_door?.SetActive(true);
        }
        useitem1?.SetActive(G.status[1] == "used");
        if (G.status[6] == "used")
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
    public void Useitem3()
    {
        if (item?.selected != 3)
        {
            return;
        }
        Destroy(toilet_door);
        AudioManager.instance?.PlaySE(Sound.Success);
        item.OnUse(3);
    }

    [Handler]
    public void Useitem1()
    {
        if (item?.selected != 1)
        {
            return;
        }
        useitem1?.SetActive(true);
        AudioManager.instance?.PlaySE(Sound.Success);
        item.OnUse(1);
    }
}
