/*
 * Runs the exploration of saved games in a child process and talks to it in lines of tab-separated
 * fields over standard input and output. The parent starts this same program with --worker, writes
 * one request line and blocks until the answer is complete; Serve is the other end of that
 * conversation. A bare state key asks for an expansion, answered by any number of S, E and F lines
 * and one closing D line, while a line starting with P asks for a replay, answered by a single R
 * line. Requests and answers are matched only by order, so one call must finish before the next
 * begins on the same instance.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace SundownShop.Explorer;

/// <summary>
/// A child process with a world of its own (the game's components are one-instance, so one world a process):
/// it is sent saved games, one line each, and answers with what each leads to.
/// </summary>
public sealed class WorkerProcess : IExpansionBackend
{
    /// <summary>
    /// Nested lists travel inside one tab field: this character parts the entries of a path, the
    /// next one parts whole paths.
    /// </summary>
    private const char Separator = '\u001f';
    private const char SegmentSeparator = '\u001e';
    private readonly Process _process;

    public WorkerProcess(string? contentRoot)
    {
        var dll = typeof(WorkerProcess).Assembly.Location;
        var host = Path.ChangeExtension(dll, null);
        // Without a file of the assembly's name minus its extension, dotnet runs the dll, which
        // must then come before --worker in the arguments.
        var info = File.Exists(host) ? new ProcessStartInfo(host) : new ProcessStartInfo("dotnet") { ArgumentList = { dll } };
        info.ArgumentList.Add("--worker");
        if (contentRoot != null)
        {
            info.ArgumentList.Add("--content");
            info.ArgumentList.Add(contentRoot);
        }
        info.RedirectStandardInput = true;
        info.RedirectStandardOutput = true;
        // No byte order mark, since it would become part of the first request line.
        info.StandardInputEncoding = new UTF8Encoding(false);
        info.StandardOutputEncoding = Encoding.UTF8;
        info.UseShellExecute = false;
        _process = Process.Start(info) ?? throw new InvalidOperationException("the worker did not start");
    }

    public Expansion Expand(SavedState state)
    {
        _process.StandardInput.WriteLine(state.Key);
        _process.StandardInput.Flush();
        var steps = new List<Step>();
        var faults = new List<Fault>();
        while (_process.StandardOutput.ReadLine() is { } line)
        {
            var parts = line.Split('\t');
            // An empty field is an empty path; Split alone would give one empty string.
            string[] Path(string text) => text.Length == 0 ? [] : text.Split(Separator);
            switch (parts[0])
            {
                case "S":
                    steps.Add(new Step(Path(parts[2]), SavedState.FromKey(parts[1]), false));
                    break;
                case "E":
                    steps.Add(new Step(Path(parts[2]), null, true));
                    break;
                case "F":
                    faults.Add(new Fault(state.Key, Path(parts[1]), parts[2]));
                    break;
                case "D":
                    return new Expansion(steps, faults, int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture));
            }
        }
        // Output that ends before a D line means an incomplete answer, so the steps gathered so
        // far are dropped.
        throw new InvalidOperationException($"the worker ended while exploring {state.Key}");
    }

    public Probe Replay(SavedState start, IReadOnlyList<string[]> segments)
    {
        // The paths [a, b] and [c] become a, U+001F, b, U+001E, c in the third field.
        _process.StandardInput.WriteLine($"P\t{start.Key}\t{string.Join(SegmentSeparator, segments.Select(p => string.Join(Separator, p.Select(Clean))))}");
        _process.StandardInput.Flush();
        var line = _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"the worker ended while replaying from {start.Key}");
        var parts = line.Split('\t');
        return parts[1] switch
        {
            "K" => new Probe(SavedState.FromKey(parts[2]), false, null),
            "E" => new Probe(null, true, null),
            _ => new Probe(null, false, parts[2]),
        };
    }

    /// <summary>
    /// A tab would shift the fields and a line break would split the message, so each becomes a
    /// space.
    /// </summary>
    private static string Clean(string text) => text.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');

    /// <summary>The worker's side: expands each saved game read from standard input.</summary>
    public static int Serve(string? contentRoot, TextReader input, TextWriter output)
    {
        using var driver = new GameDriver(contentRoot);
        driver.NewGame();
        var expander = new StateExpander(driver);
        static string Join(string[] path) => string.Join(Separator, path.Select(Clean));
        while (input.ReadLine() is { } line)
        {
            if (line.StartsWith("P\t", StringComparison.Ordinal))
            {
                var request = line.Split('\t');
                string[][] segments = request[2].Length == 0 ? [] : [.. request[2].Split(SegmentSeparator).Select(p => p.Split(Separator))];
                var probe = expander.Replay(SavedState.FromKey(request[1]), segments);
                // An end is tested first, then a reached state; whatever remains is reported as a
                // failure.
                output.WriteLine(probe.End ? "R\tE\t" : probe.To is { } to ? $"R\tK\t{to.Key}" : $"R\tF\t{Clean(probe.Failure ?? "")}");
                output.Flush();
                continue;
            }
            var expansion = expander.Expand(SavedState.FromKey(line));
            foreach (var step in expansion.Steps)
            {
                output.WriteLine(step.End ? $"E\t\t{Join(step.Path)}" : $"S\t{step.To!.Key}\t{Join(step.Path)}");
            }
            foreach (var fault in expansion.Faults)
            {
                output.WriteLine($"F\t{Join(fault.Path)}\t{Clean(fault.Message)}");
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"D\t{expansion.LocalStates}\t{expansion.Taps}"));
            // The parent is blocked reading, so the answer must leave the buffer before the next
            // request is awaited.
            output.Flush();
        }
        return 0;
    }

    public void Dispose()
    {
        // End of input makes Serve's loop finish and return; a worker still running after ten
        // seconds is killed.
        _process.StandardInput.Close();
        if (!_process.WaitForExit(10_000))
        {
            _process.Kill();
        }
        _process.Dispose();
    }
}
