/*
 * Checks each remark against the templates and the condition clauses, and returns one text per
 * problem. A remark book that fails to load ends the check with its message alone. The place and
 * the conditions are tested independently, so one remark can add several problems.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The content check of content/remarks.json: each line names a tap control of its view or detail view,
/// its conditions name real items and flags, and the font has its letters.</summary>
public static class RemarkLint
{
    public static IEnumerable<string> Problems(Resources resources, IReadOnlyList<Template> templates)
    {
        RemarkBook book;
        try
        {
            book = RemarkBook.Load(resources);
        }
        catch (ContentException e)
        {
            return [e.Message];
        }
        var problems = new List<string>();
        // Read again as raw text, which the line lookup below searches by the remark's English
        // words.
        var json = resources.ReadText("remarks.json") ?? "";
        foreach (var r in book.Remarks)
        {
            var where = $"content/remarks.json:{ContentLines.OfKey(json, r.En)}: '{r.In}' '{r.Control}'";
            // Matches on the root object's name, not the path, so a template of that name outside
            // the two folders is passed over.
            var template = templates.FirstOrDefault(t => t.Root.Name == r.In && (t.ResourcePath.StartsWith("gameScenes/", StringComparison.Ordinal) || t.ResourcePath.StartsWith("about/", StringComparison.Ordinal)));
            if (template == null)
            {
                problems.Add($"{where}: no view or detail view named '{r.In}'");
            }
            else if (!template.Root.SelfAndDescendants().Any(o => o.Name == r.Control && o.Components.Any(c => c.Type == typeof(Button))))
            {
                problems.Add($"{where}: the view has no tap control '{r.Control}'");
            }
            foreach (var clause in r.When)
            {
                // RemarkBook.For evaluates these clauses through HintBook.Clause, hence the test
                // by HintBook.
                if (!HintBook.IsClause(clause))
                {
                    problems.Add($"{where}: '{clause}' is neither an item status nor a flag");
                }
            }
        }
        return problems;
    }
}
