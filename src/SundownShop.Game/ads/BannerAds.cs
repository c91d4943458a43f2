using Sundown.Engine;

namespace SundownShop;

/// <summary>Asks the advert layer for one banner at the bottom of the screen each time its scene is entered.</summary>
public sealed class BannerAds : Component
{
    protected override void Start()
    {
        Adverts.For(World).Initialize(GameSettings.Load(World).advertAppId);
        RequestBanner();
    }

    private void RequestBanner()
    {
        var ads = Adverts.For(World);
        var banner = ads.CreateBanner(GameSettings.Load(World).advertBannerId, BannerSize.Standard, BannerPosition.Bottom);
        var request = ads.NewRequest();
        banner.Load(request);
    }
}
