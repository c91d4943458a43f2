/*
 * Switches the game's language by taps and checks that every localized text on screen follows.
 * WrongLanguage compares the active texts with the wording their LocalText gives for one language,
 * and EveryPanelIn calls it on the bare screen and again with each panel it opens. Switch goes
 * through the system panel and closes it, so the two helpers can follow each other in any order.
 * The tests use them on the title, inside a game and across two runs sharing a data directory; the
 * last test starts the game as a process and reads its printed state instead.
 */
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>A language switch re-words every panel at once, shown or not yet shown, and the choice outlives the run.</summary>
public sealed class LanguageTests
{
    /// <summary>Every text of the content on screen that is not in that language.</summary>
    private static List<string> WrongLanguage(TestGame game, bool japanese)
    {
        // Collects mismatches instead of stopping at the first, so a failed Assert.Empty lists
        // each object with its text. Inactive objects are skipped, which is why a closed panel has
        // to be opened before its words count.
        var wrong = new List<string>();
        foreach (var o in game.World.AllObjects().Where(o => o.ActiveInHierarchy))
        {
            if (o.GetComponent<LocalText>() is { } local && o.GetComponent<Text>() is { } text)
            {
                // A key wins over the words written in the component: with a key the text comes
                // from GameTexts, and only with an empty key does ja or en decide.
                var want = local.key.Length > 0 ? GameTexts.Get(game.World, local.key, japanese) : japanese ? local.ja : local.en;
                if (text.text != want)
                {
                    wrong.Add($"{o.Name}: \"{text.text}\"");
                }
            }
        }
        return wrong;
    }

    private static void Switch(TestGame game)
    {
        // This toggles and does not choose a language, so the caller has to know the current one;
        // two calls lead back to the start.
        game.Tap("SystemButton");
        game.Tap("language");
        game.Tap("systemClose");
    }

    /// <summary>Opens each panel of the scene in turn and checks its words.</summary>
    private static void EveryPanelIn(TestGame game, bool japanese)
    {
        Assert.Empty(WrongLanguage(game, japanese));
        game.Tap("SystemButton");
        Assert.Empty(WrongLanguage(game, japanese));
        game.Tap("privacyButton");
        Assert.Empty(WrongLanguage(game, japanese));
        // The privacy panel was opened from the system panel, so it is closed first and the system
        // panel after it.
        game.Tap("privacyClose");
        game.Tap("systemClose");
        game.Tap("HowtoButton");
        Assert.Empty(WrongLanguage(game, japanese));
        game.Tap("howtoClose");
    }

    [Fact]
    public void A_switch_on_the_title_rewords_the_title_and_every_panel_at_once()
    {
        using var game = new TestGame("en").NewGame();
        game.Game.Save();
        game.Load("Title");
        EveryPanelIn(game, japanese: false);
        Switch(game);
        // Compared with a literal because WrongLanguage takes its expected words from the same
        // content that fills the screen.
        Assert.Equal("つづきから", game.World.Find("LoadGameLabel")!.GetComponent<Text>()!.text);
        EveryPanelIn(game, japanese: true);
        Switch(game);
        EveryPanelIn(game, japanese: false);
    }

    [Fact]
    public void A_switch_in_the_game_rewords_the_open_hint_the_view_and_the_panels_not_yet_opened()
    {
        using var game = new TestGame("ja").NewGame();
        // The hint is opened, taken one level further and closed before the switch, so the manager
        // already holds a shown hint whose words must change.
        game.Tap("hint");
        game.Tap("more");
        game.Tap("close");
        game.Move.OnMove("room1_uppanda");
        game.Frames(1);
        game.Tap("panda");
        Switch(game);
        EveryPanelIn(game, japanese: false);
        // WrongLanguage sees only objects with a LocalText, so this text and the hint's are also
        // looked up by name.
        Assert.Equal(GameTexts.Get(game.World, "welcome.note", false), game.World.Find("comment3")!.GetComponent<Text>()!.text);
        game.Tap("hint");
        var hints = game.World.Find("hint")!.GetComponent<HintManager>()!;
        // The expected words are built from the hint and level the manager reports, so this checks
        // the language and not which hint was picked.
        Assert.Equal(HintBook.Text(game.World, hints.Shown!, hints.ShownLevel, japanese: false), game.World.Find("hintbody")!.GetComponent<Text>()!.text);
        Assert.Equal("Next hint", game.World.Find("moreLabel")!.GetComponent<Text>()!.text);
    }

    [Theory]
    [InlineData("en", "ja")]
    [InlineData("ja", "en")]
    public void The_chosen_language_is_kept_for_the_next_run_and_the_system_language_decides_without_one(string system, string other)
    {
        var dir = Directory.CreateTempSubdirectory("sundown-lang-").FullName;
        try
        {
            // Both runs use one directory and keep their files, and the first is disposed before
            // the second starts. With system "en" the first run is switched to Japanese, and the
            // second must start in Japanese although its system is still "en".
            using (var first = new TestGame(system, dataDir: dir) { KeepFiles = true }.Load("Title"))
            {
                EveryPanelIn(first, japanese: system == "ja");
                Switch(first);
            }
            using (var second = new TestGame(system, dataDir: dir) { KeepFiles = true }.Load("Title"))
            {
                Assert.Equal(other == "ja", second.State.Japanese);
                EveryPanelIn(second, japanese: other == "ja");
                second.Load("GameScene");
                EveryPanelIn(second, japanese: other == "ja");
            }
            // No data directory is passed here, so the choice kept above does not reach this run.
            using var fresh = new TestGame(system).Load("Title");
            Assert.Equal(system == "ja", fresh.State.Japanese);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>The language typed on the command line is the stronger word for its run; it does not replace the
    /// choice kept for later runs, which still wins over the system's.</summary>
    [Theory]
    [InlineData("en", "ja_JP.UTF-8", "ja", true)]
    [InlineData("ja", "en_GB.UTF-8", "en", false)]
    [InlineData("en", "ja_JP.UTF-8", null, false)]
    [InlineData("ja", "en_GB.UTF-8", null, true)]
    public void Lang_on_the_command_line_wins_over_the_saved_choice_for_that_run(string saved, string locale, string? lang, bool japanese)
    {
        var dir = Directory.CreateTempSubdirectory("sundown-lang-").FullName;
        try
        {
            var prefs = Path.Combine(dir, "prefs.json");
            File.WriteAllText(prefs, $$"""{ "language": "{{saved}}" }""");
            // With lang null the spread adds nothing, and the process gets no --lang at all.
            string[] args = ["--headless", "--data-dir", dir, "--script", "-", .. lang == null ? Array.Empty<string>() : ["--lang", lang]];
            var env = new Dictionary<string, string> { ["LC_ALL"] = locale, ["LANG"] = locale };
            var (code, output, err) = GameProcess.Run(args, "wait 4\nstate -\n", env: env);
            Assert.True(code == 0, err);
            // Other output may surround the state, so the first line that starts with a brace is
            // parsed.
            using var state = System.Text.Json.JsonDocument.Parse(output.Split('\n').First(l => l.StartsWith('{')));
            Assert.Equal(japanese, state.RootElement.GetProperty("global").GetProperty("jpn").GetBoolean());
            using var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs));
            // For saved "en" with --lang ja, the run reports jpn true while the preferences still
            // say "en".
            Assert.Equal(saved, kept.RootElement.GetProperty("language").GetString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
