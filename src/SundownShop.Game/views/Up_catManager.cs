using Sundown.Engine;

namespace SundownShop;

/// <summary>The cat clock upstairs: a key held by a four-digit dial, and item 7 behind it. The digits live in
/// <see cref="Global.cat_answer"/> for the whole run, so they survive leaving the view.</summary>
public sealed class Up_catManager : Component
{
    public Text[] cat_text = [];
    public SceneObject? up_key;
    public SceneObject? Key;
    public SceneObject? open_key;
    public SceneObject? Item7;
    private Item? item;

    private static Global G => Global.instance!;

    protected override void Awake()
    {
        for (var i = 0; i < cat_text.Length; i++)
        {
            cat_text[i].text = G.cat_answer[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    protected override void Start()
    {
        up_key?.SetActive(false);
        if (G.cat_key)
        {
            Destroy(Key);
            open_key?.SetActive(true);
        }
        else
        {
            Key?.SetActive(true);
            open_key?.SetActive(false);
        }
        if (G.status[7] != "")
        {
            Destroy(Item7);
        }
        item = Find("Item")?.GetComponent<Item>();
    }

    [Handler]
    public void onLever_inputBtn(int i)
    {
        if (i < 0 || i >= cat_text.Length)
        {
            Log.Error($"the cat dial has no position {i}");
            return;
        }
        AudioManager.instance?.PlaySE(Sound.Press);
        G.cat_answer[i]++;
        if (G.cat_answer[i] > 9)
        {
            G.cat_answer[i] = 0;
        }
        cat_text[i].text = G.cat_answer[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Handler]
    public void onLever_enter()
    {
        var solution = GameSettings.Load(World).catDial;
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
        G.cat_key = true;
        AudioManager.instance?.PlaySE(Sound.Success);
        // Saved at once: a quit before the next pick-up must not lock the key again.
        G.OnSave();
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
