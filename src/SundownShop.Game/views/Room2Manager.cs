using Sundown.Engine;

namespace SundownShop;

/// <summary>The sitting corner: the portrait close-up hides the small brass key, and the letter opener tears the
/// loose wallpaper beside it.</summary>
public sealed class Room2Manager : GameComponent
{
    public SceneObject? up_portrait;
    public SceneObject? torn;
    public SceneObject? Item3;
    private Item? item;

    protected override void Start()
    {
        var g = State;
        up_portrait?.SetActive(false);
        torn?.SetActive(g.Status[0] == ItemStatus.Used);
        if (g.Status[3] != ItemStatus.None)
        {
            Destroy(Item3);
        }
        item = Game.Inventory;
    }

    // Once the key is taken the portrait has nothing more to show.
    [Handler]
    public void Portraitbutton()
    {
        if (State.Status[3] == ItemStatus.None)
        {
            up_portrait?.SetActive(true);
        }
    }

    [Handler]
    public void Backbutton() => up_portrait?.SetActive(false);

    [Handler]
    public void Useitem0()
    {
        if (item == null || item.selected != 0)
        {
            return;
        }
        torn?.SetActive(true);
        Game.PlaySE(Sound.Success);
        item.OnUse(0);
    }

    [Handler]
    public void OnGetItem3()
    {
        item?.OnGet(3);
        Destroy(Item3);
    }
}
