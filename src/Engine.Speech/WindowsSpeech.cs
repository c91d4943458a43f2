using System.Runtime.InteropServices;
using System.Security;

namespace Sundown.Engine.Speech;

/// <summary>Windows, with a screen reader running: what the game says goes to it as a UI Automation
/// notification of the game's window (Narrator, NVDA and JAWS read these), so the player hears their own reader,
/// voice and speed. The most recent notification replaces an earlier one still waiting.</summary>
internal sealed partial class ScreenReaderNotifications : IVoiceService
{
    private const int NotificationKindOther = 4;
    private const int NotificationProcessingImportantMostRecent = 1;
    private nint _provider;

    public string Name => "the screen reader (UI Automation)";

    public string? Open()
    {
        var window = WindowsSystem.GameWindow();
        if (window == 0)
        {
            return "the game's window was not found";
        }
        var hr = UiaHostProviderFromHwnd(window, out _provider);
        return hr < 0 || _provider == 0 ? $"no UI Automation provider (0x{hr:x8})" : null;
    }

    public bool Say(string text, string language)
    {
        var display = Marshal.StringToBSTR(text);
        var activity = Marshal.StringToBSTR("sundown-shop");
        try
        {
            return UiaRaiseNotificationEvent(_provider, NotificationKindOther, NotificationProcessingImportantMostRecent, display, activity) >= 0;
        }
        finally
        {
            Marshal.FreeBSTR(display);
            Marshal.FreeBSTR(activity);
        }
    }

    // A screen reader is silenced by its own keys; the game only stops adding to it.
    public void Stop() { }

    public void Close()
    {
        if (_provider != 0)
        {
            Marshal.Release(_provider);
            _provider = 0;
        }
    }

    [LibraryImport("uiautomationcore.dll")]
    private static partial int UiaHostProviderFromHwnd(nint hwnd, out nint provider);

    [LibraryImport("uiautomationcore.dll")]
    private static partial int UiaRaiseNotificationEvent(nint provider, int kind, int processing, nint displayString, nint activityId);
}

/// <summary>Windows without a screen reader: the system's own voice (SAPI 5), spoken asynchronously, each text
/// purging the one before. A voice of the text's language is preferred where one is installed.</summary>
internal sealed unsafe partial class Sapi : IVoiceService
{
    private static readonly Guid SpVoiceClass = new("96749377-3391-11D2-9EE3-00C04F797396");
    private static readonly Guid ISpVoiceId = new("6C44DF74-72B9-4992-A1EC-EF996E0422D4");
    private const uint Async = 1, PurgeBeforeSpeak = 2, IsXml = 8;
    private const int SpeakSlot = 20; // IUnknown 3, ISpNotifySource 7, ISpEventSource 3, then ISpVoice's seventh
    private nint _voice;

    public string Name => "SAPI";

    public string? Open()
    {
        // The speech thread is the voice's own apartment.
        var hr = CoInitializeEx(0, 0);
        if (hr < 0)
        {
            return $"COM did not start (0x{hr:x8})";
        }
        var cls = SpVoiceClass;
        var iid = ISpVoiceId;
        hr = CoCreateInstance(&cls, 0, 0x17, &iid, out _voice);
        return hr < 0 || _voice == 0 ? $"no SAPI voice (0x{hr:x8})" : null;
    }

    public bool Say(string text, string language) =>
        Speak($"<voice optional=\"Language={LanguageId(language)}\">{SecurityElement.Escape(text)}</voice>", Async | PurgeBeforeSpeak | IsXml);

    public void Stop() => Speak("", Async | PurgeBeforeSpeak);

    private bool Speak(string text, uint flags)
    {
        var speak = (delegate* unmanaged[Stdcall]<nint, char*, uint, uint*, int>)(*(nint**)_voice)[SpeakSlot];
        uint stream;
        fixed (char* chars = text)
        {
            return speak(_voice, chars, flags, &stream) >= 0;
        }
    }

    // SAPI names a language by its Windows language id, in hexadecimal.
    private static string LanguageId(string language) => language == "ja" ? "411" : "409";

    public void Close()
    {
        if (_voice != 0)
        {
            Marshal.Release(_voice);
            _voice = 0;
        }
    }

    [LibraryImport("ole32.dll")]
    private static partial int CoInitializeEx(nint reserved, uint model);

    [LibraryImport("ole32.dll")]
    private static partial int CoCreateInstance(Guid* clsid, nint outer, uint context, Guid* iid, out nint instance);
}

internal static partial class WindowsSystem
{
    private const uint GetScreenReader = 0x0046;

    /// <summary>What Windows says when asked whether a screen reader is running (SPI_GETSCREENREADER).</summary>
    public static bool ScreenReaderRunning()
    {
        var on = 0;
        return SystemParametersInfoW(GetScreenReader, 0, ref on, 0) != 0 && on != 0;
    }

    /// <summary>The visible top-level window of this process (the game has one).</summary>
    public static unsafe nint GameWindow()
    {
        var found = (nint)0;
        _ = EnumWindows(&Visit, (nint)(&found));
        return found;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvStdcall)])]
    private static unsafe int Visit(nint window, nint state)
    {
        _ = GetWindowThreadProcessId(window, out var pid);
        if (pid == (uint)Environment.ProcessId && IsWindowVisible(window) != 0)
        {
            *(nint*)state = window;
            return 0;
        }
        return 1;
    }

    [LibraryImport("user32.dll")]
    private static partial int SystemParametersInfoW(uint action, uint param, ref int value, uint winIni);

    [LibraryImport("user32.dll")]
    private static unsafe partial int EnumWindows(delegate* unmanaged[Stdcall]<nint, nint, int> callback, nint state);

    [LibraryImport("user32.dll")]
    private static partial uint GetWindowThreadProcessId(nint window, out uint processId);

    [LibraryImport("user32.dll")]
    private static partial int IsWindowVisible(nint window);
}
