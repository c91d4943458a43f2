using Sundown.Engine;

namespace SundownShop;

/// <summary>Asks the advert layer for one banner at the bottom of the screen each time its scene is entered.</summary>
public sealed class BannerAds : GameComponent
{
    protected override void Start()
    {
        Game.Adverts.Initialize(Game.Settings.advertAppId);
        RequestBanner();
    }

    private void RequestBanner()
    {
        var ads = Game.Adverts;
        var banner = ads.CreateBanner(Game.Settings.advertBannerId, BannerSize.Standard, BannerPosition.Bottom);
        var request = ads.NewRequest();
        banner.Load(request);
    }
}
