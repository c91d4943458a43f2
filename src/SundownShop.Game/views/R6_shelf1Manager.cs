/*
 * Runs a shelf whose doors double as the keys of two tap-sequence locks. Start redraws doors and
 * items from flags and item statuses. After that each tap appends its letter to one of two
 * strings: door1_answer until door b has opened, door2_answer from then on. Only the handlers of
 * doors b and g test for a solution. Opening either door sets its flag, saves and reveals an item,
 * and taking that item shuts the door again.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The shelf of eight small doors: one sequence of taps opens door b (item 18), a second, tapped after
/// it, opens door g (item 19).</summary>
public sealed class R6_shelf1Manager : GameComponent
{
    public SceneObject? doorb;
    public SceneObject? doorb2;
    public SceneObject? doorg;
    public SceneObject? doorg2;
    public SceneObject? Item18;
    public SceneObject? Item19;
    public string door1_answer = "";
    public string door2_answer = "";
    private Item? item;
    private string door1Sequence = "";
    private string door2Sequence = "";

    private GameState G => State;

    /// <summary>
    /// True only while the status is None, so a used item counts as taken just as a held one does.
    /// </summary>
    private bool Empty(int n) => G.Status[n] == ItemStatus.None;

    protected override void Awake()
    {
        var settings = Game.Settings;
        door1Sequence = settings.door1Sequence;
        door2Sequence = settings.door2Sequence;
    }

    protected override void Start()
    {
        doorb?.SetActive(!G.Flag("door1answer_ok"));
        doorb2?.SetActive(G.Flag("door1answer_ok"));
        Item18?.SetActive(G.Flag("door1answer_ok"));
        // Must follow the flag-based lines, because it overrides them: with the flag set and item
        // 18 taken, door b was just shown open and is now drawn shut.
        if (!Empty(18))
        {
            doorb?.SetActive(true);
            doorb2?.SetActive(false);
        }
        doorg?.SetActive(!G.Flag("door2answer_ok"));
        doorg2?.SetActive(G.Flag("door2answer_ok"));
        Item19?.SetActive(G.Flag("door2answer_ok"));
        if (!Empty(19))
        {
            doorg?.SetActive(true);
            doorg2?.SetActive(false);
        }
        if (!Empty(18))
        {
            Destroy(Item18);
        }
        if (!Empty(19))
        {
            Destroy(Item19);
        }
        item = Game.Inventory;
    }

    /// <summary>Until door b has opened every tap feeds its sequence; afterwards door g's.</summary>
    private void Tap(string letter)
    {
        if (G.Flag("door1answer_ok"))
        {
            // With an empty sequence SequenceLock.Tap appends the letter and returns false, so
            // this path records taps but cannot open a door.
            SequenceLock.Tap(ref door2_answer, letter, "");
        }
        else
        {
            SequenceLock.Tap(ref door1_answer, letter, "");
        }
        Game.PlaySE(Sound.Shelf1Door);
    }

    [Handler]
    public void Onclick_doora() => Tap("a");

    [Handler]
    public void Onclick_doorb()
    {
        if (G.Flag("door1answer_ok"))
        {
            Tap("b");
            return;
        }
        // The sequence is looked for only on a tap of b. Were it "acb", the taps h, a, c, b would
        // build "hacb", which contains it, and the last tap would open the door.
        var opens = SequenceLock.Tap(ref door1_answer, "b", door1Sequence);
        Game.PlaySE(Sound.Shelf1Door);
        if (!opens)
        {
            return;
        }
        doorb?.SetActive(false);
        doorb2?.SetActive(true);
        Game.PlaySE(Sound.Success);
        // Set before the save so that the save includes it. From here on taps go to door2_answer,
        // and none of those made for door b count there.
        G.SetFlag("door1answer_ok");
        Game.Save();
        Item18?.SetActive(true);
    }

    [Handler]
    public void Onclick_doorc() => Tap("c");

    [Handler]
    public void Onclick_doord() => Tap("d");

    [Handler]
    public void Onclick_doore() => Tap("e");

    [Handler]
    public void Onclick_doorf() => Tap("f");

    [Handler]
    public void Onclick_doorg()
    {
        if (!G.Flag("door1answer_ok"))
        {
            Tap("g");
            return;
        }
        var opens = SequenceLock.Tap(ref door2_answer, "g", door2Sequence);
        Game.PlaySE(Sound.Shelf1Door);
        // Once item 19 has been taken the compartment is empty: door g no longer springs open again.
        if (!opens || !Empty(19))
        {
            return;
        }
        doorg?.SetActive(false);
        doorg2?.SetActive(true);
        Game.PlaySE(Sound.Success);
        G.SetFlag("door2answer_ok");
        Game.Save();
        Item19?.SetActive(true);
        // Spends item 16 if item 17 was found before this door opened; Stairs_upManager does the
        // same when item 17 is picked up after item 19.
        if (!Empty(17))
        {
            item?.OnUse(16);
        }
    }

    [Handler]
    public void Onclick_doorh() => Tap("h");

    [Handler]
    public void OnGetItem18()
    {
        item?.OnGet(18);
        Destroy(Item18);
        doorb?.SetActive(true);
        doorb2?.SetActive(false);
    }

    [Handler]
    public void OnGetItem19()
    {
        item?.OnGet(19);
        Destroy(Item19);
        doorg?.SetActive(true);
        doorg2?.SetActive(false);
    }
}
