using Sundown.Engine;

namespace SundownShop;

/// <summary>The box with four direction buttons; item 6 lies inside.</summary>
public sealed class Dolphin_boxManager : Component
{
    public SceneObject? lid;
    public SceneObject? Item6;
    public string dolphin_answer = "";
    private Item? item;
    private string sequence = "";

    private static Global G => Global.instance!;

    protected override void Awake() => sequence = GameSettings.Load(World).boxSequence;

    protected override void Start()
    {
        lid?.SetActive(G.open_dolphinbox);
        if (G.status[6] != "")
        {
            Destroy(Item6);
        }
        item = Find("Item")?.GetComponent<Item>();
    }

    // Only "up" tests: every box sequence ends with it.
    [Handler]
    public void Onclick_up()
    {
        if (G.open_dolphinbox)
        {
            return;
        }
        var opens = SequenceLock.Tap(ref dolphin_answer, "u", sequence);
        AudioManager.instance?.PlaySE(Sound.Press);
        if (!opens)
        {
            return;
        }
        AudioManager.instance?.PlaySE(Sound.Success);
        lid?.SetActive(true);
        G.open_dolphinbox = true;
        G.OnSave();
    }

    [Handler]
    public void Onclick_right() => Press("r");

    [Handler]
    public void Onclick_down() => Press("d");

    [Handler]
    public void Onclick_left() => Press("l");

    private void Press(string letter)
    {
        if (G.open_dolphinbox)
        {
            return;
        }
        SequenceLock.Tap(ref dolphin_answer, letter, "");
        AudioManager.instance?.PlaySE(Sound.Press);
    }

    [Handler]
    public void OnGetItem6()
    {
        item?.OnGet(6);
        Destroy(Item6);
    }
}
