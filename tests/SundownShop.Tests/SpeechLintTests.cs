/*
 * Runs SpeechLint over a private copy of the content, mostly after damaging the file of spoken
 * words in one particular way. Change, or a plain overwrite in the last test, must come before
 * Problems, which reads the resources, templates and words from the copy's root. Missing words are
 * reported at the thing that lacks them, while faulty or left-over words are reported at
 * content/speech.json, and the assertions follow that split. Most tests look for one message among
 * those returned and do not count the rest.
 */
using System.Text.Json.Nodes;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The check of the spoken words, on a copy of the content with words taken away, left in one language
/// or pointed at things that are gone.</summary>
public sealed class SpeechLintTests : IDisposable
{
    private readonly ContentCopy _copy = new("sundown-speech-lint-");

    public void Dispose() => _copy.Dispose();

    private string WordsFile => Path.Combine(_copy.Root, SpokenWords.File);

    private List<string> Problems()
    {
        var resources = new Resources(_copy.Root, GameBoot.Registry);
        var templates = resources.AllTemplatePaths().Select(resources.LoadTemplate).OfType<Template>().ToList();
        return SpeechLint.Problems(resources, templates).ToList();
    }

    /// <summary>
    /// Applies an edit to the parsed words and writes the whole file back. ToJsonString does not
    /// indent, so the layout of the file is lost, and the tests that edit through here do not
    /// expect a particular line number in content/speech.json.
    /// </summary>
    private void Change(Action<JsonObject> change)
    {
        var words = JsonNode.Parse(File.ReadAllText(WordsFile))!.AsObject();
        change(words);
        File.WriteAllText(WordsFile, words.ToJsonString());
    }

    [Fact]
    public void The_game_has_words_for_every_view_control_item_and_picture()
    {
        // The copy is unedited here. This is the baseline for the other tests: since the untouched
        // content gives no problem, what they find comes from their own edit.
        Assert.Empty(Problems());
    }

    [Theory]
    // Taken away: the problem names the file and line of the thing, and where its words go.
    [InlineData("views", "r5_tv", "content/gameScenes/r5_tv.json:1: view 'r5_tv' has no spoken words")]
    [InlineData("controls", "r6_shelf1/doorc", "content/gameScenes/r6_shelf1.json:")]
    [InlineData("pictures", "art/objects/r5_tv_tv3", "picture art/objects/r5_tv_tv3 of 'tv3' has no spoken words")]
    [InlineData("items", "16", "content/about/Item16.json:1: item 16 has no spoken name and close-up")]
    [InlineData("scenes", "Title", "content/scenes/Title.json:1: scene 'Title' has no spoken words")]
    [InlineData("phrases", "picked_up", "phrases has no \"picked_up\"")]
    public void A_thing_without_its_words_is_named(string section, string key, string expected)
    {
        Change(w => w[section]!.AsObject().Remove(key));
        var problems = Problems();
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
        // The row for a control gives only the file as its expected text, leaving the line open,
        // so the message itself is checked here. It must offer the key to add, which is the view
        // and the control joined by a slash: "r6_shelf1/doorc".
        if (section == "controls")
        {
            Assert.Contains(problems, p => p.Contains("control 'doorc' has no spoken words: add \"r6_shelf1/doorc\"", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_control_named_by_its_icon_or_label_needs_no_words_but_the_icons_item_does()
    {
        // Item21 is a control that takes its words from the item its icon shows. Removing the
        // words of item 21 therefore has to surface at the control in blackcat.json too, not only
        // at the item.
        Change(w => w["items"]!.AsObject().Remove("21"));
        var problems = Problems();
        Assert.Contains(problems, p => p.Contains("content/gameScenes/blackcat.json:", StringComparison.Ordinal) && p.Contains("control 'Item21'", StringComparison.Ordinal));
        // The keypads' digits are their own labels.
        Assert.DoesNotContain(problems, p => p.Contains("control 'num1'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("views", "room1", "{ \"en\": \"The shop front.\", \"ja\": \"\" }", "views \"room1\" needs words in both English and Japanese")]
    [InlineData("controls", "room1/pantry", "{ \"en\": \"\", \"ja\": \"\" }", "controls \"room1/pantry\" needs words in both English and Japanese")]
    [InlineData("controls", "room1/fireplace", "{ \"en\": \"A fire\", \"ja\": \"暖炉\" }", "controls \"room1/fireplace\" names no object")]
    [InlineData("views", "attic", "{ \"en\": \"An attic\", \"ja\": \"屋根裏\" }", "views \"attic\" names no view")]
    [InlineData("pictures", "art/objects/unicorn", "{ \"en\": \"A unicorn\", \"ja\": \"ユニコーン\" }", "pictures \"art/objects/unicorn\" is not shown by any object")]
    [InlineData("texts", "room4/nothing", "{ \"en\": \"\", \"ja\": \"\" }", "texts \"room4/nothing\" names no object")]
    [InlineData("items", "29", "{ \"name\": { \"en\": \"x\", \"ja\": \"x\" }, \"closeup\": { \"en\": \"x\", \"ja\": \"x\" } }", "items \"29\" has no detail view")]
    public void Words_in_one_language_or_for_a_thing_that_is_gone_are_named(string section, string key, string value, string expected)
    {
        // The indexer replaces a key that exists and adds one that does not, so the same line
        // serves both kinds of row: "room1" loses its Japanese, while "attic" appears as words for
        // a view that is not there.
        Change(w => w[section]![key] = JsonNode.Parse(value));
        var problems = Problems();
        Assert.Contains(problems, p => p.StartsWith("content/speech.json:", StringComparison.Ordinal) && p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_may_say_nothing_but_a_view_may_not()
    {
        // The same pair of empty texts goes into two sections, so the different outcomes come from
        // the section's rule and not from the value. Under pictures, empty in both languages
        // counts as deliberate silence; under views it counts as missing.
        Change(w =>
        {
            w["pictures"]!["art/objects/room1_uppanda_obj3"] = JsonNode.Parse("{ \"en\": \"\", \"ja\": \"\" }");
            w["views"]!["room1"] = JsonNode.Parse("{ \"en\": \"\", \"ja\": \"\" }");
        });
        var problems = Problems();
        Assert.DoesNotContain(problems, p => p.Contains("room1_uppanda_obj3", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("views \"room1\" needs words", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_file_is_one_problem_naming_it()
    {
        File.WriteAllText(WordsFile, "{ \"views\": [");
        // Cuts each problem at its first colon and compares the whole list, so exactly one problem
        // is allowed, while its line number and wording stay open.
        Assert.Equal(["content/speech.json:"], Problems().Select(p => p[..p.IndexOf(':', StringComparison.Ordinal)] + ":"));
    }
}
