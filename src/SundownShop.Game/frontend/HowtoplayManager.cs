using Sundown.Engine;

namespace SundownShop;

/// <summary>The how-to-play panel; its text takes the language of the moment its scene is entered.</summary>
public sealed class HowtoplayManager : GameComponent
{
    public SceneObject? howtoplay;
    public Text? comment2;

    protected override void Awake()
    {
        if (comment2 != null)
        {
            comment2.text = GameTexts.Get(World, "howto.text", State.Japanese);
        }
    }

    protected override void Start() => howtoplay?.SetActive(false);

    [Handler]
    public void Howtobutton() => howtoplay?.SetActive(true);

    [Handler]
    public void Howto_close() => howtoplay?.SetActive(false);
}
