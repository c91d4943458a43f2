using Sundown.Engine;

namespace SundownShop;

/// <summary>The cash register: its keypad opens the drawer with item 5, and pays for the eaten gratin.</summary>
public sealed class RegisterManager : GameComponent
{
    public SceneObject? regi1;
    public SceneObject? regi2;
    public SceneObject? Item5;
    public Text? numText;
    public string answer = "";
    private int num_counter;
    private string default_string = "";
    private Item? item;

    private GameState G => State;

    protected override void Awake()
    {
        num_counter = 0;
        default_string = numText?.text ?? "";
        answer = Game.Settings.registerCode;
    }

    protected override void Start()
    {
        if (G.Flag("regi_open"))
        {
            Destroy(regi1);
            regi2?.SetActive(true);
            // The keys stay under the player's fingers, but an opened register says so and takes no code again.
            if (numText != null)
            {
                numText.text = Keypad.Solved;
            }
        }
        else
        {
            regi1?.SetActive(true);
            regi2?.SetActive(false);
        }
        if (G.Status[5] != ItemStatus.None)
        {
            Destroy(Item5);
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
        // A till shows ERROR on a wrong code, so the player knows the entry was read.
        if (numText == null || !Keypad.Enter(Game, numText, answer, showWrong: true))
        {
            return;
        }
        G.SetFlag("regi_open");
        Destroy(regi1);
        regi2?.SetActive(true);
        item?.OnUse(4);
    }

    [Handler]
    public void OnGetItem5()
    {
        item?.OnGet(5);
        Destroy(Item5);
    }
}
