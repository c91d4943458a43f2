using System.Collections.Concurrent;
using System.Globalization;
using Sundown.Engine;

namespace SundownShop;

/// <summary>Plays the game from a list of commands (a file, or standard input line by line). Commands run between
/// frames; taps and keys go through the same input queue as the mouse and keyboard.</summary>
public sealed class ScriptRunner
{
    private readonly World _world;
    private readonly Func<string, bool> _screenshot;
    private readonly IScriptSource _source;
    private readonly TextWriter _out;
    /// <summary>
    /// Frames still owed to the last command; no new command runs until this has counted down to
    /// zero.
    /// </summary>
    private int _framesToWait;
    /// <summary>
    /// Keys of the running hold command, sent again on each waiting tick and emptied when the wait
    /// ends.
    /// </summary>
    private readonly List<Key> _holding = [];
    private string? _pendingAnswer;

    public ScriptRunner(World world, IScriptSource source, Func<string, bool> screenshot, TextWriter output)
    {
        _world = world;
        _source = source;
        _screenshot = screenshot;
        _out = output;
    }

    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Runs commands until one needs frames to pass; the host calls it once before the first frame and
    /// after every frame.</summary>
    public void Tick()
    {
        // A command of 3 frames leaves 3 here: the next tick counts to 2 and returns, the one
        // after counts to 1 and returns, and the third reaches 0 and goes on to the next command.
        if (_framesToWait > 0 && --_framesToWait > 0)
        {
            if (_holding.Count > 0)
            {
                // Execute has already pressed the keys once, so a hold of 3 frames is one press
                // and two of these calls.
                _world.Input.HoldTogether(_holding);
            }
            return;
        }
        _holding.Clear();
        // A command that let time pass is answered once that time has passed.
        if (_pendingAnswer != null)
        {
            _out.WriteLine(_pendingAnswer);
            _out.Flush();
            _pendingAnswer = null;
        }
        while (!Finished)
        {
            // No line from a source that has not ended means input has not arrived yet, so the
            // next tick asks again.
            if (!_source.TryNext(out var line, out var number))
            {
                if (_source.Ended)
                {
                    Finished = true;
                }
                return;
            }
            string? answer;
            try
            {
                // A line that parses to null is skipped without an answer, even in interactive
                // play.
                if (ScriptCommand.Parse(line, Fps) is not { } command)
                {
                    continue;
                }
                answer = Execute(command);
                // Set only once Execute has returned, so a command that throws costs no frames.
                _framesToWait = command.Frames;
            }
            catch (ScriptCommandException e)
            {
                if (_source.Interactive)
                {
                    _out.WriteLine("error: " + e.Message);
                    _out.Flush();
                    continue;
                }
                Console.Error.WriteLine($"error: script line {number}: {e.Message}: {line.Trim()}");
                ExitCode = 2;
                Finished = true;
                return;
            }
            if (_source.Interactive && _framesToWait > 0)
            {
                // With "ok" standing in for a missing answer, each command that succeeds gets
                // exactly one reply, here held back until its frames have passed.
                _pendingAnswer = answer ?? "ok";
            }
            else if (_source.Interactive)
            {
                _out.WriteLine(answer ?? "ok");
                _out.Flush();
            }
            else if (answer != null)
            {
                _out.WriteLine(answer);
                _out.Flush();
            }
            if (_framesToWait > 0)
            {
                return;
            }
        }
    }

    /// <summary>
    /// At least 1, so a target rate of zero or below never reaches the parser.
    /// </summary>
    private int Fps => Math.Max(1, _world.Time.TargetFrameRate);

    private string? Execute(ScriptCommand c)
    {
        var args = c.Args;
        switch (c.Verb)
        {
            case ScriptVerb.Tap:
                TapCentre(TopmostButton(b => b.SceneObject.Name == args[0])
                    ?? throw new ScriptCommandException($"no shown object named '{args[0]}' has a tap control"));
                return null;
            case ScriptVerb.Press:
                TapCentre(Pressed(_world, args[0], args.Count > 1 ? args[1] : null)
                    ?? throw new ScriptCommandException($"no shown tap control is bound to {args[0]}{(args.Count > 1 ? " " + args[1] : "")}"));
                return null;
            case ScriptVerb.TapAt:
                _world.Input.EnqueueTap(c.Point);
                return null;
            case ScriptVerb.Key:
                _world.Input.PressTogether(c.Keys);
                return null;
            case ScriptVerb.Hold:
                _world.Input.PressTogether(c.Keys);
                _holding.AddRange(c.Keys);
                return null;
            case ScriptVerb.Wait or ScriptVerb.Frames:
                return null;
            case ScriptVerb.Screenshot:
                if (!_screenshot(args[0]))
                {
                    throw new ScriptCommandException($"could not write {args[0]}");
                }
                return null;
            default:
                var json = StateSnapshot.Build(_world);
                if (args[0] == "-")
                {
                    return json;
                }
                try
                {
                    File.WriteAllText(args[0], json + "\n");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new ScriptCommandException($"could not write {args[0]}: {e.Message}");
                }
                return null;
        }
    }

    /// <summary>The control <c>press NAME [ARG]</c> taps: the topmost shown one bound to the name, now or by its
    /// old name in content/aliases.json.</summary>
    internal static TapControl? Pressed(World world, string name, string? arg)
    {
        var aliases = Game.Of(world).Aliases;
        return world.ShownControls().LastOrDefault(b => aliases.Matches(b, name) && (arg == null || b.Argument == arg));
    }

    /// <summary>
    /// The last match in the order of ShownControls counts as the topmost.
    /// </summary>
    private TapControl? TopmostButton(Func<TapControl, bool> match) => _world.ShownControls().LastOrDefault(match);

    /// <summary>
    /// Only a position is queued, not the control that was found.
    /// </summary>
    private void TapCentre(TapControl button) => _world.Input.EnqueueTap(button.SceneObject.CanvasRect.Center);
}

/// <summary>Where script lines come from.</summary>
public interface IScriptSource
{
    /// <summary>Standard input: every command is answered, and an error does not end the run.</summary>
    bool Interactive { get; }
    /// <summary>
    /// Must stay false while a line may still come, because Tick finishes the run when TryNext
    /// fails and this is true.
    /// </summary>
    bool Ended { get; }
    bool TryNext(out string line, out int number);
}

public sealed class LinesSource(IReadOnlyList<string> lines) : IScriptSource
{
    private int _next;
    public bool Interactive => false;
    public bool Ended => _next >= lines.Count;

    public bool TryNext(out string line, out int number)
    {
        // Taken before the index moves, so numbers start at 1. With two lines, the third call
        // gives number 3, which exceeds the count, and returns false without advancing.
        number = _next + 1;
        line = _next < lines.Count ? lines[_next++] : "";
        return number <= lines.Count;
    }
}

/// <summary>Reads standard input. Blocking suits headless play, where no time passes between commands; a window
/// reads on a background thread so that it keeps drawing while it waits.</summary>
public sealed class StdinSource : IScriptSource, IDisposable
{
    private readonly TextReader _reader;
    private readonly BlockingCollection<string> _lines = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly bool _blocking;
    private int _number;

    /// <summary>Lines are read on a thread of their own; a <paramref name="blocking"/> source waits for each (so
    /// headless play sees a command at the step it was sent at), and <see cref="Stop"/> ends the wait, as a
    /// signal to close must even while nothing is typed.</summary>
    public StdinSource(TextReader reader, bool blocking)
    {
        _reader = reader;
        _blocking = blocking;
        var thread = new Thread(() =>
        {
            try
            {
                while (_reader.ReadLine() is { } l)
                {
                    _lines.Add(l);
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // The input went away: the script ends as at its end.
            }
            _lines.CompleteAdding();
        }) { IsBackground = true, Name = "script input" };
        thread.Start();
    }

    public bool Interactive => true;
    public bool Ended => _stop.IsCancellationRequested || _lines.IsCompleted;

    /// <summary>Ends the script where it stands: no more lines are taken, and a wait for one ends.</summary>
    public void Stop() => _stop.Cancel();

    public void Dispose()
    {
        _stop.Cancel();
        _stop.Dispose();
    }

    public bool TryNext(out string line, out int number)
    {
        number = _number;
        line = "";
        try
        {
            if (_stop.IsCancellationRequested || !_lines.TryTake(out var next, _blocking ? Timeout.Infinite : 0, _stop.Token))
            {
                return false;
            }
            line = next;
            number = ++_number;
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
