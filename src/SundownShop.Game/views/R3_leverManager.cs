using Sundown.Engine;

namespace SundownShop;

/// <summary>The lever in room 3: item 7 fits into it, and once the bolt is off (item 6 used) pulling it sets the
/// room in motion.</summary>
public sealed class R3_leverManager : GameComponent
{
    public SceneObject? lever1;
    public SceneObject? lever2;
    // "off" (nothing fitted), "on" (item 7 fitted) or "up" (pulled); rebuilt on every visit.
    private string item_answer = "off";
    private Item? item;
    private Move? move;

    private GameState G => State;

    protected override void Start()
    {
        if (G.Status[7] == ItemStatus.Used)
        {
            lever1?.SetActive(true);
            item_answer = "on";
        }
        else
        {
            lever1?.SetActive(false);
            item_answer = "off";
        }
        lever2?.SetActive(false);
        item = Game.Inventory;
        move = Game.Views;
    }

    [Handler]
    [MovesTo("room_animation")]
    public void Leverbutton()
    {
        switch (item_answer)
        {
            case "off":
                if (item?.selected == 7)
                {
                    lever1?.SetActive(true);
                    Game.PlaySE(Sound.Press);
                    item.OnUse(7);
                    item_answer = "on";
                }
                break;
            case "on":
                if (G.Status[6] == ItemStatus.Used)
                {
                    Destroy(lever1);
                    lever2?.SetActive(true);
                    Game.PlaySE(Sound.Lever);
                    item_answer = "up";
                    move?.OnMove("room_animation");
                }
                break;
            default:
                break;
        }
    }
}
