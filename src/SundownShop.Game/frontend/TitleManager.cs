using Sundown.Engine;

namespace SundownShop;

/// <summary>The title: a new game always, "LoadGame" only when a saved game exists.</summary>
public sealed class TitleManager : GameComponent
{
    public SceneObject? ContinueBtn;

    protected override void Awake()
    {
        if (!SavedGame.Exists(World.Prefs))
        {
            ContinueBtn?.SetActive(false);
        }
    }

    [Handler, LoadsScene("Opening")]
    public void PushStartButton() => World.LoadScene("Opening");

    [Handler, LoadsScene("GameScene", SavedView = true)]
    public void OnLoadBtn()
    {
        State.Continue = true;
        World.LoadScene("GameScene");
        Game.Audio?.PlayBGM(0);
    }
}
