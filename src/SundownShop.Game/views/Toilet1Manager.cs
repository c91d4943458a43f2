using Sundown.Engine;

namespace SundownShop;

/// <summary>The first toilet: its door opens with item 3, the socket takes item 1, and the bolt shows until item 6
/// has been used on it in its close-up; the wall shows its hole once the board is off (in the wall's close-up).</summary>
public sealed class Toilet1Manager : GameComponent
{
    public SceneObject? toilet_door;
    public SceneObject? useitem1;
    public SceneObject? bolt;
    public SceneObject? hole;
    private Item? item;

    private GameState G => State;

    protected override void Start()
    {
        if (G.Status[3] == ItemStatus.Used)
        {
            Destroy(toilet_door);
        }
        else
        {
            toilet_door?.SetActive(true);
        }
        useitem1?.SetActive(G.Status[1] == ItemStatus.Used);
        hole?.SetActive(G.Status[5] == ItemStatus.Used);
        if (G.Status[6] == ItemStatus.Used)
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
    public void Useitem3()
    {
        if (item?.selected != 3)
        {
            return;
        }
        Destroy(toilet_door);
        Game.PlaySE(Sound.Success);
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
        Game.PlaySE(Sound.Success);
        item.OnUse(1);
    }
}
