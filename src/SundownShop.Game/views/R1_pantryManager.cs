/*
 * Runs a door locked by a keypad: a tap on the closed door brings up the keypad until the right
 * code sets the flag open_pantry, after which taps simply open and close the door. The key
 * handlers pass the display to Keypad, and digits and clearing share num_counter and
 * default_string. Start shows the door closed on every visit, even when it is unlocked, and
 * removes the items already found.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The pantry door and its keypad; items 1 and 2 lie inside.</summary>
public sealed class R1_pantryManager : GameComponent
{
    public SceneObject? up_num;
    public SceneObject? closedoor;
    public SceneObject? opendoor;
    public SceneObject? Item1;
    public SceneObject? Item2;
    public Text? numText;
    public string answer = "";
    private int num_counter;
    private string default_string = "";
    private Item? item;

    private GameState G => State;

    protected override void Awake()
    {
        num_counter = 0;
        // Keeps the display as authored, before typing changes it; Digit and Clear are both handed
        // this text.
        default_string = numText?.text ?? "";
        answer = Game.Settings.pantryCode;
    }

    protected override void Start()
    {
        up_num?.SetActive(false);
        closedoor?.SetActive(true);
        opendoor?.SetActive(false);
        if (G.Flag("open_pantry"))
        {
            // Once unlocked, the keypad is not needed again: a tap on the closed door then opens
            // it directly.
            Destroy(up_num);
        }
        if (G.Status[1] != ItemStatus.None)
        {
            Destroy(Item1);
        }
        if (G.Status[2] != ItemStatus.None)
        {
            Destroy(Item2);
        }
        item = Game.Inventory;
    }

    [Handler]
    public void numBtn(string num)
    {
        if (numText != null)
        {
            Keypad.Digit(Game, numText, ref num_counter, default_string, num);
        }
    }

    [Handler]
    public void btnC()
    {
        if (numText != null)
        {
            Keypad.Clear(numText, ref num_counter, default_string);
        }
    }

    [Handler]
    public void btnE()
    {
        // A wrong code shows ERROR, as on the register: every lock answers a wrong entry alike.
        if (numText == null || !Keypad.Enter(Game, numText, answer, showWrong: true))
        {
            return;
        }
        up_num?.SetActive(false);
        opendoor?.SetActive(true);
        closedoor?.SetActive(false);
        // The flag is what later visits go by; which door object shows is decided afresh in Start.
        G.SetFlag("open_pantry");
        Game.Save();
    }

    [Handler]
    public void Onclick_closedoor()
    {
        if (!G.Flag("open_pantry"))
        {
            up_num?.SetActive(true);
            return;
        }
        closedoor?.SetActive(false);
        opendoor?.SetActive(true);
        Game.PlaySE(Sound.Press);
    }

    [Handler]
    public void Onclock_opendoor()
    {
        if (!G.Flag("open_pantry"))
        {
            return;
        }
        closedoor?.SetActive(true);
        opendoor?.SetActive(false);
        Game.PlaySE(Sound.Press);
    }

    [Handler]
    public void Back2button() => up_num?.SetActive(false);

    [Handler]
    public void OnGetItem1()
    {
        item?.OnGet(1);
        Destroy(Item1);
    }

    [Handler]
    public void OnGetItem2()
    {
        item?.OnGet(2);
        Destroy(Item2);
    }
}
