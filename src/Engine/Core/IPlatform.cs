namespace Sundown.Engine;

/// <summary>What the game asks of the operating system.</summary>
public interface IPlatform
{
    /// <summary>Two-letter language of the device ("ja", "en", ...).</summary>
    string DeviceLanguage { get; }

    /// <summary>Opens an http or https address in the system browser. Anything else is refused.</summary>
    bool OpenUrl(string url);
}

/// <summary>A platform that opens nothing and remembers what it was asked (headless play and tests).</summary>
public sealed class RecordingPlatform(string language) : IPlatform
{
    public string DeviceLanguage { get; } = language;
    public List<string> OpenedUrls { get; } = [];

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsAllowed(url))
        {
            return false;
        }
        OpenedUrls.Add(url);
        return true;
    }
}

public static class WebAddress
{
    /// <summary>Only absolute http and https addresses reach the browser.</summary>
    public static bool IsAllowed(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
