using Sundown.Engine;

namespace SundownShop;

/// <summary>The end: a link to the game's store page, and no way back.</summary>
public sealed class EndManager : GameComponent
{
    public string url = "";

    protected override void Awake()
    {
        if (url.Length == 0)
        {
            url = Game.Settings.storeUrl;
        }
    }

    [Handler]
    public void Onclick_link() => World.Platform.OpenUrl(url);
}
