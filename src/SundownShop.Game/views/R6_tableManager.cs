using Sundown.Engine;

namespace SundownShop;

/// <summary>The table of room 6: the glass (item 8) and the whiskey (item 9) go on the tray, and with both there
/// the lid shows the chest's symbols.</summary>
public sealed class R6_tableManager : GameComponent
{
    public SceneObject? whiskey;
    public SceneObject? glass;
    public SceneObject? lid;
    public SceneObject? Item10;
    private Item? item;

    private GameState G => State;

    protected override void Start()
    {
        glass?.SetActive(G.Status[8] == ItemStatus.Used);
        whiskey?.SetActive(G.Status[9] == ItemStatus.Used);
        lid?.SetActive(G.Status[8] == ItemStatus.Used && G.Status[9] == ItemStatus.Used);
        if (G.Status[10] != ItemStatus.None)
        {
            Destroy(Item10);
        }
        item = Game.Inventory;
    }

    [Handler]
    public void Itembutton()
    {
        // Either item may go first; the lid answers the second.
        switch (item?.selected)
        {
            case 9:
                item.OnUse(9);
                whiskey?.SetActive(true);
                Game.PlaySE(Sound.Press);
                ShowLidIfUsed(8);
                break;
            case 8:
                item.OnUse(8);
                glass?.SetActive(true);
                Game.PlaySE(Sound.Press);
                ShowLidIfUsed(9);
                break;
        }
    }

    private void ShowLidIfUsed(int other)
    {
        if (G.Status[other] == ItemStatus.Used)
        {
            lid?.SetActive(true);
            Game.PlaySE(Sound.Success);
        }
    }

    [Handler]
    public void OnGetItem10()
    {
        item?.OnGet(10);
        Destroy(Item10);
    }
}
