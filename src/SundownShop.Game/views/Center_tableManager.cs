using Sundown.Engine;

namespace SundownShop;

/// <summary>The centre table: the gratin is served here once the toilet door has been unlocked.</summary>
public sealed class Center_tableManager : Component
{
    public SceneObject? Item4;
    private Item? item;

    protected override void Start()
    {
        var g = Global.instance!;
        Item4?.SetActive(g.status[3] == "used");
        if (g.status[4] != "")
        {
            Destroy(Item4);
        }
        item = Find("Item")?.GetComponent<Item>();
    }

    [Handler]
    public void OnGetItem4()
    {
        item?.OnGet(4);
        Destroy(Item4);
    }
}
