/*
 * Checks the words on screen against the language in force, in the title and game scenes. One
 * group of tests opens the panels by tapping and compares each visible text with wording rebuilt
 * from its LocalText, before and after switching language in the settings window. Others check the
 * words filled into texts, the pointer's verb and the folder names. The last two cover where the
 * language comes from, by running games in turn over one data folder and by starting the program
 * as a separate process.
 */
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>A language switch re-words every panel at once, shown or not yet shown, and the choice outlives the run.</summary>
public sealed class LanguageTests
{
    /// <summary>Every text of the content on screen that is not in that language.</summary>
    private static List<string> WrongLanguage(TestGame game, bool japanese)
    {
        var wrong = new List<string>();
        // Hidden objects are skipped, so a panel's texts count only while it is open; callers must
        // open it first.
        foreach (var o in game.World.AllObjects().Where(o => o.ActiveInHierarchy))
        {
            if (o.GetComponent<LocalText>() is { } local && o.GetComponent<Text>() is { } text)
            {
                // Rebuilds the expected words: the text under the key if there is one, else the
                // component's own ja or en, then the device words, the folders and the key names
                // filled in, in that order. Without these steps a text holding a placeholder would
                // be reported as wrong in either language.
                var want = KeyNames.Expand(game.World, GameFolders.Expand(game.World, DeviceWords.Expand(game.World, local.key.Length > 0 ? GameTexts.Get(game.World, local.key, japanese) : japanese ? local.ja : local.en, japanese), japanese), japanese);
                if (text.text != want)
                {
                    wrong.Add($"{o.Name}: \"{text.text}\"");
                }
            }
        }
        return wrong;
    }

    /// <summary>
    /// Toggles the language, so a second call brings the first one back. It expects the settings
    /// window closed and leaves it closed.
    /// </summary>
    private static void Switch(TestGame game)
    {
        game.Tap("SystemButton");
        game.Tap("language");
        game.Tap("systemClose");
    }

    /// <summary>Opens each panel of the scene in turn and checks its words.</summary>
    private static void EveryPanelIn(TestGame game, bool japanese)
    {
        // The privacy page opens from inside the settings window, so it is closed first, then the
        // window, and only then is the how-to-play button tapped. Everything ends closed, which
        // lets a test call this again after a switch.
        Assert.Empty(WrongLanguage(game, japanese));
        game.Tap("SystemButton");
        Assert.Empty(WrongLanguage(game, japanese));
        game.Tap("privacyButton");
        Assert.Empty(WrongLanguage(game, japanese));
        game.Tap("privacyClose");
        game.Tap("systemClose");
        game.Tap("HowtoButton");
        Assert.Empty(WrongLanguage(game, japanese));
        game.Tap("howtoClose");
    }

    /// <summary>A text that names the pointer's verb says "click" until a finger taps, then "tap", and "click"
    /// again after a mouse's click, in the help, the hints and the banner alike; keys change nothing.</summary>
    [Theory]
    [InlineData("en", "Click", "Tap")]
    [InlineData("ja", "クリック", "タップ")]
    public void Texts_name_the_verb_of_the_last_pointer(string language, string mouse, string touch)
    {
        using var game = new TestGame(language);
        game.Load("Title");
        game.Tap("HowtoButton");
        // The same component is kept through the whole test, so the new verb must arrive in place
        // and not by reloading the scene.
        var help = game.World.Find("comment2")!.GetComponent<Text>()!;
        var hint = HintBook.Load(game.World).Objectives.Single(o => o.Id == "whiskey");
        // Worded afresh at each call, so it follows the last pointer by itself, while the help
        // text is stored and changes only after Reword.
        string Hint() => HintBook.Text(game.World, hint, 1, language == "ja");
        Assert.Contains(mouse, help.text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(touch, help.text, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(mouse, Hint(), StringComparison.OrdinalIgnoreCase);
        // A brace left over would mean a placeholder that was never filled in.
        Assert.DoesNotContain("{", help.text + Hint(), StringComparison.Ordinal);

        game.World.Input.LastTapByTouch = true;
        Language.Reword(game.World);
        Assert.Contains(touch, help.text, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(mouse, help.text, StringComparison.OrdinalIgnoreCase);
        Assert.Contains(touch, Hint(), StringComparison.OrdinalIgnoreCase);

        game.World.Input.LastTapByTouch = false;
        Language.Reword(game.World);
        Assert.Contains(mouse, help.text, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The privacy text names the two folders of this run, the save's and the log's, which differ on
    /// Linux and Windows; the home folder is written "~".</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void The_privacy_text_names_the_save_folder_and_the_log_folder(string language)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var state = Directory.CreateTempSubdirectory("sundown-state-").FullName;
        try
        {
            using var game = new TestGame(language);
            // The log is opened before the scene loads, so its folder is already known when the
            // privacy text is worded.
            game.Log.OpenFile(Path.Combine(state, "sundown-shop.log"));
            game.Load("Title");
            game.Tap("SystemButton");
            game.Tap("privacyButton");
            var text = game.World.Find("privacyText")!.GetComponent<Text>()!.text;
            Assert.Contains("prefs.json", text, StringComparison.Ordinal);
            // The separator keeps a sibling folder from matching: with home /home/ann, /home/ann/x
            // becomes ~/x but /home/anna/x stays whole.
            string Named(string dir) => dir.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + dir[home.Length..] : dir;
            Assert.Contains(Named(game.Dir), text, StringComparison.Ordinal);
            Assert.Contains(Named(state), text, StringComparison.Ordinal);
            Assert.DoesNotContain("{", text, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(state, recursive: true);
        }
    }

    [Fact]
    public void A_switch_on_the_title_rewords_the_title_and_every_panel_at_once()
    {
        using var game = new TestGame("en").NewGame();
        game.Game.Save();
        game.Load("Title");
        EveryPanelIn(game, japanese: false);
        Switch(game);
        // A literal, because the panel check takes its expected words from the same component that
        // it tests.
        Assert.Equal("つづきから", game.World.Find("LoadGameLabel")!.GetComponent<Text>()!.text);
        EveryPanelIn(game, japanese: true);
        Switch(game);
        EveryPanelIn(game, japanese: false);
    }

    [Fact]
    public void A_switch_in_the_game_rewords_the_open_hint_the_view_and_the_panels_not_yet_opened()
    {
        using var game = new TestGame("ja").NewGame();
        game.Tap("hint");
        game.Tap("more");
        game.Tap("close");
        game.Move.GoTo("room1_uppanda");
        game.Frames(1);
        game.Tap("panda");
        Switch(game);
        EveryPanelIn(game, japanese: false);
        Assert.Equal(GameTexts.Get(game.World, "welcome.note", false), game.World.Find("comment3")!.GetComponent<Text>()!.text);
        game.Tap("hint");
        var hints = game.World.Find("hint")!.GetComponent<HintManager>()!;
        // The expected text is built from the hint and level the manager now shows, so the test
        // does not depend on which hint comes up.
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
            // Both runs get the same system language and folder, so only the kept choice can make
            // the second differ. The first is disposed before the second starts, and KeepFiles
            // leaves its files there.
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
            // No folder is passed here, so the choice kept above does not reach this run and the
            // system language decides.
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
            string[] args = ["--headless", "--data-dir", dir, "--script", "-", .. lang == null ? Array.Empty<string>() : ["--lang", lang]];
            // The locale is the opposite of the saved language in each row: with "en" saved and a
            // Japanese locale, no --lang must give English, and --lang ja Japanese. Setting LC_ALL
            // as well as LANG keeps the machine's own locale out.
            var env = new Dictionary<string, string> { ["LC_ALL"] = locale, ["LANG"] = locale };
            var (code, output, err) = GameProcess.Run(args, "wait 4\nstate -\n", env: env);
            Assert.True(code == 0, err);
            // The output may hold other lines, so the state is taken from the first one that
            // starts with a brace.
            using var state = System.Text.Json.JsonDocument.Parse(output.Split('\n').First(l => l.StartsWith('{')));
            Assert.Equal(japanese, state.RootElement.GetProperty("global").GetProperty("jpn").GetBoolean());
            // Read again after the process has ended: even a run with --lang must leave the saved
            // language as it was.
            using var kept = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs));
            Assert.Equal(saved, kept.RootElement.GetProperty("language").GetString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
