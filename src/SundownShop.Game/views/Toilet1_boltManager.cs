using Sundown.Engine;

namespace SundownShop;

/// <summary>The bolt close-up: item 6 undoes the bolt, which "toilet1" then no longer shows either.</summary>
public sealed class Toilet1_boltManager : GameComponent
{
    public SceneObject? bolt;
    private Item? item;

    protected override void Start()
    {
        if (State.Status[6] == ItemStatus.Used)
        {
            Destroy(bolt);
        }
        else
        {
            bolt?.SetActive(true);
        }
        item = Game.Inventory;
    }

    [Handler]
    public void Useitem6()
    {
        if (item?.selected != 6)
        {
            return;
        }
        Destroy(bolt);
        Game.PlaySE(Sound.Success);
        item.OnUse(6);
    }
}
