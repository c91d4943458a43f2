/*
 * Exercises key and gamepad bindings through the keys page, through the state's Bindings, through
 * a prepared prefs file and through scripts run in a separate process. On the page, tapping
 * keyButton or padButton plus a row number starts a wait, during which Binding names the action;
 * the next press that fits ends the wait, or is held back if another action has it. The page shows
 * eight actions at a time in the order of KeyActions.All, and the helpers turn an action into a
 * page and a row from that. Tests about restarts hand one data folder from game to game.
 */
using System.Text.Json;
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>The player's own keys: the one table of actions, the keys page that binds them (a conflict said and
/// held back until swapped or cancelled), the bindings kept after a restart and read leniently, and the help
/// saying the keys bound now.</summary>
public sealed class KeyBindingTests
{
    /// <summary>
    /// Keys given in one call go down together, which is how LeftShift and X become one chord;
    /// separate calls are separate presses. The frames run here let callers check the result
    /// straight away.
    /// </summary>
    private static void Press(TestGame g, params Key[] keys)
    {
        g.World.Input.PressTogether(keys);
        g.Frames(2);
    }

    /// <summary>
    /// Call this only once the keys page is open, since the result is taken to be non-null.
    /// </summary>
    private static KeysPage Page(TestGame g) => KeysPage.Of(g.World)!;

    private static string Status(TestGame g) => g.World.AllObjects().Last(o => o.Name == "keysStatus").GetComponent<Text>()!.text;

    /// <summary>Opens the keys page from the settings' play options, on the page that holds the action; answers its row.</summary>
    private static int OpenAt(TestGame g, KeyAction action)
    {
        g.Tap("SystemButton");
        g.Tap("playOptionsButton");
        g.Tap("keysButton");
        Assert.True(Shown(g, "keysPage"));
        // With eight rows to a page, an action at index 17 needs 17 / 8 = 2 taps on keysNext and
        // sits in row 17 % 8 = 1. An action missing from the table would give index -1, so no page
        // is turned and the row is -1.
        var index = KeyActions.All.ToList().IndexOf(action);
        for (var p = 0; p < index / 8; p++)
        {
            g.Tap("keysNext");
        }
        return index % 8;
    }

    // The hint's buttons and choose's.
    private static (string, string) Pads(TestGame g) =>
        (KeyBindings.Spell(g.State.Bindings.PadOf(KeyActions.Hint)), KeyBindings.Spell(g.State.Bindings.PadOf(KeyActions.Choose)));

    /// <summary>
    /// The same row arithmetic as in OpenAt, but it opens and turns nothing: the page that holds
    /// the action must already be showing.
    /// </summary>
    private static int OpenRow(KeyAction action) => KeyActions.All.ToList().IndexOf(action) % 8;

    /// <summary>
    /// Closes the three panels in the reverse of the order in which OpenAt opened them. Tests call
    /// it before pressing keys that are meant for play, because an open keys page may take them.
    /// </summary>
    private static void CloseAll(TestGame g)
    {
        g.Tap("keysClose");
        g.Tap("playOptionsClose");
        g.Tap("systemClose");
    }

    /// <summary>
    /// The panel object may exist while it is closed, so being active in the hierarchy is what
    /// counts as open.
    /// </summary>
    private static bool HintsOpen(TestGame g) => g.World.AllObjects().Any(o => o.Name == "hintpanel" && o.ActiveInHierarchy);

    private static bool Shown(TestGame g, string name) => g.World.AllObjects().Any(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>
    /// The name of the object that has the keyboard focus, or null when nothing has it. The scene
    /// must contain a KeyboardPlay.
    /// </summary>
    private static string? Ringed(TestGame g) => g.World.FindComponent<KeyboardPlay>()!.Focus.Current(g.World)?.SceneObject.Name;

    [Fact]
    public void The_table_gives_each_action_words_in_both_languages_and_no_default_key_twice()
    {
        using var game = new TestGame().Load("Title");
        var texts = GameTexts.Load(game.World);
        // Names must differ because they become part of the saved keys, such as "keys.hint"; two
        // actions with one name would share an entry.
        Assert.Equal(KeyActions.All.Count, KeyActions.All.Select(a => a.Name).Distinct().Count());
        foreach (var a in KeyActions.All)
        {
            Assert.True(texts.TryGetValue(a.Words, out var w) && w.En.Length > 0 && w.Ja.Length > 0, $"texts.json lacks '{a.Words}'");
            Assert.All(a.Keys, c => Assert.False(c.Key.IsPad(), $"{a.Name}: {c} is a button among keys"));
            Assert.All(a.Pad, k => Assert.True(k.IsPad(), $"{a.Name}: {k} is a key among buttons"));
            // Two actions that can go off together never share a key or a button.
            var others = KeyActions.All.Where(b => b != a && b.WhileZoomed == a.WhileZoomed);
            // Chords and buttons are both turned into strings so that one list can hold every
            // clash. Actions whose WhileZoomed differs are not compared, so those may share a
            // default.
            Assert.All(others, b => Assert.Empty(a.Keys.Intersect(b.Keys).Select(c => c.ToString()).Concat(a.Pad.Intersect(b.Pad).Select(k => k.ToString()))));
        }
        Assert.True(game.State.Bindings.IsDefault);
    }

    [Fact]
    public void A_key_bound_on_the_keys_page_is_used_in_play_and_kept_after_a_restart()
    {
        // Three games use this folder in turn. The first two set KeepFiles so that the saved
        // bindings are still there for the next one; the last leaves it unset.
        var dir = Directory.CreateTempSubdirectory("sundown-test-").FullName;
        using (var game = new TestGame(dataDir: dir) { KeepFiles = true }.NewGame())
        {
            game.Seconds(2);
            var row = OpenAt(game, KeyActions.Hint);
            game.Tap("keyButton" + row);
            Assert.Equal(KeyActions.Hint, Page(game).Binding);
            Assert.Contains("Hint", Status(game), StringComparison.Ordinal);
            Press(game, Key.J);
            // A null Binding means the wait is over: J belonged to no other action, so a single
            // press was enough.
            Assert.Null(Page(game).Binding);
            Assert.Equal("J", game.World.AllObjects().Last(o => o.Name == "keyText" + row).GetComponent<Text>()!.text);
            // The key taken for binding did nothing else (J is no action's yet, but the frame is the page's).
            CloseAll(game);
            // Binding replaces the old key instead of adding to it, so H must now do nothing and J
            // alone opens the hints.
            Press(game, Key.H);
            Assert.False(HintsOpen(game));
            Press(game, Key.J);
            Assert.True(HintsOpen(game));
        }
        using (var again = new TestGame(dataDir: dir) { KeepFiles = true }.NewGame())
        {
            again.Seconds(2);
            // Nothing was bound in this game, so J can only have come from the folder.
            Assert.Equal([new Chord(Key.J)], again.State.Bindings.KeysOf(KeyActions.Hint));
            Press(again, Key.J);
            Assert.True(HintsOpen(again));
            // The help says the key bound now.
            again.Tap("close");
            Press(again, Key.F1);
            // Whole is read because the help is split into pages, and the line about hints need
            // not be on the one showing.
            var keys = again.World.AllObjects().First(o => o.Name == "comment2").GetComponent<PagedText>()!.Whole;
            Assert.Contains("J: a hint", keys, StringComparison.Ordinal);
            Assert.DoesNotContain("H: a hint", keys, StringComparison.Ordinal);
        }
        using var third = new TestGame(dataDir: dir).Load("Title");
        third.Tap("SystemButton");
        third.Tap("playOptionsButton");
        third.Tap("keysButton");
        // This game starts with the saved J, so the bindings are back to the default only through
        // this reset.
        third.Tap("keysReset");
        Assert.True(third.State.Bindings.IsDefault);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void A_key_another_action_has_is_said_and_bound_only_when_pressed_again_to_swap(string language)
    {
        // With a screen reader reported as running, speech starts switched on. The test needs that
        // twice: to hear the conflict line, and to notice if S toggled speech by mistake.
        using var game = new TestGame(language: language, speech: new SilentSpeech(screenReaderRunning: true)).Load("Title");
        game.Frames(2);
        var row = OpenAt(game, KeyActions.Hint);
        game.Tap("keyButton" + row);
        // Emptied just before the press, so a line found in Said afterwards was spoken because of
        // S.
        game.Speech.Said.Clear();
        Press(game, Key.S);
        // Held back: both keep their keys, and the line names the key and the action that has it.
        var bindings = game.State.Bindings;
        Assert.Equal([new Chord(Key.H)], bindings.KeysOf(KeyActions.Hint));
        Assert.Equal([new Chord(Key.S)], bindings.KeysOf(KeyActions.Speech));
        var speechWords = GameTexts.Get(game.World, KeyActions.Speech.Words, language == "ja");
        Assert.Contains(speechWords, Status(game), StringComparison.Ordinal);
        Assert.Contains(game.Speech.Said, s => s.Text.Contains(speechWords, StringComparison.Ordinal));
        // Speech was not switched off by the S the page took.
        Assert.True(Narrator.Of(game.World)!.On);
        // The second press of the same key confirms the swap. The two actions trade keys, S for H,
        // so neither is left without one.
        Press(game, Key.S);
        Assert.Equal([new Chord(Key.S)], bindings.KeysOf(KeyActions.Hint));
        Assert.Equal([new Chord(Key.H)], bindings.KeysOf(KeyActions.Speech));
        Assert.True(Narrator.Of(game.World)!.On);
        // Escape while waiting leaves it as it was, and does not close the page.
        game.Tap("keyButton" + row);
        // Q is held by no other action and binds at the first press, which gives the row a known
        // key that Escape must then leave alone.
        Press(game, Key.Q);
        Assert.Equal([new Chord(Key.Q)], bindings.KeysOf(KeyActions.Hint));
        game.Tap("keyButton" + row);
        Press(game, Key.Escape);
        Assert.Equal([new Chord(Key.Q)], bindings.KeysOf(KeyActions.Hint));
        Assert.True(Shown(game, "keysPage"));
        Assert.Null(Page(game).Binding);
    }

    [Fact]
    public void Shift_makes_a_key_of_its_own_and_full_screen_is_not_for_binding()
    {
        using var game = new TestGame().Load("Title");
        var row = OpenAt(game, KeyActions.ZoomIn);
        game.Tap("keyButton" + row);
        // A refused key does not end the wait, so the row needs no new tap before the next press.
        Press(game, Key.F11);
        Assert.Equal(KeyActions.ZoomIn, Page(game).Binding); // still waiting
        Press(game, Key.LeftShift); // a modifier alone is no key
        Assert.Equal(KeyActions.ZoomIn, Page(game).Binding);
        // Shift goes into the chord's own flag and X is its key, so the result is one chord and
        // not two keys.
        Press(game, Key.LeftShift, Key.X);
        Assert.Equal([new Chord(Key.X, Shift: true)], game.State.Bindings.KeysOf(KeyActions.ZoomIn));
        // Shift+Z is "zoomOut"'s: a Shift+X is not taken for a plain X.
        Assert.Null(game.State.Bindings.HolderOf(new Chord(Key.X), KeyActions.Back));
    }

    [Fact]
    public void A_gamepad_button_is_bound_apart_from_the_keys_and_taps_in_play()
    {
        using var game = new TestGame().Load("Title");
        var row = OpenAt(game, KeyActions.Choose);
        game.Tap("padButton" + row);
        Press(game, Key.Enter); // a key does not answer a wait for a button
        Assert.Equal(KeyActions.Choose, Page(game).Binding);
        Press(game, Key.PadStart);
        Assert.Equal([Key.PadStart], game.State.Bindings.PadOf(KeyActions.Choose));
        // Keys and buttons are kept in separate lists, so giving Choose a new button leaves Enter
        // in place.
        Assert.Equal([new Chord(Key.Enter)], game.State.Bindings.KeysOf(KeyActions.Choose));
        // A button another action has is held back too, and swapped when pressed again.
        game.Tap("keysNext");
        game.Tap("keysPrevious");
        // No page is turned for Hint, so this step relies on Hint and Choose being on the same
        // page.
        game.Tap("padButton" + OpenRow(KeyActions.Hint));
        Press(game, Key.PadStart);
        // Pads answers Hint first and Choose second. Hint asks for PadStart, which Choose holds,
        // so the first press changes nothing and the second turns (PadNorth, PadStart) into
        // (PadStart, PadNorth).
        Assert.Equal(("PadNorth", "PadStart"), Pads(game));
        Press(game, Key.PadStart);
        Assert.Equal(("PadStart", "PadNorth"), Pads(game));
        // Swaps the two back from Choose's row, because the steps in play below need PadStart to
        // choose.
        game.Tap("padButton" + row);
        Press(game, Key.PadStart);
        Press(game, Key.PadStart);
        Assert.Equal(("PadNorth", "PadStart"), Pads(game));
        CloseAll(game);
        // The old button no longer chooses; the new one does, as Enter still does.
        for (var i = 0; i < 12 && Ringed(game) != "SystemButton"; i++)
        {
            // Moves the focus ring on by one press. The limit of 12 makes a ring that never
            // reaches the button fail at the next check instead of looping for ever.
            Press(game, Key.PadDown);
        }
        Assert.Equal("SystemButton", Ringed(game));
        // The ring stays on SystemButton for both presses, so only the binding decides which of
        // them opens the settings.
        Press(game, Key.PadSouth);
        Assert.False(Shown(game, "system"));
        Press(game, Key.PadStart);
        Assert.True(Shown(game, "system"));
    }

    [Fact]
    public void A_broken_kept_binding_is_the_default_with_a_warning_and_the_others_are_kept()
    {
        var dir = Directory.CreateTempSubdirectory("sundown-test-").FullName;
        // Written before the game is made, because the bindings are checked without loading a
        // scene. Each bad entry fails in its own way: "Nonsense" is no key, 5 is not text, Enter
        // is not a button, PadSouth is not a key, and the J of sayPlace is already the hint's.
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """
            { "keys.hint": "J", "keys.speech": "Nonsense", "pad.back": "Enter", "keys.sayBack": 5,
              "keys.sayPlace": "J", "pad.choose": "PadStart", "keys.next": "Shift+PadSouth", "speed": 2 }
            """);
        using var game = new TestGame(dataDir: dir);
        var b = game.State.Bindings;
        Assert.Equal([new Chord(Key.J)], b.KeysOf(KeyActions.Hint));
        Assert.Equal([Key.PadStart], b.PadOf(KeyActions.Choose));
        // An unrelated setting that comes after the broken entries is still read.
        Assert.Equal(2, game.State.Speed);
        // Each action is paired with its saved key, since the warning must name the entry that was
        // dropped and not just say that something was wrong.
        foreach (var (action, key) in new[] { (KeyActions.Speech, SaveKeys.KeysOf("speech")), (KeyActions.SayBack, SaveKeys.KeysOf("sayBack")),
                     (KeyActions.SayPlace, SaveKeys.KeysOf("sayPlace")), (KeyActions.Next, SaveKeys.KeysOf("next")) })
        {
            Assert.Equal(action.Keys, b.KeysOf(action));
            Assert.Contains(game.Log.All, e => e.Level == LogLevel.Warning && e.Text.Contains(key, StringComparison.Ordinal));
        }
        // Back is checked apart from the others because its broken entry is for the gamepad, so
        // the button list is the one that must fall back.
        Assert.Equal(KeyActions.Back.Pad, b.PadOf(KeyActions.Back));
        Assert.Contains(game.Log.All, e => e.Level == LogLevel.Warning && e.Text.Contains(SaveKeys.PadOf("back"), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void Each_page_of_the_keys_page_says_every_action_on_it_with_its_keys_and_buttons(string language)
    {
        using var game = new TestGame(language: language, speech: new SilentSpeech(screenReaderRunning: true)).Load("Title");
        game.Frames(2);
        var japanese = language == "ja";
        game.Tap("SystemButton");
        game.Tap("playOptionsButton");
        // Emptied before the page opens, so that the first round below reads only what the page
        // itself says.
        game.Speech.Said.Clear();
        game.Tap("keysButton");
        var all = KeyActions.All.ToList();
        // An action with no button is said to have none, not read out as a dash.
        Assert.Empty(KeyActions.TurnLeft.Pad);
        Assert.Equal(japanese ? "なし" : "none", KeyNames.PadOf(game.State.Bindings, KeyActions.TurnLeft, japanese));
        // Each round finds its page already showing: the first from the tap on keysButton, the
        // later ones from the keysNext at the end of the round before. With 20 actions, first
        // would be 0, 8 and 16, and the last page would have four rows.
        for (var first = 0; first < all.Count; first += 8)
        {
            game.Frames(1);
            var said = string.Join(" ", game.Speech.Said.Select(s => s.Text));
            game.Speech.Said.Clear();
            // Each row in order: its action, then its keys, then its buttons, before the next row's action.
            var at = 0;
            foreach (var action in all.Skip(first).Take(8))
            {
                foreach (var words in new[] { GameTexts.Get(game.World, action.Words, japanese),
                             KeyNames.KeysOf(game.State.Bindings, action, japanese), KeyNames.PadOf(game.State.Bindings, action, japanese) })
                {
                    // Searching from the end of the previous match is what tests the order. If
                    // words of 4 characters are found at 10, the next search starts at 14, so
                    // words said too early are not found and IndexOf gives -1.
                    var found = said.IndexOf(words, at, StringComparison.Ordinal);
                    Assert.True(found >= 0, $"page {first / 8 + 1}: \"{words}\" for {action.Name} is not said after {at} in: {said}");
                    at = found + words.Length;
                }
            }
            game.Tap("keysNext");
        }
    }

    [Fact]
    public void The_speech_on_line_and_how_to_play_say_the_keys_bound_now()
    {
        using var game = new TestGame(speech: new SilentSpeech()).Load("Title");
        // Bound directly in the state before anything is spoken, so both texts checked below must
        // be filled in from the current bindings and not from the defaults.
        game.State.Bindings.Bind(KeyActions.Glow, new Chord(Key.B), swap: false);
        game.State.Bindings.Bind(KeyActions.Speech, new Chord(Key.V), swap: false);
        // With no screen reader running, speech starts off. S has lost the action and must leave
        // it off; V then turns it on, which produces the line to check.
        Press(game, Key.S);
        Assert.False(Narrator.Of(game.World)!.On);
        Press(game, Key.V);
        using var doc = JsonDocument.Parse(StateSnapshot.Build(game.World));
        // Single also requires that exactly one line was said, so the press of S must have been
        // silent.
        var line = doc.RootElement.GetProperty("said").EnumerateArray().Single().GetString()!;
        Assert.Contains("V turns speech off", line, StringComparison.Ordinal);
        // The texts hold places such as {key:hint}, and one left unfilled would be read aloud as
        // it stands.
        Assert.DoesNotContain("{key:", line, StringComparison.Ordinal);
        game.Tap("HowtoButton");
        var howto = game.World.AllObjects().First(o => o.Name == "comment2").GetComponent<Text>()!.text;
        Assert.Contains("Hold down B", howto, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_binds_a_key_on_the_page_and_the_state_shows_the_bindings_in_the_next_run_too()
    {
        var dir = Directory.CreateTempSubdirectory("sundown-script-").FullName;
        try
        {
            var data = Path.Combine(dir, "data");
            // The index serves as the row without a modulo, and the script turns no page, so Hint
            // must stay among the first eight actions.
            var row = KeyActions.All.ToList().IndexOf(KeyActions.Hint);
            // OnKey starts the wait just as tapping the row does. The first state is written
            // during the wait and the second after LeftShift+N has ended it, so "binding" goes
            // from "hint" to null.
            var (code, output, err) = GameProcess.Run(["--headless", "--data-dir", data, "--script", "-"],
                $"wait 4\ntap SystemButton\ntap playOptionsButton\ntap keysButton\npress KeysPage.OnKey {row}\nstate -\nkey LeftShift+N\nstate -\n");
            Assert.True(code == 0, err);
            // The output may hold other lines too; a state is taken to be one line that starts
            // with a brace, in the order the script asked for them.
            var states = output.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l)).ToList();
            Assert.Equal("hint", states[0].RootElement.GetProperty("binding").GetString());
            Assert.Equal(JsonValueKind.Null, states[1].RootElement.GetProperty("binding").ValueKind);
            Assert.Equal(["LeftShift+N"], states[1].RootElement.GetProperty("keys").GetProperty("hint").GetProperty("keys").EnumerateArray().Select(e => e.GetString()));
            Assert.Equal(["PadNorth"], states[1].RootElement.GetProperty("keys").GetProperty("hint").GetProperty("pad").EnumerateArray().Select(e => e.GetString()));
            // A new process on the same data folder that binds nothing itself, so the chord it
            // reports must have been saved by the first run.
            var (code2, output2, err2) = GameProcess.Run(["--headless", "--data-dir", data, "--script", "-"], "wait 4\nstate -\n");
            Assert.True(code2 == 0, err2);
            using var again = JsonDocument.Parse(output2.Split('\n').Last(l => l.StartsWith('{')));
            Assert.Equal(["LeftShift+N"], again.RootElement.GetProperty("keys").GetProperty("hint").GetProperty("keys").EnumerateArray().Select(e => e.GetString()));
        }
        finally
        {
            // Runs even when a check fails, so the folder does not outlive the test.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Every_key_named_in_the_content_s_words_is_an_action_of_the_table()
    {
        using var game = new TestGame().Load("Title");
        var root = game.World.Resources.ContentRoot;
        // "slots" is not an action, yet the words may use it as {key:slots}; the last check
        // refuses it for a pad.
        var names = KeyActions.All.Select(a => a.Name).Append("slots").ToHashSet();
        // For {key:hint}, group 1 is "key" and group 2 is "hint". Both files are joined so that
        // one pass covers them.
        var places = System.Text.RegularExpressions.Regex.Matches(
            File.ReadAllText(Path.Combine(root, "texts.json")) + File.ReadAllText(Path.Combine(root, "speech.json")), @"\{(key|pad):([^}]*)\}");
        // Assert.All passes on an empty list, so without this a pattern that matched nothing would
        // go unnoticed.
        Assert.NotEmpty(places);
        Assert.All(places, m => Assert.True(names.Contains(m.Groups[2].Value) && (m.Groups[1].Value == "key" || m.Groups[2].Value != "slots"), $"{m.Value} names no action"));
    }
}
