/*
 * Cross-checks the loaded hints against the templates and settings they refer to, and returns each
 * mismatch as a line of text. HintBook.Load has already turned old control names into current
 * ones, so bindings are compared by today's names. A book that fails to load yields that one
 * message; otherwise problems are gathered across the objectives.
 */
using Sundown.Engine;

namespace SundownShop;

/// <summary>The content check of content/hints.json: every control a last hint names is bound in the view (or
/// detail view) it names, every lock is a setting, and the last objective holds in every state, so no saved game
/// is ever without a hint.</summary>
public static class HintLint
{
    public static IEnumerable<string> Problems(Resources resources, IReadOnlyList<Template> templates)
    {
        HintBook.Book book;
        try
        {
            book = HintBook.Load(resources);
        }
        catch (ContentException e)
        {
            return [e.Message];
        }
        var problems = new List<string>();
        var settings = GameSettings.Read(resources);
        // Template path to the controls in its whole object tree: tap bindings with their
        // argument, declared controls with null. Two templates sharing a path would make
        // ToDictionary throw.
        var handlers = templates.ToDictionary(t => t.ResourcePath, t => t.Root.SelfAndDescendants()
            .SelectMany(o => o.Components.SelectMany(c => BindingCheck.Taps(c.Fields)).Select(tap => (Name: tap.Method.Name, ArgumentText: tap.ArgumentText))
                .Concat(Declared.Controls(o).Select(id => (Name: id, ArgumentText: (string?)null))))
            .ToList());
        foreach (var o in book.Objectives)
        {
            var c = o.Control;
            var where = $"content/hints.json: objective '{o.Id}'";
            // HintBook.Parse accepts exactly one of view and detail, so without a view, detail 5
            // gives "about/Item5".
            var path = c.View != null ? "gameScenes/" + c.View : "about/Item" + c.Detail;
            if (!handlers.TryGetValue(path, out var bound))
            {
                problems.Add($"{where}: no template {path}");
                continue;
            }
            foreach (var h in c.Via.Append(c.Handler))
            {
                // The argument matters only for the final handler's name; other Via steps match by
                // name alone. A declared control, its argument null, cannot satisfy a hint that
                // gives one.
                if (!bound.Any(b => b.Name == h && (h != c.Handler || c.Arg == null || b.ArgumentText == c.Arg)))
                {
                    problems.Add($"{where}: {path} has no control bound to {h}");
                }
            }
            foreach (var (view, h) in c.Way)
            {
                if (!handlers.TryGetValue("gameScenes/" + view, out var onTheWay) || !onTheWay.Any(b => b.Name == h))
                {
                    problems.Add($"{where}: gameScenes/{view} has no control bound to {h}");
                }
            }
            if (c.Lock != null && !settings.IsLockSolution(c.Lock))
            {
                problems.Add($"{where}: '{c.Lock}' is not a lock solution of content/settings.json");
            }
            if (c.Select is { } item && resources.LoadTemplate("about/Item" + item) == null)
            {
                problems.Add($"{where}: item {item} does not exist");
            }
        }
        // An empty condition holds in any state, and HintBook.Current takes the first objective
        // that holds, so the last one is the fallback.
        if (book.Objectives.Count == 0 || book.Objectives[^1].When.Count > 0)
        {
            problems.Add("content/hints.json: the last objective needs an empty condition, so that every state has one");
        }
        return problems;
    }
}
