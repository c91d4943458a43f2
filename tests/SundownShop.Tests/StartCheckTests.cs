/*
 * Damages a temporary copy of the game's content, then builds a `TestGame` on that copy and
 * compares the `ContentException` it throws with the file, line and reason expected. Construction
 * alone must fail, so no scene is loaded first. Most tests then run `ContentLint` over the same
 * copy, which ties the lint's wording to the start's. The last two tests run the whole program
 * through `GameProcess` instead and judge its exit code and error output. Expected messages are
 * written out as literals, so a change of wording or of a limit in the engine has to be repeated
 * here.
 */
using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>Every content file is checked before the game shows anything: a broken one stops the start with its
/// file, line and what is wrong, instead of a stack trace, a blank text or a black view later in play.</summary>
public sealed class StartCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so a row spoils a fresh copy
    /// and its damage cannot reach the next row.
    /// </summary>
    private readonly ContentCopy _copy = new("sundown-start-");

    public void Dispose() => _copy.Dispose();

    /// <summary>
    /// The division rounds down: 7 characters keep the first 3. A JSON object cut this way has lost
    /// its closing brace, so it can no longer be parsed.
    /// </summary>
    private static string Half(string text) => text[..(text.Length / 2)];

    public static TheoryData<string, string, string> Spoiled => new()
    {
        { "game.json cut in half", "game.json", "content/game.json:" },
        { "texts.json cut in half", "texts.json", "content/texts.json:" },
        { "hints.json cut in half", "hints.json", "content/hints.json:" },
        { "things.json cut in half", "things.json", "content/things.json:" },
        { "speech.json cut in half", "speech.json", "content/speech.json:" },
        { "a font of garbage", "fonts/game-font.otf", "content/fonts/game-font.otf:1: the game font does not load" },
        { "a picture with neither a compiled form nor a readable SVG", "art/ui/lantern.svg", "content/art/ui/lantern.svg:1: the picture could not be read" },
        { "a sound cut to nothing", "audio/se1.wav", "content/audio/se1.wav:1: not a WAV sound file" },
    };

    /// <summary>
    /// The extension chooses the damage, so a new row in `Spoiled` with another binary format needs
    /// its own branch; otherwise it would be read and halved as text.
    /// </summary>
    private void Spoil(string file)
    {
        var path = Path.Combine(_copy.Root, file);
        if (file.EndsWith(".otf", StringComparison.Ordinal))
        {
            // The cast keeps the low eight bits, giving 0, 37, 74, 111, 148, 185, 222, then 259 -
            // 256 = 3. The pattern is the same on every run, so a failure can be repeated.
            File.WriteAllBytes(path, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))]);
        }
        else if (file.EndsWith(".wav", StringComparison.Ordinal))
        {
            File.WriteAllBytes(path, []);
        }
        else if (file.EndsWith(".svg", StringComparison.Ordinal))
        {
            // The compiled picture goes as well, so that the start cannot fall back on it and
            // pass. `file[..^4]` drops ".svg": art/ui/lantern.svg becomes
            // compiled/art/ui/lantern.skp.
            File.Delete(Path.Combine(_copy.Root, "compiled", file[..^4] + ".skp"));
            File.WriteAllText(path, Half(File.ReadAllText(path)));
        }
        else
        {
            File.WriteAllText(path, Half(File.ReadAllText(path)));
        }
    }

    [Theory]
    [MemberData(nameof(Spoiled))]
    public void A_broken_content_file_stops_the_start_naming_its_file_and_line(string name, string file, string expected)
    {
        // The label only tells the rows apart in the test list; the discard counts as its use.
        _ = name;
        Spoil(file);
        // `Assert.Throws` accepts this exact type only, so a raw JSON or IO exception escaping the
        // loader fails the test.
        var e = Assert.Throws<ContentException>(() => new TestGame(contentRoot: _copy.Root));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
        // Checks what the JSON rows leave open: that a line number follows the path, then a colon
        // and a space.
        Assert.Matches(@"^content/[^:]+:\d+: ", e.Message);
        // The lint names the same fault.
        Assert.Contains(ContentLint.Run(new Sundown.Engine.Skia.SkiaArtChecks(), _copy.Root), p => p.StartsWith(expected, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{"startScene": "Nowhere"}""", "content/game.json:1: \"startScene\": no scene 'Nowhere'")]
    [InlineData("{\n  \"startScene\": \"Splash\",\n  \"windowIcon\": 7\n}", "content/game.json:3: \"windowIcon\" must be a picture's path")]
    [InlineData("""{"opening.letter": {"ja": "x", "en": "y"}}""", "content/texts.json:1: no text 'howto.text'")]
    [InlineData("{\n  \"howto.text\": {\"ja\": \"x\"}\n}", "content/texts.json:2: text 'howto.text' needs \"en\"")]
    [InlineData("""{"labels": {}, "objectives": [{"id": "a", "when": "x"}]}""", "content/hints.json:1: objective 'a': \"when\" must be a list")]
    [InlineData("{\"labels\": {}, \"objectives\": [\n{\"id\": \"a\", \"when\": [\"99999999999=\"]}]}", "content/hints.json:2: objective 'a': no item in '99999999999='")]
    [InlineData("{\"things\": {\n\"x\": {\"states\": [\n{\"name\": \"a\", \"when\": \"99=\", \"en\": \"\", \"ja\": \"\"}]}}}", "content/things.json:3: thing 'x': state 'a': \"when\" is not a condition")]
    public void A_content_file_that_reads_but_makes_no_sense_is_named_with_its_line(string json, string expected)
    {
        // Takes the file's name out of the expected message: "content/" is 8 characters, so
        // "content/game.json:1: ..." gives the text from index 8 to the first colon at 17,
        // "game.json".
        var file = expected[8..expected.IndexOf(':', StringComparison.Ordinal)];
        File.WriteAllText(Path.Combine(_copy.Root, file), json);
        var e = Assert.Throws<ContentException>(() => new TestGame(contentRoot: _copy.Root));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }

    // A content file replaced by something the start must not read whole (sizes one past each kind's limit,
    // made sparse so that they take no disk), and the reason it must give.
    [Theory]
    [InlineData("texts.json", "pipe", "is not a plain file (a pipe, a device or a socket)")]
    [InlineData("gameScenes/room1.json", "pipe", "is not a plain file (a pipe, a device or a socket)")]
    [InlineData("game.json", "huge", "is 4,194,305 bytes, more than the 4,194,304 it may be")]
    [InlineData("speech.json", "device", "is not a plain file (a pipe, a device or a socket)")]
    [InlineData("fonts/game-font.otf", "huge", "is 33,554,433 bytes, more than the 33,554,432 it may be")]
    [InlineData("compiled/art/front/title_bg.skp", "device", "is not a plain file (a pipe, a device or a socket)")]
    [InlineData("art/front/title_bg.svg", "huge", "is 8,388,609 bytes, more than the 8,388,608 it may be")]
    [InlineData("audio/bgm0.wav", "huge", "is 67,108,865 bytes, more than the 67,108,864 it may be")]
    public async Task A_content_file_that_is_a_pipe_a_device_or_too_big_is_refused_unread(string file, string what, string reason)
    {
        var path = Path.Combine(_copy.Root, file);
        // The real file has to go first, since neither `mkfifo` nor `CreateSymbolicLink` replaces
        // an existing one.
        File.Delete(path);
        switch (what)
        {
            case "pipe":
                // The path is passed as an argument of its own, so it needs no quoting. Opening a
                // pipe that has no writer blocks the reader, so the start must recognise it before
                // opening it.
                using (var p = System.Diagnostics.Process.Start("mkfifo", [path])!)
                {
                    p.WaitForExit();
                }
                break;
            case "device":
                // Reading /dev/zero never reaches an end, and the path itself is only a link, so
                // the check has to look at what the link leads to.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                using (var f = File.Create(path))
                {
                    // The limit depends on the path's kind. For texts or scenes it is 4 * 1024 *
                    // 1024 = 4,194,304 bytes, so the file gets 4,194,305, the smallest size that
                    // must be refused.
                    f.SetLength(FileLimits.For(path) + 1);
                }
                break;
        }
        // The line is 1 for all these rows, since the refusal comes before there is any content to
        // count lines in.
        var expected = $"content/{file}:1: {reason}";
        // A hang fails the test (a timeout) rather than stopping the run.
        var start = await Task.Run(() => Assert.Throws<ContentException>(() => new TestGame(contentRoot: _copy.Root))).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(expected, start.Message);
        var lint = await Task.Run(() => ContentLint.Run(new Sundown.Engine.Skia.SkiaArtChecks(), _copy.Root)).WaitAsync(TimeSpan.FromSeconds(20));
        // Compares the whole list, so the refused file must be reported once and must not bring
        // further problems with it, such as a missing picture or text.
        Assert.Equal([expected], lint);
    }

    // A change to the game's own se1.wav at a byte offset, and what the start must say (null: it plays).
    [Theory]
    [InlineData(0, new byte[0], null)]
    [InlineData(22, new byte[] { 0x00, 0xE3 }, "58112 channels (1 to 8)")] // found by the fuzzer: SDL loaded it as no channels
    [InlineData(22, new byte[] { 0x00, 0x00 }, "0 channels (1 to 8)")]
    [InlineData(24, new byte[] { 0x00, 0x00, 0x00, 0x00 }, "0 samples a second")]
    [InlineData(34, new byte[] { 12, 0 }, "12 bits a sample")]
    [InlineData(20, new byte[] { 0x55, 0 }, "format 85")]
    [InlineData(16, new byte[] { 8, 0, 0, 0 }, "its format is cut short")]
    [InlineData(12, new byte[] { (byte)'J', (byte)'U', (byte)'N', (byte)'K', 0xFF, 0xFF, 0xFF, 0x7F }, "no format in its first 4 KiB")]
    public void A_wav_whose_format_would_play_as_silence_stops_the_start(int at, byte[] bytes, string? problem)
    {
        var path = Path.Combine(_copy.Root, "audio", "se1.wav");
        var wav = File.ReadAllBytes(path);
        // Overwrites bytes in place, so the length stays the same. The offsets count on the format
        // chunk coming first in se1.wav: its name at 12, size at 16, format at 20, channels at 22,
        // sample rate at 24 and bits at 34. Numbers are little-endian, so 0x00, 0xE3 reads as
        // 0xE300 = 58112. The JUNK row renames that chunk and gives it a size of 2,147,483,647,
        // which carries the search past the first 4 KiB.
        bytes.CopyTo(wav, at);
        File.WriteAllBytes(path, wav);
        if (problem == null)
        {
            // The row without bytes is the control: the unchanged sound must let the game start,
            // which shows that the other rows fail because of their patch.
            using var game = new TestGame(contentRoot: _copy.Root);
            return;
        }
        var e = Assert.Throws<ContentException>(() => new TestGame(contentRoot: _copy.Root));
        Assert.Equal("content/audio/se1.wav:1: a WAV sound the game cannot play: " + problem, e.Message);
    }

    // A text the game fills in, its English changed to a bad one, and what the start and the lint must say.
    [Theory]
    [InlineData("end.figures", "Out in {5}.", "{5}: the game gives this text 2 values, {0} to {1}")]
    [InlineData("end.time.minutes", "{0:D99999999} minutes", "'{0:D99999999}': a format of at most 16 characters and numbers up to 99")]
    [InlineData("end.time.minutes", "{0,100000000} minutes", "'{0,100000000}': a width is a number up to 99")]
    [InlineData("end.time.minute", "{0} minute", "{0}: the game gives this text no values")]
    [InlineData("end.time.minutes", "{0 minutes", "a '{' that is not closed (write {{ for a brace)")]
    [InlineData("end.time.minutes", "{0} minutes}", "a '}' that closes nothing (write }} for a brace)")]
    [InlineData("end.time.minutes", "{x} minutes", "'{x}' is not a place for a value (write {0}, {1} ...)")]
    [InlineData("end.hints.many", "{0:Q} hints", "Format specifier was invalid.")]
    public void A_filled_in_text_that_would_fail_or_flood_stops_the_start_on_its_line(string key, string english, string problem)
    {
        var file = Path.Combine(_copy.Root, "texts.json");
        var lines = File.ReadAllLines(file);
        // The closing quote is part of the search, so "end.time.minute" does not find
        // "end.time.minutes". This relies on texts.json keeping one text to a line; a key that is
        // not there gives -1, and the next statement throws.
        var at = Array.FindIndex(lines, l => l.TrimStart().StartsWith($"\"{key}\"", StringComparison.Ordinal));
        // `Serialize` adds the quotes and escapes the text. One line replaces one line, so the
        // numbering holds and `at + 1` is the line to expect. The comma at the end needs another
        // entry to follow this one.
        lines[at] = $"  \"{key}\": {{ \"en\": {System.Text.Json.JsonSerializer.Serialize(english)}, \"ja\": \"x\" }},";
        File.WriteAllLines(file, lines);
        var expected = $"content/texts.json:{at + 1}: text '{key}' (\"en\"): {problem}";
        var e = Assert.Throws<ContentException>(() => new TestGame(contentRoot: _copy.Root));
        Assert.Equal(expected, e.Message);
        Assert.Contains(expected, ContentLint.Run(new Sundown.Engine.Skia.SkiaArtChecks(), _copy.Root));
    }

    [Fact]
    public void Texts_past_their_length_are_refused_and_braces_written_twice_are_braces()
    {
        var file = Path.Combine(_copy.Root, "texts.json");
        // Doubled braces print as single ones, so "{{{0:D2}}}" is a brace, the value in two digits
        // and a brace: 7 becomes "{07}".
        var json = File.ReadAllText(file).Replace("\"{0} hints\"", "\"{{{0:D2}}} hints\"", StringComparison.Ordinal);
        File.WriteAllText(file, json);
        using (var game = new TestGame(contentRoot: _copy.Root))
        {
            // 300 seconds make the 5 minutes. If the replacement above had found nothing, the
            // braces would be missing here.
            Assert.Equal("Out in 5 minutes, with {07} hints.", EndManager.Figures(game.World, 300, 7, japanese: false));
        }
        var texts = System.Text.Json.Nodes.JsonNode.Parse(json)!;
        // One character past the limit, the shortest text that must be refused.
        texts["howto.text"]!["en"] = new string('a', GameTexts.MaxLength + 1);
        File.WriteAllText(file, texts.ToJsonString());
        var e = Assert.Throws<ContentException>(() => new TestGame(contentRoot: _copy.Root));
        Assert.EndsWith("text 'howto.text' (\"en\"): 10,001 characters, more than the 10,000 a text may have", e.Message, StringComparison.Ordinal);
    }

    // Each part file, and what the start and the lint must say: the circle, not a stack overflow.
    [Theory]
    [InlineData("a part that uses itself", "loop_a:parts/loop_a", "parts/loop_a -> parts/loop_a")]
    [InlineData("two parts that use each other", "loop_b:parts/loop_c loop_c:parts/loop_b", "parts/loop_b -> parts/loop_c -> parts/loop_b")]
    [InlineData("a circle under the root, one part deeper", "loop_d:parts/loop_e loop_e:parts/loop_f loop_f:parts/loop_e", "parts/loop_e -> parts/loop_f -> parts/loop_e")]
    public void Parts_that_use_each_other_stop_the_start_naming_the_circle(string name, string parts, string chain)
    {
        _ = name;
        foreach (var part in parts.Split(' '))
        {
            // "loop_b:parts/loop_c" gives the file loop_b and the part it uses, parts/loop_c. No
            // scene is changed to use these files, so the start has to check parts by themselves.
            var (file, uses) = (part.Split(':')[0], part.Split(':')[1]);
            File.WriteAllText(Path.Combine(_copy.Root, "parts", file + ".json"),
                $$$"""{"root": {"name": "{{{file}}}", "children": [{"name": "x"}, {"use": "{{{uses}}}", "name": "inner"}]}}""");
        }
        var e = Assert.Throws<ContentException>(() => new TestGame(contentRoot: _copy.Root));
        // The chain starts where the circle does: loop_d leads into it but is not on it, so the
        // third row names only loop_e and loop_f.
        Assert.Contains("parts use each other in a circle: " + chain, e.Message, StringComparison.Ordinal);
        Assert.Matches(@"^content/parts/loop_\w\.json:\d+: ", e.Message);
        Assert.Contains(ContentLint.Run(new Sundown.Engine.Skia.SkiaArtChecks(), _copy.Root), p => p.Contains(chain, StringComparison.Ordinal));
    }

    [Fact]
    public void Parts_that_multiply_without_a_circle_are_refused_not_expanded()
    {
        // Eight levels, each using the next ten times: a hundred million objects from eight small files.
        for (var level = 0; level < 8; level++)
        {
            // Levels 0 to 6 use the next level ten times and level 7 ends in a plain leaf, so
            // there is no circle to find and only a count can stop the expansion. many4 stands for
            // 10 + 100 + 1,000 = 1,110 uses, many3 for 11,110, the first above 10,000.
            var children = level == 7 ? """{"name": "leaf"}""" : string.Join(", ", Enumerable.Range(0, 10).Select(i => $$"""{"use": "parts/many{{level + 1}}", "name": "c{{i}}"}"""));
            File.WriteAllText(Path.Combine(_copy.Root, "parts", $"many{level}.json"), $$$"""{"root": {"name": "m{{{level}}}", "children": [{{{children}}}]}}""");
        }
        var e = Assert.Throws<ContentException>(() => new TestGame(contentRoot: _copy.Root));
        Assert.Contains("more than 10,000 parts in one file", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_program_exits_3_with_the_message_and_no_stack_trace()
    {
        // A copy of the program whose content is spoiled, as a player's disk might hold it.
        var program = Path.Combine(_copy.Root, "program");
        // The test's output folder holds the program and its content. The copy is spoiled instead,
        // because other tests read the originals.
        foreach (var file in Directory.EnumerateFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(program, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var hints = Path.Combine(program, "content", "hints.json");
        File.WriteAllText(hints, Half(File.ReadAllText(hints)));
        var (code, _, err) = GameProcess.Run(["--headless", "--data-dir", Path.Combine(_copy.Root, "data"), "--script", "-"], "state -\n", programDir: program);
        Assert.Equal(3, code);
        Assert.Contains("content/hints.json:", err, StringComparison.Ordinal);
        // .NET begins the lines of a stack trace with these spaces and "at".
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_home_folder_the_program_says_so_and_saves_nothing()
    {
        var cwd = Directory.GetCurrentDirectory();
        // No `--data-dir` is given, so the program has to find a place for its data itself, and
        // the only home it is offered does not exist.
        var (code, _, err) = GameProcess.Run(["--headless", "--script", "-"], "state -\n",
            env: new Dictionary<string, string> { ["HOME"] = Path.Combine(_copy.Root, "no-such-home"), ["XDG_DATA_HOME"] = "" });
        Assert.Equal(2, code);
        Assert.Contains("home folder", err, StringComparison.Ordinal);
        // A data path left empty would turn "prefs.json" into a relative path and drop the save in
        // the working folder. The missing home must not be created either.
        Assert.False(File.Exists(Path.Combine(cwd, "prefs.json")));
        Assert.False(Directory.Exists(Path.Combine(_copy.Root, "no-such-home")));
    }
}
