using System.Runtime.InteropServices;
using System.Text;

namespace Sundown.Engine.Speech;

/// <summary>Linux: speech-dispatcher through its C library, loaded at run time (Debian's libspeechd2), which
/// starts the user's dispatcher when none runs yet. Each request cancels what this client still says and says
/// the new text at the priority meant for running text.</summary>
internal sealed unsafe class SpeechDispatcher : IVoiceService
{
    private const int ModeSingle = 0;
    private const int PriorityText = 3;

    private nint _library;
    private nint _connection;
    private string? _language;
    private delegate* unmanaged<byte*, byte*, byte*, int, nint, int, byte**, nint> _open2;
    private delegate* unmanaged<nint, void> _close;
    private delegate* unmanaged<nint, int, byte*, int> _say;
    private delegate* unmanaged<nint, int> _cancel;
    private delegate* unmanaged<nint, byte*, int> _setLanguage;

    public string Name => "speech-dispatcher";

    public string? Open()
    {
        if (_library == 0 && !NativeLibrary.TryLoad("libspeechd.so.2", out _library))
        {
            return "libspeechd.so.2 is not installed";
        }
        _open2 = (delegate* unmanaged<byte*, byte*, byte*, int, nint, int, byte**, nint>)Export("spd_open2");
        _close = (delegate* unmanaged<nint, void>)Export("spd_close");
        _say = (delegate* unmanaged<nint, int, byte*, int>)Export("spd_say");
        _cancel = (delegate* unmanaged<nint, int>)Export("spd_cancel");
        _setLanguage = (delegate* unmanaged<nint, byte*, int>)Export("spd_set_language");
        byte* error = null;
        fixed (byte* client = "sundown-shop\0"u8, connection = "main\0"u8)
        {
            // The default address (the user's own dispatcher socket), started on demand.
            _connection = _open2(client, connection, null, ModeSingle, 0, 1, &error);
        }
        if (_connection != 0)
        {
            _language = null;
            return null;
        }
        var why = error != null ? Marshal.PtrToStringUTF8((nint)error) ?? "" : "";
        if (error != null)
        {
            NativeMemory.Free(error);
        }
        return why.Length > 0 ? why.Trim() : "it could not be reached";
    }

    private nint Export(string name) =>
        NativeLibrary.TryGetExport(_library, name, out var f) ? f : throw new EntryPointNotFoundException($"libspeechd.so.2 has no {name}");

    public bool Say(string text, string language)
    {
        if (_connection == 0)
        {
            return false;
        }
        _cancel(_connection);
        if (language != _language)
        {
            fixed (byte* lang = Utf8(language))
            {
                _setLanguage(_connection, lang);
            }
            _language = language;
        }
        fixed (byte* bytes = Utf8(text))
        {
            return _say(_connection, PriorityText, bytes) >= 0;
        }
    }

    public void Stop()
    {
        if (_connection != 0)
        {
            _cancel(_connection);
        }
    }

    public void Close()
    {
        if (_connection != 0)
        {
            _close(_connection);
            _connection = 0;
        }
    }

    private static byte[] Utf8(string text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    /// <summary>Orca is the desktop's screen reader; it runs as a process of that name.</summary>
    public static bool OrcaRunning()
    {
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            var name = Path.GetFileName(dir);
            if (name.Length == 0 || !char.IsAsciiDigit(name[0]))
            {
                continue;
            }
            try
            {
                if (File.ReadAllText(Path.Combine(dir, "comm")).TrimEnd() == "orca")
                {
                    return true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The process has ended meanwhile, or is not ours to read.
            }
        }
        return false;
    }
}
