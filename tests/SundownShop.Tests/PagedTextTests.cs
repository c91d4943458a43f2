/*
 * Checks that long in-game texts are split into pages, by playing a game through the TestGame
 * harness and reading the open text back. Most tests start from WelcomeNote, which sets a text
 * size, opens the panda's note and returns its PagedText; the help and speech tests set up their
 * own game. Pages are turned by tapping the arrows, by Press, or by calling the PagedText
 * directly. The results are then read from its Page, Pages and Whole, from the Text component that
 * holds the page on show, and from the state snapshot or the spoken lines. Page counts from 0,
 * while the pager, the snapshot and speech count from 1.
 */
using System.Text.Json;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>Letters, notes and the help at the player's text size: pages where the words outgrow the paper, turned
/// by the pager's arrows and by Left and Right, said whole to speech, re-paged when the size changes.</summary>
public class PagedTextTests
{
    /// <summary>
    /// Also the number of taps on the text size button that lead from index 0 to the largest size.
    /// </summary>
    private static readonly int Largest = PlayOptions.TextScales.Length - 1;

    /// <summary>
    /// Objects already destroyed are passed over, and of several with one name the last in the
    /// world's order is taken. A missing object throws here, so a test fails at the lookup.
    /// </summary>
    private static SceneObject Obj(TestGame g, string name) => g.World.AllObjects().Last(o => o.Name == name && !o.IsDestroyed);

    // The help has a pager of its own, hidden under the view: the note's is looked for in the note.
    private static SceneObject In(PagedText text, string name) => text.SceneObject.SelfAndDescendants().First(o => o.Name == name);

    private static void Press(TestGame g, Key key)
    {
        // The frames run before this returns, so callers can assert on the outcome of the key
        // straight away.
        g.World.Input.PressTogether([key]);
        g.Frames(2);
    }

    /// <summary>The welcome note under the panda, open, at that text size.</summary>
    private static (TestGame Game, PagedText Note) WelcomeNote(string language, int textSize, SilentSpeech? speech = null)
    {
        var game = new TestGame(language, speech: speech).NewGame();
        // Set before the panda is tapped, so the note opens at this size. The caller owns the
        // returned game and disposes it.
        game.State.TextSize = textSize;
        game.Move.GoTo("room1_uppanda");
        game.Frames(1);
        game.Tap("panda");
        game.Frames(1);
        return (game, Obj(game, "comment3").GetComponent<PagedText>()!);
    }

    // What a reader reads, whatever the lines: the letters in order.
    private static string Letters(string s) => new(s.Where(c => !char.IsWhiteSpace(c)).ToArray());

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void At_the_largest_size_the_pages_hold_the_whole_note_in_order_and_the_pager_says_where_you_are(string language)
    {
        var (game, note) = WelcomeNote(language, Largest);
        using var _ = game;
        var text = Obj(game, "comment3").GetComponent<Text>()!;
        Assert.Equal(GameTexts.Get(game.World, "welcome.note", language == "ja"), note.Whole);
        Assert.Equal(22 * PlayOptions.TextScales[Largest], text.fontSize);
        // With a single page the loops below would turn nothing and the test would prove little.
        Assert.True(note.Pages > 1, $"{note.Pages} page at the largest size");
        var pages = new List<string>();
        // With three pages, i = 0 expects no back arrow and "1 / 3", i = 1 both arrows, and i = 2
        // no forward arrow and "3 / 3".
        for (var i = 0; i < note.Pages; i++)
        {
            Assert.Equal(i, note.Page);
            Assert.True(In(note, "pager").ActiveInHierarchy);
            Assert.Equal(i > 0, In(note, "pagePrev").ActiveInHierarchy);
            Assert.Equal(i < note.Pages - 1, In(note, "pageNext").ActiveInHierarchy);
            Assert.Equal($"{i + 1} / {note.Pages}", In(note, "pageNumber").GetComponent<Text>()!.text);
            pages.Add(text.text);
            Assert.NotEqual("", text.text.Trim());
            // The last page has no active forward arrow to tap, so three pages take two taps.
            if (i < note.Pages - 1)
            {
                game.Tap("pageNext");
            }
        }
        // Whitespace is left out because breaking into lines and pages may change it; a lost,
        // repeated or misplaced letter still fails.
        Assert.Equal(Letters(note.Whole), Letters(string.Concat(pages)));
        // Past either end nothing turns.
        note.Next();
        Assert.Equal(note.Pages - 1, note.Page);
        // Each tap goes from page i to i - 1, so the text must equal what was collected there on
        // the way forward.
        for (var i = note.Pages - 1; i > 0; i--)
        {
            game.Tap("pagePrev");
            Assert.Equal(pages[i - 1], text.text);
        }
        note.Previous();
        Assert.Equal(0, note.Page);
    }

    [Fact]
    public void At_the_authored_size_a_note_is_one_page_with_no_pager_and_a_larger_size_chosen_pages_it_at_once()
    {
        var (game, note) = WelcomeNote("en", 0);
        using var _ = game;
        var text = Obj(game, "comment3").GetComponent<Text>()!;
        Assert.Equal(1, note.Pages);
        Assert.Equal(note.Whole, text.text);
        Assert.False(In(note, "pager").ActiveInHierarchy);
        // The settings' text size, stepped to the largest, with the note still there under the window.
        game.Tap("SystemButton");
        game.Tap("playOptionsButton");
        for (var i = 0; i < Largest; i++)
        {
            game.Tap("textSizeButton");
        }
        Assert.Equal(Largest, game.State.TextSize);
        // The same Text and PagedText are read as before the change, so the open note itself must
        // have been paged anew, without being reopened.
        Assert.Equal(22 * PlayOptions.TextScales[Largest], text.fontSize);
        Assert.True(note.Pages > 1);
        Assert.NotEqual(note.Whole, text.text);
        Assert.True(In(note, "pager").ActiveInHierarchy);
    }

    [Fact]
    public void The_scripted_state_names_the_text_in_pages_with_its_page()
    {
        var (game, note) = WelcomeNote("en", Largest);
        using var _ = game;
        JsonElement Pages()
        {
            using var doc = JsonDocument.Parse(StateSnapshot.Build(game.World));
            // Cloned because the document is disposed on return, and an element still tied to it
            // could not be read afterwards.
            return doc.RootElement.GetProperty("pages").Clone();
        }
        // Comparing raw JSON also pins the order of the properties and that this note is the one
        // entry, though the help has a pager too.
        Assert.Equal($"[{{\"name\":\"comment3\",\"page\":1,\"pages\":{note.Pages}}}]", Pages().GetRawText());
        game.Tap("pageNext");
        Assert.Equal(2, Pages()[0].GetProperty("page").GetInt32());
        // Put away, the note is in no list.
        game.Tap("obj3");
        Assert.Equal(0, Pages().GetArrayLength());
    }

    [Fact]
    public void Left_and_Right_turn_the_pages_while_a_text_in_pages_is_open_and_the_view_stays()
    {
        var (game, note) = WelcomeNote("en", Largest);
        using var _ = game;
        var view = game.View;
        for (var i = 1; i < note.Pages; i++)
        {
            Press(game, Key.Right);
            Assert.Equal(i, note.Page);
        }
        // At the last page Right is still the note's: the view does not turn under it.
        Press(game, Key.Right);
        Assert.Equal(note.Pages - 1, note.Page);
        Assert.Equal(view, game.View);
        Press(game, Key.Left);
        Assert.Equal(note.Pages - 2, note.Page);
    }

    [Fact]
    public void The_ring_on_an_arrow_that_goes_at_the_last_or_first_page_moves_to_the_other_arrow()
    {
        var (game, note) = WelcomeNote("en", Largest);
        using var _ = game;
        var focus = game.World.FindComponent<KeyboardPlay>()!.Focus;
        // Asserted because Enter acts on the focused control: without the focus here, the presses
        // below would test something else.
        Assert.True(focus.Set(game.World, In(note, "pageNext").GetComponent<TapControl>()!));
        for (var i = 1; i < note.Pages; i++)
        {
            Press(game, Key.Enter);
        }
        Assert.Equal(note.Pages - 1, note.Page);
        Assert.Equal("pagePrev", focus.Current(game.World)?.SceneObject.Name);
        // The focus is not set again: these presses work only if the ring has moved to the back
        // arrow by itself.
        for (var i = 1; i < note.Pages; i++)
        {
            Press(game, Key.Enter);
        }
        Assert.Equal(0, note.Page);
        Assert.Equal("pageNext", focus.Current(game.World)?.SceneObject.Name);
    }

    [Fact]
    public void Speech_says_the_whole_note_when_it_opens_and_the_page_with_its_number_when_turned()
    {
        var dir = Directory.CreateTempSubdirectory("sundown-paged-").FullName;
        // Written before the game is created on this folder, so that it starts with speech on.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"speech\": 1}");
        var game = new TestGame(dataDir: dir).NewGame();
        using var _ = game;
        game.State.TextSize = Largest;
        game.Move.GoTo("room1_uppanda");
        game.Frames(2);
        // The result is dropped: the call marks the state from which SaidSinceLastState counts, so
        // that words spoken on the way to the panda stay out.
        StateSnapshot.Build(game.World);
        game.Tap("panda");
        game.Frames(1);
        var note = Obj(game, "comment3").GetComponent<PagedText>()!;
        var opened = string.Join(" ", Said(game));
        // The last words of the last page are said before any page is turned.
        var lastWords = note.Whole.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Trim();
        Assert.Contains(lastWords, opened, StringComparison.Ordinal);
        Assert.Contains("Thank you so much for coming.", opened, StringComparison.Ordinal);
        Press(game, Key.Right);
        var turned = Said(game);
        var page = Obj(game, "comment3").GetComponent<Text>()!.text;
        // One utterance must hold both the page number and the page's first line; only that line
        // is compared, as the line breaks on the page need not be spoken.
        Assert.Contains(turned, s => s.StartsWith($"Page 2 of {note.Pages}.", StringComparison.Ordinal) && s.Contains(page.Split('\n')[0].Trim(), StringComparison.Ordinal));
        // In the other language it is another text: said whole again, from its first page.
        Language.Set(game.World, true);
        game.Frames(1);
        var reworded = string.Join("", Said(game));
        Assert.Equal(0, note.Page);
        Assert.Contains("ほっほっほ。", reworded, StringComparison.Ordinal);
        // These words belong to a page announcement, so their absence shows that the text was said
        // as newly opened, not as a turned page.
        Assert.DoesNotContain("ページ目", reworded, StringComparison.Ordinal);
    }

    private static List<string> Said(TestGame g) => g.SaidSinceLastState();

    [Fact]
    public void The_help_opened_again_starts_on_its_first_page_and_F1_shows_the_keys_from_their_first()
    {
        using var game = new TestGame().NewGame();
        game.State.TextSize = Largest;
        game.Tap("HowtoButton");
        var help = Obj(game, "comment2").GetComponent<PagedText>()!;
        Assert.True(help.Pages > 1);
        game.Tap("pageNext");
        Assert.Equal(1, help.Page);
        game.Tap("howtoClose");
        game.Tap("HowtoButton");
        Assert.Equal(0, help.Page);
        // Leaves the first page again, so that the 0 expected after F1 can only come from a reset.
        game.Tap("pageNext");
        Press(game, Key.F1);
        Assert.Equal(0, help.Page);
        Assert.Equal(KeyNames.Expand(game.World, GameTexts.Get(game.World, "howto.keys", false), false), help.Whole);
    }
}
