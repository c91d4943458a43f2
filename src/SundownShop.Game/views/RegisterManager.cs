using Sundown.Engine;

namespace SundownShop;

/// <summary>The cash register: its keypad opens the drawer with item 5, and pays for the eaten gratin.</summary>
public sealed class RegisterManager : Component
{
    public SceneObject? regi1;
    public SceneObject? regi2;
    public SceneObject? Item5;
    public Text? numText;
    public string answer = "";
    private int num_counter;
    private string default_string = "";
    private Item? item;

    private static Global G => Global.instance!;

    protected override void Awake()
    {
        num_counter = 0;
        default_string = numText?.text ?? "";
        answer = GameSettings.Load(World).registerCode;
    }

    protected override void Start()
    {
        if (G.regi_open)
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
        if (G.status[5] != "")
        {
            Destroy(Item5);
        }
        item = Find("Item")?.GetComponent<Item>();
    }

    [Handler]
    public void numBtn(string num)
    {
        if (numText != null)
        {
            Keypad.Digit(numText, ref num_counter, default_string, num, Log);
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
        if (numText == null || !Keypad.Enter(numText, answer, showWrong: true))
        {
            return;
        }
        G.regi_open = true;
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
