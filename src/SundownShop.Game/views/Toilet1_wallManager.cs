using Sundown.Engine;

namespace SundownShop;

/// <summary>The toilet wall: it changes once item 1 is in the socket, item 5 (with item 2) takes the board away,
/// and the switch lights the lamp for good.</summary>
public sealed class Toilet1_wallManager : GameComponent
{
    public SceneObject? wall1;
    public SceneObject? wall2;
    public SceneObject? board;
    public SceneObject? light1;
    public SceneObject? light2;
    private Item? item;

    private GameState G => State;

    protected override void Start()
    {
        Pair(G.Status[1] == ItemStatus.Used, wall1, wall2);
        if (G.Status[5] == ItemStatus.Used)
        {
            Destroy(board);
        }
        else
        {
            board?.SetActive(true);
        }
        Pair(G.Flag("toilet_light"), light1, light2);
        item = Game.Inventory;
    }

    private void Pair(bool after, SceneObject? before, SceneObject? afterObject)
    {
        if (after)
        {
            Destroy(before);
            afterObject?.SetActive(true);
        }
        else
        {
            before?.SetActive(true);
            afterObject?.SetActive(false);
        }
    }

    [Handler]
    public void Useitem5()
    {
        if (item?.selected != 5)
        {
            return;
        }
        Destroy(board);
        Game.PlaySE(Sound.Success);
        item.OnUse(5);
        // The note (item 2) goes with the tool it explains, held or not.
        item.OnUse(2);
    }

    [Handler]
    public void Lightbutton()
    {
        Destroy(light1);
        light2?.SetActive(true);
        G.SetFlag("toilet_light");
        Game.Save();
        Game.PlaySE(Sound.Success);
    }
}
