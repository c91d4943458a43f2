using Sundown.Engine;

namespace SundownShop;

/// <summary>The top of the stairs: a lid that opens once and for all, and item 17 under it.</summary>
public sealed class Stairs_upManager : Component
{
    public SceneObject? close_lid;
    public SceneObject? open_lid;
    public SceneObject? Item17;
    private Item? item;

    private static Global G => Global.instance!;

    protected override void Start()
    {
        if (G.stairs_open)
        {
            open_lid?.SetActive(true);
            Destroy(close_lid);
        }
        else
        {
            close_lid?.SetActive(true);
            open_lid?.SetActive(false);
        }
        if (G.status[17] != "")
        {
            Destroy(Item17);
        }
        item = Find("Item")?.GetComponent<Item>();
    }

    [Handler]
    public void Onclick_closelid()
    {
        open_lid?.SetActive(true);
        Destroy(close_lid);
        AudioManager.instance?.PlaySE(Sound.Press);
        G.stairs_open = true;
        G.OnSave();
    }

    [Handler]
    public void OnGetItem17()
    {
        item?.OnGet(17);
        Destroy(Item17);
        // Item 16 has told all it can once items 17 and 19 are both found.
        if (G.status[19] != "")
        {
            item?.OnUse(16);
        }
    }
}
