using System.Diagnostics;

namespace SundownShop.Tests;

/// <summary>A virtual X display of a test's own (Xvfb on the first free number), so that tests that move the
/// pointer, send keys or look for the game's window by its title can run beside each other.</summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process _server;

    public PrivateDisplay()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -displayfd: the server picks a free number and writes it once it takes connections.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }
        _server = Process.Start(start)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLine();
        Assert.True(int.TryParse(number, out _), $"Xvfb gave no display number (is it installed? tools/setup.sh installs it): {number}");
        Name = ":" + number;
    }

    /// <summary>The display's name, for DISPLAY.</summary>
    public string Name { get; }

    public Dictionary<string, string> Env => new() { ["DISPLAY"] = Name };

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit(5000);
        }
        _server.Dispose();
    }
}
