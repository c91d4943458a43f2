using Sundown.Engine;

namespace SundownShop;

/// <summary>Under the sofa: item 11 lies out of reach until item 14 is selected to fish it out; with item 12 held
/// the two halves make item 15.</summary>
public sealed class R6_undersofaManager : GameComponent
{
    public SceneObject? Item11;
    public SceneObject? com;
    private Item? item;

    private GameState G => State;

    protected override void Start()
    {
        com?.SetActive(false);
        if (G.Status[11] != ItemStatus.None || G.Status[15] != ItemStatus.None)
        {
            Destroy(Item11);
        }
        item = Game.Inventory;
    }

    [Handler]
    public void OnGetItem11()
    {
        if (item?.selected != 14)
        {
            com?.SetActive(true);
            return;
        }
        if (G.Status[12] == ItemStatus.Got)
        {
            item.OnGet(15);
            Destroy(Item11);
            item.OnUse(12);
        }
        else
        {
            item.OnGet(11);
            Destroy(Item11);
        }
        item.OnUse(14);
    }

    [Handler]
    public void Onclick_com() => com?.SetActive(false);
}
