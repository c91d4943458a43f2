using Sundown.Engine;

namespace SundownShop.Fuzz;

/// <summary>One content file replaced by the input, in a copy of the real content, and read the way the game
/// reads it at start. A broken file must be refused as broken content (exit 3 with file:line in the game).</summary>
public sealed class ContentFileTarget(string file, Action<Resources, string> read)
{
    private readonly string _root = Program.ContentWith(file);

    public void Run(byte[] input)
    {
        File.WriteAllBytes(Path.Combine(_root, file), input);
        var resources = new Resources(_root, GameBoot.Registry);
        try
        {
            read(resources, file);
        }
        catch (ContentException e)
        {
            Program.Check(e.Message.StartsWith("content/" + file, StringComparison.Ordinal), "the error names the file: " + e.Message);
        }
    }

    public static void Template(Resources resources, string file)
    {
        var template = resources.LoadTemplate(file[..^".json".Length]);
        Program.Check(template != null, "the template is read");
        _ = BindingCheck.Problems([template!]);
    }

    public static void Settings(Resources resources, string file)
    {
        foreach (var problem in GameSettings.Problems(resources))
        {
            Program.Check(problem.StartsWith("content/" + file + ":", StringComparison.Ordinal), "the problem names the file and line: " + problem);
        }
    }

    private static IReadOnlyList<Template>? _templates;

    public static void Things(Resources resources, string file)
    {
        // Read as the game reads it at start: broken content names the file and line, nothing else escapes.
        _ = ThingBook.Parse(resources.ReadText(file)!);
        _templates ??= resources.AllTemplatePaths().Select(resources.LoadTemplate).OfType<Template>().ToList();
        foreach (var problem in ThingLint.Problems(resources, _templates))
        {
            Program.Check(System.Text.RegularExpressions.Regex.IsMatch(problem, @"^content/[^:]+\.json:\d+: "), "the problem names a file and line: " + problem);
        }
    }

    public static void Hints(Resources resources, string file)
    {
        _templates ??= resources.AllTemplatePaths().Select(resources.LoadTemplate).OfType<Template>().ToList();
        var problems = HintLint.Problems(resources, _templates).ToList();
        foreach (var problem in problems)
        {
            Program.Check(problem.StartsWith("content/" + file, StringComparison.Ordinal), "the problem names the file: " + problem);
        }
        if (problems.Count > 0)
        {
            return;
        }
        // A book the check lets through answers in every state: here, a new game's.
        var flags = ProgressFlags.Read(resources);
        var book = HintBook.Parse(resources.ReadText(file)!, flags);
        var state = new GameState(flags, japanese: false);
        Program.Check(book.Objectives.Any(o => o.Holds(state)), "some objective holds");
    }
}
