using SharpFuzz;
using Sundown.Engine;

namespace SundownShop.Fuzz;

/// <summary>
/// One fuzz target per reader of outside input, each called through the game's own entry point. A target
/// accepts every input the reader refuses with its own error (a content error, a script error, a save set aside);
/// anything else it throws, or a check of the result that fails, is a crash for afl-fuzz.
/// <c>Fuzz TARGET</c> runs under afl-fuzz (tools/fuzz.sh); <c>Fuzz TARGET FILE…</c> runs files once each and
/// prints what each one did, to look at a crash.
/// </summary>
public static class Program
{
    public static readonly IReadOnlyDictionary<string, Func<Action<byte[]>>> Targets = new Dictionary<string, Func<Action<byte[]>>>
    {
        ["save"] = () => new SaveTarget().Run,
        ["template"] = () => new ContentFileTarget("fuzz/t.json", ContentFileTarget.Template).Run,
        ["settings"] = () => new ContentFileTarget("settings.json", ContentFileTarget.Settings).Run,
        ["hints"] = () => new ContentFileTarget("hints.json", ContentFileTarget.Hints).Run,
        ["things"] = () => new ContentFileTarget("things.json", ContentFileTarget.Things).Run,
        ["script"] = () => ScriptTarget.Run,
        ["window"] = () => OutsideFileTargets.Window,
        ["speech"] = () => new ContentFileTarget("speech.json", OutsideFileTargets.Speech).Run,
        ["texts"] = () => new ContentFileTarget("texts.json", OutsideFileTargets.Texts).Run,
        ["game"] = () => new ContentFileTarget("game.json", OutsideFileTargets.Game).Run,
        ["flags"] = () => new ContentFileTarget("flags.json", OutsideFileTargets.Flags).Run,
        ["aliases"] = () => new ContentFileTarget("aliases.json", OutsideFileTargets.Aliases).Run,
        ["sounds"] = () => new ContentFileTarget("sounds.json", OutsideFileTargets.Sounds).Run,
        ["font"] = () => new ContentFileTarget("fonts/game-font.otf", OutsideFileTargets.Font).Run,
        ["picture"] = () => OutsideFileTargets.Picture,
        ["sound"] = () => OutsideFileTargets.Sound,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !Targets.TryGetValue(args[0], out var make))
        {
            Console.Error.WriteLine($"usage: Fuzz TARGET [FILE...]   (targets: {string.Join(", ", Targets.Keys)})");
            return 2;
        }
        if (args.Length > 1)
        {
            var failed = 0;
            var target = make();
            foreach (var file in args[1..])
            {
                try
                {
                    target(File.ReadAllBytes(file));
                    Console.WriteLine($"{file}: ok");
                }
                catch (Exception e)
                {
                    failed++;
                    Console.WriteLine($"{file}: {e}");
                }
            }
            return failed == 0 ? 0 : 1;
        }
        // Made at the first input: the instrumented code may run only once afl-fuzz's shared memory is mapped.
        Action<byte[]>? fuzzed = null;
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            (fuzzed ??= make())(bytes.ToArray());
        });
        return 0;
    }

    /// <summary>A check of what a reader returned; its failure is a crash.</summary>
    public static void Check(bool holds, string what)
    {
        if (!holds)
        {
            throw new InvalidOperationException("check failed: " + what);
        }
    }

    /// <summary>A content folder of this process: the real content, with the one file under test in its place.</summary>
    public static string ContentWith(string file)
    {
        var real = GameBoot.DefaultContentRoot;
        var root = Directory.CreateTempSubdirectory("sundown-fuzz-content-").FullName;
        foreach (var entry in Directory.EnumerateFileSystemEntries(real))
        {
            var name = Path.GetFileName(entry);
            if (name != file.Split('/')[0])
            {
                if (Directory.Exists(entry))
                {
                    Directory.CreateSymbolicLink(Path.Combine(root, name), entry);
                }
                else
                {
                    File.CreateSymbolicLink(Path.Combine(root, name), entry);
                }
            }
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(root, recursive: true);
        return root;
    }
}
