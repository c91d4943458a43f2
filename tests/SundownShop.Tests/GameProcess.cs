using System.Diagnostics;

namespace SundownShop.Tests;

/// <summary>Starts the built game as its own process, as a player or a script would.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;

    public GameProcess(IEnumerable<string> args, IDictionary<string, string>? env = null, string? programDir = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(programDir ?? AppContext.BaseDirectory, "SundownShop.dll"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        foreach (var (k, v) in env ?? new Dictionary<string, string>())
        {
            // A null value takes the variable out of the game's environment.
            if (v == null)
            {
                start.Environment.Remove(k);
            }
            else
            {
                start.Environment[k] = v;
            }
        }
        _process = Process.Start(start)!;
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) { lock (Errors) { Errors.Add(e.Data); } } };
        _process.BeginErrorReadLine();
    }

    public List<string> Errors { get; } = [];

    public bool WaitForExit(int ms)
    {
        _process.StandardInput.Close();
        return _process.WaitForExit(ms);
    }
    /// <summary>Waits for the game to end by itself, its input left open.</summary>
    public bool WaitForExitWithInputOpen(int ms) => _process.WaitForExit(ms);

    public int Pid => _process.Id;

    /// <summary>The exit code, once the game and its error output have finished.</summary>
    public int ExitCode
    {
        get
        {
            _process.WaitForExit();
            return _process.ExitCode;
        }
    }

    /// <summary>Sends one command and returns the game's one-line answer.</summary>
    public string Ask(string command, int timeoutMs = 60000)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        var read = _process.StandardOutput.ReadLineAsync();
        if (!read.Wait(timeoutMs))
        {
            throw new TimeoutException($"no answer to '{command}'; stderr: {string.Join("\n", Errors)}");
        }
        return read.Result ?? throw new InvalidOperationException($"the game ended; stderr: {string.Join("\n", Errors)}");
    }

    /// <summary>Runs the game to its end; <paramref name="programDir"/> is a copy of the program to run instead
    /// (one whose content a test has changed).</summary>
    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, string? stdin = null, int timeoutMs = 120000,
        IDictionary<string, string>? env = null, string? programDir = null)
    {
        using var p = new GameProcess(args, env, programDir);
        try
        {
            if (stdin != null)
            {
                p._process.StandardInput.Write(stdin);
            }
            p._process.StandardInput.Close();
        }
        catch (IOException)
        {
            // The game ended before it read its input (it refused to start): its exit code and output tell why.
        }
        var output = p._process.StandardOutput.ReadToEndAsync();
        if (!p._process.WaitForExit(timeoutMs))
        {
            p._process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish");
        }
        p._process.WaitForExit();
        lock (p.Errors)
        {
            return (p._process.ExitCode, output.Result, string.Join("\n", p.Errors));
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try
            {
                _process.StandardInput.Close();
                if (!_process.WaitForExit(5000))
                {
                    _process.Kill(entireProcessTree: true);
                }
            }
            catch (InvalidOperationException)
            {
            }
        }
        _process.Dispose();
    }
}
