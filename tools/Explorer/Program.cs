using SundownShop.Explorer;

// Proves that the game cannot be soft-locked: from a new game it visits every saved game the real controls
// reach, and checks that the end scene can be reached from each of them.
//   dotnet run --project tools/Explorer -c Release -- [--content DIR] [--limit N]
string? content = null;
SundownShop.Explorer.SavedState? from = null;
var limit = 0;
var slotsAsSet = true;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        case "--limit" when i + 1 < args.Length:
            limit = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            break;
        case "--from" when i + 1 < args.Length:
            from = SavedState.Parse(args[++i]);
            break;
        case "--exact-slots":
            slotsAsSet = false;
            break;
        default:
            Console.Error.WriteLine("usage: Explorer [--content DIR] [--limit N] [--from STATE] [--exact-slots]");
            return 2;
    }
}
var explorer = new StateExplorer { Limit = limit, SlotsAsSet = slotsAsSet, Progress = Console.WriteLine };
var result = explorer.Run(content, from);
Console.WriteLine($"{result.States} saved games, {result.Edges} moves between them, {result.LocalStates} situations, {result.Taps} taps, {result.Elapsed.TotalSeconds:F1} s");
foreach (var f in result.Faults.Take(20))
{
    Console.WriteLine($"fault in {f.StateKey}: {string.Join(", ", f.Path.Select(a => a.Label))}: {f.Message}");
}
if (result.FirstDeadEndReport != null)
{
    Console.WriteLine($"{result.DeadEnds.Count} saved games cannot reach the end; the first found:");
    Console.WriteLine(result.FirstDeadEndReport);
}
return result.Passed ? 0 : 1;
