/*
 * Cross-checks content/things.json against the view templates and reports each mismatch as a line
 * of text that starts with a file and line. Problems first gathers the placed Thing components,
 * then parses the book and the flag list, and a failure in either ends the run with that one
 * message. Next it checks from the book towards the views, then from the placed objects back to
 * the book. CloseUps and LeftUnsaid are lazy iterators added last: one follows moves between
 * views, the other follows items that rules use up.
 */
using System.Reflection;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The content check of the things: every state has its words in both languages and a look in every view
/// that shows the thing, every placed object is a thing's, and a state that changes a close-up's look changes the
/// view that leads to it too (or is not seen from there).</summary>
public static class ThingLint
{
    private const string Where = ThingBook.Where;

    public static List<string> Problems(Resources resources, IReadOnlyList<Template> templates)
    {
        // Flattens the templates to one entry per Thing component, with the thing name it is set
        // to. Kept as a list because it is searched again for each look that names an object.
        var placed = templates.SelectMany(t => t.Root.SelfAndDescendants().SelectMany(o => o.Components
                .Where(c => c.Type == typeof(Thing))
                .Select(c => (Template: t, Object: o, Thing: c.Values<Thing>().thing))))
            .ToList();
        var json = resources.ReadText(ThingBook.File);
        if (json == null)
        {
            // A missing file is accepted only while no view places a thing; otherwise the single
            // message points at the first placement.
            return placed.Count == 0 ? [] : [$"{Where}:1: missing, but views place things ({placed[0].Template.FilePath}:{placed[0].Object.Line})"];
        }
        ThingBook book;
        try
        {
            // Parse works on the text just read, where Load could return a book cached for this
            // content root. It also refuses a thing with no states, which is why States[^1] below
            // has an element to take.
            book = ThingBook.Parse(json);
        }
        catch (ContentException e)
        {
            return [e.Message];
        }
        IReadOnlyList<string> flags;
        try
        {
            flags = ProgressFlags.Read(resources);
        }
        catch (ContentException e)
        {
            return [e.Message];
        }
        var problems = new List<string>();
        // Keyed by template name because the book names views that way. Names must be distinct
        // across both folders, as ToDictionary throws on a repeated key.
        var byView = templates.Where(t => t.ResourcePath.StartsWith("gameScenes/", StringComparison.Ordinal) || t.ResourcePath.StartsWith("about/", StringComparison.Ordinal))
            .ToDictionary(t => SpokenWords.TemplateName(t.ResourcePath), StringComparer.Ordinal);
        void Words(string what, Words w, int line)
        {
            if (!w.IsSilent && (w.En.Length == 0 || w.Ja.Length == 0))
            {
                problems.Add($"{Where}:{line}: {what} needs words in both English and Japanese (or none in either, to say nothing)");
            }
        }
        foreach (var t in book.Things)
        {
            // Filled while the states are read, so it finds repeats here and later tells which
            // state names a look may use.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in t.States)
            {
                var what = $"thing '{t.Name}', state '{s.Name}'";
                if (!names.Add(s.Name))
                {
                    problems.Add($"{Where}:{s.Line}: {what}: a second state of that name");
                }
                Words(what, s.Words, s.Line);
                Words(what + " (\"said\")", s.Said, s.Line);
                problems.AddRange(s.When.Flags.Where(f => !flags.Contains(f)).Select(f => $"{Where}:{s.Line}: {what}: \"{s.When}\" names '{f}', which is not a flag of content/flags.json"));
            }
            // ThingDef.IndexIn stops at the last state without testing its condition, so a "when"
            // there would have no effect on which state is chosen.
            if (!t.States[^1].When.IsAlways)
            {
                problems.Add($"{Where}:{t.States[^1].Line}: thing '{t.Name}': its last state needs no \"when\", so that every game has one");
            }
            Words($"thing '{t.Name}' (\"answer\")", t.Answer, t.Line);
            foreach (var (view, (line, looks)) in t.Views)
            {
                if (!byView.TryGetValue(view, out var template))
                {
                    problems.Add($"{Where}:{line}: thing '{t.Name}' is shown in '{view}', which is not a view");
                    // With no template there are no objects to compare the looks with.
                    continue;
                }
                // Looks and states are compared both ways. With states "open" and "shut" but looks
                // for "open" and "ajar", this loop reports "shut" as lacking a look and the next
                // reports "ajar" as unknown.
                foreach (var s in t.States.Where(s => !looks.ContainsKey(s.Name)))
                {
                    problems.Add($"{Where}:{line}: thing '{t.Name}', state '{s.Name}' has no look in view '{view}': name the object that draws it, or \"backdrop\", or \"unseen\"");
                }
                foreach (var (state, look) in looks)
                {
                    if (!names.Contains(state))
                    {
                        problems.Add($"{Where}:{look.Line}: thing '{t.Name}' has no state '{state}'");
                    }
                    else if (look.Drawn is { } drawn && !placed.Any(p => p.Template == template && p.Object.Name == drawn && p.Thing == t.Name))
                    {
                        // Drawn is null for backdrop, unseen, gone and awaiting looks, so only
                        // object names get this far. A placement counts only if template, object
                        // name and thing name all agree.
                        problems.Add($"{Where}:{look.Line}: thing '{t.Name}', state '{state}': '{view}' has no object '{drawn}' placing it (a \"Thing\" with \"thing\": \"{t.Name}\")");
                    }
                }
            }
        }
        // A picture that follows the state is a thing's look: written per view, it would fall behind the others.
        foreach (var t in templates)
        {
            foreach (var o in t.Root.SelfAndDescendants().Where(o => o.Components.Any(c => c.Type == typeof(StatePicture))))
            {
                problems.Add($"{t.FilePath}:{o.Line}: object '{o.Name}': a picture that follows the state is the look of a thing: declare it in {Where} and place it with a \"Thing\"");
            }
        }
        foreach (var (template, o, name) in placed)
        {
            var view = SpokenWords.TemplateName(template.ResourcePath);
            var where = $"{template.FilePath}:{o.Line}: object '{o.Name}'";
            if (book.Find(name) is not { } t)
            {
                problems.Add($"{where}: places '{name}', which is not a thing of {Where}");
            }
            else if (!t.Views.TryGetValue(view, out var v) || !v.Looks.Values.Any(l => l.Drawn == o.Name))
            {
                // The reverse check: Thing.Show leaves an object hidden or destroys it when no
                // state's look in its view names it.
                problems.Add($"{where}: places '{name}', but no state of it is drawn by this object in '{view}' ({Where}:{t.Line})");
            }
        }
        problems.AddRange(CloseUps(book, templates));
        problems.AddRange(LeftUnsaid(book, templates));
        return problems;
    }

    /// <summary>An item a rule uses up without the player handing it over (the note that goes with the board) must
    /// change a thing whose new state says what became of it: no generic line can.</summary>
    private static IEnumerable<string> LeftUnsaid(ThingBook book, IReadOnlyList<Template> templates)
    {
        // Rule.Apply speaks the "said" line of a state a tap brings about, so an item counts as
        // told when a state with such a line has it in its condition.
        bool Told(int item) => book.Things.Any(t => t.States.Any(s => !s.Said.IsSilent && s.When.Items.Contains(item)));
        foreach (var t in templates)
        {
            foreach (var o in t.Root.SelfAndDescendants())
            {
                foreach (var c in o.Components)
                {
                    foreach (var n in ByItself(c).Distinct().Where(n => !Told(n)))
                    {
                        yield return $"{t.FilePath}:{o.Line}: object '{o.Name}': item {n} leaves the bar here without being handed over: give a thing a state on it with a \"said\" line (what became of it) in {Where}";
                    }
                }
            }
        }
    }

    // A use hands its item over; a pick-up that joins uses the other half by itself.
    private static IEnumerable<int> ByItself(ComponentTemplate c)
    {
        var set = c.Values<Component>();
        // The item in the hand is left out, as the player gave it knowingly. For a Use with select
        // -1, item 4 and use [4, 6], only 6 remains. A PickUp adds its joins item even when its
        // use list does not name it.
        IEnumerable<int> own = set switch
        {
            Use u => u.use.Where(n => n != (u.select >= 0 ? u.select : u.item)),
            PickUp p => p.use.Where(n => n != p.select).Concat(p.joins >= 0 ? [p.joins] : []),
            Hotspot h => h.use.Where(n => n != h.select),
            _ => [],
        };
        return own.Concat(Rules(c, set).SelectMany(ByItself));
    }

    /// <summary>
    /// Each rule leaves out only its own select. If a rule selects 4 and a rule in its also list
    /// has select -1 and uses 4, then 4 is still returned.
    /// </summary>
    private static IEnumerable<int> ByItself(Rule rule) =>
        rule.use.Where(n => n != rule.select).Concat(rule.also.SelectMany(ByItself));

    // A component's rules are found by their type, so a new lock's are checked without a word here.
    private static IEnumerable<Rule> Rules(ComponentTemplate c, Component set) =>
        c.Fields.Select(f => f.Member).OfType<FieldInfo>().SelectMany(f => f.GetValue(set) switch { Rule r => [r], Rule[] rs => rs, _ => Array.Empty<Rule>() });

    /// <summary>A state change a close-up shows must show from the views that lead to it (the ones nearer the rooms).</summary>
    private static IEnumerable<string> CloseUps(ThingBook book, IReadOnlyList<Template> templates)
    {
        var views = templates.Where(t => t.ResourcePath.StartsWith("gameScenes/", StringComparison.Ordinal)).ToList();
        var names = views.Select(t => SpokenWords.TemplateName(t.ResourcePath)).ToHashSet(StringComparer.Ordinal);
        foreach (var room in book.Rooms.Where(r => !names.Contains(r)))
        {
            yield return $"{Where}:{book.RoomsLine}: room '{room}' is not a view";
        }
        // Targets that are not game views are dropped, so each name queued below has an entry in
        // moves.
        var moves = views.ToDictionary(t => SpokenWords.TemplateName(t.ResourcePath),
            t => Declared.Moves(t).SelectMany(m => m.Views).Where(names.Contains).Distinct().ToList(), StringComparer.Ordinal);
        // Breadth-first search from the rooms at depth 0, giving each view its fewest moves from a
        // room. For room, shelf, box in a chain the depths are 0, 1 and 2.
        var depth = book.Rooms.Where(names.Contains).ToDictionary(r => r, _ => 0, StringComparer.Ordinal);
        var queue = new Queue<string>(depth.Keys);
        while (queue.TryDequeue(out var v))
        {
            // A view keeps the depth it got first, so a way back to a room neither changes its 0
            // nor makes the search loop.
            foreach (var next in moves[v].Where(n => !depth.ContainsKey(n)))
            {
                depth[next] = depth[v] + 1;
                queue.Enqueue(next);
            }
        }
        foreach (var t in book.Things)
        {
            foreach (var (closeUp, (line, looks)) in t.Views)
            {
                // Rooms and views that no room leads to are not treated as close-ups.
                if (!depth.TryGetValue(closeUp, out var d) || d == 0)
                {
                    continue;
                }
                // Only strictly nearer views count. For a close-up at depth 2, a view at depth 1
                // leads to it, while links from depth 2 or 3 are ignored.
                var leads = moves.Where(m => m.Value.Contains(closeUp) && depth.TryGetValue(m.Key, out var pd) && pd < d).Select(m => m.Key);
                foreach (var room in leads)
                {
                    if (!t.Views.TryGetValue(room, out var there))
                    {
                        // Leaving the thing out of the nearer view is fine while the close-up
                        // draws the same in all its states.
                        if (t.States.Any(a => t.States.Any(b => Drawn(looks, a) != Drawn(looks, b))))
                        {
                            yield return $"{Where}:{line}: thing '{t.Name}' changes the look of '{closeUp}' but is not declared in '{room}', which leads to it: give it a look there in each state (or \"unseen\")";
                        }
                        continue;
                    }
                    // A state without a look is named above already.
                    foreach (var (a, b) in Pairs(t.States).Where(p => new[] { p.Item1, p.Item2 }.All(s => looks.ContainsKey(s.Name) && there.Looks.ContainsKey(s.Name))))
                    {
                        // Backdrop, gone and unseen all give null from Drawn, so they compare as
                        // equal. If the close-up draws two objects for two states and the room has
                        // "backdrop" for both, the pair is reported; "unseen" for either state in
                        // the room excuses it.
                        if (Drawn(looks, a) != Drawn(looks, b) && Drawn(there.Looks, a) == Drawn(there.Looks, b)
                            && !Unseen(there.Looks, a) && !Unseen(there.Looks, b))
                        {
                            yield return $"{Where}:{there.Line}: thing '{t.Name}': states '{a.Name}' and '{b.Name}' look different in '{closeUp}' but the same in '{room}', which leads to it: draw each there, or declare it \"unseen\" from there";
                        }
                    }
                }
            }
        }
    }

    private static IEnumerable<(ThingState, ThingState)> Pairs(IReadOnlyList<ThingState> states)
    {
        // Gives each pair once, earlier state first: three states yield 0-1, 0-2 and 1-2, and a
        // single state yields none.
        for (var i = 0; i < states.Count; i++)
        {
            for (var j = i + 1; j < states.Count; j++)
            {
                yield return (states[i], states[j]);
            }
        }
    }

    // What is drawn for the state: an object or a picture still to come; the backdrop and nothing draw nothing of their own.
    private static string? Drawn(IReadOnlyDictionary<string, ThingLook> looks, ThingState s) =>
        looks.TryGetValue(s.Name, out var l) ? l.Drawn ?? (l.IsAwaiting ? l.Value : null) : null;

    /// <summary>
    /// A state with no look is not unseen; only a declared "unseen" excuses a pair.
    /// </summary>
    private static bool Unseen(IReadOnlyDictionary<string, ThingLook> looks, ThingState s) => looks.TryGetValue(s.Name, out var l) && l.IsUnseen;
}
