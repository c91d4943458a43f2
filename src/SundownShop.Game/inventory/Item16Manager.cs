using Sundown.Engine;

namespace SundownShop;

/// <summary>The working remote: a tap turns it over to show the batteries inside, until the view is closed.</summary>
public sealed class Item16Manager : GameComponent
{
    public SceneObject? image1;
    public SceneObject? image2;

    protected override void Start()
    {
        image1?.SetActive(true);
        image2?.SetActive(false);
    }

    [Handler]
    public void Onclick_image1()
    {
        image1?.SetActive(false);
        image2?.SetActive(true);
    }
}
