using Sundown.Engine;

namespace SundownShop;

/// <summary>The title: a new game always, "Continue" only when a saved game exists. A new game over a saved one
/// asks first; once confirmed, the saved game is kept as a backup beside the save before the new one replaces it.</summary>
public sealed class TitleManager : Component
{
    public SceneObject? ContinueBtn;
    public SceneObject? NewGameQuestion;

    protected override void Awake()
    {
        NewGameQuestion?.SetActive(false);
        if (!Global.HasSavedGame(World.Prefs))
        {
            ContinueBtn?.SetActive(false);
        }
    }

    [Handler, LoadsScene("Opening")]
    public void PushStartButton()
    {
        // A copy that does not save replaces nothing.
        if (NewGameQuestion != null && Global.HasSavedGame(World.Prefs) && !World.Prefs.ReadOnly)
        {
            NewGameQuestion.SetActive(true);
            return;
        }
        World.LoadScene("Opening");
    }

    [Handler, LoadsScene("Opening")]
    public void ConfirmNewGame()
    {
        World.Prefs.KeepBackup();
        World.LoadScene("Opening");
    }

    [Handler]
    public void CancelNewGame() => NewGameQuestion?.SetActive(false);

    [Handler, LoadsScene("GameScene", SavedView = true)]
    public void OnLoadBtn()
    {
        Global.instance!.load = true;
        World.LoadScene("GameScene");
        AudioManager.instance?.PlayBGM(0);
    }
}
