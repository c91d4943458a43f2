namespace Sundown.Engine;

/// <summary>Finds the line of a named object in a template's text, so problems read as file:line.</summary>
public static class ContentLines
{
    /// <summary>The 1-based line of <c>"name": "…"</c> for the last segment of an object path (1 if not found).</summary>
    public static int OfObject(string json, string objectPath)
    {
        var name = objectPath[(objectPath.LastIndexOf('/') + 1)..];
        if (name.Length == 0)
        {
            return 1;
        }
        // Every object is looked up once when its template is read: a plain search, not a pattern per name.
        var value = "\"" + name + "\"";
        for (var at = json.IndexOf("\"name\"", StringComparison.Ordinal); at >= 0; at = json.IndexOf("\"name\"", at + 1, StringComparison.Ordinal))
        {
            var i = SkipSpace(json, at + "\"name\"".Length);
            if (i < json.Length && json[i] == ':' && string.CompareOrdinal(json, SkipSpace(json, i + 1), value, 0, value.Length) == 0)
            {
                return LineAt(json, at);
            }
        }
        return 1;
    }

    /// <summary>A content file's JSON, or broken content naming the file and the line where it stops being JSON.</summary>
    public static System.Text.Json.JsonDocument Parse(string json, string file, System.Text.Json.JsonDocumentOptions options = default)
    {
        try
        {
            return System.Text.Json.JsonDocument.Parse(json, options);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new ContentException($"{file}:{(e.LineNumber ?? 0) + 1}: not valid JSON: {e.Message}");
        }
    }

    /// <summary>The 1-based line of the first <c>"key":</c> in a JSON text (1 if not found).</summary>
    public static int OfKey(string json, string key) => AllOfKey(json, key).DefaultIfEmpty(1).First();

    /// <summary>The 1-based lines of every <c>"key":</c> in a JSON text, in order.</summary>
    public static IEnumerable<int> AllOfKey(string json, string key)
    {
        var quoted = "\"" + key + "\"";
        for (var at = json.IndexOf(quoted, StringComparison.Ordinal); at >= 0; at = json.IndexOf(quoted, at + 1, StringComparison.Ordinal))
        {
            var i = SkipSpace(json, at + quoted.Length);
            if (i < json.Length && json[i] == ':')
            {
                yield return LineAt(json, at);
            }
        }
    }

    private static int SkipSpace(string text, int i)
    {
        while (i < text.Length && char.IsWhiteSpace(text[i]))
        {
            i++;
        }
        return i;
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
