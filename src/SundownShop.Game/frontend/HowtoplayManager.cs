using Sundown.Engine;

namespace SundownShop;

/// <summary>The how-to-play panel, opened and closed by its buttons; its words are content ("howto.text").</summary>
public sealed class HowtoplayManager : GameComponent
{
    public SceneObject? howtoplay;

    protected override void Start() => howtoplay?.SetActive(false);

    [Handler]
    public void Howtobutton() => howtoplay?.SetActive(true);

    [Handler]
    public void Howto_close() => howtoplay?.SetActive(false);
}
