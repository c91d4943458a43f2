/*
 * Builds the kitchen from the item statuses: once item 6 has any status but None, the first back
 * and pot objects are destroyed and the second pair is shown. That choice is made only in Start,
 * so a later change of status does not alter the view already standing. The handlers then just
 * open and close the pot close-up and take item 8.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The kitchen: the pot close-up, the glass on the counter, and the stove corner that changes once the
/// screwdriver has been found.</summary>
public sealed class KitchenManager : GameComponent
{
    public SceneObject? up_pot;
    public SceneObject? back1;
    public SceneObject? back2;
    public SceneObject? pot1;
    public SceneObject? pot2;
    public SceneObject? Item8;
    private Item? item;

    protected override void Start()
    {
        var g = State;
        up_pot?.SetActive(false);
        if (g.Status[6] != ItemStatus.None)
        {
            Destroy(back1);
            Destroy(pot1);
            back2?.SetActive(true);
            pot2?.SetActive(true);
        }
        else
        {
            back1?.SetActive(true);
            back2?.SetActive(false);
            pot1?.SetActive(true);
            pot2?.SetActive(false);
        }
        // Tests for None rather than for held, so an item that was found and since used up does
        // not lie here again.
        if (g.Status[8] != ItemStatus.None)
        {
            Destroy(Item8);
        }
        item = Game.Inventory;
    }

    [Handler]
    public void Potbutton() => up_pot?.SetActive(true);

    [Handler]
    public void Backbutton() => up_pot?.SetActive(false);

    [Handler]
    public void OnGetItem8()
    {
        item?.OnGet(8);
        Destroy(Item8);
    }
}
