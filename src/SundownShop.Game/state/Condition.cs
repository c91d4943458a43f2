/*
 * Turns the text of a condition into a table of alternatives, each a group of terms, and tests
 * that table against a GameState. Parse and the public TryParse both go through the private
 * TryParse, which splits the text and hands each piece to Term.TryParse. Item numbers are checked
 * against GameState.ItemCount while parsing, but flag names only for their spelling, so whether a
 * flag exists must be checked elsewhere through Flags. A condition does not change once made.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace SundownShop;

/// <summary>
/// A test of the game state, written as content writes it (views and content/hints.json alike): an item's status
/// — <c>9=</c> not found, <c>9=got</c>, <c>9=used</c>, <c>9!=</c> found, <c>9!=used</c> — or a progress flag
/// (<c>board_ok</c> set, <c>!board_ok</c> not set), joined with <c>&amp;</c> (all hold) and <c>|</c> (one holds;
/// <c>&amp;</c> binds first). The empty text always holds.
/// </summary>
[Sundown.Engine.ContentValue]
public sealed class Condition : IParsable<Condition>
{
    /// <summary>
    /// The outer array holds the alternatives, the inner ones the terms that must hold together:
    /// "a|b&amp;!c" becomes [[a], [b, !c]]. A group without terms holds in any state.
    /// </summary>
    private readonly Term[][] _any;

    /// <summary>The condition that always holds.</summary>
    public Condition()
        : this([[]], "")
    {
    }

    private Condition(Term[][] any, string text)
    {
        _any = any;
        Text = text;
    }

    public static Condition Always { get; } = new();

    public string Text { get; }

    /// <summary>
    /// True only for blank text or the public constructor, since parsing refuses empty pieces:
    /// "9=|" fails rather than giving an empty group.
    /// </summary>
    public bool IsAlways => _any is [[]];

    /// <summary>The flags the condition reads, for the content check.</summary>
    public IEnumerable<string> Flags => _any.SelectMany(all => all).Where(t => t.Flag != null).Select(t => t.Flag!);

    /// <summary>The items the condition reads, for the content check.</summary>
    public IEnumerable<int> Items => _any.SelectMany(all => all).Where(t => t.Flag == null).Select(t => t.Item);

    /// <summary>
    /// One group with all its terms true is enough; All on an empty group is true, which makes
    /// Always hold.
    /// </summary>
    public bool Holds(GameState state) => _any.Any(all => all.All(t => t.Holds(state)));

    public override string ToString() => Text;

    public static Condition Parse(string s, IFormatProvider? provider = null) =>
        TryParse(s, out var c, out var error) ? c : throw new FormatException(error);

    public static bool TryParse([NotNullWhen(true)] string? s, IFormatProvider? provider, [MaybeNullWhen(false)] out Condition result) =>
        TryParse(s, out result, out _);

    private static bool TryParse(string? s, [MaybeNullWhen(false)] out Condition result, out string error)
    {
        result = null;
        error = "";
        if (s == null)
        {
            error = "no condition";
            return false;
        }
        if (s.Trim().Length == 0)
        {
            result = Always;
            return true;
        }
        var any = new List<Term[]>();
        // Splitting on | before & is what makes & bind first.
        foreach (var alternative in s.Split('|'))
        {
            var all = new List<Term>();
            foreach (var part in alternative.Split('&'))
            {
                // The first bad piece refuses the whole text, and error names that piece alone.
                if (!Term.TryParse(part.Trim(), out var term, out var beyond))
                {
                    error = beyond
                        ? $"no item in '{part.Trim()}' (items are 0 to {GameState.ItemCount - 1})"
                        : $"'{part.Trim()}' is neither an item status (9=, 9=got, 9!=used) nor a flag (board_ok, !board_ok)";
                    return false;
                }
                all.Add(term);
            }
            any.Add([.. all]);
        }
        result = new Condition([.. any], s.Trim());
        return true;
    }

    /// <summary>
    /// A null Flag marks an item test. In a flag test Item is a filler 0, so Item must not be read
    /// without looking at Flag first, as Items does.
    /// </summary>
    private readonly record struct Term(string? Flag, int Item, ItemStatus Status, bool Not)
    {
        /// <summary>
        /// Comparing with Not flips the result for negated terms: "9!=used" while item 9 is got
        /// gives false != true, so it holds.
        /// </summary>
        public bool Holds(GameState state) =>
            (Flag != null ? state.Flag(Flag) : state.Status[Item] == Status) != Not;

        /// <summary>
        /// Expects trimmed text. beyond is set only when the form is right but the item number is
        /// out of range, so that the caller can word the error accordingly.
        /// </summary>
        public static bool TryParse(string text, out Term term, out bool beyond)
        {
            term = default;
            beyond = false;
            var eq = text.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0)
            {
                var not = text.StartsWith('!');
                var name = not ? text[1..] : text;
                // Without an equals sign the piece is a flag, even when it is all digits. Capitals
                // and inner spaces are refused.
                if (name.Length == 0 || !name.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_'))
                {
                    return false;
                }
                term = new Term(name, 0, default, not);
                return true;
            }
            // In "9!=used" the equals sign is at 2 with ! before it, leaving "9" as the number and
            // "used" as the status. The eq > 0 test guards a text that starts with the sign.
            var negated = eq > 0 && text[eq - 1] == '!';
            var number = text[..(negated ? eq - 1 : eq)];
            if (number.Length == 0 || !number.All(char.IsAsciiDigit) || !ItemStatusText.TryParse(text[(eq + 1)..], out var status))
            {
                return false;
            }
            // The number is known to be all digits here, so TryParse can fail only on overflow,
            // which counts as out of range too.
            if (!int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out var item) || item >= GameState.ItemCount)
            {
                beyond = true;
                return false;
            }
            term = new Term(null, item, status, negated);
            return true;
        }
    }
}
