using System.Diagnostics;

namespace Sundown.Engine.Sdl;

/// <summary>The desktop's language and browser.</summary>
public sealed class DesktopPlatform(Log log, string? languageOverride) : IPlatform
{
    public string DeviceLanguage { get; } = languageOverride ?? SystemLanguage();

    /// <summary>The user's language as two letters, from the setting each system keeps it in: the preferred
    /// languages on macOS, the display language on Windows, the locale variables elsewhere.</summary>
    public static string SystemLanguage()
    {
        if (OperatingSystem.IsMacOS() && FromAppleLanguages(ReadAppleLanguages()) is { } mac)
        {
            return mac;
        }
        if (!OperatingSystem.IsWindows() && FromLocaleVariables(Environment.GetEnvironmentVariable) is { } posix)
        {
            return posix;
        }
        return OperatingSystem.IsWindows() ? FromWindowsLanguage(GetUserDefaultUILanguage()) : "en";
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

    /// <summary>The first of macOS's preferred languages, from the output of <c>defaults read -g AppleLanguages</c>
    /// (a list like <c>("ja-JP", "en-US")</c>). Null when there is none.</summary>
    public static string? FromAppleLanguages(string? defaultsOutput)
    {
        if (string.IsNullOrEmpty(defaultsOutput))
        {
            return null;
        }
        foreach (var part in defaultsOutput.Split(['(', ')', ',', '\n', '"', ' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (part.Length >= 2 && char.IsAsciiLetter(part[0]) && char.IsAsciiLetter(part[1]) && (part.Length == 2 || part[2] is '-' or '_'))
            {
                return part[..2].ToLowerInvariant();
            }
        }
        return null;
    }

    /// <summary>The display language Windows gives as a language id: its low ten bits name the language
    /// (0x11 Japanese). The game has no culture data to ask (it runs without ICU), and speaks Japanese or English.</summary>
    public static string FromWindowsLanguage(int languageId) => (languageId & 0x3ff) == 0x11 ? "ja" : "en";

    [System.Runtime.InteropServices.DllImport("kernel32.dll")]
    private static extern ushort GetUserDefaultUILanguage();

    // An app started from the Finder has no locale variables; the preferred languages are the user's setting.
    private static string? ReadAppleLanguages()
    {
        try
        {
            var start = new ProcessStartInfo("/usr/bin/defaults") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "read", "-g", "AppleLanguages" })
            {
                start.ArgumentList.Add(a);
            }
            using var p = Process.Start(start);
            if (p == null)
            {
                return null;
            }
            var output = p.StandardOutput.ReadToEnd();
            return p.WaitForExit(2000) && p.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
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
