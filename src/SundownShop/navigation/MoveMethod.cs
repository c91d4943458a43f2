using Sundown.Engine;

namespace SundownShop;

/// <summary>The move hotspots: each handler knows its target view and, for close-ups whose work is done, the
/// condition under which it still leads there. A failed condition does nothing at all.</summary>
public sealed class MoveMethod : Component
{
    private Move? move;

    private static Global G => Global.instance!;

    /// <summary>An item not found yet (neither held nor used).</summary>
    private static bool Empty(int item) => G.status[item] == "";

    protected override void Start() => move = Find("Move")?.GetComponent<Move>();

    private void Go(string view) => (move ??= Find("Move")?.GetComponent<Move>())?.OnMove(view);

    public void Gotoroom1() => Go("room1");

    public void Gotor1_entrance() => Go("r1_entrance");

    public void Gotor1_pantry()
    {
        if (Empty(1) || Empty(2))
        {
            Go("r1_pantry");
        }
    }

    public void Gotoroom1_uppanda()
    {
        if (Empty(9))
        {
            Go("room1_uppanda");
        }
    }

    public void Gotodolphin_box()
    {
        if (Empty(6))
        {
            Go("dolphin_box");
        }
    }

    public void Gotoroom2() => Go("room2");

    public void Gotoroom2_table()
    {
        if (Empty(0))
        {
            Go("room2_table");
        }
    }

    public void Gotoroom3() => Go(G.roomanima_ok ? "room3_after" : "room3");

    public void Gotor3_lever()
    {
        if (!G.roomanima_ok)
        {
            Go("r3_lever");
        }
    }

    public void Gotoregister() => Go("register");

    public void Gotodolphin()
    {
        if (!G.open_dolphinbox)
        {
            Go("dolphin");
        }
    }

    public void Gotoroom4() => Go("room4");

    public void Gotocnter_table() => Go("center_table");

    public void Gotokitchen()
    {
        if (Empty(0) || Empty(6) || Empty(7) || Empty(8))
        {
            Go("kitchen");
        }
    }

    public void Gototoilet1() => Go("toilet1");

    public void Gototoilet1_wall() => Go("toilet1_wall");

    public void Gototoilet1_bolt() => Go("toilet1_bolt");

    public void Gototoilet2() => Go("toilet2");

    public void Gotoup_cat()
    {
        if (Empty(7))
        {
            Go("up_cat");
        }
    }

    public void Gotostairs_down() => Go("stairs_down");

    public void Gotostairs_up() => Go("stairs_up");

    public void Gotoroom5() => Go("room5");

    public void Gotoblackcat() => Go("blackcat");

    public void Gotoup_bed()
    {
        if (Empty(15))
        {
            Go("up_bed");
        }
    }

    public void Gotor5_tv()
    {
        if (Empty(17) || Empty(18) || Empty(19))
        {
            Go("r5_tv");
        }
    }

    public void Gotoroom6() => Go("room6");

    public void Gotor6_table() => Go("r6_table");

    public void Gotor6_undersofa()
    {
        if (Empty(11))
        {
            Go("r6_undersofa");
        }
    }

    public void Gotor6_shelf1()
    {
        if (Empty(18) || Empty(19))
        {
            Go("r6_shelf1");
        }
    }

    public void Gotor6_shelf2()
    {
        if (Empty(20))
        {
            Go("r6_shelf2");
        }
    }

    public void Gotor6_chestbutton() => Go("r6_chestbutton");
}
