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

/// <summary>The form of the two advert identifiers: the service's publisher prefix and a 16-digit publisher
/// number, then "~" and 10 digits for the application, "/" and 10 digits for a banner unit.</summary>
public static class AdvertIds
{
    public const string Prefix = "ca-app-pub-";

    public static bool IsAppId(string? id) => HasForm(id, '~');

    public static bool IsBannerId(string? id) => HasForm(id, '/');

    // The prefix, 16 digits, the separator, 10 digits, and nothing after (not even a newline).
    private static bool HasForm(string? id, char separator) =>
        id is { Length: 38 } && id.StartsWith(Prefix, StringComparison.Ordinal) && id[27] == separator &&
        id.AsSpan(11, 16).ContainsAnyExceptInRange('0', '9') is false && id.AsSpan(28, 10).ContainsAnyExceptInRange('0', '9') is false;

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
