namespace Sundown.Engine.Skia;

/// <summary>Breaks text into lines that fit a width: English between words, Japanese between characters, never
/// starting a line with closing punctuation.</summary>
public static class TextLayout
{
    private const string NoLineStart = "、。，．・：；？！ー」』）］｝〕〉》】ゝゞぁぃぅぇぉっゃゅょァィゥェォッャュョ,.!?;:)]}’”";

    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r", "", StringComparison.Ordinal).Split('\n'))
        {
            if (paragraph.Length == 0 || width <= 0)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var token in Tokens(paragraph))
            {
                var candidate = line + token;
                if (line.Length > 0 && measure(candidate.TrimEnd()) > width && !NoLineStart.Contains(token[0], StringComparison.Ordinal))
                {
                    lines.Add(line.TrimEnd());
                    line = token.TrimStart();
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add(line.TrimEnd());
        }
        return lines;
    }

    private static bool IsWide(char c) => c >= 0x2E80;

    // A token is one wide character, or a run of narrow characters up to and including the spaces after it.
    private static IEnumerable<string> Tokens(string s)
    {
        var i = 0;
        while (i < s.Length)
        {
            if (IsWide(s[i]))
            {
                yield return s[i].ToString();
                i++;
                continue;
            }
            var start = i;
            while (i < s.Length && !IsWide(s[i]) && s[i] != ' ')
            {
                i++;
            }
            while (i < s.Length && s[i] == ' ')
            {
                i++;
            }
            yield return s[start..i];
        }
    }
}
