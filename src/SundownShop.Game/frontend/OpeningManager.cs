using Sundown.Engine;

namespace SundownShop;

/// <summary>The shopkeeper's letter, in the language chosen when the scene opens.</summary>
public sealed class OpeningManager : GameComponent
{
    public Text? comment;

    protected override void Awake()
    {
        if (comment != null)
        {
            comment.text = GameTexts.Get(World, "opening.letter", State.Japanese);
        }
    }

    protected override void Start() => Game.Audio?.PlayBGM(0);

    [Handler, LoadsScene("GameScene", View = GameLayout.FirstView)]
    public void Startbutton() => World.LoadScene("GameScene");
}
