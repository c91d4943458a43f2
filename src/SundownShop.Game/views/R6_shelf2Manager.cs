/*
 * Runs a shelf with two doors that are kept shut in different ways. The left door opens only once
 * item 17 has been used, the right one only once the board is off. Start rebuilds the view from
 * item statuses and the flags board_ok and weatherbutton; which door stands open is not recorded,
 * so both start shut unless weatherbutton is set. That flag is only read here, and it leaves the
 * right door open for good, with the chest's lid gone.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The second shelf of room 6: a left door that item 17 unlocks, a board that keeps the right door shut,
/// and behind it the chest, open with item 20 once its symbol lock is solved.</summary>
public sealed class R6_shelf2Manager : GameComponent
{
    public SceneObject? board;
    public SceneObject? rdoor;
    public SceneObject? rdoor2;
    public SceneObject? ldoor;
    public SceneObject? ldoor2;
    public SceneObject? boardkey;
    public SceneObject? chest_lid;
    public SceneObject? moon;
    public SceneObject? Item20;
    private Item? item;

    private GameState G => State;

    protected override void Start()
    {
        if (G.Status[17] == ItemStatus.Used)
        {
            Destroy(boardkey);
        }
        else
        {
            boardkey?.SetActive(true);
        }
        if (G.Flag("board_ok"))
        {
            Destroy(board);
        }
        else
        {
            board?.SetActive(true);
        }
        moon?.SetActive(G.Status[18] == ItemStatus.Used);
        if (G.Flag("weatherbutton"))
        {
            // Removing the shut door, not just hiding it, is what Onclick_rdoor2 later detects to
            // refuse closing.
            Destroy(rdoor);
            rdoor2?.SetActive(true);
            Destroy(chest_lid);
            Item20?.SetActive(true);
        }
        else
        {
            rdoor?.SetActive(true);
            rdoor2?.SetActive(false);
            Item20?.SetActive(false);
        }
        ldoor?.SetActive(true);
        ldoor2?.SetActive(false);
        // Comes after the weatherbutton branch, which shows item 20 whether or not it has already
        // been taken.
        if (G.Status[20] != ItemStatus.None)
        {
            Destroy(Item20);
        }
        item = Game.Inventory;
    }

    [Handler]
    public void Useitem17()
    {
        // A missing inventory also ends here, since null differs from 17, so item can be used
        // below without a null check.
        if (item?.selected != 17)
        {
            return;
        }
        Destroy(boardkey);
        Game.PlaySE(Sound.Success);
        item.OnUse(17);
    }

    [Handler]
    public void Onclick_ldoor()
    {
        // Tests for Used, not merely held: having item 17 in the inventory does not open the door
        // until Useitem17 has spent it.
        if (G.Status[17] != ItemStatus.Used)
        {
            return;
        }
        ldoor?.SetActive(false);
        ldoor2?.SetActive(true);
        Game.PlaySE(Sound.Shelf2Door);
    }

    [Handler]
    public void Onclick_ldoor2()
    {
        ldoor?.SetActive(true);
        ldoor2?.SetActive(false);
        Game.PlaySE(Sound.Shelf2Door);
    }

    [Handler]
    public void Onclick_board()
    {
        Destroy(board);
        Game.PlaySE(Sound.Success);
        // Start reads this flag to keep the board off, and Onclick_rdoor needs it before the right
        // door will move.
        G.SetFlag("board_ok");
        Game.Save();
    }

    [Handler]
    public void Onclick_rdoor()
    {
        if (!G.Flag("board_ok"))
        {
            return;
        }
        rdoor?.SetActive(false);
        rdoor2?.SetActive(true);
        Game.PlaySE(Sound.Shelf2Door);
    }

    [Handler]
    public void Onclick_rdoor2()
    {
        // Once the chest is open the shut door is gone for good: the open one stays as it is.
        if (rdoor == null || rdoor.IsDestroyed || rdoor.IsRemovalPending)
        {
            return;
        }
        // Swaps the two door objects back, which works only because the shut one was hidden by
        // Onclick_rdoor and still exists.
        rdoor.SetActive(true);
        rdoor2?.SetActive(false);
        Game.PlaySE(Sound.Shelf2Door);
    }

    [Handler]
    public void OnGetItem20()
    {
        item?.OnGet(20);
        Destroy(Item20);
    }
}
