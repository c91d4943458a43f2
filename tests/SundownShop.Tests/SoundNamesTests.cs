/*
 * Checks sound names from three sides: the content check over an edited copy of the content, the
 * parser of the sound table, and a running game asked to play by name. The tests of the content
 * check first change files through Edit and then call Problems, which loads the resources and
 * templates from the copy's root, so an edit made after that call would not be seen. The parser
 * test hands its JSON straight to SoundNames.Parse, and the last test plays through a TestGame;
 * neither edits the copy. xUnit makes a new instance for each test case, so edits do not carry
 * over from one case to the next.
 */
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>Sound effects are named in content (content/sounds.json), and a name nothing plays is refused.</summary>
public sealed class SoundNamesTests : IDisposable
{
    private readonly ContentCopy _copy = new("sundown-sounds-");

    public void Dispose() => _copy.Dispose();

    private List<string> Problems()
    {
        var resources = new Resources(_copy.Root, GameBoot.Registry);
        var templates = resources.AllTemplatePaths().Select(resources.LoadTemplate).OfType<Template>().ToList();
        return Declared.Problems(resources, templates);
    }

    // The first place only.
    private void Edit(string path, string from, string to)
    {
        var file = Path.Combine(_copy.Root, path);
        var text = File.ReadAllText(file);
        // Content that no longer holds the text fails here with a clear message; without this,
        // IndexOf would give -1 and the slice below would throw.
        Assert.Contains(from, text);
        var at = text.IndexOf(from, StringComparison.Ordinal);
        File.WriteAllText(file, text[..at] + to + text[(at + from.Length)..]);
    }

    [Fact]
    public void A_control_playing_a_sound_the_table_does_not_name_is_refused_at_its_line()
    {
        Edit("gameScenes/toilet1_wall.json", "\"sound\": \"success\"", "\"sound\": \"squeak\"");

        // Edit changed one control only, so a second problem would mean the check reports more
        // than the changed sound.
        var problem = Assert.Single(Problems());

        Assert.Matches(@"^content/gameScenes/toilet1_wall\.json:\d+: object '\w+': plays the sound 'squeak', which content/sounds\.json does not name$", problem);
    }

    [Fact]
    public void A_table_without_a_sound_the_code_plays_or_with_more_names_than_clips_is_refused()
    {
        // Two names are added here and the next edit only renames one, so the 9 names reported
        // below are the table's 7 and these 2, against 7 clips.
        Edit("sounds.json", "\"wrong\"", "\"wrong\", \"bell\", \"chime\"");
        Edit("sounds.json", "\"press\",", "\"click\",");
        // The controls that named "press" are told too; the table's own faults are what this looks at.
        var problems = Problems().Where(p => !p.Contains("plays the sound 'press'", StringComparison.Ordinal)).ToList();

        Assert.Contains("content/sounds.json:1: the game plays 'press', which is not named here", problems);
        Assert.Contains(problems, p => p.StartsWith("content/scenes/GameScene.json:", StringComparison.Ordinal)
            && p.EndsWith("9 sounds are named in content/sounds.json but the audio has 7 clips", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "effects": ["press", "press"] }""", "content/sounds.json:1: 'press' is named twice")]
    [InlineData("""{ "effects": ["Press"] }""", "is not a sound's name")]
    [InlineData("""{ "effects": [3] }""", "is not a sound's name")]
    [InlineData("""{ "sounds": [] }""", "needs \"effects\"")]
    [InlineData("""{ "effects": [""", "content/sounds.json:1: not valid JSON")]
    public void A_broken_sound_table_is_broken_content(string json, string expected)
    {
        // A row's expected text is only a part of the message, so a row may give the whole
        // complaint or just its telling words.
        var e = Assert.Throws<ContentException>(() => SoundNames.Parse(json));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_sound_named_in_content_plays_the_clip_in_its_place_in_the_table()
    {
        using var game = new TestGame().NewGame();
        game.Game.PlaySE("creak");
        game.Game.PlaySE("no_such_sound");
        // Turns the clips played into their places in the clip array. The unknown name must add no
        // entry: a clip from outside the array would show up as -1 and fail the comparison with
        // the single 5.
        var played = game.Game.Sounds.Source_SE!.TakeOneShots().Select(c => Array.IndexOf(game.Game.Sounds.clip, c)).ToList();

        Assert.Equal([5], played);
        Assert.Contains(game.ErrorLines(), l => l.Contains("no sound effect named 'no_such_sound'", StringComparison.Ordinal));
    }
}
