using System.Diagnostics;
using System.Globalization;
using Sundown.Engine;
using SundownShop;
using Trials;

// Fault trials of the saved game, each printing its figures and failing (exit 1) when a figure is not zero.
//   kill     [--trials N] [--parallel P] [--seed S]   kill -9 at random moments of scripted play
//   diskfull [--rounds N] [--seed S]                  the data folder's disk full at start and during play (needs root)
//   random   [--steps N] [--seeds K] [--seed S]       random taps, keys, quits and continues, checked after every step
// The soft-lock explorer is its own tool: tools/Explorer.
var command = args.Length > 0 ? args[0] : "";
int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
}
var seed = Option("--seed", Environment.TickCount);
return command switch
{
    "kill" => KillTrial.Run(Option("--trials", 1000), Option("--parallel", Math.Max(2, Environment.ProcessorCount - 2)), seed),
    "diskfull" => DiskFullTrial.Run(Option("--rounds", 40), seed),
    "random" => RandomPlayTrial.Run(Option("--steps", 100_000), Option("--seeds", 20), seed),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Trials kill|diskfull|random [--trials N] [--parallel P] [--rounds N] [--steps N] [--seeds K] [--seed S]");
    return 2;
}

/// <summary>The built game as a process played through standard input, as a player's session.</summary>
internal sealed class GameRun : IDisposable
{
    private readonly Process _p;
    private readonly List<string> _err = [];

    public GameRun(string dataDir, bool answers = false)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "SundownShop.dll"), "--headless", "--data-dir", dataDir, "--script", "-" })
        {
            start.ArgumentList.Add(a);
        }
        _p = Process.Start(start)!;
        _p.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (_err) { _err.Add(e.Data); } } };
        _p.BeginErrorReadLine();
        if (!answers)
        {
            _p.OutputDataReceived += (_, _) => { };
            _p.BeginOutputReadLine();
        }
    }

    public string[] Errors { get { lock (_err) { return _err.ToArray(); } } }

    public void Send(string lines)
    {
        try
        {
            _p.StandardInput.Write(lines);
            _p.StandardInput.Flush();
        }
        catch (IOException)
        {
            // The game was killed or ended while its script was being written.
        }
    }

    public string Ask(string command)
    {
        Send(command + "\n");
        var line = _p.StandardOutput.ReadLineAsync();
        return line.Wait(60000) ? line.Result ?? throw new InvalidOperationException("the game ended: " + string.Join("\n", Errors)) : throw new TimeoutException(command);
    }

    public void Kill() => _p.Kill();

    public int End(int ms = 60000)
    {
        try
        {
            _p.StandardInput.Close();
        }
        catch (IOException)
        {
        }
        if (!_p.WaitForExit(ms))
        {
            _p.Kill(entireProcessTree: true);
            return -1;
        }
        _p.WaitForExit();
        return _p.ExitCode;
    }

    public bool HasExited => _p.HasExited;
    public int ExitCode => _p.ExitCode;

    public void Dispose()
    {
        if (!_p.HasExited)
        {
            _p.Kill(entireProcessTree: true);
            _p.WaitForExit();
        }
        _p.Dispose();
    }

    /// <summary>A stretch of random play: into the game (continuing when a save exists), then taps anywhere.</summary>
    public static string Script(Random rng, int taps)
    {
        var w = new System.Text.StringBuilder("wait 4\npress OnLoadBtn\npress PushStartButton\nwait 1\ntap start\nwait 1\n");
        for (var i = 0; i < taps; i++)
        {
            w.Append(CultureInfo.InvariantCulture, $"tap-at {rng.Next(0, 720)} {rng.Next(0, 1280)}\n");
            if (rng.Next(8) == 0)
            {
                w.Append("frames 3\n");
            }
        }
        return w.ToString();
    }
}

internal static class Content
{
    public static Resources Resources { get; } = new(GameBoot.DefaultContentRoot, GameBoot.Registry);
}
