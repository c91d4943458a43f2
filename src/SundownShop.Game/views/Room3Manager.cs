using Sundown.Engine;

namespace SundownShop;

/// <summary>The back room: the cake close-up, and the dolphin picture that shows once the toilet light is on.</summary>
public sealed class Room3Manager : Component
{
    public SceneObject? up_cake;
    public SceneObject? dolphin1;

    protected override void Start()
    {
        up_cake?.SetActive(false);
        dolphin1?.SetActive(Global.instance!.toilet_light);
    }

    // The cake's hint is spent once the colour lock is open and the crowbar found.
    [Handler]
    public void Cakebutton()
    {
        var g = Global.instance!;
        if (g.four_colors && g.status[5] != "")
        {
            return;
        }
        up_cake?.SetActive(true);
    }

    [Handler]
    public void Backbutton() => up_cake?.SetActive(false);
}
