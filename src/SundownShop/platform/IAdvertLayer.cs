using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The banner-advert service as the game uses it: initialise with the application identifier, create a
/// banner for a unit identifier, build a request, load the banner with it. What stands behind it (an advertising
/// network, or the desktop's house banner) is the layer's business.</summary>
public interface IAdvertLayer
{
    void Initialize(string appId);

    IAdvertBanner CreateBanner(string unitId, BannerSize size, BannerPosition position);

    AdvertRequest NewRequest();
}

public interface IAdvertBanner
{
    void Load(AdvertRequest request);
}

public enum BannerSize { Standard }

public enum BannerPosition { Bottom }

/// <summary>A default request: no targeting, keywords or extras.</summary>
public sealed record AdvertRequest;

/// <summary>The advert layer of each world: the desktop house banner unless a test puts its own in.</summary>
public static class Adverts
{
    private static readonly ConditionalWeakTable<World, IAdvertLayer> Layers = new();

    public static IAdvertLayer For(World world) => Layers.GetValue(world, w => new HouseBannerLayer(w));

    public static void Use(World world, IAdvertLayer layer) => Layers.AddOrUpdate(world, layer);
}

/// <summary>The form of the two advert identifiers: the service's publisher prefix and a 16-digit publisher
/// number, then "~" and 10 digits for the application, "/" and 10 digits for a banner unit.</summary>
public static partial class AdvertIds
{
    public const string Prefix = "ca-app-pub-";

    // \z, not $: a trailing newline must not pass.
    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}~[0-9]{10}\z")]
    private static partial Regex AppForm();

    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}/[0-9]{10}\z")]
    private static partial Regex BannerForm();

    public static bool IsAppId(string? id) => id != null && AppForm().IsMatch(id);

    public static bool IsBannerId(string? id) => id != null && BannerForm().IsMatch(id);

    /// <summary>Logs one error for each malformed identifier; true when both are well formed.</summary>
    public static bool Check(GameSettings settings, Log log)
    {
        var ok = true;
        if (!IsAppId(settings.advertAppId))
        {
            log.Error($"content/settings.json: advertAppId \"{settings.advertAppId}\" is not an advert application identifier ({Prefix}, 16 digits, \"~\", 10 digits); no banner is shown");
            ok = false;
        }
        if (!IsBannerId(settings.advertBannerId))
        {
            log.Error($"content/settings.json: advertBannerId \"{settings.advertBannerId}\" is not a banner unit identifier ({Prefix}, 16 digits, \"/\", 10 digits); no banner is shown");
            ok = false;
        }
        return ok;
    }
}
