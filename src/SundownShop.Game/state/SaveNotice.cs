using Sundown.Engine;

namespace SundownShop;

/// <summary>Tells the player, once, that the game could not be saved (disk full, no permission), and again when
/// saving works once more. Play goes on either way; every later save tries again. A copy of the game started
/// while another one is open on the same data folder (or whose lock cannot be used) says so when each scene opens:
/// it leaves the save alone, until the other copy closes and this one takes the save over, which it says once.</summary>
public sealed class SaveNotice : GameComponent, ILocalized
{
    public SceneObject? panel;
    public Text? message;
    public string en_failed = "";
    public string ja_failed = "";
    public string en_again = "";
    public string ja_again = "";
    public string en_open = "";
    public string ja_open = "";
    public string en_nolock = "";
    public string ja_nolock = "";
    public string en_tookover = "";
    public string ja_tookover = "";
    public float seconds = 4;

    private enum Said { Failed, Again, Open, NoLock, TookOver }

    private bool failing;
    private float shownFor;
    private Said said;

    protected override void Awake()
    {
        panel?.SetActive(false);
    }

    protected override void Start()
    {
        if (World.Prefs.ReadOnly)
        {
            Show(World.Prefs.LockUnusable ? Said.NoLock : Said.Open);
        }
    }

    // Counts down while the notice shows; a save that fails or works again, or the take-over, comes with a
    // tap's frame. A notice kept until it is tapped needs none.
    protected override bool WantsFrames =>
        (panel is { ActiveSelf: true } && float.IsFinite(PlayOptions.MessageSeconds(State, seconds))) || TakeOverToTell;

    private bool TakeOverToTell => World.Prefs.TookOver && !Game.TakeOverTold;

    protected override void Update()
    {
        var failed = World.Prefs.LastFlushFailed;
        if (TakeOverToTell)
        {
            Game.TakeOverTold = true;
            Show(Said.TookOver);
        }
        else if (failed != failing)
        {
            failing = failed;
            Show(failed ? Said.Failed : Said.Again);
        }
        else if (panel is { ActiveSelf: true })
        {
            shownFor += DeltaTime;
            if (shownFor >= PlayOptions.MessageSeconds(State, seconds))
            {
                panel.SetActive(false);
            }
        }
    }

    private void Show(Said what)
    {
        said = what;
        Relocalize();
        shownFor = 0;
        panel?.SetActive(true);
    }

    public void Relocalize()
    {
        if (message != null)
        {
            var ja = State.Japanese;
            message.text = said switch
            {
                Said.Failed => ja ? ja_failed : en_failed,
                Said.Again => ja ? ja_again : en_again,
                Said.NoLock => ja ? ja_nolock : en_nolock,
                Said.TookOver => ja ? ja_tookover : en_tookover,
                _ => ja ? ja_open : en_open,
            };
        }
    }

    /// <summary>A tap on the notice puts it away at once.</summary>
    [Handler]
    public void Dismiss() => panel?.SetActive(false);

    internal bool Showing => panel is { ActiveSelf: true };
    internal string Shown => message?.text ?? "";
}
