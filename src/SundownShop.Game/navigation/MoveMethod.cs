using Sundown.Engine;

namespace SundownShop;

/// <summary>The move hotspots: each handler knows its target view and, for close-ups whose work is done, the
/// condition under which it still leads there. A failed condition does nothing at all.</summary>
public sealed class MoveMethod : GameComponent
{
    private GameState G => State;

    /// <summary>An item not found yet (neither held nor used).</summary>
    private bool Empty(int item) => G.Status[item] == ItemStatus.None;

    private void Go(string view) => Game.Views?.OnMove(view);

    [Handler]
    [MovesTo("room1")]
    public void Gotoroom1() => Go(GameLayout.FirstView);

    [Handler]
    [MovesTo("r1_entrance")]
    public void Gotor1_entrance() => Go("r1_entrance");

    [Handler]
    [MovesTo("r1_pantry")]
    public void Gotor1_pantry()
    {
        if (Empty(1) || Empty(2))
        {
            Go("r1_pantry");
        }
    }

    [Handler]
    [MovesTo("room1_uppanda")]
    public void Gotoroom1_uppanda()
    {
        if (Empty(9))
        {
            Go("room1_uppanda");
        }
    }

    [Handler]
    [MovesTo("dolphin_box")]
    public void Gotodolphin_box()
    {
        if (Empty(6))
        {
            Go("dolphin_box");
        }
    }

    [Handler]
    [MovesTo("room2")]
    public void Gotoroom2() => Go("room2");

    [Handler]
    [MovesTo("room2_table")]
    public void Gotoroom2_table()
    {
        if (Empty(0))
        {
            Go("room2_table");
        }
    }

    [Handler]
    [MovesTo("room3_after", "room3")]
    public void Gotoroom3() => Go(G.Flag("roomanima_ok") ? "room3_after" : "room3");

    [Handler]
    [MovesTo("r3_lever")]
    public void Gotor3_lever()
    {
        if (!G.Flag("roomanima_ok"))
        {
            Go("r3_lever");
        }
    }

    [Handler]
    [MovesTo("register")]
    public void Gotoregister() => Go("register");

    [Handler]
    [MovesTo("dolphin")]
    public void Gotodolphin()
    {
        if (!G.Flag("open_dolphinbox"))
        {
            Go("dolphin");
        }
    }

    [Handler]
    [MovesTo("room4")]
    public void Gotoroom4() => Go("room4");

    [Handler]
    [MovesTo("center_table")]
    public void Gotocnter_table() => Go("center_table");

    [Handler]
    [MovesTo("kitchen")]
    public void Gotokitchen()
    {
        if (Empty(0) || Empty(6) || Empty(7) || Empty(8))
        {
            Go("kitchen");
        }
    }

    [Handler]
    [MovesTo("toilet1")]
    public void Gototoilet1() => Go("toilet1");

    [Handler]
    [MovesTo("toilet1_wall")]
    public void Gototoilet1_wall() => Go("toilet1_wall");

    [Handler]
    [MovesTo("toilet1_bolt")]
    public void Gototoilet1_bolt() => Go("toilet1_bolt");

    [Handler]
    [MovesTo("toilet2")]
    public void Gototoilet2() => Go("toilet2");

    [Handler]
    [MovesTo("up_cat")]
    public void Gotoup_cat()
    {
        if (Empty(7))
        {
            Go("up_cat");
        }
    }

    [Handler]
    [MovesTo("stairs_down")]
    public void Gotostairs_down() => Go("stairs_down");

    [Handler]
    [MovesTo("stairs_up")]
    public void Gotostairs_up() => Go("stairs_up");

    [Handler]
    [MovesTo("room5")]
    public void Gotoroom5() => Go("room5");

    [Handler]
    [MovesTo("blackcat")]
    public void Gotoblackcat() => Go("blackcat");

    [Handler]
    [MovesTo("up_bed")]
    public void Gotoup_bed()
    {
        if (Empty(15))
        {
            Go("up_bed");
        }
    }

    [Handler]
    [MovesTo("r5_tv")]
    public void Gotor5_tv()
    {
        if (Empty(17) || Empty(18) || Empty(19))
        {
            Go("r5_tv");
        }
    }

    [Handler]
    [MovesTo("room6")]
    public void Gotoroom6() => Go("room6");

    [Handler]
    [MovesTo("r6_table")]
    public void Gotor6_table() => Go("r6_table");

    [Handler]
    [MovesTo("r6_undersofa")]
    public void Gotor6_undersofa()
    {
        if (Empty(11))
        {
            Go("r6_undersofa");
        }
    }

    [Handler]
    [MovesTo("r6_shelf1")]
    public void Gotor6_shelf1()
    {
        if (Empty(18) || Empty(19))
        {
            Go("r6_shelf1");
        }
    }

    [Handler]
    [MovesTo("r6_shelf2")]
    public void Gotor6_shelf2()
    {
        if (Empty(20))
        {
            Go("r6_shelf2");
        }
    }

    [Handler]
    [MovesTo("r6_chestbutton")]
    public void Gotor6_chestbutton() => Go("r6_chestbutton");
}
