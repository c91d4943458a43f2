using Sundown.Engine;

namespace SundownShop;

/// <summary>The study: the picture on the wall opens as a close-up.</summary>
public sealed class Room6Manager : GameComponent
{
    public SceneObject? up_picture;

    protected override void Start() => up_picture?.SetActive(false);

    [Handler]
    public void Picturebutton() => up_picture?.SetActive(true);

    [Handler]
    public void Closebutton() => up_picture?.SetActive(false);
}
