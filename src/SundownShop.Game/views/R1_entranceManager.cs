/*
 * Swaps the closed door for the open one when item 21 is selected and used on it, and lets the
 * exit button load EndScene only from then on. No flag is kept: the door counts as open exactly
 * while item 21 has the status Used. Start and Exitbutton both rely on that, so Useitem21 has to
 * report the use through OnUse.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The entrance door: the big old key opens it, and the open doorway leads out of the shop.</summary>
public sealed class R1_entranceManager : GameComponent
{
    public SceneObject? closedoor;
    public SceneObject? opendoor;
    private Item? item;

    private bool DoorOpen => State.Status[21] == ItemStatus.Used;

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
        item = Game.Inventory;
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
        Game.PlaySE(Sound.Success);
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
