/*
 * Drives the game from text commands, one Tick per frame. Tick takes lines from an IScriptSource
 * and passes each to Execute, which queues input or sets the number of frames to wait; once a wait
 * is set, Tick returns and later calls count it down. LinesSource serves a fixed list and
 * StdinSource a live reader. The source's Interactive property decides whether commands are
 * acknowledged and whether an error ends the run, and the host learns the outcome from Finished
 * and ExitCode.
 */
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
    /// Frames that must still pass before the next command; zero lets Tick go straight on.
    /// </summary>
    private int _framesToWait;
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
    /// <summary>
    /// Stays 0 unless an error ends a non-interactive script, which makes it 2.
    /// </summary>
    public int ExitCode { get; private set; }

    /// <summary>Runs commands until one needs frames to pass; the host calls it once before the first frame and
    /// after every frame.</summary>
    public void Tick()
    {
        // A wait of 3 set in one Tick goes to 2, 1 and 0 in the following ones, and the third
        // carries on, so exactly three frames pass.
        if (_framesToWait > 0 && --_framesToWait > 0)
        {
            if (_holding.Count > 0)
            {
                // The hold command presses the keys only for its first frame, so they are sent
                // again for each further one.
                _world.Input.HoldTogether(_holding);
            }
            return;
        }
        // Clearing before the next command means the keys are not sent again, which ends the hold.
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
            if (!_source.TryNext(out var line, out var number))
            {
                // No line does not have to mean the end: a window's standard input may just have
                // nothing yet, and then the next Tick asks again.
                if (_source.Ended)
                {
                    Finished = true;
                }
                return;
            }
            var text = StripComment(line);
            if (text.Length == 0)
            {
                continue;
            }
            string? answer;
            try
            {
                answer = Execute(text);
            }
            catch (ScriptError e)
            {
                // Execute throws before it sets a wait, so the loop can go straight on to the next
                // line.
                if (_source.Interactive)
                {
                    _out.WriteLine("error: " + e.Message);
                    _out.Flush();
                    continue;
                }
                Console.Error.WriteLine($"error: script line {number}: {e.Message}: {text}");
                ExitCode = 2;
                Finished = true;
                return;
            }
            if (_source.Interactive && _framesToWait > 0)
            {
                // Held back so that whoever reads the answer knows the frames have passed and can
                // look at the result.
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

    private static string StripComment(string line)
    {
        // A # cuts the line wherever it stands, so no argument can contain one.
        var hash = line.IndexOf('#');
        return (hash >= 0 ? line[..hash] : line).Trim();
    }

    private sealed class ScriptError(string message) : Exception(message);

    /// <summary>
    /// At least 1, so that a target rate of zero or below cannot turn a wait into no frames.
    /// </summary>
    private int Fps => Math.Max(1, _world.Time.TargetFrameRate);

    // Longer than any fade or timed call of the game; a bigger figure is a slip that would hang the run.
    public const int MaxWaitSeconds = 3600;

    private string? Execute(string text)
    {
        // There is no quoting: a path with a space becomes two arguments and fails the count
        // check.
        var parts = text.Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        var args = parts[1..];
        switch (parts[0])
        {
            case "tap":
                Need(args, 1, "tap NAME");
                TapCentre(TopmostButton(b => b.SceneObject.Name == args[0])
                    ?? throw new ScriptError($"no shown object named '{args[0]}' has a tap control"));
                return null;
            case "press":
                if (args.Length is < 1 or > 2)
                {
                    throw new ScriptError("usage: press HANDLER [ARG]");
                }
                // The name may be the binding's handler name or its method's name. Without ARG any
                // argument matches.
                TapCentre(TopmostButton(b => b.onClick != null && HandlerMatches(b.onClick, args[0]) && (args.Length == 1 || b.onClick.ArgumentText == args[1]))
                    ?? throw new ScriptError($"no shown tap control is bound to {args[0]}{(args.Length > 1 ? " " + args[1] : "")}"));
                return null;
            case "tap-at":
                Need(args, 2, "tap-at X Y");
                _world.Input.EnqueueTap(new System.Numerics.Vector2(Number(args[0]), Number(args[1])));
                _framesToWait = 1;
                return null;
            case "key":
                Need(args, 1, "key KEY[+KEY...]");
                var keys = ParseKeys(args[0]);
                _world.Input.PressTogether(keys);
                _framesToWait = 1;
                return null;
            case "hold":
                Need(args, 2, "hold KEY[+KEY...] SECONDS");
                var held = ParseKeys(args[0]);
                var holdFor = Number(args[1]);
                if (holdFor <= 0)
                {
                    throw new ScriptError("hold needs a time above 0");
                }
                _world.Input.PressTogether(held);
                _holding.AddRange(held);
                // Rounds up, so 0.25 seconds at 10 frames a second (2.5) holds for 3. The small
                // subtraction keeps a rounding error from adding a frame, and the minimum of 1
                // covers times so short that it would leave none.
                _framesToWait = Math.Max(1, (int)Math.Ceiling(holdFor * Fps - 1e-6));
                return null;
            case "wait":
                Need(args, 1, "wait SECONDS");
                var seconds = Number(args[0]);
                if (seconds < 0)
                {
                    throw new ScriptError("cannot wait a negative time");
                }
                if (seconds > MaxWaitSeconds)
                {
                    throw new ScriptError($"cannot wait more than {MaxWaitSeconds} seconds at once");
                }
                // Rounded like hold but without a minimum: a wait of 0 gives 0 frames and the next
                // command follows in the same Tick.
                _framesToWait = (int)Math.Ceiling(seconds * Fps - 1e-6);
                return null;
            case "frames":
                Need(args, 1, "frames N");
                // NumberStyles.None takes digits only, so a sign or a decimal point is refused
                // here and n cannot be negative.
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                {
                    throw new ScriptError($"'{args[0]}' is not a number of frames");
                }
                if (n > MaxWaitSeconds * Fps)
                {
                    throw new ScriptError($"cannot wait more than {MaxWaitSeconds * Fps} frames at once");
                }
                _framesToWait = n;
                return null;
            case "screenshot":
                Need(args, 1, "screenshot PATH");
                if (!_screenshot(args[0]))
                {
                    throw new ScriptError($"could not write {args[0]}");
                }
                return null;
            case "state":
                Need(args, 1, "state PATH|-");
                var json = StateSnapshot.Build(_world);
                if (args[0] == "-")
                {
                    // Returned as the answer, so it is printed for a script file too, where a
                    // plain success prints nothing.
                    return json;
                }
                try
                {
                    File.WriteAllText(args[0], json + "\n");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new ScriptError($"could not write {args[0]}: {e.Message}");
                }
                return null;
            default:
                throw new ScriptError($"unknown command '{parts[0]}'");
        }
    }

    /// <summary>
    /// Enum.TryParse also accepts numbers, hence the second test that refuses "5". ToList runs the
    /// whole check at once, so a bad name in a chord throws before any key is pressed.
    /// </summary>
    private static List<Key> ParseKeys(string text) =>
        text.Split('+').Select(k => Enum.TryParse<Key>(k, ignoreCase: true, out var key) && !int.TryParse(k, out _)
            ? key
            : throw new ScriptError($"unknown key '{k}'")).ToList();

    private static bool HandlerMatches(TapBinding binding, string name) =>
        binding.HandlerName == name || binding.Method.Name == name;

    private static void Need(string[] args, int count, string usage)
    {
        if (args.Length != count)
        {
            throw new ScriptError("usage: " + usage);
        }
    }

    /// <summary>
    /// The invariant culture keeps "0.5" readable on systems that write a decimal comma; NaN and
    /// infinity are refused because they would break the frame arithmetic.
    /// </summary>
    private static float Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f
            : throw new ScriptError($"'{s}' is not a number");

    private Button? TopmostButton(Func<Button, bool> match) => _world.ShownButtons().LastOrDefault(match);

    /// <summary>
    /// Sends a position through the input queue instead of calling the handler, then waits one
    /// frame for the tap to be taken up.
    /// </summary>
    private void TapCentre(Button button)
    {
        _world.Input.EnqueueTap(button.SceneObject.CanvasRect.Center);
        _framesToWait = 1;
    }
}

/// <summary>Where script lines come from.</summary>
public interface IScriptSource
{
    /// <summary>Standard input: every command is answered, and an error does not end the run.</summary>
    bool Interactive { get; }
    bool Ended { get; }
    /// <summary>
    /// False means no line now; only together with Ended does it mean that none will follow.
    /// </summary>
    bool TryNext(out string line, out int number);
}

public sealed class LinesSource(IReadOnlyList<string> lines) : IScriptSource
{
    private int _next;
    public bool Interactive => false;
    public bool Ended => _next >= lines.Count;

    public bool TryNext(out string line, out int number)
    {
        // Numbered from one and taken before _next moves. With two lines the third call gives 3,
        // which is above the count, so it returns false.
        number = _next + 1;
        line = _next < lines.Count ? lines[_next++] : "";
        return number <= lines.Count;
    }
}

/// <summary>Reads standard input. Blocking suits headless play, where no time passes between commands; a window
/// reads on a background thread so that it keeps drawing while it waits.</summary>
public sealed class StdinSource : IScriptSource
{
    private readonly TextReader _reader;
    private readonly ConcurrentQueue<string> _queue = new();
    private readonly bool _blocking;
    /// <summary>
    /// Volatile because the reader thread sets it while the thread calling Tick reads it.
    /// </summary>
    private volatile bool _eof;
    private int _number;

    public StdinSource(TextReader reader, bool blocking)
    {
        _reader = reader;
        _blocking = blocking;
        if (!blocking)
        {
            // A background thread, so a ReadLine still waiting for input cannot keep the process
            // alive.
            var thread = new Thread(() =>
            {
                while (_reader.ReadLine() is { } l)
                {
                    _queue.Enqueue(l);
                }
                // Set only after the last line is queued, so Ended cannot turn true while a line
                // is still to come.
                _eof = true;
            }) { IsBackground = true, Name = "script input" };
            thread.Start();
        }
    }

    public bool Interactive => true;
    /// <summary>
    /// Both parts are needed: the reader may reach the end while lines are still waiting in the
    /// queue.
    /// </summary>
    public bool Ended => _eof && _queue.IsEmpty;

    public bool TryNext(out string line, out int number)
    {
        // Reads a single line on the caller's thread, which stops the game until it arrives; it
        // then passes through the queue like a threaded one.
        if (_blocking)
        {
            var l = _reader.ReadLine();
            if (l == null)
            {
                _eof = true;
                line = "";
                number = _number;
                return false;
            }
            _queue.Enqueue(l);
        }
        if (_queue.TryDequeue(out var next))
        {
            line = next;
            // Counts each line handed out, including blank ones and comments that Tick skips.
            number = ++_number;
            return true;
        }
        line = "";
        number = _number;
        return false;
    }
}
