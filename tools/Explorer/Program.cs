using System.Globalization;
using SundownShop.Explorer;

// Proves that the game cannot be soft-locked: from a new game (or from the saved game given with --from: a
// checkpoint's name or a game in the words the explorer writes) it visits the saved games the real controls
// reach, and checks that the end scene can be reached from each of them. Moves that commute are followed in one
// order only, the other order checked (see StateExplorer); --full follows every move.
//   dotnet run --project tools/Explorer -c Release -- [--from CHECKPOINT|STATE] [--workers N] [--limit N] [--exact-slots] [--full] [--verbose] [--content DIR]
string? content = null;
string? from = null;
var limit = 0;
var slotsAsSet = true;
var reduce = true;
var verbose = false;
var workers = Math.Min(Environment.ProcessorCount, 12);
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        case "--limit" when i + 1 < args.Length:
            limit = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--workers" when i + 1 < args.Length:
            workers = int.Parse(args[++i], CultureInfo.InvariantCulture);
            break;
        case "--from" when i + 1 < args.Length:
            from = args[++i];
            break;
        case "--exact-slots":
            slotsAsSet = false;
            break;
        case "--verbose":
            verbose = true;
            break;
        case "--full":
            reduce = false;
            break;
        default:
            Console.Error.WriteLine($"usage: Explorer [--from {string.Join("|", Checkpoints.All.Keys)}|STATE] [--workers N] [--limit N] [--exact-slots] [--full] [--verbose] [--content DIR]");
            return 2;
    }
}
var explorer = new StateExplorer { Limit = limit, SlotsAsSet = slotsAsSet, Reduce = reduce, Workers = workers, Progress = Console.WriteLine };
var flags = SundownShop.ProgressFlags.Read(new Sundown.Engine.Resources(content ?? SundownShop.GameBoot.DefaultContentRoot, SundownShop.GameBoot.Registry));
var result = explorer.Run(content, from == null ? null : Checkpoints.Get(from, flags));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{result.States} saved games in the graph, {result.Explored} of them explored in {result.Families} families, {result.Edges} moves between them, {result.LocalStates} situations, {result.Taps} taps, {result.Probes} order checks, {result.Elapsed.TotalSeconds:F1} s on {workers} threads"));
if (reduce)
{
    Console.WriteLine($"{result.NotCommuting.Count} pairs of moves did not commute where tried, so both orders were explored");
    foreach (var pair in result.NotCommuting.Take(verbose ? int.MaxValue : 5))
    {
        Console.WriteLine("  " + pair);
    }
}
foreach (var f in result.Faults.Take(20))
{
    Console.WriteLine($"fault in {SavedState.FromKey(f.StateKey).Describe(result.Flags)}: {string.Join(", ", f.Path)}: {f.Message}");
}
if (result.FirstDeadEndReport != null)
{
    Console.WriteLine($"{result.DeadEnds.Count} saved games cannot reach the end; the first found:");
    Console.WriteLine(result.FirstDeadEndReport);
}
if (!result.Complete)
{
    // A limited run still fails on every fault and on every dead end whose whole future it explored.
    Console.WriteLine($"stopped at the limit: {result.Undecided} explored saved games are undecided and {result.States - result.Explored} were not explored; this run proves nothing for them");
}
else if (result.Passed)
{
    Console.WriteLine("the end scene can be reached from every one of them");
}
return result.DeadEnds.Count == 0 && result.Faults.Count == 0 ? 0 : 1;
