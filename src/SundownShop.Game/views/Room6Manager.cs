using Sundown.Engine;

namespace SundownShop;

/// <summary>The study: the picture on the wall opens as a close-up; the coffee table shows what its close-up
/// holds (the remote until it is taken, the glass and the flask once set on the tray).</summary>
public sealed class Room6Manager : GameComponent
{
    public SceneObject? up_picture;
    public SceneObject? remote;
    public SceneObject? glass;
    public SceneObject? whiskey;

    protected override void Start()
    {
        up_picture?.SetActive(false);
        var g = State;
        if (g.Found(10))
        {
            Destroy(remote);
        }
        glass?.SetActive(g.Is(8, ItemStatus.Used));
        whiskey?.SetActive(g.Is(9, ItemStatus.Used));
    }

    [Handler]
    public void Picturebutton() => up_picture?.SetActive(true);

    [Handler]
    public void Closebutton() => up_picture?.SetActive(false);
}
