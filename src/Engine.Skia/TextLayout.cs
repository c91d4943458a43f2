using System.Collections.Concurrent;
using System.Text.Json;

namespace Sundown.Engine.Skia;

/// <summary>Breaks text into lines that fit a width. English breaks between words. Japanese breaks between
/// phrases (BudouX's model) and between characters only where a phrase is wider than the box, by the rules of
/// Japanese line breaking: no line starts with closing punctuation or a small kana, none ends with an opening
/// bracket, a number stays with its counter and a code with its dots, and a paragraph does not end on a lone
/// syllable. Nothing is hung past the box: a character that may not start a line takes the one before with it.</summary>
public static class TextLayout
{
    internal const string NoLineStart = "、。，．・：；？！ー…‥」』）］｝〕〉》】〙〗ゝゞヽヾ々〻ぁぃぅぇぉっゃゅょゎゕゖァィゥェォッャュョヮヵヶㇰㇱㇲㇳㇴㇵㇶㇷㇸㇹㇺㇻㇼㇽㇾㇿ〜～゠―‐,.!?;:)]}’”%";
    internal const string NoLineEnd = "「『（［｛〔〈《【〘〖([{‘“";

    /// <summary>How good a place between two characters is for a break.</summary>
    private enum Break : byte
    {
        None,
        Character,
        Phrase,
        Space,
    }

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
            if (BulletLength(paragraph) is var head and > 0 && paragraph.Length > head)
            {
                // A list item hangs: its later lines start under its first word, not under the mark.
                var mark = measure(paragraph[..head]);
                var space = measure(" ");
                var indent = space > 0 ? new string(' ', (int)(mark / space)) : "";
                var item = new List<string>();
                WrapParagraph(paragraph[head..], width - mark, measure, item);
                lines.Add(paragraph[..head] + item[0]);
                lines.AddRange(item.Skip(1).Select(l => indent + l));
                continue;
            }
            WrapParagraph(paragraph, width, measure, lines);
        }
        return lines;
    }

    /// <summary>The length of a list mark and the space after it ("• "), or 0. A Japanese bullet needs no space
    /// ("・選ぶ"): at a paragraph's start "・" is only ever a mark.</summary>
    private static int BulletLength(string paragraph) =>
        paragraph.Length < 2 || paragraph[0] is not ('•' or '・') ? 0
        : paragraph[1] is ' ' or '\u3000' ? 2
        : paragraph[0] == '・' ? 1 : 0;

    private static void WrapParagraph(string s, float width, Func<string, float> measure, List<string> lines)
    {
        var breaks = Breaks(s);
        bool Fits(int from, int to) => measure(s[from..to].TrimEnd()) <= width;
        var starts = new List<int>();
        var start = 0;
        while (start < s.Length)
        {
            starts.Add(start);
            if (Fits(start, s.Length))
            {
                break;
            }
            var end = Farthest(breaks, start, s.Length, Break.Space, Fits);
            if (end < 0)
            {
                end = Farthest(breaks, start, s.Length, Break.Character, Fits);
            }
            if (end < 0)
            {
                // Nothing fits: the first place it may break at all, so the rest still gets its lines.
                end = Next(breaks, start, s.Length);
            }
            start = Skip(s, end);
        }
        MendLoneEnding(s, breaks, starts, Fits);
        // The first lines that fit, unless lines that pause better read clearly better (a clause's end at least).
        if (starts.Count > 1 && Paused(s, breaks, starts.Count, width, measure) is { } paused
            && Cost(s, breaks, paused, width, measure) + 1 <= Cost(s, breaks, starts, width, measure))
        {
            starts = paused;
        }
        for (var i = 0; i < starts.Count; i++)
        {
            var to = i + 1 < starts.Count ? starts[i + 1] : s.Length;
            lines.Add(s[starts[i]..to].TrimEnd());
        }
    }

    /// <summary>The farthest break after <paramref name="start"/>, at least as good as <paramref name="least"/>
    /// (phrases and spaces count alike), whose line fits; -1 when none does.</summary>
    private static int Farthest(Break[] breaks, int start, int length, Break least, Func<int, int, bool> fits)
    {
        var found = -1;
        for (var i = start + 1; i < length; i++)
        {
            if (breaks[i] < least && !(least == Break.Space && breaks[i] == Break.Phrase))
            {
                continue;
            }
            if (!fits(start, i))
            {
                break;
            }
            found = i;
        }
        return found;
    }

    private static int Next(Break[] breaks, int start, int length)
    {
        for (var i = start + 1; i < length; i++)
        {
            if (breaks[i] != Break.None)
            {
                return i;
            }
        }
        return length;
    }

    private static int Skip(string s, int i)
    {
        while (i < s.Length && s[i] == ' ')
        {
            i++;
        }
        return i;
    }

    /// <summary>The line starts of the same number of lines that break where a reader pauses: at the end of a
    /// sentence first, then of a clause, then after a particle or between words, between characters last; a line
    /// left short costs a little (a full line reads on, a ragged one stops), and a last line of one word or one
    /// character costs more than any break. Null when no such lines fit (a word wider than the box).</summary>
    private static List<int>? Paused(string s, Break[] breaks, int count, float width, Func<string, float> measure)
    {
        var japanese = IsJapanese(s);
        var ends = new List<int>();
        for (var i = 1; i < s.Length; i++)
        {
            if (breaks[i] != Break.None)
            {
                ends.Add(i);
            }
        }
        ends.Add(s.Length);
        // cost[k, e]: the least cost of k lines of which the last ends before ends[e]; from[k, e] the line's start.
        var cost = new float[count + 1, ends.Count];
        var from = new int[count + 1, ends.Count];
        for (var k = 0; k <= count; k++)
        {
            for (var e = 0; e < ends.Count; e++)
            {
                cost[k, e] = float.PositiveInfinity;
            }
        }
        for (var k = 1; k <= count; k++)
        {
            for (var a = -1; a < ends.Count - 1; a++)
            {
                var before = k == 1 ? (a == -1 ? 0f : float.PositiveInfinity) : a == -1 ? float.PositiveInfinity : cost[k - 1, a];
                if (float.IsPositiveInfinity(before))
                {
                    continue;
                }
                var start = a == -1 ? 0 : ends[a];
                for (var e = a + 1; e < ends.Count; e++)
                {
                    var end = ends[e];
                    var last = end == s.Length;
                    if (last != (k == count))
                    {
                        if (last)
                        {
                            break;
                        }
                        continue;
                    }
                    var used = measure(s[start..end].TrimEnd());
                    if (used > width)
                    {
                        break;
                    }
                    var c = before + (last ? LoneCost(s.AsSpan(start), japanese) : PauseCost(s, breaks, end) + 4 * Square((width - used) / width));
                    if (c < cost[k, e])
                    {
                        cost[k, e] = c;
                        from[k, e] = a;
                    }
                }
            }
        }
        if (float.IsPositiveInfinity(cost[count, ends.Count - 1]))
        {
            return null;
        }
        var starts = new int[count];
        for (int k = count, e = ends.Count - 1; k >= 1; k--)
        {
            var a = from[k, e];
            starts[k - 1] = a == -1 ? 0 : ends[a];
            e = a;
        }
        return [.. starts];
    }

    private static float Square(float x) => x * x;

    /// <summary>What lines starting at <paramref name="starts"/> cost the reader, as <see cref="Paused"/> counts.</summary>
    private static float Cost(string s, Break[] breaks, List<int> starts, float width, Func<string, float> measure)
    {
        var cost = LoneCost(s.AsSpan(starts[^1]), IsJapanese(s));
        for (var i = 0; i + 1 < starts.Count; i++)
        {
            var used = measure(s[starts[i]..starts[i + 1]].TrimEnd());
            cost += PauseCost(s, breaks, starts[i + 1]) + 4 * Square(Math.Max(0, width - used) / width);
        }
        return cost;
    }

    /// <summary>What a break before s[at] costs the reader: nothing after a sentence, little after a clause.</summary>
    private static float PauseCost(string s, Break[] breaks, int at)
    {
        var i = at - 1;
        while (i > 0 && s[i] == ' ')
        {
            i--;
        }
        return s[i] switch
        {
            '。' or '！' or '？' or '!' or '?' => 0,
            '.' when i + 1 < s.Length && s[i + 1] == ' ' => 0,
            '、' or '，' or ',' or ';' or ':' or '：' or '；' or '」' or '）' => 1,
            _ when breaks[at] == Break.Character => 12,
            // After a particle a Japanese phrase is whole; after "の" or a verb's ending a noun is still to come.
            'が' or 'を' or 'に' or 'で' or 'は' or 'も' or 'へ' or 'と' or 'て' or 'ば' or 'や' => 3,
            _ when breaks[at] == Break.Space => 3,
            _ => 5,
        };
    }

    /// <summary>A last line of one word, or of one character and its punctuation, stands alone: it costs more
    /// than any break.</summary>
    private static float LoneCost(ReadOnlySpan<char> line, bool japanese) =>
        (japanese ? Letters(line) <= 1 : !line.Trim().Contains(' ')) ? 40 : 0;

    /// <summary>A Japanese paragraph whose last line would be one syllable and its full stop ("う。") takes the
    /// last phrase of the line before along, when the last line still fits.</summary>
    private static void MendLoneEnding(string s, Break[] breaks, List<int> starts, Func<int, int, bool> fits)
    {
        if (starts.Count < 2 || !IsJapanese(s))
        {
            return;
        }
        var last = starts[^1];
        // A whole short phrase ("印。") may end a paragraph; a phrase cut to its last syllable may not.
        if (breaks[last] != Break.Character || Letters(s.AsSpan(last)) > 2)
        {
            return;
        }
        var before = starts[^2];
        foreach (var least in new[] { Break.Phrase, Break.Character })
        {
            for (var i = last - 1; i > before; i--)
            {
                if (breaks[i] >= least && Letters(s.AsSpan(i)) > 2 && fits(i, s.Length))
                {
                    starts[^1] = i;
                    return;
                }
            }
        }
    }

    /// <summary>Characters that are neither punctuation nor space.</summary>
    private static int Letters(ReadOnlySpan<char> line)
    {
        var n = 0;
        foreach (var c in line)
        {
            if (!NoLineStart.Contains(c, StringComparison.Ordinal) && !NoLineEnd.Contains(c, StringComparison.Ordinal) && c != ' ')
            {
                n++;
            }
        }
        return n;
    }

    private static bool IsWide(char c) => c >= 0x2E80;

    private static bool IsJapanese(string s) => s.Any(IsWide);

    private static bool IsDigit(char c) => c is (>= '0' and <= '9') or (>= '０' and <= '９');

    /// <summary>For each index i, how good a break before s[i] is (index 0 unused).</summary>
    private static Break[] Breaks(string s)
    {
        var breaks = new Break[s.Length];
        var phrases = IsJapanese(s) ? Phrases.Boundaries(s) : null;
        for (var i = 1; i < s.Length; i++)
        {
            char a = s[i - 1], b = s[i];
            breaks[i] =
                b == ' ' ? Break.None
                : a == ' ' ? Break.Space
                : NoLineStart.Contains(b, StringComparison.Ordinal) || NoLineEnd.Contains(a, StringComparison.Ordinal) ? Break.None
                // A number keeps its counter ("3つ", "2番目") and a code its dots ("3・1・4・2").
                : IsDigit(a) || (a == '・' && IsDigit(b)) ? Break.None
                : phrases != null && phrases.Contains(i) ? Break.Phrase
                // A file's path has no spaces; it may break after each folder.
                : a is '/' or '\\' ? Break.Character
                : IsWide(a) || IsWide(b) ? Break.Character
                : Break.None;
        }
        return breaks;
    }

    /// <summary>Japanese phrase boundaries from BudouX's model (content of the line-breaking library, Apache
    /// License 2.0, LICENSE-BudouX.txt): every place whose features score above zero.</summary>
    internal static class Phrases
    {
        private static readonly string[] Features = ["UW1", "UW2", "UW3", "UW4", "UW5", "UW6", "BW1", "BW2", "BW3", "TW1", "TW2", "TW3", "TW4"];

        // Each feature: the characters it looks at, from and to relative to the place between i-1 and i.
        private static readonly (int From, int To)[] Windows =
            [(-3, -2), (-2, -1), (-1, 0), (0, 1), (1, 2), (2, 3), (-2, 0), (-1, 1), (0, 2), (-3, 0), (-2, 1), (-1, 2), (0, 3)];

        private static readonly Lazy<(Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>>[] Tables, long Total)> Model = new(Load);

        // Texts are the game's own and few: their phrases are worked out once each.
        private static readonly ConcurrentDictionary<string, HashSet<int>> Known = new(StringComparer.Ordinal);

        public static HashSet<int> Boundaries(string s)
        {
            if (Known.TryGetValue(s, out var known))
            {
                return known;
            }
            var (tables, total) = Model.Value;
            var found = new HashSet<int>();
            var previous = 0;
            for (var i = 1; i < s.Length; i++)
            {
                var score = 0L;
                for (var f = 0; f < tables.Length; f++)
                {
                    var (from, to) = Windows[f];
                    if (i + from >= 0 && i + to <= s.Length && tables[f].TryGetValue(s.AsSpan(i + from, to - from), out var v))
                    {
                        score += v;
                    }
                }
                // The model's bias is half the sum of all its weights, taken off every score. A phrase of one
                // kana ("く|つろぎの", "「つ|づきから」") is a slip of the model, not a phrase.
                if (2 * score > total && Letters(s.AsSpan(previous, i - previous)) > 1)
                {
                    found.Add(i);
                    previous = i;
                }
            }
            if (Known.Count > 4096)
            {
                Known.Clear();
            }
            Known[s] = found;
            return found;
        }

        private static (Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>>[], long) Load()
        {
            using var stream = typeof(TextLayout).Assembly.GetManifestResourceStream("budoux-ja.json")
                ?? throw new InvalidOperationException("the Japanese phrase model is missing from the assembly");
            using var doc = JsonDocument.Parse(stream);
            var total = 0L;
            var tables = new Dictionary<string, int>.AlternateLookup<ReadOnlySpan<char>>[Features.Length];
            for (var f = 0; f < Features.Length; f++)
            {
                var table = new Dictionary<string, int>(StringComparer.Ordinal);
                if (doc.RootElement.TryGetProperty(Features[f], out var group))
                {
                    foreach (var p in group.EnumerateObject())
                    {
                        table[p.Name] = p.Value.GetInt32();
                        total += table[p.Name];
                    }
                }
                tables[f] = table.GetAlternateLookup<ReadOnlySpan<char>>();
            }
            return (tables, total);
        }
    }
}
