using Sundown.Engine;

namespace SundownShop;

/// <summary>The title: a new game always, "Continue" only when a saved game exists. A new game over a saved one
/// asks first; once confirmed, the saved game is kept as a dated backup beside the save before the new one
/// replaces it. When that backup cannot be made, nothing is replaced: the question says so and asks again.</summary>
public sealed class TitleManager : GameComponent
{
    public SceneObject? ContinueBtn;
    public SceneObject? NewGameQuestion;
    // What the question says, and what it says instead once the backup failed.
    public SceneObject? NewGameText;
    public SceneObject? BackupFailedText;

    protected override void Awake()
    {
        // A copy that could not save checks whether the other copy has closed: then it takes the save over.
        World.Prefs.TryTakeOver();
        NewGameQuestion?.SetActive(false);
        if (!SavedGame.Exists(World.Prefs))
        {
            ContinueBtn?.SetActive(false);
        }
    }

    [Handler, LoadsScene(Scenes.Opening)]
    public void NewGame()
    {
        // A copy that does not save replaces nothing.
        World.Prefs.TryTakeOver();
        if (NewGameQuestion != null && SavedGame.Exists(World.Prefs) && !World.Prefs.ReadOnly)
        {
            Ask(backupFailed: false);
            return;
        }
        World.LoadScene(Scenes.Opening);
    }

    [Handler, LoadsScene(Scenes.Opening)]
    public void ConfirmNewGame()
    {
        if (!World.Prefs.KeepBackup() && NewGameQuestion != null)
        {
            Ask(backupFailed: true);
            return;
        }
        World.LoadScene(Scenes.Opening);
    }

    private void Ask(bool backupFailed)
    {
        NewGameText?.SetActive(!backupFailed);
        BackupFailedText?.SetActive(backupFailed);
        NewGameQuestion?.SetActive(true);
    }

    [Handler]
    public void CancelNewGame() => NewGameQuestion?.SetActive(false);

    [Handler, LoadsScene(Scenes.Game, SavedView = true)]
    public void Continue()
    {
        World.Prefs.TryTakeOver();
        State.Continue = true;
        World.LoadScene(Scenes.Game);
        Game.Audio?.PlayBGM(0);
    }
}
