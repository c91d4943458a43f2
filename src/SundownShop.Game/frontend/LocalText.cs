using Sundown.Engine;

namespace SundownShop;

/// <summary>A fixed text of the content in both languages, or the longer text of content/texts.json named by
/// <see cref="key"/>: the text on the same object shows it in the player's language, from its creation on and
/// again at once after a switch.</summary>
public sealed class LocalText : GameComponent, ILocalized
{
    public string en = "";
    public string ja = "";
    public string key = "";

    protected override void Awake() => Relocalize();

    public void Relocalize()
    {
        if (GetComponent<Text>() is not { } text)
        {
            return;
        }
        var japanese = State.Japanese;
        var words = KeyNames.Expand(World, GameFolders.Expand(World, DeviceWords.Expand(World, key.Length > 0 ? GameTexts.Get(World, key, japanese) : japanese ? ja : en, japanese), japanese), japanese);
        // A paged text shows one page of the words at a time.
        if (GetComponent<PagedText>() is { } paged)
        {
            paged.Show(words);
        }
        else
        {
            text.text = words;
        }
    }
}
