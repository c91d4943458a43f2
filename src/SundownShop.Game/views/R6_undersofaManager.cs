using Sundown.Engine;

namespace SundownShop;

/// <summary>Under the sofa: item 11 lies out of reach until item 14 is selected to fish it out; with item 12 held
/// the two halves make item 15.</summary>
public sealed class R6_undersofaManager : Component
{
    public SceneObject? Item11;
    public SceneObject? com;
    private Item? item;

    private static Global G => Global.instance!;

    protected override void Start()
    {
        com?.SetActive(false);
        if (G.status[11] != "" || G.status[15] != "")
        {
            Destroy(Item11);
        }
        item = Find("Item")?.GetComponent<Item>();
    }

    [Handler]
    public void OnGetItem11()
    {
        if (item?.selected != 14)
        {
            com?.SetActive(true);
            return;
        }
        if (G.status[12] == "got")
        {
            item.OnGet(15);
            Destroy(Item11);
            item.OnUse(12);
        }
        else
        {
            item.OnGet(11);
            Destroy(Item11);
        }
        item.OnUse(14);
    }

    [Handler]
    public void Onclick_com() => com?.SetActive(false);
}
