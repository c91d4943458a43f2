using Sundown.Engine;

namespace SundownShop;

/// <summary>The title: a new game always, "Continue" only when a saved game exists.</summary>
public sealed class TitleManager : Component
{
    public SceneObject? ContinueBtn;

    protected override void Awake()
    {
        if (!Global.HasSavedGame(World.Prefs))
        {
            ContinueBtn?.SetActive(false);
        }
    }

    [Handler, LoadsScene("Opening")]
    public void PushStartButton() => World.LoadScene("Opening");

    [Handler, LoadsScene("GameScene", SavedView = true)]
    public void OnLoadBtn()
    {
        Global.instance!.load = true;
        World.LoadScene("GameScene");
        AudioManager.instance?.PlayBGM(0);
    }
}
