using Sundown.Engine;

namespace SundownShop;

/// <summary>The title: a new game always, "Continue" only when a saved game exists. A new game over a saved one
/// asks first; once confirmed, the saved game is kept as a backup beside the save before the new one replaces it.</summary>
public sealed class TitleManager : GameComponent
{
    public SceneObject? ContinueBtn;
    public SceneObject? NewGameQuestion;

    protected override void Awake()
    {
        NewGameQuestion?.SetActive(false);
        if (!SavedGame.Exists(World.Prefs))
        {
            ContinueBtn?.SetActive(false);
        }
    }

    [Handler, LoadsScene(Scenes.Opening)]
    public void PushStartButton()
    {
        // A copy that does not save replaces nothing.
        if (NewGameQuestion != null && SavedGame.Exists(World.Prefs) && !World.Prefs.ReadOnly)
        {
            NewGameQuestion.SetActive(true);
            return;
        }
        World.LoadScene(Scenes.Opening);
    }

    [Handler, LoadsScene(Scenes.Opening)]
    public void ConfirmNewGame()
    {
        World.Prefs.KeepBackup();
        World.LoadScene(Scenes.Opening);
    }

    [Handler]
    public void CancelNewGame() => NewGameQuestion?.SetActive(false);

    [Handler, LoadsScene(Scenes.Game, SavedView = true)]
    public void OnLoadBtn()
    {
        State.Continue = true;
        World.LoadScene(Scenes.Game);
        Game.Audio?.PlayBGM(0);
    }
}
