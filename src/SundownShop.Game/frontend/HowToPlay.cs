using Sundown.Engine;

namespace SundownShop;

/// <summary>The how-to-play panel, opened and closed by its buttons; its words are content ("howto.text"). F1
/// opens it on its second page, the keys for playing by keyboard and by ear ("howto.keys").</summary>
public sealed class HowToPlay : GameComponent
{
    public SceneObject? howtoplay;
    /// <summary>The panel's page and heading, whose words change between the two pages.</summary>
    public LocalText? page;
    public LocalText? heading;

    private const string KeysText = "howto.keys";
    private string _howtoText = "";
    private (string En, string Ja) _howtoTitle;

    protected override void Start()
    {
        if (page != null)
        {
            _howtoText = page.key;
        }
        if (heading != null)
        {
            _howtoTitle = (heading.en, heading.ja);
        }
        howtoplay?.SetActive(false);
    }

    [Handler]
    public void Open() => Show(_howtoText, _howtoTitle);

    [Handler]
    public void Close() => howtoplay?.SetActive(false);

    /// <summary>Opens the panel on the keys.</summary>
    public void ShowKeys() => Show(KeysText, ("Keys", "キー操作"));

    private void Show(string text, (string En, string Ja) words)
    {
        if (page != null && text.Length > 0)
        {
            page.key = text;
            page.Relocalize();
            // Opened again, the help starts on its first page.
            page.GetComponent<PagedText>()?.First();
        }
        if (heading != null && words.En.Length > 0)
        {
            (heading.en, heading.ja) = words;
            heading.Relocalize();
        }
        howtoplay?.SetActive(true);
    }
}
