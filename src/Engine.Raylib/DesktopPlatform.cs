/*
 * Supplies a two-letter language code and opens web addresses in the desktop's browser. The
 * language is settled once, at construction, from the override or else from environment variables
 * and then the .NET culture. An address must pass the allow check before a process is started for
 * it; a refusal or a caught start failure is logged and gives false.
 */
using System.Diagnostics;
using System.Globalization;

namespace Sundown.Engine.RaylibBackend;

/// <summary>The desktop's language and browser.</summary>
public sealed class DesktopPlatform(Log log, string? languageOverride) : IPlatform
{
    public string DeviceLanguage { get; } = languageOverride ?? SystemLanguage();

    /// <summary>The user's language from the locale settings (LC_ALL, LC_MESSAGES, LANG), as two letters.</summary>
    public static string SystemLanguage()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(v))
            {
                // The first variable that is set decides, even when it names no language:
                // "ja_JP.UTF-8" gives "ja", while "C" is too short and gives "en" without a look
                // at the next variable.
                return v.Length >= 2 && char.IsAsciiLetter(v[0]) && char.IsAsciiLetter(v[1]) ? v[..2].ToLowerInvariant() : "en";
            }
        }
        var culture = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return culture.Length == 2 ? culture : "en";
    }

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsAllowed(url))
        {
            log.Error($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        // The address is one argument of the opener, never parsed by a shell.
        var start = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo(url) { UseShellExecute = true };
        }
        else
        {
            start.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            start.ArgumentList.Add(url);
        }
        try
        {
            // Disposing frees only the handle; the started program keeps running. True means a
            // process was started, not that the page opened.
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"could not open the browser for {url}: {e.Message}");
            return false;
        }
    }
}
