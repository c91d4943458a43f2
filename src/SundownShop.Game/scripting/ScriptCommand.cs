using System.Globalization;
using System.Numerics;
using Sundown.Engine;

namespace SundownShop;

public enum ScriptVerb { Tap, Press, TapAt, Key, Hold, Wait, Frames, Screenshot, State }

/// <summary>A script line read and checked, before anything runs: a command whose words, numbers and keys are
/// all usable, or a <see cref="ScriptCommandException"/> saying what is wrong. Outside input: nothing it holds
/// may hang the run or reach the game unchecked.</summary>
public sealed record ScriptCommand(ScriptVerb Verb, IReadOnlyList<string> Args, IReadOnlyList<Key> Keys, Vector2 Point, int Frames)
{
    // Longer than any fade or timed call of the game; a bigger figure is a slip that would hang the run.
    public const int MaxWaitSeconds = 3600;

    /// <summary>The command on a line, or null for a line that is blank or only a comment.</summary>
    public static ScriptCommand? Parse(string line, int fps)
    {
        var hash = line.IndexOf('#', StringComparison.Ordinal);
        var text = (hash >= 0 ? line[..hash] : line).Trim();
        if (text.Length == 0)
        {
            return null;
        }
        // Words are parted by any white space, as the line's ends are trimmed of it: a stray carriage return or
        // form feed does not become part of a name.
        var parts = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var args = parts[1..];
        var maxFrames = MaxWaitSeconds * fps;
        ScriptCommand Make(ScriptVerb verb, IReadOnlyList<Key>? keys = null, Vector2 point = default, int frames = 0) =>
            new(verb, args, keys ?? [], point, frames);
        switch (parts[0])
        {
            case "tap":
                Need(args, 1, "tap NAME");
                return Make(ScriptVerb.Tap, frames: 1);
            case "press":
                if (args.Length is < 1 or > 2)
                {
                    throw new ScriptCommandException("usage: press HANDLER [ARG]");
                }
                return Make(ScriptVerb.Press, frames: 1);
            case "tap-at":
                Need(args, 2, "tap-at X Y");
                return Make(ScriptVerb.TapAt, point: new Vector2(Number(args[0]), Number(args[1])), frames: 1);
            case "key":
                Need(args, 1, "key KEY[+KEY...]");
                return Make(ScriptVerb.Key, ParseKeys(args[0]), frames: 1);
            case "hold":
                Need(args, 2, "hold KEY[+KEY...] SECONDS");
                var held = ParseKeys(args[0]);
                var holdFor = Number(args[1]);
                if (holdFor <= 0)
                {
                    throw new ScriptCommandException("hold needs a time above 0");
                }
                if (holdFor > MaxWaitSeconds)
                {
                    throw new ScriptCommandException($"cannot hold more than {MaxWaitSeconds} seconds at once");
                }
                return Make(ScriptVerb.Hold, held, frames: Math.Max(1, FramesOf(holdFor, fps)));
            case "wait":
                Need(args, 1, "wait SECONDS");
                var seconds = Number(args[0]);
                if (seconds < 0)
                {
                    throw new ScriptCommandException("cannot wait a negative time");
                }
                if (seconds > MaxWaitSeconds)
                {
                    throw new ScriptCommandException($"cannot wait more than {MaxWaitSeconds} seconds at once");
                }
                return Make(ScriptVerb.Wait, frames: FramesOf(seconds, fps));
            case "frames":
                Need(args, 1, "frames N");
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n))
                {
                    throw new ScriptCommandException($"'{args[0]}' is not a number of frames");
                }
                if (n > maxFrames)
                {
                    throw new ScriptCommandException($"cannot wait more than {maxFrames} frames at once");
                }
                return Make(ScriptVerb.Frames, frames: n);
            case "screenshot":
                Need(args, 1, "screenshot PATH");
                return Make(ScriptVerb.Screenshot);
            case "state":
                Need(args, 1, "state PATH|-");
                return Make(ScriptVerb.State);
            default:
                throw new ScriptCommandException($"unknown command '{parts[0]}'");
        }
    }

    private static int FramesOf(float seconds, int fps) => (int)Math.Ceiling((double)seconds * fps - 1e-6);

    // Names only: a number or a comma list would pass the enum's own parser as a key that does not exist.
    private static List<Key> ParseKeys(string text) =>
        text.Split('+').Select(k => k.Length > 0 && char.IsAsciiLetter(k[0]) && k.All(char.IsAsciiLetterOrDigit)
            && Enum.TryParse<Key>(k, ignoreCase: true, out var key) && Enum.IsDefined(key)
            ? key
            : throw new ScriptCommandException($"unknown key '{k}'")).ToList();

    private static void Need(string[] args, int count, string usage)
    {
        if (args.Length != count)
        {
            throw new ScriptCommandException("usage: " + usage);
        }
    }

    private static float Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f
            : throw new ScriptCommandException($"'{s}' is not a number");
}

/// <summary>What is wrong with a script line.</summary>
public sealed class ScriptCommandException(string message) : Exception(message);
