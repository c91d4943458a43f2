/*
 * Runs the bed close-up, where two cushion objects swap visibility and item 12 can be picked up.
 * Start sets the scene from the saved statuses and fetches the inventory that OnGetItem12 later
 * reports to. The cushion's position is not stored, so each Start puts it back.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The bed close-up: the cushion moves aside to show item 12, which joins item 11 into item 15 when that
/// half is already held.</summary>
public sealed class Up_bedManager : GameComponent
{
    public SceneObject? cushion1;
    public SceneObject? cushion2;
    public SceneObject? Item12;
    private Item? item;

    private GameState G => State;

    protected override void Start()
    {
        cushion1?.SetActive(true);
        cushion2?.SetActive(false);
        // Joining yields item 15 without OnGet(12), so status 12 alone would not show that this
        // half is gone.
        if (G.Status[12] != ItemStatus.None || G.Status[15] != ItemStatus.None)
        {
            Destroy(Item12);
        }
        item = Game.Inventory;
    }

    [Handler]
    public void Onclick_cushion1()
    {
        cushion1?.SetActive(false);
        cushion2?.SetActive(true);
    }

    [Handler]
    public void Onclick_cushion2()
    {
        cushion1?.SetActive(true);
        cushion2?.SetActive(false);
    }

    [Handler]
    public void OnGetItem12()
    {
        if (G.Status[11] == ItemStatus.Got)
        {
            item?.OnGet(15);
            Destroy(Item12);
            item?.OnUse(11);
        }
        else
        {
            item?.OnGet(12);
            Destroy(Item12);
        }
    }
}
