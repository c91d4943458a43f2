using System.Text.RegularExpressions;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The pictures worth having parsed before they are needed: those of the scene on screen (hidden states
/// included) and those of the views its controls lead to, read from the views' templates without building them.</summary>
public static partial class PictureNeighbours
{
    public static List<Sprite> For(World world)
    {
        var found = new List<Sprite>();
        var seen = new HashSet<string>();
        void Add(Sprite? s)
        {
            if (s != null && seen.Add(s.FilePath))
            {
                found.Add(s);
            }
        }
        foreach (var o in world.AllObjects())
        {
            foreach (var image in o.Components.OfType<Image>())
            {
                Add(image.sprite);
            }
        }
        foreach (var button in world.ShownButtons())
        {
            if (Leads(button) is { } view)
            {
                foreach (var path in TemplateArt(world.Resources, "gameScenes/" + view, 0))
                {
                    Add(world.Resources.LoadSprite(path));
                }
            }
        }
        return found;
    }

    /// <summary>The view a control moves to, if it is a move.</summary>
    public static string? Leads(Button button) => button.onClick switch
    {
        { HandlerName: "Move.OnMove" } tap => tap.ArgumentText,
        { HandlerName: var n } when n.StartsWith("MoveMethod.Goto", StringComparison.Ordinal) => n["MoveMethod.Goto".Length..],
        _ => null,
    };

    private static IEnumerable<string> TemplateArt(Resources resources, string template, int depth)
    {
        if (depth > 4 || !Resources.IsSafePath(template) || resources.ReadText(template + ".json") is not { } json)
        {
            yield break;
        }
        foreach (Match m in Art().Matches(json))
        {
            yield return m.Groups[1].Value;
        }
        foreach (Match m in Part().Matches(json))
        {
            foreach (var path in TemplateArt(resources, m.Groups[1].Value, depth + 1))
            {
                yield return path;
            }
        }
    }

    [GeneratedRegex("\"(art/[^\"]+)\"")]
    private static partial Regex Art();

    [GeneratedRegex("\"use\"\\s*:\\s*\"([^\"]+)\"")]
    private static partial Regex Part();
}
