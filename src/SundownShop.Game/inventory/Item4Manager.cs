/*
 * Remembers through the eat_item4 flag that a meal was eaten. Start reads the flag and either
 * removes the full picture or shows it, while the first tap sets it. From then on the other two
 * pictures swap places on each tap.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The gratin: a tap eats it for good; the empty tray then turns over and back with each tap.</summary>
public sealed class Item4Manager : GameComponent
{
    public SceneObject? Item4_1;
    public SceneObject? Item4_2;
    public SceneObject? Item4_3;

    protected override void Start()
    {
        if (State.Flag("eat_item4"))
        {
            Destroy(Item4_1);
            Item4_2?.SetActive(true);
        }
        else
        {
            Item4_1?.SetActive(true);
            Item4_2?.SetActive(false);
        }
        Item4_3?.SetActive(false);
    }

    [Handler]
    public void Onclick_Item4_1()
    {
        var g = State;
        g.SetFlag("eat_item4");
        // Saved only after the flag is set, so a reopened view starts with Item4_2.
        Game.Save();
        Destroy(Item4_1);
        Item4_2?.SetActive(true);
        Item4_3?.SetActive(false);
    }

    [Handler]
    public void Onclick_Item4_2()
    {
        Item4_2?.SetActive(false);
        Item4_3?.SetActive(true);
    }

    [Handler]
    public void Onclick_Item4_3()
    {
        Item4_2?.SetActive(true);
        Item4_3?.SetActive(false);
    }
}
