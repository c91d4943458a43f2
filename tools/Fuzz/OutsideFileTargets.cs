using System.Globalization;
using SDL;
using SkiaSharp;
using Sundown.Engine;
using Sundown.Engine.Sdl;
using Sundown.Engine.Skia;

namespace SundownShop.Fuzz;

/// <summary>The other files the game reads from outside: the window's place (the player's folder), and the
/// content files read at start (what it says aloud, the texts, the game file, the flags, the font, the compiled
/// pictures, the sounds). Each is refused with its own message or read into something the game can use.</summary>
public static class OutsideFileTargets
{
    private static readonly string Dir = MakeDir();

    private static string MakeDir()
    {
        var dir = Directory.CreateTempSubdirectory("sundown-fuzz-file-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(dir, recursive: true);
        return dir;
    }

    private static string Write(string name, byte[] input)
    {
        var file = Path.Combine(Dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, input);
        return file;
    }

    private static readonly Rect Screen = new(0, 0, 1280, 1024);

    /// <summary>window.json: no place, or one that is kept on the screen and written back the same.</summary>
    public static void Window(byte[] input)
    {
        var file = Write("window.json", input);
        if (WindowPlacement.Read(file) is not { } place)
        {
            return;
        }
        var kept = place.KeptOn([Screen]);
        Program.Check(kept.Width is >= 180 and <= 1280 && kept.Height is >= 320 and <= 1024, "the kept size fits the screen");
        Program.Check(kept.Y >= 0 && kept.Y <= Screen.Bottom && kept.X + kept.Width > 0 && kept.X < Screen.Right, "the kept place is on the screen");
        place.Write(file);
        Program.Check(WindowPlacement.Read(file) == place, "the place reads back as written");
    }

    /// <summary>speech.json: refused naming the file, or words for the game to say.</summary>
    public static void Speech(Resources resources, string file)
    {
        var words = SpokenWords.Parse(resources.ReadText(file)!);
        Program.Check(words.Phrases != null && words.Items.Keys.All(k => k >= 0), "the words read are usable");
    }

    /// <summary>texts.json: refused naming the file and line, or every text the game fills in fills in, small.</summary>
    public static void Texts(Resources resources, string file)
    {
        var texts = GameTexts.Load(resources);
        foreach (var (key, values) in GameTexts.Filled)
        {
            var (ja, en) = texts.All[key];
            foreach (var text in new[] { ja, en })
            {
                var args = values.Select(v => v == 'i' ? (object)int.MaxValue : new string('x', 40)).ToArray();
                var filled = string.Format(CultureInfo.InvariantCulture, text, args);
                Program.Check(filled.Length <= text.Length * 140 + 1000, $"'{key}' fills in to a bounded length");
            }
        }
    }

    /// <summary>game.json: refused naming the file, or a start scene that is there.</summary>
    public static void Game(Resources resources, string file)
    {
        var game = GameFile.Read(resources);
        Program.Check(resources.LoadTemplate("scenes/" + game.StartScene) != null, "the start scene is there");
    }

    /// <summary>flags.json: refused naming the file, or names a saved game can hold.</summary>
    public static void Flags(Resources resources, string file)
    {
        var flags = ProgressFlags.Read(resources);
        Program.Check(flags.Count == flags.Distinct(StringComparer.Ordinal).Count() && flags.All(f => f.Length > 0), "the flags are distinct names");
    }

    /// <summary>aliases.json: refused naming the file, or a table whose way back (the old name of each name now)
    /// is never a guess.</summary>
    public static void Aliases(Resources resources, string file)
    {
        var aliases = SundownShop.Aliases.Load(resources);
        foreach (var table in new[] { aliases.Components, aliases.Handlers, aliases.Controls })
        {
            Program.Check(table.Values.Distinct(StringComparer.Ordinal).Count() == table.Count, "each name now has one old name");
            Program.Check(table.Values.All(v => !aliases.Components.ContainsKey(v) && !aliases.Handlers.ContainsKey(v) && !aliases.Controls.ContainsKey(v)), "no alias leads to an old name");
        }
    }

    /// <summary>sounds.json: refused naming the file, or distinct names each at its own place.</summary>
    public static void Sounds(Resources resources, string file)
    {
        var sounds = SoundNames.Load(resources);
        Program.Check(sounds.Names.Select((n, i) => sounds.Index(n) == i).All(x => x), "each name plays the clip at its place");
    }

    private static readonly SkiaArtChecks Art = new();

    /// <summary>The font: refused by the start check, or one that answers for every character and draws them.</summary>
    public static void Font(Resources resources, string file)
    {
        if (StartChecks.FontProblem(resources, Art) is { } problem)
        {
            Program.Check(problem.StartsWith("content/" + file + ":1: ", StringComparison.Ordinal), "the problem names the font: " + problem);
            return;
        }
        using var coverage = (FontCoverage)Art.OpenFont(Path.Combine(resources.ContentRoot, file))!;
        _ = coverage.Missing("Sundown Shop 夕暮れの店 0123 ?!").Count();
        using var typeface = SKTypeface.FromFile(Path.Combine(resources.ContentRoot, file));
        using var font = new SKFont(typeface, 24);
        using var surface = SKSurface.Create(new SKImageInfo(64, 64));
        using var paint = new SKPaint();
        surface.Canvas.DrawText("Ag夕", 2, 40, SKTextAlign.Left, font, paint);
        _ = font.MeasureText("Sundown Shop 夕暮れの店");
    }

    /// <summary>A compiled picture: not one, or a picture that draws.</summary>
    public static void Picture(byte[] input)
    {
        using var picture = CompiledPictures.Decode(input);
        if (picture == null)
        {
            return;
        }
        using var surface = SKSurface.Create(new SKImageInfo(32, 32));
        surface.Canvas.Scale(32 / Math.Max(1, picture.CullRect.Width));
        surface.Canvas.DrawPicture(picture);
    }

    /// <summary>A sound: refused by the start check (not a WAV), or a WAV the audio layer loads or refuses.</summary>
    public static unsafe void Sound(byte[] input)
    {
        var file = Write(Path.Combine("content", "audio", "se0.wav"), input);
        var problems = StartChecks.SoundProblems(Path.Combine(Dir, "content")).ToList();
        foreach (var problem in problems)
        {
            Program.Check(problem.StartsWith("content/audio/se0.wav:1: ", StringComparison.Ordinal), "the problem names the sound: " + problem);
        }
        if (problems.Count > 0)
        {
            return;
        }
        SDL_AudioSpec spec;
        byte* data;
        uint length;
        if (SDL3.SDL_LoadWAV(file, &spec, &data, &length))
        {
            Program.Check(spec.channels > 0 && spec.freq > 0, $"a loaded sound has channels and a rate ({spec.channels}, {spec.freq}, {spec.format}, {length})");
            SDL3.SDL_free(data);
        }
    }
}
