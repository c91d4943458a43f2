using System.Text.Json;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The content files besides the templates, checked before anything is shown: the game file, the texts,
/// the hints, the sounds, the font and the pictures. A fault is broken content (exit 3, <c>file:line: message</c>), never a
/// stack trace or a blank screen later in play.</summary>
public static class StartChecks
{
    public const string FontPath = "fonts/game-font.otf";

    /// <summary>The checks that read files alone (not the resources' templates or sprites), so they can run
    /// beside the loading of the templates; <see cref="GameFile.Read"/> is checked after it. The font and the
    /// pictures are asked of the drawing library, where there is one (<paramref name="art"/>). The texts and hints
    /// read are the game's. (What a hint points at is the lint's to check.)</summary>
    public static (GameTexts Texts, HintBook.Book Hints, IReadOnlyList<string> Flags) Run(Resources resources, IArtChecks? art)
    {
        if (FileProblems(resources.ContentRoot).FirstOrDefault() is { } file)
        {
            throw new ContentException(file);
        }
        var texts = GameTexts.Load(resources);
        var flags = ProgressFlags.Read(resources);
        var hints = HintBook.Load(resources);
        _ = ThingBook.Load(resources);
        // What the game says aloud is read now too: a broken file found later would be spoken as its keys.
        SpokenWords.Load(resources);
        if (SoundProblems(resources.ContentRoot).FirstOrDefault() is { } sound)
        {
            throw new ContentException(sound);
        }
        if (art == null)
        {
            return (texts, hints, flags);
        }
        if (FontProblem(resources, art) is { } font)
        {
            throw new ContentException(font);
        }
        if (PictureProblems(resources.ContentRoot, art).FirstOrDefault() is { } picture)
        {
            throw new ContentException(picture);
        }
        return (texts, hints, flags);
    }

    /// <summary>Content files that are not plain files within the limit of their kind (<see cref="FileLimits"/>):
    /// a pipe would hang the start, a device or a huge file take the memory. Only sizes are read.</summary>
    public static IEnumerable<string> FileProblems(string contentRoot)
    {
        if (!Directory.Exists(contentRoot))
        {
            yield break;
        }
        foreach (var file in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (PlainFile.Problem(file, FileLimits.For(file)) is { } problem)
            {
                yield return $"content/{Path.GetRelativePath(contentRoot, file).Replace('\\', '/')}:1: {problem}";
            }
        }
    }

    /// <summary>Sound files that are not what their name says (a WAV is RIFF/WAVE, an Ogg file starts "OggS"):
    /// the audio device would play silence for them. Only their first bytes are read.</summary>
    public static IEnumerable<string> SoundProblems(string contentRoot)
    {
        var folder = Path.Combine(contentRoot, "audio");
        if (!Directory.Exists(folder))
        {
            yield break;
        }
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var ogg = file.EndsWith(".ogg", StringComparison.Ordinal);
            if (!ogg && !file.EndsWith(".wav", StringComparison.Ordinal))
            {
                continue;
            }
            if (PlainFile.Problem(file, FileLimits.Sound) != null)
            {
                continue; // told as a file that cannot be read
            }
            var head = new byte[WavHead];
            int read;
            using (var stream = PlainFile.OpenRead(file, FileLimits.Sound))
            {
                read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            }
            var fits = ogg
                ? read >= 4 && head.AsSpan(0, 4).SequenceEqual("OggS"u8)
                : read >= 12 && head.AsSpan(0, 4).SequenceEqual("RIFF"u8) && head.AsSpan(8, 4).SequenceEqual("WAVE"u8);
            if (!fits)
            {
                yield return $"content/audio/{Path.GetFileName(file)}:1: not a{(ogg ? "n Ogg" : " WAV")} sound file";
            }
            else if (!ogg && WavFormatProblem(head.AsSpan(0, read)) is { } problem)
            {
                yield return $"content/audio/{Path.GetFileName(file)}:1: a WAV sound the game cannot play: {problem}";
            }
        }
    }

    // How much of a WAV is read for its format: the format chunk comes first, after at most a few small ones.
    private const int WavHead = 4096;

    /// <summary>What is wrong with the format chunk of a WAV (from its first bytes), or null: the audio layer
    /// would load a sound of no channels and play it as silence.</summary>
    public static string? WavFormatProblem(ReadOnlySpan<byte> head)
    {
        var at = 12;
        while (at + 8 <= head.Length)
        {
            var size = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(head.Slice(at + 4, 4));
            if (head.Slice(at, 4).SequenceEqual("fmt "u8))
            {
                if (size < 16 || at + 24 > head.Length)
                {
                    return "its format is cut short";
                }
                var fmt = head.Slice(at + 8, 16);
                var tag = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                var channels = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                var rate = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                var bits = System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // PCM, ADPCM, float, A-law, mu-law, IMA ADPCM and the extensible form: what the audio layer reads.
                return tag is not (1 or 2 or 3 or 6 or 7 or 0x11 or 0xFFFE) ? $"format {tag}"
                    : channels is < 1 or > 8 ? $"{channels} channels (1 to 8)"
                    : rate is < 1000 or > 384_000 ? $"{rate} samples a second"
                    : (tag == 1 && bits is not (8 or 16 or 24 or 32)) || (tag == 3 && bits is not (32 or 64)) ? $"{bits} bits a sample"
                    : null;
            }
            if (size > head.Length)
            {
                break;
            }
            at += 8 + (int)size + (int)(size & 1);
        }
        return "no format in its first 4 KiB";
    }

    public static string? FontProblem(Resources resources, IArtChecks art)
    {
        var file = Path.Combine(resources.ContentRoot, FontPath);
        if (!File.Exists(file))
        {
            return $"content/{FontPath}:1: the game font is missing";
        }
        using var font = art.OpenFont(file);
        return font != null ? null : $"content/{FontPath}:1: the game font does not load (not a font file)";
    }

    /// <summary>Pictures that could not be drawn: no compiled file, and an SVG that does not read (the renderer
    /// shows a compiled picture of an earlier SVG rather than none).</summary>
    public static IEnumerable<string> PictureProblems(string contentRoot, IArtChecks art) =>
        art.UnreadablePictures(contentRoot).Select(p => $"content/{p.Path}:1: {p.Problem}, and it has no compiled picture to show instead");
}

/// <summary>content/game.json: the scene the game starts in and the window's icon.</summary>
public sealed record GameFile(string StartScene, string? WindowIcon)
{
    private const string Name = "content/game.json";

    public static GameFile Read(Resources resources)
    {
        var json = resources.ReadText("game.json") ?? throw new ContentException($"{Name}:1: missing");
        ContentException Fail(string key, string message) => new($"{Name}:{ContentLines.OfKey(json, key)}: {message}");
        using (var doc = ContentLines.Parse(json, Name))
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{Name}:1: must be a JSON object");
            }
            if (!root.TryGetProperty("startScene", out var start) || start.ValueKind != JsonValueKind.String)
            {
                throw Fail("startScene", "\"startScene\" must name the first scene");
            }
            var scene = start.GetString()!;
            if (!Resources.IsSafePath(scene) || resources.LoadTemplate("scenes/" + scene) == null)
            {
                throw Fail("startScene", $"\"startScene\": no scene '{scene}' (content/scenes/{scene}.json)");
            }
            string? icon = null;
            if (root.TryGetProperty("windowIcon", out var i))
            {
                icon = i.ValueKind == JsonValueKind.String ? i.GetString() : throw Fail("windowIcon", "\"windowIcon\" must be a picture's path");
                if (resources.LoadSprite(icon!) == null)
                {
                    throw Fail("windowIcon", $"\"windowIcon\": no picture '{icon}'");
                }
            }
            return new GameFile(scene, icon);
        }
    }
}
