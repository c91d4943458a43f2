using Sundown.Engine;

namespace SundownShop;

/// <summary>The shopkeeper's letter (its words are content, "opening.letter") and the way into the shop.</summary>
public sealed class OpeningManager : GameComponent
{
    protected override void Start() => Game.Audio?.PlayBGM(0);

    [Handler, LoadsScene(Scenes.Game, View = GameLayout.FirstView)]
    public void StartPlaying() => World.LoadScene(Scenes.Game);
}
