using Sundown.Engine;

namespace SundownShop.Tests;

/// <summary>Every content file is checked before the game shows anything: a broken one stops the start with its
/// file, line and what is wrong, instead of a stack trace, a blank text or a black view later in play.</summary>
public sealed class StartCheckTests : IDisposable
{
    private readonly ContentCopy _copy = new("sundown-start-");

    public void Dispose() => _copy.Dispose();

    private static string Half(string text) => text[..(text.Length / 2)];

    public static TheoryData<string, string, string> Spoiled => new()
    {
        { "game.json cut in half", "game.json", "content/game.json:" },
        { "texts.json cut in half", "texts.json", "content/texts.json:" },
        { "hints.json cut in half", "hints.json", "content/hints.json:" },
        { "things.json cut in half", "things.json", "content/things.json:" },
        { "a font of garbage", "fonts/game-font.otf", "content/fonts/game-font.otf:1: the game font does not load" },
        { "a picture with neither a compiled form nor a readable SVG", "art/ui/lantern.svg", "content/art/ui/lantern.svg:1: the picture could not be read" },
        { "a sound cut to nothing", "audio/se1.wav", "content/audio/se1.wav:1: not a WAV sound file" },
    };

    private void Spoil(string file)
    {
        var path = Path.Combine(_copy.Root, file);
        if (file.EndsWith(".otf", StringComparison.Ordinal))
        {
            File.WriteAllBytes(path, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 37))]);
        }
        else if (file.EndsWith(".wav", StringComparison.Ordinal))
        {
            File.WriteAllBytes(path, []);
        }
        else if (file.EndsWith(".svg", StringComparison.Ordinal))
        {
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
        _ = name;
        Spoil(file);
        var e = Assert.Throws<ContentException>(() => new TestGame(contentRoot: _copy.Root));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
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
        var file = expected[8..expected.IndexOf(':', StringComparison.Ordinal)];
        File.WriteAllText(Path.Combine(_copy.Root, file), json);
        var e = Assert.Throws<ContentException>(() => new TestGame(contentRoot: _copy.Root));
        Assert.StartsWith(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_program_exits_3_with_the_message_and_no_stack_trace()
    {
        // A copy of the program whose content is spoiled, as a player's disk might hold it.
        var program = Path.Combine(_copy.Root, "program");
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
        Assert.DoesNotContain("   at ", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_home_folder_the_program_says_so_and_saves_nothing()
    {
        var cwd = Directory.GetCurrentDirectory();
        var (code, _, err) = GameProcess.Run(["--headless", "--script", "-"], "state -\n",
            env: new Dictionary<string, string> { ["HOME"] = Path.Combine(_copy.Root, "no-such-home"), ["XDG_DATA_HOME"] = "" });
        Assert.Equal(2, code);
        Assert.Contains("home folder", err, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(cwd, "prefs.json")));
        Assert.False(Directory.Exists(Path.Combine(_copy.Root, "no-such-home")));
    }
}
