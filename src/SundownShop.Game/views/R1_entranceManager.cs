using Sundown.Engine;

namespace SundownShop;

/// <summary>The entrance door: the big old key opens it, and the open doorway leads out of the shop.</summary>
public sealed class R1_entranceManager : Component
{
    public SceneObject? closedoor;
    public SceneObject? opendoor;
    private Item? item;

    private static bool DoorOpen => Global.instance!.status[21] == "used";

    protected override void Start()
    {
        if (DoorOpen)
        {
            Destroy(closedoor);
            opendoor?.SetActive(true);
        }
        else
        {
            closedoor?.SetActive(true);
            opendoor?.SetActive(false);
        }
        item = Find("Item")?.GetComponent<Item>();
    }

    [Handler]
    public void Useitem21()
    {
        if (item == null || item.selected != 21)
        {
            return;
        }
        Destroy(closedoor);
        opendoor?.SetActive(true);
        AudioManager.instance?.PlaySE(Sound.Success);
        item.OnUse(21);
    }

    [Handler, LoadsScene("EndScene")]
    public void Exitbutton()
    {
        if (DoorOpen)
        {
            World.LoadScene("EndScene");
        }
    }
}
