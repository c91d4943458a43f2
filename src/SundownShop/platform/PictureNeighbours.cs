using System.Numerics;
using System.Reflection;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The pictures worth having parsed before they are needed: those of the scene on screen (hidden states
/// included) and those of the views its controls lead to, read from the views' templates without
/// building them.</summary>
public static class PictureNeighbours
{
    /// <summary>Each picture with the size it is shown at on the canvas.</summary>
    public static List<(Sprite Sprite, float Width, float Height)> For(World world) => Collect(world, true, []);

    /// <summary>The pictures of these templates (resource paths) as they are authored: what the next screen shows
    /// when it opens.</summary>
    public static List<(Sprite Sprite, float Width, float Height)> Of(World world, params string[] templates) => Collect(world, false, templates);

    private static List<(Sprite Sprite, float Width, float Height)> Collect(World world, bool shown, string[] templates)
    {
        var found = new List<(Sprite, float, float)>();
        var seen = new HashSet<(string, float, float)>();
        void Add(Sprite? s, float w, float h)
        {
            if (s != null && seen.Add((s.FilePath, w, h)))
            {
                found.Add((s, w, h));
            }
        }
        var views = new List<string>();
        if (shown)
        {
            foreach (var o in world.AllObjects())
            {
                foreach (var image in o.Components.OfType<Image>())
                {
                    Add(image.sprite, o.CanvasRect.Width, o.CanvasRect.Height);
                }
            }
            views.AddRange(world.ShownButtons().SelectMany(b => b.onClick is { } tap ? Leads(tap) : []));
        }
        foreach (var path in templates)
        {
            if (Resources.IsSafePath(path) && world.Resources.LoadTemplate(path) is { } template)
            {
                Walk(template.Root, Vector2.One, everyState: false);
            }
        }
        // A view one move away as it is authored: its other states wait until it is on screen, so that the
        // pictures drawn ahead stay few enough to be kept.
        foreach (var view in views.Distinct())
        {
            if (Resources.IsSafePath(view) && world.Resources.LoadTemplate("gameScenes/" + view) is { } template)
            {
                Walk(template.Root, Vector2.One, everyState: false);
            }
        }
        return found;

        void Walk(ObjectTemplate o, Vector2 scale, bool everyState)
        {
            if (!o.Active && !everyState)
            {
                return;
            }
            var size = new Vector2(o.Rect.Width * scale.X, o.Rect.Height * scale.Y);
            foreach (var c in o.Components.Where(c => c.Type == typeof(Image)))
            {
                foreach (var f in c.Fields)
                {
                    if (f.Value is LiteralValue { Value: Sprite sprite })
                    {
                        Add(sprite, size.X, size.Y);
                    }
                }
            }
            foreach (var child in o.Children)
            {
                Walk(child, scale * o.Scale, everyState);
            }
        }
    }

    /// <summary>The view a control moves to, if it is a move.</summary>
    public static string? Leads(Button button) => button.onClick is { } tap ? Leads(tap).FirstOrDefault() : null;

    // A move by name, or a handler marked with the views it moves to (whose names need not spell the view).
    private static IEnumerable<string> Leads(TapBinding tap) =>
        tap.HandlerName == "Move.OnMove" && tap.ArgumentText is { } named
            ? [named]
            : tap.Method.GetCustomAttribute<MovesToAttribute>()?.Views ?? [];
}
