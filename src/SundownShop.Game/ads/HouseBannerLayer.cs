using System.Numerics;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The desktop's advert layer. There is no advertising network here and nothing is ever sent: a loaded
/// banner is the game's own house banner from the content, laid over the strip at the bottom of the screen. Like
/// a banner of a real service it outlives scene switches; a new request replaces it instead of stacking another.
/// Without a house banner in the content, or with a malformed identifier, nothing is shown and the game goes on.</summary>
public sealed class HouseBannerLayer(World world) : IAdvertLayer
{
    public const string TemplatePath = "ads/house_banner";

    private string? _appId;

    /// <summary>The banner on screen, if any.</summary>
    public SceneObject? Shown { get; private set; }

    public void Initialize(string appId) => _appId = appId;

    public IAdvertBanner CreateBanner(string unitId, BannerSize size, BannerPosition position) => new Banner(this, unitId, position);

    public AdvertRequest NewRequest() => new();

    private void Show(Banner banner)
    {
        if (!AdvertIds.IsAppId(_appId) || !AdvertIds.IsBannerId(banner.UnitId))
        {
            return; // reported once when the settings were read
        }
        var template = world.Resources.LoadTemplate(TemplatePath);
        if (template == null)
        {
            return;
        }
        world.Destroy(Shown);
        // A new root is drawn after everything already in the scene: the banner lies on top, as an overlay does.
        var obj = world.Instantiate(template, null);
        world.MakePersistent(obj);
        if (banner.Position == BannerPosition.Bottom)
        {
            obj.LocalPosition = new Vector2(obj.LocalPosition.X, world.ScreenSize.Y - obj.Size.Y);
        }
        Shown = obj;
    }

    private sealed class Banner(HouseBannerLayer layer, string unitId, BannerPosition position) : IAdvertBanner
    {
        public string UnitId { get; } = unitId;
        public BannerPosition Position { get; } = position;

        public void Load(AdvertRequest request) => layer.Show(this);
    }
}
