using Sundown.Engine;

namespace SundownShop;

/// <summary>The centre table: the gratin is served here once the toilet door has been unlocked.</summary>
public sealed class Center_tableManager : GameComponent
{
    public SceneObject? Item4;
    private Item? item;

    protected override void Start()
    {
        var g = State;
        Item4?.SetActive(g.Status[3] == ItemStatus.Used);
        if (g.Status[4] != ItemStatus.None)
        {
            Destroy(Item4);
        }
        item = Game.Inventory;
    }

    [Handler]
    public void OnGetItem4()
    {
        item?.OnGet(4);
        Destroy(Item4);
    }
}
