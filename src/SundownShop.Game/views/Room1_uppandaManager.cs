using Sundown.Engine;

namespace SundownShop;

/// <summary>The panda close-up: tapping the panda shows the host's welcome note; the whiskey stands beside him.</summary>
public sealed class Room1_uppandaManager : GameComponent
{
    public SceneObject? panda;
    public SceneObject? Item9;
    public SceneObject? obj3;
    private Item? item;

    protected override void Start()
    {
        var g = State;
        if (g.Flag("uppanda_ok"))
        {
            Destroy(panda);
        }
        obj3?.SetActive(false);
        if (g.Status[9] != ItemStatus.None)
        {
            Destroy(Item9);
        }
        item = Game.Inventory;
    }

    [Handler]
    public void Onclick_panda()
    {
        obj3?.SetActive(true);
        var g = State;
        g.SetFlag("uppanda_ok");
        // Saved at once: otherwise closing the window now would bring the panda back on the next run.
        Game.Save();
    }

    /// <summary>A tap on the note puts it away, and the portrait behind it shows again.</summary>
    [Handler]
    public void Onclick_obj3() => obj3?.SetActive(false);

    [Handler]
    public void OnGetItem9()
    {
        item?.OnGet(9);
        Destroy(Item9);
    }
}
