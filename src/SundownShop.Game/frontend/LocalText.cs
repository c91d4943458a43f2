using Sundown.Engine;

namespace SundownShop;

/// <summary>A fixed text of the content in both languages: the text on the same object gets the player's
/// language when it is created.</summary>
public sealed class LocalText : GameComponent
{
    public string en = "";
    public string ja = "";

    protected override void Awake()
    {
        if (GetComponent<Text>() is { } text)
        {
            text.text = State.Japanese ? ja : en;
        }
    }
}
