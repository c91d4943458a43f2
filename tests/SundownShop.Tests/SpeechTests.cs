/*
 * Tests speech at two levels. The first part drives a TestGame whose speech service is a
 * SilentSpeech: a test presses keys or taps, runs frames, then reads what was said, either from
 * the service's own list or through Said. Said hands the words over once, so tests call it first
 * to discard what was spoken on arrival and again after the step that matters. The second part
 * leaves the game out and puts a SpeechLine in front of SlowService, whose Say blocks until the
 * test releases it, which makes the timing between the line and its service controllable.
 */
using System.Text.Json;
using Sundown.Engine;
using Sundown.Engine.Speech;

namespace SundownShop.Tests;

/// <summary>The Speech switch, what the game says and the scripted snapshot of it, and the speech line that
/// passes it to the system's service without queueing.</summary>
public class SpeechTests
{
    /// <summary>
    /// PressTogether only hands the key to the input; the frames run afterwards are what let the
    /// game act on it and speak.
    /// </summary>
    private static void Press(TestGame g, Key key)
    {
        g.World.Input.PressTogether([key]);
        g.Frames(2);
    }

    /// <summary>
    /// Destroyed objects may still be listed under the same name, so they are skipped, and the last
    /// of the remaining matches is taken. Last throws when there is none, so a missing object fails
    /// the test at once.
    /// </summary>
    private static SceneObject Obj(TestGame g, string name) => g.World.AllObjects().Last(o => o.Name == name && !o.IsDestroyed);

    /// <summary>
    /// Inside this class the simple name Narrator finds this method first, so the call has to
    /// qualify the type with its namespace.
    /// </summary>
    private static Narrator Narrator(TestGame g) => SundownShop.Narrator.Of(g.World)!;

    /// <summary>
    /// Builds a game over a fresh data directory. A null choice writes no prefs.json, which stands
    /// for a player who never chose; 0 or 1 is written before the game is constructed, so it is
    /// there when the game starts.
    /// </summary>
    private static TestGame WithStored(int? speech, bool screenReader)
    {
        var dir = Directory.CreateTempSubdirectory("sundown-speech-").FullName;
        if (speech is { } value)
        {
            File.WriteAllText(Path.Combine(dir, "prefs.json"), $"{{\"speech\": {value}}}");
        }
        return new TestGame(dataDir: dir, speech: new SilentSpeech(screenReader));
    }

    /// <summary>
    /// Reading empties the list: a second call with nothing spoken in between returns no entries.
    /// </summary>
    private static List<string> Said(TestGame g) => g.SaidSinceLastState();

    [Theory]
    [InlineData(null, false, false)] // off until asked for
    [InlineData(null, true, true)]   // a running screen reader turns it on
    [InlineData(0, true, false)]     // the player's own choice wins
    [InlineData(1, false, true)]
    public void Speech_follows_the_saved_choice_else_whether_a_screen_reader_runs(int? stored, bool screenReader, bool on)
    {
        using var game = WithStored(stored, screenReader).Load("Title");
        Assert.Equal(on, Narrator(game).On);
        // With speech on, the title has already spoken by now. Clearing the list makes the count
        // below depend on the Tab press alone.
        game.Speech.Said.Clear();
        Press(game, Key.Tab);
        Assert.Equal(on, game.Speech.Said.Count > 0);
    }

    [Fact]
    public void The_ring_says_each_control_and_the_snapshot_hands_over_what_was_said_once()
    {
        using var game = WithStored(1, false).Load("Title");
        Said(game);
        Press(game, Key.Tab);
        Press(game, Key.Tab);
        var said = Said(game);
        Assert.Equal(2, said.Count);
        // The service's list still holds the title's arrival words, which the first call to Said
        // removed only from the snapshot, so just the last two entries are compared.
        Assert.Equal(said, game.Speech.Said.TakeLast(2).Select(s => s.Text));
        Assert.All(game.Speech.Said, s => Assert.Equal("en", s.Language));
        Assert.Empty(Said(game));
        // A switch says how it stands.
        game.Tap("SystemButton");
        Said(game);
        var ring = game.World.FindComponent<KeyboardPlay>()!.Focus;
        // The ring is put on the switch directly, without counting Tab presses, and its words are
        // then asked for explicitly. Only speech is stored in the preferences, so the sound
        // effects stand at their default, which is on.
        ring.Set(game.World, Obj(game, "seSwitch").GetComponent<Button>()!);
        Narrator(game).SayControl(ring.Current(game.World));
        game.Frames(1);
        Assert.Equal(["Sound effects, on."], Said(game));
    }

    [Theory]
    [InlineData("r1_entrance", "closedoor", "Locked tight. The keyhole is big and old.")]
    [InlineData("toilet1_wall", "board", "The board is nailed on firmly.")]
    public void A_tap_that_is_refused_is_answered_aloud_with_its_line(string view, string control, string line)
    {
        using var game = WithStored(1, false).NewGame();
        game.Move.GoTo(view);
        game.Frames(2);
        // Entering the view is itself announced; dropping that leaves the answer to the tap.
        Said(game);
        game.Tap(control);
        game.Frames(2);
        Assert.Contains(line, Said(game));
    }

    [Fact]
    public void The_settings_switch_turns_speech_on_and_off_and_the_choice_is_kept()
    {
        using var game = WithStored(null, false).Load("Title");
        game.Tap("SystemButton");
        Assert.Equal("art/system/switch_off", Obj(game, "speechSwitch").GetComponent<Image>()!.sprite?.Path);
        game.Tap("speechSwitch");
        game.Frames(1);
        Assert.True(Narrator(game).On);
        Assert.Equal("art/system/switch_on", Obj(game, "speechSwitch").GetComponent<Image>()!.sprite?.Path);
        // The switch's line goes on after these words, so only its start is compared.
        Assert.StartsWith("Speech on.", Said(game).Last(), StringComparison.Ordinal);
        game.Tap("systemClose");
        // The stored value is read after the settings window has been closed, and it must be 1,
        // the same form WithStored writes.
        using (var saved = game.SavedFile())
        {
            Assert.Equal(1, saved.RootElement.GetProperty("speech").GetInt32());
        }
        game.Tap("SystemButton");
        game.Tap("speechSwitch");
        game.Frames(1);
        Assert.False(Narrator(game).On);
        // Stops counts over the whole game, so exactly one also shows that switching speech on
        // earlier did not stop anything.
        Assert.Equal(1, game.Speech.Stops);
        Assert.Equal("art/system/switch_off", Obj(game, "speechSwitch").GetComponent<Image>()!.sprite?.Path);
        Said(game);
        Press(game, Key.Tab);
        Assert.Empty(Said(game));
    }

    [Fact]
    public void S_switches_speech_without_the_window_and_Japanese_is_said_in_Japanese()
    {
        // No choice is stored and no screen reader is asked for, so speech starts off: the first S
        // turns it on and the second turns it off again.
        using var game = new TestGame(language: "ja").Load("Title");
        Press(game, Key.S);
        Assert.True(Narrator(game).On);
        Assert.Equal("ja", game.Speech.Said.Last().Language);
        Assert.StartsWith("読み上げオン", game.Speech.Said.Last().Text, StringComparison.Ordinal);
        Press(game, Key.S);
        Assert.False(Narrator(game).On);
    }

    [Fact]
    public void The_hints_are_said_level_by_level_and_closing_them_says_the_place_again()
    {
        using var game = new TestGame(speech: new SilentSpeech(screenReaderRunning: true)).NewGame();
        game.Frames(2);
        Said(game);
        // Reads the text at the moment of the call, so the same expression gives the first hint
        // before OnMore and the second hint after it.
        string Shown(string name) => Obj(game, name).GetComponent<Text>()!.text;
        Press(game, Key.H);
        // The panel takes the ring: its first control is said after the hint.
        Assert.StartsWith($"{Shown("hinttitle")}. {Shown("hintbody")}", Said(game).Single(), StringComparison.Ordinal);
        Assert.StartsWith("Hint 1", Shown("hinttitle"), StringComparison.Ordinal);
        game.Press("OnMore");
        game.Frames(1);
        // The whole list is compared: going one level deeper says the new hint and nothing more,
        // without repeating the control the ring is on.
        Assert.Equal([$"{Shown("hinttitle")}. {Shown("hintbody")}"], Said(game));
        Assert.StartsWith("Hint 2", Shown("hinttitle"), StringComparison.Ordinal);
        Press(game, Key.Escape);
        // Back in the view, the ring where it stood before the hints.
        var back = Said(game).Single();
        Assert.StartsWith("The shop front.", back, StringComparison.Ordinal);
        Assert.EndsWith("The shelf above the little counter.", back, StringComparison.Ordinal);
    }

    [Fact]
    public void A_Japanese_game_says_its_places_and_controls_in_Japanese()
    {
        using var game = new TestGame(language: "ja", speech: new SilentSpeech(screenReaderRunning: true)).NewGame();
        game.Frames(2);
        // The place, then where the ring is: the view's first control.
        var entered = Said(game).Last();
        Assert.StartsWith("店の入り口の部屋。", entered, StringComparison.Ordinal);
        Assert.EndsWith("小さなカウンターの上の棚。", entered, StringComparison.Ordinal);
        Press(game, Key.Tab);
        Assert.Equal("入り口のドア。", Said(game).Last());
        // Covers the service's full record since the game was made, including the arrival words
        // that Said has already handed over.
        Assert.All(game.Speech.Said, s => Assert.Equal("ja", s.Language));
    }

    /// <summary>
    /// The rows break the file in different ways: JSON cut short, an array in place of the object,
    /// a section of the wrong kind, and an item with an English name only and no close-up.
    /// </summary>
    [Theory]
    [InlineData("{ \"views\": ")]
    [InlineData("[]")]
    [InlineData("{ \"controls\": [] }")]
    [InlineData("{ \"items\": { \"4\": { \"name\": { \"en\": \"x\" } } } }")]
    public void Broken_words_stop_the_start_naming_the_file_rather_than_be_spoken_as_keys(string broken)
    {
        using var content = new ContentCopy("sundown-speech-words-");
        File.WriteAllText(Path.Combine(content.Root, SpokenWords.File), broken);
        // The exception has to come from the constructor, before a frame has run. The screen
        // reader counts as running, so speech would be on if the start went through.
        var e = Assert.Throws<ContentException>(() => new TestGame(contentRoot: content.Root, speech: new SilentSpeech(screenReaderRunning: true)));
        Assert.StartsWith("content/speech.json", e.Message, StringComparison.Ordinal);
    }

    // ---- the line to the service ------------------------------------------------------------------------

    /// <summary>A service whose every call can be held up, recording what reached it.</summary>
    private sealed class SlowService(string? openFails = null) : IVoiceService, IDisposable
    {
        /// <summary>
        /// Starts with no permits, so Say blocks until the test releases one, and each permit lets
        /// one call through.
        /// </summary>
        public readonly SemaphoreSlim Gate = new(0);
        public readonly List<string> Heard = [];
        public int Opens;
        public string Name => "test voice";

        /// <summary>
        /// Null means the service opened; a text is the reason it did not, and that text is
        /// expected in the log's warning.
        /// </summary>
        public string? Open()
        {
            Opens++;
            return openFails;
        }

        public bool Say(string text, string language)
        {
            Gate.Wait();
            lock (Heard)
            {
                Heard.Add(text);
            }
            return true;
        }

        public void Stop() { }
        public void Close() { }
        public void Dispose() => Gate.Dispose();
    }

    /// <summary>
    /// Polls a condition that another thread brings about, up to 500 times with 10 ms between, so
    /// for about five seconds. It returns as soon as the condition holds and fails the test if it
    /// still does not at the end.
    /// </summary>
    private static void Until(Func<bool> done)
    {
        for (var i = 0; i < 500 && !done(); i++)
        {
            Thread.Sleep(10);
        }
        Assert.True(done());
    }

    [Fact]
    public void What_is_said_while_the_service_is_busy_replaces_what_waits_instead_of_queueing_behind_it()
    {
        using var service = new SlowService();
        var line = new SpeechLine(service, new Log { ToStandardError = false }, () => false);
        line.Say("one", "en");
        Until(() => service.Opens == 1); // "one" is with the service now, held up
        line.Say("two", "en");
        line.Say("three", "en");
        // Three permits are enough for all three texts, so "two" is missing from the result only
        // because "three" took its place while it waited, not because the service was still
        // blocked.
        service.Gate.Release(3);
        Until(() => service.Heard.Count == 2);
        // The count of 2 could be reached just before a third text arrives. The pause gives such a
        // text time to show up and fail the comparison.
        Thread.Sleep(100);
        Assert.Equal(["one", "three"], service.Heard);
        line.Shutdown();
    }

    [Fact]
    public void Without_a_service_the_game_plays_on_silently_and_the_log_says_so_once()
    {
        var log = new Log { ToStandardError = false };
        using var service = new SlowService(openFails: "nothing listens");
        var line = new SpeechLine(service, log, () => false);
        line.Say("one", "en");
        // Waiting until the failed open is known makes "two" and "three" arrive after it. One open
        // and one warning at the end then show that later words neither try again nor repeat the
        // complaint.
        Until(() => line.Connected == false);
        line.Say("two", "en");
        line.Say("three", "en");
        line.Shutdown();
        Assert.Equal(1, service.Opens);
        Assert.Empty(service.Heard);
        var warnings = log.All.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.Single(warnings);
        Assert.Contains("nothing listens", warnings[0], StringComparison.Ordinal);
    }
}
