using Sundown.Engine;
using Sundown.Engine.Skia;

namespace SundownShop.Tests;

/// <summary>How a text is split into the pages its box holds, in the game's font.</summary>
public class TextPagesTests
{
    private static readonly SkiaTextPages Pages = SkiaTextPages.For(Path.Combine(GameBoot.DefaultContentRoot, "fonts", "game-font.otf"));

    // 30 px lines of 20 px letters, a box 400 wide: about twenty letters a line.
    private static TextBox Box(float lines) => new(20, false, 1.5f, TextVAlign.Top, 400, 30 * lines);

    private static string Letters(IEnumerable<string> s) => new(string.Concat(s).Where(c => !char.IsWhiteSpace(c)).ToArray());

    [Fact]
    public void A_text_that_fits_is_itself_one_page_unchanged()
    {
        const string text = "One short line.\n\nAnd another.";
        Assert.Equal([text], Pages.Split(text, Box(4)));
        Assert.Equal([""], Pages.Split("", Box(1)));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(0.4f)] // a box lower than one line: each line a page of its own, and the split still ends
    public void Pages_hold_every_line_once_in_order_none_more_than_the_box_holds_none_opening_on_a_blank(float lines)
    {
        var text = string.Join("\n\n", Enumerable.Range(1, 6).Select(i => $"Paragraph {i} says a little more than one line holds, so it wraps."));
        var pages = Pages.Split(text, Box(lines));
        Assert.True(pages.Count > 1);
        Assert.Equal(Letters([text]), Letters(pages));
        foreach (var page in pages)
        {
            var shown = page.Split('\n');
            Assert.NotEqual("", shown[0]);
            Assert.NotEqual("", shown[^1]);
            Assert.True(shown.Length <= Math.Max(1, (int)lines), $"{shown.Length} lines in a box of {lines}: {page}");
        }
    }

    [Fact]
    public void A_page_ends_where_a_paragraph_does_in_its_lower_half_rather_than_inside_one()
    {
        // Three one-line paragraphs, then one longer than a page: a five-line page could take the long one's start.
        const string longer = "The fourth paragraph runs on and on over many lines, longer than any page here holds, so that it has to go on over the page to the next one and a little further still, and then on again past that page too.";
        var text = "First line.\nSecond line.\nThird line.\n" + longer;
        var pages = Pages.Split(text, Box(5));
        Assert.Equal("First line.\nSecond line.\nThird line.", pages[0]);
        // In the upper half a paragraph's end does not cut the page short.
        var early = Pages.Split("Short.\n" + longer, Box(5));
        Assert.True(early.Count > 1);
        Assert.StartsWith("Short.\nThe fourth", early[0], StringComparison.Ordinal);
        Assert.Equal(5, early[0].Split('\n').Length);
    }
}
