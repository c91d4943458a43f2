namespace Sundown.Engine;

/// <summary>
/// Checks, once all templates are loaded, that every handler in the content has something to call: a component of
/// its type on the bound object, an ancestor or elsewhere in the same template, or on an object that a scene
/// declares <c>"exported"</c> (the game scene's inventory and view loader, which the views it shows may call).
/// A handler that only some other screen could answer (a view calling the title's button) is an error at load.
/// </summary>
public static class BindingCheck
{
    public static List<string> Problems(IReadOnlyList<Template> templates)
    {
        var exported = templates.Where(t => t.ResourcePath.StartsWith("scenes/", StringComparison.Ordinal))
            .SelectMany(t => t.Root.SelfAndDescendants())
            .Where(o => o.Exported)
            .ToList();
        var problems = new List<string>();
        // A part is checked where it is used, inside the template that gives it its place.
        foreach (var template in templates.Where(t => !t.ResourcePath.StartsWith("parts/", StringComparison.Ordinal)))
        {
            var all = template.Root.SelfAndDescendants().ToList();
            Walk(template.Root, []);

            void Walk(ObjectTemplate o, List<ObjectTemplate> ancestors)
            {
                foreach (var c in o.Components)
                {
                    foreach (var tap in Taps(c.Fields))
                    {
                        if (!Resolves(tap, o, ancestors))
                        {
                            var where = tap.TargetName != null ? $"object '{tap.TargetName}' with a {tap.ComponentType.Name}" : tap.ComponentType.Name;
                            problems.Add($"{template.FilePath}:{o.Line}: object '{o.Name}': handler '{tap.HandlerName}' " +
                                $"has nothing to call: no {where} in this template or among the objects a scene exports");
                        }
                    }
                }
                ancestors.Add(o);
                foreach (var child in o.Children)
                {
                    Walk(child, ancestors);
                }
                ancestors.RemoveAt(ancestors.Count - 1);
            }

            bool Resolves(TapBinding tap, ObjectTemplate o, List<ObjectTemplate> ancestors)
            {
                bool Has(ObjectTemplate x) => x.Components.Any(c => tap.ComponentType.IsAssignableFrom(c.Type));
                if (tap.TargetName != null)
                {
                    return all.Concat(exported).Any(x => x.Name == tap.TargetName && Has(x));
                }
                return Has(o) || ancestors.Any(Has) || all.Any(Has) || exported.Any(Has);
            }
        }
        return problems;
    }

    /// <summary>Every tap binding among a component's values, nested records and lists included.</summary>
    public static IEnumerable<TapBinding> Taps(IEnumerable<FieldValue> fields)
    {
        foreach (var f in fields)
        {
            foreach (var tap in Taps(f.Value))
            {
                yield return tap;
            }
        }
    }

    private static IEnumerable<TapBinding> Taps(BoundValue value) => value switch
    {
        LiteralValue { Value: TapBinding tap } => [tap],
        StructValue s => Taps(s.Fields),
        ArrayValue a => a.Items.SelectMany(Taps),
        _ => [],
    };
}
