using Sundown.Engine;

namespace SundownShop;

/// <summary>The top of the stairs: a lid that opens once and for all, and item 17 under it.</summary>
public sealed class Stairs_upManager : GameComponent
{
    public SceneObject? close_lid;
    public SceneObject? open_lid;
    public SceneObject? Item17;
    private Item? item;

    private GameState G => State;

    protected override void Start()
    {
        if (G.Flag("stairs_open"))
        {
            open_lid?.SetActive(true);
            Destroy(close_lid);
        }
        else
        {
            close_lid?.SetActive(true);
            open_lid?.SetActive(false);
        }
        if (G.Status[17] != ItemStatus.None)
        {
            Destroy(Item17);
        }
        item = Game.Inventory;
    }

    [Handler]
    public void Onclick_closelid()
    {
        open_lid?.SetActive(true);
        Destroy(close_lid);
        Game.PlaySE(Sound.Press);
        G.SetFlag("stairs_open");
        Game.Save();
    }

    [Handler]
    public void OnGetItem17()
    {
        item?.OnGet(17);
        Destroy(Item17);
        // Item 16 has told all it can once items 17 and 19 are both found.
        if (G.Status[19] != ItemStatus.None)
        {
            item?.OnUse(16);
        }
    }
}
