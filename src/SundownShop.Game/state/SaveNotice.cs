using Sundown.Engine;

namespace SundownShop;

/// <summary>Tells the player, once, that the game could not be saved (disk full, no permission), and again when
/// saving works once more. Play goes on either way; every later save tries again.</summary>
public sealed class SaveNotice : Component, ILocalized
{
    public SceneObject? panel;
    public Text? message;
    public string en_failed = "";
    public string ja_failed = "";
    public string en_again = "";
    public string ja_again = "";
    public float seconds = 4;

    private bool failing;
    private float shownFor;

    protected override void Awake()
    {
        panel?.SetActive(false);
    }

    protected override void Update()
    {
        var failed = World.Prefs.LastFlushFailed;
        if (failed != failing)
        {
            failing = failed;
            shownFor = 0;
            panel?.SetActive(true);
            Relocalize();
        }
        else if (panel is { ActiveSelf: true })
        {
            shownFor += DeltaTime;
            if (shownFor >= seconds)
            {
                panel.SetActive(false);
            }
        }
    }

    public void Relocalize()
    {
        if (message != null)
        {
            var ja = Language.IsJapanese(World);
            message.text = failing ? (ja ? ja_failed : en_failed) : (ja ? ja_again : en_again);
        }
    }

    /// <summary>A tap on the notice puts it away at once.</summary>
    [Handler]
    public void Onclick_notice() => panel?.SetActive(false);

    internal bool Showing => panel is { ActiveSelf: true };
    internal string Shown => message?.text ?? "";
}
