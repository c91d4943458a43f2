/*
 * Tests the small language of conditions by parsing a text and asking whether it holds for a state
 * built from two short lists. Item terms compare a numbered item's status, bare names test flags,
 * and "!", "&" and "|" combine them. Malformed texts must fail while parsing, before any state is
 * involved.
 */
namespace SundownShop.Tests;

/// <summary>The conditions content writes on controls, pictures and hints.</summary>
public class ConditionTests
{
    /// <summary>
    /// Builds a state from space-separated lists: "8=used 9=used" sets the status of items 8 and 9,
    /// and each word of flags is set as a flag. Items not listed keep their initial status, the one
    /// that "9=" matches.
    /// </summary>
    private static GameState State(string statuses, string flags)
    {
        var state = new GameState(["board_ok", "cat_key", "tv_ok"], japanese: false);
        foreach (var s in statuses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (n, v) = (int.Parse(s.Split('=')[0]), s.Split('=')[1]);
            state.Status[n] = ItemStatusText.Parse(v);
        }
        foreach (var f in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            state.SetFlag(f);
        }
        return state;
    }

    /// <summary>
    /// An empty condition holds. In the last row "!" covers tv_ok alone, and since item 5 has been
    /// got, both sides of the "|" are false.
    /// </summary>
    [Theory]
    [InlineData("", "", "", true)]
    [InlineData("9=", "", "", true)]
    [InlineData("9=", "9=got", "", false)]
    [InlineData("9!=", "9=used", "", true)]
    [InlineData("9=got", "9=used", "", false)]
    [InlineData("9!=used", "9=got", "", true)]
    [InlineData("board_ok", "", "board_ok", true)]
    [InlineData("!board_ok", "", "board_ok", false)]
    [InlineData("1= | 2=", "1=got", "", true)]
    [InlineData("1= | 2=", "1=got 2=used", "", false)]
    [InlineData("8=used & 9=used", "8=used", "", false)]
    [InlineData("8=used & 9=used", "8=used 9=used", "", true)]
    // & binds first: (cat_key & 3=) | tv_ok
    [InlineData("cat_key & 3= | tv_ok", "3=got", "tv_ok", true)]
    [InlineData("cat_key & 3= | tv_ok", "3=got", "cat_key", false)]
    [InlineData("!tv_ok | 5=", "5=got", "tv_ok", false)]
    public void A_condition_holds_as_written(string text, string statuses, string flags, bool holds)
    {
        Assert.Equal(holds, Condition.Parse(text).Holds(State(statuses, flags)));
    }

    /// <summary>
    /// "30=" has the same form as the valid "9=", so it is the item number that is refused there.
    /// </summary>
    [Theory]
    [InlineData("9==")]
    [InlineData("9=taken")]
    [InlineData("=got")]
    [InlineData("board ok")]
    [InlineData("Board_ok")]
    [InlineData("cat_key &")]
    [InlineData("30=")]
    public void A_condition_that_does_not_read_is_refused(string text)
    {
        Assert.Throws<FormatException>(() => Condition.Parse(text));
    }

    [Fact]
    public void A_condition_names_the_flags_and_items_it_reads()
    {
        // Operators, negation and the compared status do not matter here: "!cat_key" still reads
        // cat_key, and "12!=" still reads item 12.
        var c = Condition.Parse("board_ok & 3=got | !cat_key & 12!=");
        Assert.Equal(["board_ok", "cat_key"], c.Flags);
        Assert.Equal([3, 12], c.Items);
    }
}
