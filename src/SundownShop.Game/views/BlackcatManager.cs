/*
 * Start rebuilds the view from the statuses of items 13, 20 and 21, so that what was taken or used
 * stays so on return, and the handlers act through the inventory it fetched.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The black cat sits on the big old key until it is given its food; the gift lies beside it.</summary>
public sealed class BlackcatManager : GameComponent
{
    public SceneObject? cat1;
    public SceneObject? cat2;
    public SceneObject? Item13;
    public SceneObject? Item21;
    private Item? item;

    protected override void Start()
    {
        var g = State;
        if (g.Status[20] == ItemStatus.Used)
        {
            Destroy(cat1);
            cat2?.SetActive(true);
        }
        else
        {
            cat1?.SetActive(true);
            cat2?.SetActive(false);
        }
        // Got and Used both count as taken, so an item already spent does not lie here again.
        if (g.Status[13] != ItemStatus.None)
        {
            Destroy(Item13);
        }
        if (g.Status[21] != ItemStatus.None)
        {
            Destroy(Item21);
        }
        item = Game.Inventory;
    }

    [Handler]
    public void OnGetItem13()
    {
        item?.OnGet(13);
        Destroy(Item13);
    }

    [Handler]
    public void Useitem20()
    {
        // Unless item 20 is the one selected in the inventory, the call changes nothing.
        if (item == null || item.selected != 20)
        {
            return;
        }
        Destroy(cat1);
        cat2?.SetActive(true);
        Game.PlaySE(Sound.Success);
        item.OnUse(20);
    }

    [Handler]
    public void OnGetItem21()
    {
        item?.OnGet(21);
        Destroy(Item21);
    }
}
