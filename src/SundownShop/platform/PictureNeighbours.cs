using System.Numerics;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The pictures worth having parsed before they are needed: those of the scene on screen (hidden states
/// included) and those of the views its controls lead to, read from the views' templates without
/// building them.</summary>
public static class PictureNeighbours
{
    /// <summary>Each picture with the size it is shown at on the canvas.</summary>
    public static List<(Sprite Sprite, float Width, float Height)> For(World world)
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
        foreach (var o in world.AllObjects())
        {
            foreach (var image in o.Components.OfType<Image>())
            {
                Add(image.sprite, o.CanvasRect.Width, o.CanvasRect.Height);
            }
        }
        foreach (var button in world.ShownButtons())
        {
            if (Leads(button) is { } view && Resources.IsSafePath(view) && world.Resources.LoadTemplate("gameScenes/" + view) is { } template)
            {
                Walk(template.Root, Vector2.One);
            }
        }
        return found;

        void Walk(ObjectTemplate o, Vector2 scale)
        {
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
                Walk(child, scale * o.Scale);
            }
        }
    }

    /// <summary>The view a control moves to, if it is a move.</summary>
    public static string? Leads(Button button) => button.onClick switch
    {
        { HandlerName: "Move.OnMove" } tap => tap.ArgumentText,
        { HandlerName: var n } when n.StartsWith("MoveMethod.Goto", StringComparison.Ordinal) => n["MoveMethod.Goto".Length..],
        _ => null,
    };
}
