using SDL;
using static SDL.SDL3;

namespace Sundown.Engine.Sdl;

/// <summary>The desktop's language and browser, through SDL.</summary>
public sealed class DesktopPlatform(Log log, string? languageOverride) : IPlatform
{
    public string DeviceLanguage { get; } = languageOverride ?? SystemLanguage();

    /// <summary>The user's language as two letters: the locale variables on Linux and the BSDs (where a terminal's
    /// or a session's choice lives), else the system's preferred languages as SDL reads them (macOS's preferred
    /// languages, Windows' display language).</summary>
    public static string SystemLanguage()
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && FromLocaleVariables(Environment.GetEnvironmentVariable) is { } posix)
        {
            return posix;
        }
        return FromPreferredLanguages(PreferredLanguages()) ?? "en";
    }

    /// <summary>LC_ALL, LC_MESSAGES, LANG in the POSIX order; the first one set decides. "C" and "POSIX" mean
    /// English. Null when none is set.</summary>
    public static string? FromLocaleVariables(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = env(name);
            if (!string.IsNullOrEmpty(v))
            {
                return v.Length >= 2 && char.IsAsciiLetter(v[0]) && char.IsAsciiLetter(v[1]) && v is not ("C" or "POSIX") && !v.StartsWith("C.", StringComparison.Ordinal)
                    ? v[..2].ToLowerInvariant()
                    : "en";
            }
        }
        return null;
    }

    /// <summary>The first of the preferred languages that names one ("ja", "en"), lower case; null when there is
    /// none.</summary>
    public static string? FromPreferredLanguages(IEnumerable<string> languages) =>
        languages.FirstOrDefault(l => l.Length >= 2 && char.IsAsciiLetter(l[0]) && char.IsAsciiLetter(l[1]) && (l.Length == 2 || l[2] is '-' or '_'))?[..2].ToLowerInvariant();

    // SDL asks the system: it needs no SDL_Init, so headless runs use it too.
    private static unsafe List<string> PreferredLanguages()
    {
        var found = new List<string>();
        int count;
        var locales = SDL_GetPreferredLocales(&count);
        if (locales == null)
        {
            return found;
        }
        for (var i = 0; i < count; i++)
        {
            if (locales[i] != null && System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)locales[i]->language) is { } language)
            {
                found.Add(language);
            }
        }
        SDL_free(locales);
        return found;
    }

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsAllowed(url))
        {
            log.Error($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        // SDL hands the address to the system's opener as one argument, never through a shell.
        if (SDL_OpenURL(url))
        {
            return true;
        }
        log.Error($"could not open the browser for {url}: {SDL_GetError()}");
        return false;
    }
}
