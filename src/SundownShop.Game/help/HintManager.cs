using Sundown.Engine;

namespace SundownShop;

/// <summary>The lantern and its hint panel: the lantern shows the hint for what to do next, "more" goes a level
/// deeper, up to the plain answer. Free and unlimited. The objective is read from the game state each time the
/// panel is opened; how deep the player has read it is remembered for this visit only.</summary>
[Needs(typeof(AudioManager))]
public sealed class HintManager : GameComponent, ILocalized
{
    public SceneObject? panel;
    public Text? title;
    public Text? body;
    public SceneObject? more;
    /// <summary>The lantern that opens the hints; a long press on it glows instead.</summary>
    public Button? lantern;

    private readonly Dictionary<string, int> _level = [];
    private readonly HashSet<(string, int)> _counted = [];
    private Objective? _shown;

    /// <summary>The objective the panel shows (null while it is closed or when nothing is left to do).</summary>
    public Objective? Shown => panel?.ActiveSelf == true ? _shown : null;

    public int ShownLevel => _shown != null && _level.TryGetValue(_shown.Id, out var l) ? l : 0;

    protected override void Start() => panel?.SetActive(false);

    private bool Japanese => State.Japanese;

    public void Relocalize()
    {
        if (panel is { ActiveSelf: true })
        {
            Show();
        }
    }

    [Handler]
    public void ShowHint()
    {
        _shown = HintBook.Current(World, State);
        panel?.SetActive(true);
        Game.PlaySE(Sound.Press);
        Show();
    }

    [Handler]
    public void NextHint()
    {
        if (_shown == null)
        {
            return;
        }
        _level[_shown.Id] = Math.Min(ShownLevel + 1, HintBook.Levels - 1);
        Game.PlaySE(Sound.Press);
        Show();
    }

    [Handler]
    public void CloseHint() => panel?.SetActive(false);

    private void Show()
    {
        if (_shown == null)
        {
            if (title != null)
            {
                title.text = "";
            }
            if (body != null)
            {
                body.text = HintBook.Label(World, "none", Japanese);
            }
            more?.SetActive(false);
            return;
        }
        var level = ShownLevel;
        // Each hint counts once for the end scene's figures, however often it is read again.
        if (_counted.Add((_shown.Id, level)))
        {
            State.HintsUsed++;
        }
        if (title != null)
        {
            title.text = HintBook.Label(World, "title", Japanese)
                .Replace("{0}", (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
                .Replace("{1}", HintBook.Levels.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }
        if (body != null)
        {
            body.text = HintBook.Text(World, _shown, level, Japanese);
        }
        more?.SetActive(level < HintBook.Levels - 1);
    }
}
