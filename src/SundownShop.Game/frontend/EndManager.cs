using System.Globalization;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The end: how long the night took and how many hints were read, the way back to the title, and a
/// link to the game's store page where there is one.</summary>
public sealed class EndManager : GameComponent, ILocalized
{
    public string url = "";
    public SceneObject? link;
    public Text? figures;
    public string titleScene = Scenes.Title;

    protected override void Awake()
    {
        if (url.Length == 0)
        {
            url = Game.Settings.storeUrl;
        }
        // No store page, no button: a player never meets a placeholder address.
        if (!WebAddress.IsAllowed(url))
        {
            link?.SetActive(false);
        }
        Relocalize();
    }

    public void Relocalize()
    {
        if (figures != null)
        {
            Game.CountTime();
            figures.text = State.FiguresKnown ? Figures(World, State.PlaySeconds, State.HintsUsed, State.Japanese) : "";
        }
    }

    /// <summary>"Out in 31 minutes, with 4 hints." in the player's language.</summary>
    public static string Figures(World world, double seconds, int hints, bool japanese)
    {
        string T(string key, params object[] args) =>
            string.Format(CultureInfo.InvariantCulture, GameTexts.Get(world, key, japanese), args);
        var minutes = Math.Max(1, (int)Math.Round(seconds / 60));
        var time = minutes >= 60 ? T("end.time.hours", minutes / 60, minutes % 60)
            : minutes == 1 ? T("end.time.minute") : T("end.time.minutes", minutes);
        var read = hints switch { 0 => T("end.hints.none"), 1 => T("end.hints.one"), _ => T("end.hints.many", hints) };
        return T("end.figures", time, read);
    }

    [Handler]
    public void OpenStoreLink() => World.Platform.OpenUrl(url);

    [Handler, LoadsScene(Scenes.Title)]
    public void BackToTitle() => World.LoadScene(titleScene);
}
