/*
 * Speaks text on macOS by sending Objective-C messages to AppKit from C#, and asks whether
 * VoiceOver is on. MacSynthesizer holds one native synthesiser from Open to Close and turns each
 * request into messages, which MacRuntime sends through objc_msgSend. MacRuntime.Load has to
 * succeed before its other calls, since they use the library handle and function pointer it
 * stores; Open and VoiceOverRunning both begin with it. Work that makes temporary objects is
 * wrapped in an autorelease pool, while objects made with alloc are released by hand.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Sundown.Engine.Speech;

/// <summary>macOS: the system synthesiser (AppKit's NSSpeechSynthesizer), reached through the Objective-C
/// runtime. Each text stops the one before; a voice of the text's language is taken where one is installed.</summary>
internal sealed unsafe class MacSynthesizer : IVoiceService
{
    private nint _synth;
    /// <summary>
    /// The language last asked for, kept so that the voice list is searched only when the language
    /// changes.
    /// </summary>
    private string? _language;

    public string Name => "the macOS synthesiser";

    public string? Open()
    {
        if (!MacRuntime.Load())
        {
            return "AppKit could not be loaded";
        }
        var pool = MacRuntime.PoolPush();
        try
        {
            var alloc = MacRuntime.Send(MacRuntime.Class("NSSpeechSynthesizer"), "alloc");
            // An object from alloc and init belongs to the caller, not to the pool, so it outlives
            // the pop below and lasts until Close releases it.
            _synth = alloc == 0 ? 0 : MacRuntime.Send(alloc, "init");
            return _synth == 0 ? "NSSpeechSynthesizer is not available" : null;
        }
        finally
        {
            MacRuntime.PoolPop(pool);
        }
    }

    public bool Say(string text, string language)
    {
        var pool = MacRuntime.PoolPush();
        try
        {
            MacRuntime.Send(_synth, "stopSpeaking");
            if (language != _language)
            {
                // Stored before the search, so a language with no installed voice is not looked up
                // again for each text; the voice then stays as it was.
                _language = language;
                if (VoiceFor(language) is var voice and not 0)
                {
                    MacRuntime.SendBool(_synth, "setVoice:", voice);
                }
            }
            var str = MacRuntime.String(text);
            var ok = MacRuntime.SendBool(_synth, "startSpeakingString:", str);
            MacRuntime.Send(str, "release");
            return ok;
        }
        finally
        {
            MacRuntime.PoolPop(pool);
        }
    }

    // The first installed voice whose locale is of that language ("ja_JP" for "ja").
    private static nint VoiceFor(string language)
    {
        // The array and its voices are not owned here: the result is good only until the caller's
        // pool is popped, so it must be used before that.
        var voices = MacRuntime.Send(MacRuntime.Class("NSSpeechSynthesizer"), "availableVoices");
        var key = MacRuntime.String("VoiceLocaleIdentifier");
        try
        {
            var count = (long)MacRuntime.Send(voices, "count");
            for (var i = 0L; i < count; i++)
            {
                var voice = MacRuntime.Send(voices, "objectAtIndex:", (nint)i);
                var attributes = MacRuntime.Send(MacRuntime.Class("NSSpeechSynthesizer"), "attributesForVoice:", voice);
                var locale = MacRuntime.Utf8(MacRuntime.Send(attributes, "objectForKey:", key));
                // The underscore keeps a short code from matching a longer one: "ja" takes "ja"
                // and "ja_JP" but not "jav_ID".
                if (locale != null && (locale == language || locale.StartsWith(language + "_", StringComparison.Ordinal)))
                {
                    return voice;
                }
            }
            return 0;
        }
        finally
        {
            MacRuntime.Send(key, "release");
        }
    }

    public void Stop()
    {
        if (_synth != 0)
        {
            MacRuntime.Send(_synth, "stopSpeaking");
        }
    }

    public void Close()
    {
        if (_synth != 0)
        {
            MacRuntime.Send(_synth, "release");
            _synth = 0;
        }
    }

    /// <summary>Whether VoiceOver is on (NSWorkspace, macOS 10.13 and later).</summary>
    public static bool VoiceOverRunning()
    {
        if (!MacRuntime.Load())
        {
            return false;
        }
        var pool = MacRuntime.PoolPush();
        try
        {
            var workspace = MacRuntime.Send(MacRuntime.Class("NSWorkspace"), "sharedWorkspace");
            // Asked first because a message the object does not know raises an Objective-C
            // exception, which C# cannot catch here.
            return workspace != 0 && MacRuntime.RespondsTo(workspace, "isVoiceOverEnabled") && MacRuntime.SendBool(workspace, "isVoiceOverEnabled");
        }
        finally
        {
            MacRuntime.PoolPop(pool);
        }
    }
}

/// <summary>The few calls of the Objective-C runtime the synthesiser needs.</summary>
internal static unsafe class MacRuntime
{
    private static nint _objc;
    private static nint _send;
    private static bool? _loaded;

    public static bool Load()
    {
        if (_loaded is { } known)
        {
            return known;
        }
        // AppKit's handle is not needed, but loading it registers the classes that Class looks up
        // by name. The outcome is kept either way, so a failed load is not tried again.
        _loaded = NativeLibrary.TryLoad("/usr/lib/libobjc.A.dylib", out _objc)
            && NativeLibrary.TryLoad("/System/Library/Frameworks/AppKit.framework/AppKit", out _)
            && NativeLibrary.TryGetExport(_objc, "objc_msgSend", out _send);
        return _loaded.Value;
    }

    public static nint Class(string name)
    {
        fixed (byte* n = Utf8Z(name))
        {
            return ((delegate* unmanaged<byte*, nint>)Export("objc_getClass"))(n);
        }
    }

    private static nint Selector(string name)
    {
        fixed (byte* n = Utf8Z(name))
        {
            return ((delegate* unmanaged<byte*, nint>)Export("sel_registerName"))(n);
        }
    }

    private static nint Export(string name) =>
        NativeLibrary.TryGetExport(_objc, name, out var f) ? f : throw new EntryPointNotFoundException(name);

    /// <summary>
    /// A zero target gives 0 without a call, so a missing class or object passes down a chain of
    /// sends as 0. The cast must match the method's real signature, as objc_msgSend has none of its
    /// own.
    /// </summary>
    public static nint Send(nint target, string selector) =>
        target == 0 ? 0 : ((delegate* unmanaged<nint, nint, nint>)_send)(target, Selector(selector));

    public static nint Send(nint target, string selector, nint argument) =>
        target == 0 ? 0 : ((delegate* unmanaged<nint, nint, nint, nint>)_send)(target, Selector(selector), argument);

    /// <summary>
    /// An Objective-C BOOL is one byte; read as a wider integer, the result could carry stray upper
    /// bits.
    /// </summary>
    public static bool SendBool(nint target, string selector) =>
        target != 0 && ((delegate* unmanaged<nint, nint, byte>)_send)(target, Selector(selector)) != 0;

    public static bool SendBool(nint target, string selector, nint argument) =>
        target != 0 && ((delegate* unmanaged<nint, nint, nint, byte>)_send)(target, Selector(selector), argument) != 0;

    public static bool RespondsTo(nint target, string selector) => SendBool(target, "respondsToSelector:", Selector(selector));

    /// <summary>A new NSString (the caller releases it).</summary>
    public static nint String(string text)
    {
        fixed (byte* bytes = Utf8Z(text))
        {
            // The new string copies the bytes, so the array need stay pinned only for this call.
            return Send(Send(Class("NSString"), "alloc"), "initWithUTF8String:", (nint)bytes);
        }
    }

    /// <summary>
    /// Copies the text into a managed string, as the native buffer may go when the NSString or the
    /// pool does.
    /// </summary>
    public static string? Utf8(nint nsString) =>
        nsString == 0 ? null : Marshal.PtrToStringUTF8(Send(nsString, "UTF8String"));

    public static nint PoolPush() => ((delegate* unmanaged<nint>)Export("objc_autoreleasePoolPush"))();

    public static void PoolPop(nint pool) => ((delegate* unmanaged<nint, void>)Export("objc_autoreleasePoolPop"))(pool);

    private static byte[] Utf8Z(string text)
    {
        // The extra byte stays zero and ends the C string: "ja" gives three bytes, and an empty
        // text still gives one, so the pinned pointer is never null.
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }
}
