using Sundown.Engine;

namespace SundownShop;

/// <summary>The how-to-play panel, opened and closed by its buttons; its words are content ("howto.text"). F1
/// opens it on its second page, the keys for playing by keyboard and by ear ("howto.keys").</summary>
public sealed class HowToPlay : GameComponent
{
    public SceneObject? howtoplay;

    private const string KeysText = "howto.keys";
    private string _howtoText = "";
    private (string En, string Ja) _howtoTitle;

    protected override void Start()
    {
        if (Page() is { } page)
        {
            _howtoText = page.key;
        }
        if (Title() is { } title)
        {
            _howtoTitle = (title.en, title.ja);
        }
        howtoplay?.SetActive(false);
    }

    [Handler]
    public void Open() => Show(_howtoText, _howtoTitle);

    [Handler]
    public void Close() => howtoplay?.SetActive(false);

    /// <summary>Opens the panel on the keys.</summary>
    public void ShowKeys() => Show(KeysText, ("Keys", "キー操作"));

    private void Show(string text, (string En, string Ja) heading)
    {
        if (Page() is { } page && text.Length > 0)
        {
            page.key = text;
            page.Relocalize();
        }
        if (Title() is { } title && heading.En.Length > 0)
        {
            (title.en, title.ja) = heading;
            title.Relocalize();
        }
        howtoplay?.SetActive(true);
    }

    private LocalText? Page() => Named("comment2");

    private LocalText? Title() => Named("howtoTitle");

    private LocalText? Named(string name) =>
        howtoplay?.SelfAndDescendants().FirstOrDefault(o => o.Name == name)?.GetComponent<LocalText>();
}
