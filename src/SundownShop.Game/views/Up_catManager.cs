using Sundown.Engine;

namespace SundownShop;

/// <summary>The cat clock upstairs: a key held by a four-digit dial, and item 7 behind it. The digits live in
/// the game state for the whole run, so they survive leaving the view.</summary>
public sealed class Up_catManager : GameComponent
{
    public Text[] cat_text = [];
    public SceneObject? up_key;
    public SceneObject? Key;
    public SceneObject? open_key;
    public SceneObject? Item7;
    private Item? item;

    private GameState G => State;

    protected override void Awake()
    {
        for (var i = 0; i < cat_text.Length; i++)
        {
            cat_text[i].text = G.Dial[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void Start()
    {
        up_key?.SetActive(false);
        if (G.Flag("cat_key"))
        {
            Destroy(Key);
            open_key?.SetActive(true);
        }
        else
        {
            Key?.SetActive(true);
            open_key?.SetActive(false);
        }
        if (G.Status[7] != ItemStatus.None)
        {
            Destroy(Item7);
        }
        item = Game.Inventory;
    }

    [Handler]
    public void onLever_inputBtn(int i)
    {
        if (i < 0 || i >= cat_text.Length)
        {
            Log.Error($"the cat dial has no position {i}");
            return;
        }
        Game.PlaySE(Sound.Press);
        G.Dial[i]++;
        if (G.Dial[i] > 9)
        {
            G.Dial[i] = 0;
        }
        cat_text[i].text = G.Dial[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Handler]
    public void onLever_enter()
    {
        var solution = Game.Settings.catDial;
        for (var i = 0; i < cat_text.Length; i++)
        {
            if (i >= solution.Length || cat_text[i].text != solution[i].ToString())
            {
                return;
            }
        }
        Destroy(up_key);
        Destroy(Key);
        open_key?.SetActive(true);
        G.SetFlag("cat_key");
        Game.PlaySE(Sound.Success);
        // Saved at once: a quit before the next pick-up must not lock the key again.
        Game.Save();
    }

    [Handler]
    public void Onclick_Key() => up_key?.SetActive(true);

    [Handler]
    public void Close_button() => up_key?.SetActive(false);

    [Handler]
    public void OnGetItem7()
    {
        item?.OnGet(7);
        Destroy(Item7);
    }
}
