/*
 * Gathers the letters of the four direction buttons in dolphin_answer until an up tap meets the
 * configured sequence, then shows the lid object, sets the flag open_dolphinbox and saves. On
 * later visits that flag decides whether the lid starts shown, and while it is set the direction
 * buttons do nothing, not even play a sound. Item 6 is taken separately, and Start removes it once
 * its status is no longer None.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The box with four direction buttons; item 6 lies inside.</summary>
public sealed class Dolphin_boxManager : GameComponent
{
    public SceneObject? lid;
    public SceneObject? Item6;
    public string dolphin_answer = "";
    private Item? item;
    private string sequence = "";

    private GameState G => State;

    protected override void Awake() => sequence = Game.Settings.boxSequence;

    protected override void Start()
    {
        lid?.SetActive(G.Flag("open_dolphinbox"));
        if (G.Status[6] != ItemStatus.None)
        {
            Destroy(Item6);
        }
        item = Game.Inventory;
    }

    // Only "up" tests: every box sequence ends with it.
    [Handler]
    public void Onclick_up()
    {
        if (G.Flag("open_dolphinbox"))
        {
            return;
        }
        var opens = SequenceLock.Tap(ref dolphin_answer, "u", sequence);
        Game.PlaySE(Sound.Press);
        if (!opens)
        {
            return;
        }
        Game.PlaySE(Sound.Success);
        lid?.SetActive(true);
        // Set before the save, so that the saved state can include the opened box.
        G.SetFlag("open_dolphinbox");
        Game.Save();
    }

    [Handler]
    public void Onclick_right() => Press("r");

    [Handler]
    public void Onclick_down() => Press("d");

    [Handler]
    public void Onclick_left() => Press("l");

    private void Press(string letter)
    {
        if (G.Flag("open_dolphinbox"))
        {
            return;
        }
        // The result is dropped: these buttons only add to the entry that a later up tap is tested
        // with.
        SequenceLock.Tap(ref dolphin_answer, letter, "");
        Game.PlaySE(Sound.Press);
    }

    [Handler]
    public void OnGetItem6()
    {
        item?.OnGet(6);
        Destroy(Item6);
    }
}
