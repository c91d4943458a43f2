using Sundown.Engine;

namespace SundownShop;

/// <summary>The remote without batteries: a tap turns it over; tapping its empty back with the two batteries
/// selected makes the working remote.</summary>
public sealed class Item10Manager : GameComponent
{
    public SceneObject? remo1;
    public SceneObject? remo2;
    private Item? item;

    protected override void Start()
    {
        remo1?.SetActive(true);
        remo2?.SetActive(false);
        item = Game.Inventory;
    }

    [Handler]
    public void Onclick_remo1()
    {
        remo1?.SetActive(false);
        remo2?.SetActive(true);
    }

    [Handler]
    public void Onclick_remo2()
    {
        if (item != null && item.selected == 15)
        {
            // The new remote first, so it takes a free slot before the two old ones are emptied.
            item.OnGet(16);
            item.OnUse(15);
            item.OnUse(10);
            Destroy(SceneObject);
            return;
        }
        remo1?.SetActive(true);
        remo2?.SetActive(false);
    }
}
