using Sundown.Engine;

namespace SundownShop;

/// <summary>The table of room 6: the glass (item 8) and the whiskey (item 9) go on the tray, and with both there
/// the lid shows the chest's symbols.</summary>
public sealed class R6_tableManager : Component
{
    public SceneObject? whiskey;
    public SceneObject? glass;
    public SceneObject? lid;
    public SceneObject? Item10;
    private Item? item;

    private static Global G => Global.instance!;

    protected override void Start()
    {
        glass?.SetActive(G.status[8] == "used");
        whiskey?.SetActive(G.status[9] == "used");
        lid?.SetActive(G.status[8] == "used" && G.status[9] == "used");
        if (G.status[10] != "")
        {
            Destroy(Item10);
        }
        item = Find("Item")?.GetComponent<Item>();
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
                AudioManager.instance?.PlaySE(Sound.Press);
                ShowLidIfUsed(8);
                break;
            case 8:
                item.OnUse(8);
                glass?.SetActive(true);
                AudioManager.instance?.PlaySE(Sound.Press);
                ShowLidIfUsed(9);
                break;
        }
    }

    private void ShowLidIfUsed(int other)
    {
        if (G.status[other] == "used")
        {
            lid?.SetActive(true);
            AudioManager.instance?.PlaySE(Sound.Success);
        }
    }

    [Handler]
    public void OnGetItem10()
    {
        item?.OnGet(10);
        Destroy(Item10);
    }
}
