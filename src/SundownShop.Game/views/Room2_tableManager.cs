/*
 * Runs a lock of four positions, a to d, each showing one of five colours. Every colour at every
 * position is its own object with its own tap handler; a tap goes through Turn, which shows the
 * next colour and stores it in that position's answer field. Enterbutton joins the four answers
 * and compares them with the combination read from the settings in Awake. A match opens the lid,
 * closes the close-up and saves the four_colors flag, from which Start shows the lid open later.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The small table's box with the four-colour lock; item 0 lies inside.</summary>
public sealed class Room2_tableManager : GameComponent
{
    /// <summary>The colours each position turns through, one tap a step.</summary>
    internal const string Cycle = "wbgpy";

    public SceneObject? tableup;
    public SceneObject? lid1;
    public SceneObject? Item0;
    public SceneObject? aw;
    public SceneObject? ab;
    public SceneObject? ag;
    public SceneObject? ap;
    public SceneObject? ay;
    public SceneObject? bw;
    public SceneObject? bb;
    public SceneObject? bg;
    public SceneObject? bp;
    public SceneObject? by;
    public SceneObject? cw;
    public SceneObject? cb;
    public SceneObject? cg;
    public SceneObject? cp;
    public SceneObject? cy;
    public SceneObject? dw;
    public SceneObject? db;
    public SceneObject? dg;
    public SceneObject? dp;
    public SceneObject? dy;
    public string a_answer = "w";
    public string b_answer = "w";
    public string c_answer = "w";
    public string d_answer = "w";
    private Item? item;
    private string combination = "";

    private GameState G => State;

    protected override void Awake() => combination = Game.Settings.colourCombination;

    protected override void Start()
    {
        tableup?.SetActive(false);
        lid1?.SetActive(G.Flag("four_colors"));
        foreach (var p in "abcd")
        {
            Show(p, "w");
        }
        // The fields must match what Show has just drawn, because Enterbutton compares the fields
        // and not the visible objects. Each Start therefore puts both back to w, even when the box
        // is already open.
        a_answer = b_answer = c_answer = d_answer = "w";
        if (G.Status[0] != ItemStatus.None)
        {
            Destroy(Item0);
        }
        item = Game.Inventory;
    }

    /// <summary>
    /// Each row must list its objects in the order of Cycle, since Show pairs them by index. Any
    /// position other than a, b or c falls to d, as it does in Turn.
    /// </summary>
    private SceneObject?[] Objects(char position) => position switch
    {
        'a' => [aw, ab, ag, ap, ay],
        'b' => [bw, bb, bg, bp, by],
        'c' => [cw, cb, cg, cp, cy],
        _ => [dw, db, dg, dp, dy],
    };

    private void Show(char position, string colour)
    {
        var objects = Objects(position);
        for (var i = 0; i < objects.Length; i++)
        {
            // Setting all five each time leaves exactly one visible for a colour in Cycle; an
            // unknown colour would hide them all.
            objects[i]?.SetActive(Cycle[i].ToString() == colour);
        }
    }

    private void Turn(char position, string shown)
    {
        // The remainder wraps the last colour round to the first: "p" is at index 3, so 4 gives
        // "y"; "y" is at 4, so 5 % 5 = 0 gives "w". A letter not in Cycle has index -1 and also
        // leads to "w".
        var next = Cycle[(Cycle.IndexOf(shown, StringComparison.Ordinal) + 1) % Cycle.Length].ToString();
        Show(position, next);
        switch (position)
        {
            case 'a': a_answer = next; break;
            case 'b': b_answer = next; break;
            case 'c': c_answer = next; break;
            default: d_answer = next; break;
        }
        Game.PlaySE(Sound.Press);
    }

    [Handler]
    public void Boxbutton() => tableup?.SetActive(true);

    [Handler]
    public void back2button() => tableup?.SetActive(false);

    /// <summary>
    /// The handler can name the colour outright because it belongs to the object showing it, and
    /// Show keeps only the current colour's object active.
    /// </summary>
    [Handler]
    public void Onclick_aw() => Turn('a', "w");

    [Handler]
    public void Onclick_ab() => Turn('a', "b");

    [Handler]
    public void Onclick_ag() => Turn('a', "g");

    [Handler]
    public void Onclick_ap() => Turn('a', "p");

    [Handler]
    public void Onclick_ay() => Turn('a', "y");

    [Handler]
    public void Onclick_bw() => Turn('b', "w");

    [Handler]
    public void Onclick_bb() => Turn('b', "b");

    [Handler]
    public void Onclick_bg() => Turn('b', "g");

    [Handler]
    public void Onclick_bp() => Turn('b', "p");

    [Handler]
    public void Onclick_by() => Turn('b', "y");

    [Handler]
    public void Onclick_cw() => Turn('c', "w");

    [Handler]
    public void Onclick_cb() => Turn('c', "b");

    [Handler]
    public void Onclick_cg() => Turn('c', "g");

    [Handler]
    public void Onclick_cp() => Turn('c', "p");

    [Handler]
    public void Onclick_cy() => Turn('c', "y");

    [Handler]
    public void Onclick_dw() => Turn('d', "w");

    [Handler]
    public void Onclick_db() => Turn('d', "b");

    [Handler]
    public void Onclick_dg() => Turn('d', "g");

    [Handler]
    public void Onclick_dp() => Turn('d', "p");

    [Handler]
    public void Onclick_dy() => Turn('d', "y");

    [Handler]
    public void Enterbutton()
    {
        // Order matters: a combination of "gwyb" needs a on g, b on w, c on y and d on b. One that
        // is not four letters long never opens the box, and a wrong entry leaves the colours as
        // they are.
        if (combination.Length != 4 || a_answer + b_answer + c_answer + d_answer != combination)
        {
            return;
        }
        lid1?.SetActive(true);
        // The close-up steps aside so the box is seen opening, as the pantry's keypad does.
        tableup?.SetActive(false);
        G.SetFlag("four_colors");
        // Saved at once: an opened box must stay open if the window is closed before anything else is saved.
        Game.Save();
        Game.PlaySE(Sound.Success);
    }

    [Handler]
    public void OnGetItem0()
    {
        // The status change is what lets Start remove the item on later visits; Destroy only
        // clears it from the present view.
        item?.OnGet(0);
        Destroy(Item0);
    }
}
