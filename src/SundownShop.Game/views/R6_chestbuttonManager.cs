/*
 * Keeps one letter per symbol for the face it shows and compares the three with the chest solution
 * in the order sun, cloud, moon. Each face has its own tap handler, which names the next face and
 * records its letter only if Turn allowed the step, so picture and letter change together. A right
 * entry sets the flag weatherbutton, uses item 19 and moves to r6_shelf2; a wrong one shows com2.
 * Start puts faces and letters back to the beginning on every visit.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The chest on shelf 2, locked by a sun, a cloud and a moon button. Each button steps through three
/// faces (states "c", "b", "a"); they turn only once item 19 is found, and the moon is fitted with item 18.
/// Every refusal opens the same comment panel.</summary>
public sealed class R6_chestbuttonManager : GameComponent
{
    public SceneObject? sunbutton1;
    public SceneObject? sunbutton2;
    public SceneObject? sunbutton3;
    public SceneObject? cloudbutton1;
    public SceneObject? cloudbutton2;
    public SceneObject? cloudbutton3;
    public SceneObject? moonbutton1;
    public SceneObject? moonbutton2;
    public SceneObject? moonbutton3;
    public SceneObject? com2;
    private string sun_answer = "c";
    private string cloud_answer = "c";
    private string moon_answer = "c";
    private Item? item;
    private Move? move;

    private GameState G => State;

    protected override void Start()
    {
        Face(sunbutton1, sunbutton2, sunbutton3);
        Face(cloudbutton1, cloudbutton2, cloudbutton3);
        com2?.SetActive(false);
        // Unlike sun and cloud, the moon starts without a visible face until item 18 has been
        // used.
        moonbutton1?.SetActive(G.Status[18] == ItemStatus.Used);
        moonbutton2?.SetActive(false);
        moonbutton3?.SetActive(false);
        sun_answer = "c";
        cloud_answer = "c";
        moon_answer = "c";
        item = Game.Inventory;
        move = Game.Views;
    }

    /// <summary>Shows <paramref name="shown"/> and hides the symbol's two other faces.</summary>
    private static void Face(SceneObject? shown, SceneObject? hidden1, SceneObject? hidden2)
    {
        shown?.SetActive(true);
        hidden1?.SetActive(false);
        hidden2?.SetActive(false);
    }

    /// <summary>Turns a symbol to its next face, or answers with the comment panel while item 19 is not found.</summary>
    private bool Turn(SceneObject? shown, SceneObject? hidden1, SceneObject? hidden2)
    {
        // Only None refuses, so the faces turn whether item 19 is held or already used.
        if (G.Status[19] == ItemStatus.None)
        {
            com2?.SetActive(true);
            // False tells the tap handler to keep its letter, since the face has not changed.
            return false;
        }
        Face(shown, hidden1, hidden2);
        Game.PlaySE(Sound.Press);
        return true;
    }

    [Handler]
    public void Useitem18()
    {
        if (item?.selected != 18)
        {
            return;
        }
        // The first face matches the "c" set in Start, so moon_answer needs no change here.
        moonbutton1?.SetActive(true);
        Game.PlaySE(Sound.Success);
        item.OnUse(18);
    }

    [Handler]
    public void Onclick_sun1() { if (Turn(sunbutton2, sunbutton1, sunbutton3)) { sun_answer = "b"; } }

    /// <summary>
    /// Face 2 gives way to face 3 and the letter goes from "b" to "a"; a tap on face 3 leads back
    /// to face 1 and "c".
    /// </summary>
    [Handler]
    public void Onclick_sun2() { if (Turn(sunbutton3, sunbutton1, sunbutton2)) { sun_answer = "a"; } }

    [Handler]
    public void Onclick_sun3() { if (Turn(sunbutton1, sunbutton2, sunbutton3)) { sun_answer = "c"; } }

    [Handler]
    public void Onclick_cloud1() { if (Turn(cloudbutton2, cloudbutton1, cloudbutton3)) { cloud_answer = "b"; } }

    [Handler]
    public void Onclick_cloud2() { if (Turn(cloudbutton3, cloudbutton1, cloudbutton2)) { cloud_answer = "a"; } }

    [Handler]
    public void Onclick_cloud3() { if (Turn(cloudbutton1, cloudbutton2, cloudbutton3)) { cloud_answer = "c"; } }

    [Handler]
    public void Onclick_moon1() { if (Turn(moonbutton2, moonbutton1, moonbutton3)) { moon_answer = "b"; } }

    [Handler]
    public void Onclick_moon2() { if (Turn(moonbutton3, moonbutton1, moonbutton2)) { moon_answer = "a"; } }

    [Handler]
    public void Onclick_moon3() { if (Turn(moonbutton1, moonbutton2, moonbutton3)) { moon_answer = "c"; } }

    [Handler]
    [MovesTo("r6_shelf2")]
    public void Enterbutton()
    {
        var solution = Game.Settings.chestSolution;
        // With a solution of "bac", the sun must show face 2, the cloud face 3 and the moon face
        // 1. The length is tested first because the slices can throw on a shorter string.
        if (solution.Length == 3 && sun_answer == solution[..1] && cloud_answer == solution[1..2] && moon_answer == solution[2..])
        {
            Game.PlaySE(Sound.Success);
            G.SetFlag("weatherbutton");
            item?.OnUse(19);
            move?.OnMove("r6_shelf2");
            return;
        }
        // The faces stay as they are after a wrong entry, so the player goes on from there.
        com2?.SetActive(true);
    }

    [Handler]
    public void Onclick_com2() => com2?.SetActive(false);
}
