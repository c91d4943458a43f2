using Sundown.Engine;

namespace SundownShop;

/// <summary>The back room: the cake close-up, the dolphin picture that shows once the toilet light is on, and the
/// lever in its slot once fitted (in the slot's close-up).</summary>
public sealed class Room3Manager : GameComponent
{
    public SceneObject? up_cake;
    public SceneObject? dolphin1;
    public SceneObject? lever;

    protected override void Start()
    {
        up_cake?.SetActive(false);
        dolphin1?.SetActive(State.Flag("toilet_light"));
        lever?.SetActive(State.Is(7, ItemStatus.Used));
    }

    // The cake's hint is spent once the colour lock is open and the crowbar found.
    [Handler]
    public void Cakebutton()
    {
        var g = State;
        if (g.Flag("four_colors") && g.Status[5] != ItemStatus.None)
        {
            return;
        }
        up_cake?.SetActive(true);
    }

    [Handler]
    public void Backbutton() => up_cake?.SetActive(false);
}
