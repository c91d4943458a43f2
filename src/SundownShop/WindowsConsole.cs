using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace SundownShop;

/// <summary>The console of the program that started this one, and a message box where there is none.</summary>
[SupportedOSPlatform("windows")]
internal static class WindowsConsole
{
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint AttachParentProcess = 0xFFFFFFFF;
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareWrite = 0x2;
    private const uint OpenExisting = 3;
    private const uint MbIconError = 0x10;
    private const uint FileTypeUnknown = 0;

    /// <summary>Sends standard output and error to the parent's console, where they are not already going to a
    /// file or a pipe. False when nobody will read them: no parent console and nothing redirected.</summary>
    public static bool AttachToParent()
    {
        var outGoes = Redirected(StdOutput);
        var errorGoes = Redirected(StdError);
        if (outGoes && errorGoes)
        {
            return true;
        }
        if (!AttachConsole(AttachParentProcess))
        {
            return errorGoes;
        }
        if (!outGoes)
        {
            SetStdHandle(StdOutput, OpenConsoleOutput());
        }
        if (!errorGoes)
        {
            SetStdHandle(StdError, OpenConsoleOutput());
        }
        // Console's writers may have been made from the empty handles before: make them again from the new ones.
        var encoding = Console.OutputEncoding;
        Console.SetOut(new StreamWriter(Console.OpenStandardOutput(), encoding) { AutoFlush = true });
        Console.SetError(new StreamWriter(Console.OpenStandardError(), encoding) { AutoFlush = true });
        return true;
    }

    /// <summary>False when the box could not be shown (no desktop to show it on).</summary>
    public static bool ShowError(string title, string text) => MessageBoxW(IntPtr.Zero, text, title, MbIconError) != 0;

    private static bool Redirected(int which)
    {
        var handle = GetStdHandle(which);
        return handle != IntPtr.Zero && handle != new IntPtr(-1) && GetFileType(handle) != FileTypeUnknown;
    }

    private static IntPtr OpenConsoleOutput() =>
        CreateFileW("CONOUT$", GenericWrite, FileShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);

    [DllImport("kernel32.dll", SetLastError = true)]
    private static extern bool AttachConsole(uint processId);

    [DllImport("kernel32.dll")]
    private static extern IntPtr GetStdHandle(int which);

    [DllImport("kernel32.dll")]
    private static extern bool SetStdHandle(int which, IntPtr handle);

    [DllImport("kernel32.dll")]
    private static extern uint GetFileType(IntPtr handle);

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
    private static extern IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint disposition, uint flags, IntPtr template);

    [DllImport("user32.dll", CharSet = CharSet.Unicode)]
    private static extern int MessageBoxW(IntPtr owner, string text, string caption, uint type);
}
