/*
 * Turns taps on move hotspots into view changes. Each handler checks its condition, if it has one,
 * against the Global state and passes a view name to Go, which calls OnMove on the scene's Move
 * component. Nothing here changes the game state; the conditions only read it.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The move hotspots: each handler knows its target view and, for close-ups whose work is done, the
/// condition under which it still leads there. A failed condition does nothing at all.</summary>
public sealed class MoveMethod : Component
{
    private Move? move;

    /// <summary>
    /// Looked up at each use rather than kept, so a handler sees the current instance; one must
    /// exist before a conditional handler runs.
    /// </summary>
    private static Global G => Global.instance!;

    /// <summary>An item not found yet (neither held nor used).</summary>
    private static bool Empty(int item) => G.status[item] == "";

    protected override void Start() => move = Find("Move")?.GetComponent<Move>();

    /// <summary>
    /// Searches again while the field is still null, so a Move that Start did not find can be
    /// picked up by a later tap. With none found, the tap does nothing.
    /// </summary>
    private void Go(string view) => (move ??= Find("Move")?.GetComponent<Move>())?.OnMove(view);

    [Handler]
    public void Gotoroom1() => Go(GameLayout.FirstView);

    [Handler]
    public void Gotor1_entrance() => Go("r1_entrance");

    [Handler]
    public void Gotor1_pantry()
    {
        // The conditions are joined with "or": with item 1 found and item 2 still empty the pantry
        // opens, and it closes only once both are found.
        if (Empty(1) || Empty(2))
        {
            Go("r1_pantry");
        }
    }

    [Handler]
    public void Gotoroom1_uppanda()
    {
        if (Empty(9))
        {
            Go("room1_uppanda");
        }
    }

    [Handler]
    public void Gotodolphin_box()
    {
        if (Empty(6))
        {
            Go("dolphin_box");
        }
    }

    [Handler]
    public void Gotoroom2() => Go("room2");

    [Handler]
    public void Gotoroom2_table()
    {
        if (Empty(0))
        {
            Go("room2_table");
        }
    }

    /// <summary>
    /// The same flag picks the room's variant here and shuts the lever close-up below, so once it
    /// is set room 3 opens as "room3_after" and the lever is out of reach.
    /// </summary>
    [Handler]
    public void Gotoroom3() => Go(G.roomanima_ok ? "room3_after" : "room3");

    [Handler]
    public void Gotor3_lever()
    {
        if (!G.roomanima_ok)
        {
            Go("r3_lever");
        }
    }

    [Handler]
    public void Gotoregister() => Go("register");

    [Handler]
    public void Gotodolphin()
    {
        if (!G.open_dolphinbox)
        {
            Go("dolphin");
        }
    }

    [Handler]
    public void Gotoroom4() => Go("room4");

    [Handler]
    public void Gotocnter_table() => Go("center_table");

    [Handler]
    public void Gotokitchen()
    {
        // One item still empty among these four is enough to keep the kitchen open.
        if (Empty(0) || Empty(6) || Empty(7) || Empty(8))
        {
            Go("kitchen");
        }
    }

    [Handler]
    public void Gototoilet1() => Go("toilet1");

    [Handler]
    public void Gototoilet1_wall() => Go("toilet1_wall");

    [Handler]
    public void Gototoilet1_bolt() => Go("toilet1_bolt");

    [Handler]
    public void Gototoilet2() => Go("toilet2");

    [Handler]
    public void Gotoup_cat()
    {
        if (Empty(7))
        {
            Go("up_cat");
        }
    }

    [Handler]
    public void Gotostairs_down() => Go("stairs_down");

    [Handler]
    public void Gotostairs_up() => Go("stairs_up");

    [Handler]
    public void Gotoroom5() => Go("room5");

    [Handler]
    public void Gotoblackcat() => Go("blackcat");

    [Handler]
    public void Gotoup_bed()
    {
        // Tests the joined item 15, not its halves: holding only item 12 still leads to the bed.
        if (Empty(15))
        {
            Go("up_bed");
        }
    }

    [Handler]
    public void Gotor5_tv()
    {
        if (Empty(17) || Empty(18) || Empty(19))
        {
            Go("r5_tv");
        }
    }

    [Handler]
    public void Gotoroom6() => Go("room6");

    [Handler]
    public void Gotor6_table() => Go("r6_table");

    [Handler]
    public void Gotor6_undersofa()
    {
        if (Empty(11))
        {
            Go("r6_undersofa");
        }
    }

    [Handler]
    public void Gotor6_shelf1()
    {
        if (Empty(18) || Empty(19))
        {
            Go("r6_shelf1");
        }
    }

    [Handler]
    public void Gotor6_shelf2()
    {
        if (Empty(20))
        {
            Go("r6_shelf2");
        }
    }

    [Handler]
    public void Gotor6_chestbutton() => Go("r6_chestbutton");
}
