namespace SundownShop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!OperatingSystem.IsWindows())
        {
            return GameHost.Run(args);
        }
        // The Windows program is a window program: cmd.exe and PowerShell give it no console of its own, and a
        // double-click none at all. It writes to the console it was started from; with none, what a failed start
        // printed is shown in a message box instead.
        if (WindowsConsole.AttachToParent())
        {
            return GameHost.Run(args);
        }
        var printed = new TailWriter(StartFailure.Kept);
        Console.SetError(printed);
        var code = GameHost.Run(args);
        if (StartFailure.Message(code, printed.ToString(), GameHost.LogFile) is { } message)
        {
            // Nothing more can be done where even the box cannot be shown; the log keeps what happened.
            _ = WindowsConsole.ShowError(AppInfo.Name, message);
        }
        return code;
    }
}
