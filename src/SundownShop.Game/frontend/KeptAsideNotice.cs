using Sundown.Engine;

namespace SundownShop;

/// <summary>Says on the title, once a run, that the saved game could not be used as it was: where the file as
/// it was now lies, and whether Continue plays on from what could be read or the game starts afresh. Without it
/// a damaged save would look to the player like a game gone. It stays until tapped away.</summary>
public sealed class KeptAsideNotice : GameComponent, ILocalized
{
    public SceneObject? panel;
    public Text? message;
    // "{file}" stands for where the file as it was lies.
    public string en_damaged = "";
    public string ja_damaged = "";
    public string en_unreadable = "";
    public string ja_unreadable = "";

    protected override void Awake()
    {
        var prefs = World.Prefs;
        var show = !Game.KeptAsideTold && !prefs.ReadOnly && (prefs.KeptAsidePath != null || prefs.ReadProblem != null);
        panel?.SetActive(show);
        if (show)
        {
            Game.KeptAsideTold = true;
            Relocalize();
        }
    }

    public void Relocalize()
    {
        if (message == null)
        {
            return;
        }
        var prefs = World.Prefs;
        var ja = State.Japanese;
        var text = SavedGame.Exists(prefs) ? (ja ? ja_damaged : en_damaged) : (ja ? ja_unreadable : en_unreadable);
        message.text = text.Replace("{file}", prefs.KeptAsidePath ?? prefs.FilePath ?? "", StringComparison.Ordinal);
    }

    [Handler]
    public void Dismiss() => panel?.SetActive(false);

    internal bool Showing => panel is { ActiveSelf: true };
    internal string Shown => message?.text ?? "";
}
