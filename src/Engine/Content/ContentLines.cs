using System.Text.RegularExpressions;

namespace Sundown.Engine;

/// <summary>Finds the line of a named object in a template's text, so problems read as file:line.</summary>
public static partial class ContentLines
{
    /// <summary>The 1-based line of <c>"name": "…"</c> for the last segment of an object path (1 if not found).</summary>
    public static int OfObject(string json, string objectPath)
    {
        var name = objectPath[(objectPath.LastIndexOf('/') + 1)..];
        if (name.Length == 0)
        {
            return 1;
        }
        var m = Regex.Match(json, "\"name\"\\s*:\\s*\"" + Regex.Escape(name) + "\"");
        return m.Success ? LineAt(json, m.Index) : 1;
    }

    /// <summary>The 1-based line of the first <c>"key":</c> in a JSON text (1 if not found).</summary>
    public static int OfKey(string json, string key)
    {
        var m = Regex.Match(json, "\"" + Regex.Escape(key) + "\"\\s*:");
        return m.Success ? LineAt(json, m.Index) : 1;
    }

    public static int LineAt(string text, int index)
    {
        var line = 1;
        for (var i = 0; i < index && i < text.Length; i++)
        {
            if (text[i] == '\n')
            {
                line++;
            }
        }
        return line;
    }
}
