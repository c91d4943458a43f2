using SkiaSharp;
using Sundown.Engine;
using Sundown.Engine.Skia;

namespace SundownShop.Tests;

/// <summary>Every text of the game, in both languages, fits the box it is drawn in: wrapped as the renderer wraps
/// it, in the game's font, no line wider than the box and no more lines than its height holds. Japanese lines
/// also keep the rules of Japanese line breaking.</summary>
public class TextFitTests
{
    // The renderer's own rules: what may not start or end a line.
    private const string NoLineStart = TextLayout.NoLineStart;
    private const string NoLineEnd = TextLayout.NoLineEnd;

    /// <summary>How a text is set: its font and the box it is drawn in.</summary>
    public sealed record Box(float FontSize, bool Bold, float LineSpacing, TextVAlign VAlign, float Width, float Height)
    {
        public static Box Of(Text t, Rect r) => new(t.fontSize, t.bold, t.lineSpacing, t.valign, r.Width, r.Height);
    }

    /// <summary>Why the text does not fit its box, or null: lines placed as the renderer places them, their
    /// letters (not the spacing around them) inside the box.</summary>
    public static string? Overflow(SKTypeface typeface, string text, Box box)
    {
        using var font = new SKFont(typeface, box.FontSize) { Embolden = box.Bold };
        var lines = TextLayout.Wrap(text, box.Width, s => font.MeasureText(s));
        var widest = lines.Max(l => font.MeasureText(l));
        var lineHeight = box.FontSize * box.LineSpacing;
        var (top, below) = TextRaster.Vertical(font, lines.Count, lineHeight, box.VAlign, box.Height);
        var baseline = top + below;
        var inkTop = lines.Select((l, i) => baseline + i * lineHeight + Ink(font, l).Top).Min();
        var inkBottom = lines.Select((l, i) => baseline + i * lineHeight + Ink(font, l).Bottom).Max();
        if (widest > box.Width + 0.5f || inkTop < -0.5f || inkBottom > box.Height + 0.5f)
        {
            return $"{lines.Count} lines, letters from {inkTop:0} to {inkBottom:0} of {box.Height:0} px, widest {widest:0} of {box.Width:0} px: \"{lines[0]}…\"";
        }
        return JapaneseFault(lines) ?? PauseFault(text, s => font.MeasureText(s), box.Width);
    }

    /// <summary>A paragraph whose last line is one word or one character alone, or one of two lines broken inside
    /// a sentence where breaking at a sentence's end would fit as well; or null.</summary>
    private static string? PauseFault(string text, Func<string, float> measure, float width)
    {
        foreach (var paragraph in text.Split('\n'))
        {
            var lines = TextLayout.Wrap(paragraph, width, measure);
            if (lines.Count < 2)
            {
                continue;
            }
            var last = lines[^1].Trim();
            var japanese = paragraph.Any(c => c >= 0x2E80);
            if (japanese ? last.Count(c => !NoLineStart.Contains(c, StringComparison.Ordinal) && !NoLineEnd.Contains(c, StringComparison.Ordinal)) <= 1 : !last.Contains(' '))
            {
                return $"\"{lines[^2]}\" / \"{lines[^1]}\" leaves {(japanese ? "one character" : "one word")} alone";
            }
            if (lines.Count == 2 && !EndsAPause(lines[0]))
            {
                for (var i = 1; i < paragraph.Length - 1; i++)
                {
                    if (paragraph[i - 1] is '。' or '！' or '？' || (paragraph[i - 1] is '.' or '!' or '?' && paragraph[i] == ' '))
                    {
                        var (head, tail) = (paragraph[..i].TrimEnd(), paragraph[i..].Trim());
                        if (measure(head) <= width && measure(tail) <= width)
                        {
                            return $"\"{lines[0]}\" / \"{lines[1]}\" breaks inside a sentence where \"{head}\" / \"{tail}\" fits";
                        }
                    }
                }
            }
        }
        return null;
    }

    private static bool EndsAPause(string line) => line.TrimEnd() is { Length: > 0 } l && "。！？、，.,!?;:：；」）".Contains(l[^1], StringComparison.Ordinal);

    /// <summary>A line that breaks the rules of Japanese line breaking, or null.</summary>
    private static string? JapaneseFault(List<string> lines)
    {
        for (var i = 1; i < lines.Count; i++)
        {
            string before = lines[i - 1], line = lines[i];
            if (before.Length == 0 || line.Length == 0)
            {
                continue;
            }
            // A list item's own mark ("・選ぶ") starts its line.
            var bullet = line.Length > 1 && line[0] == '・' && !char.IsAsciiDigit(line[1]);
            if ((NoLineStart.Contains(line[0], StringComparison.Ordinal) && !bullet) || NoLineEnd.Contains(before[^1], StringComparison.Ordinal))
            {
                return $"\"{before}\" / \"{line}\" breaks at punctuation";
            }
            if (char.IsAsciiDigit(before[^1]) || (before[^1] == '・' && char.IsAsciiDigit(line[0])))
            {
                return $"\"{before}\" / \"{line}\" parts a number from what follows it";
            }
            var endsParagraph = i + 1 == lines.Count || lines[i + 1].Length == 0;
            if (endsParagraph && line.Any(c => c >= 0x3040) && line.Count(c => !NoLineStart.Contains(c, StringComparison.Ordinal)) < 2)
            {
                return $"\"{before}\" / \"{line}\" ends on a lone syllable";
            }
        }
        return null;
    }

    private static SKRect Ink(SKFont font, string line)
    {
        font.MeasureText(line, out var bounds);
        return bounds;
    }

    private static SKTypeface Font(TestGame game) =>
        SKTypeface.FromFile(Path.Combine(game.World.Resources.ContentRoot, "fonts", "game-font.otf"));

    private static T Field<T>(ComponentTemplate c, string name, T fallback) =>
        c.Fields.FirstOrDefault(f => f.Member.Name == name)?.Value is LiteralValue { Value: { } v }
            ? v is T t ? t : (T)Convert.ChangeType(v, typeof(T), System.Globalization.CultureInfo.InvariantCulture)
            : fallback;

    /// <summary>The box a text is set in; a longer text (one marked as such) at <paramref name="scale"/> times its
    /// size, in the box it grows to.</summary>
    private static Box BoxOf(ObjectTemplate o, float scale = 1)
    {
        var text = o.Components.First(c => c.Type == typeof(Text));
        var size = o.Components.Any(c => c.Type == typeof(ReadingText)) ? scale : 1;
        return new Box(Field(text, "fontSize", 32f) * size, Field(text, "bold", false), Field(text, "lineSpacing", 1.35f),
            Field(text, "valign", TextVAlign.Top), o.Rect.Width, o.Rect.Height * size * size);
    }

    private static ObjectTemplate Find(TestGame game, string path, string name) =>
        game.World.Resources.LoadTemplate(path)!.Root.SelfAndDescendants().First(o => o.Name == name && o.Components.Any(c => c.Type == typeof(Text)));

    /// <summary>Where the code shows a text of content/texts.json that no template names.</summary>
    private static readonly Dictionary<string, (string Template, string Object)[]> TextBoxes = new Dictionary<string, (string Template, string Object)[]>
    {
        ["howto.keys"] = [("scenes/GameScene", "comment2"), ("scenes/Title", "comment2")],
        ["speech.missing"] = [("parts/speech_notice", "speechMissingText")],
        ["item.other"] = [("scenes/GameScene", "remarkText")],
        ["lock.wrong"] = [("scenes/GameScene", "remarkText")],
        ["end.figures"] = [("scenes/EndScene", "figuresText")],
        ["end.time.minute"] = [("scenes/EndScene", "figuresText")],
        ["end.time.minutes"] = [("scenes/EndScene", "figuresText")],
        ["end.time.hours"] = [("scenes/EndScene", "figuresText")],
        ["end.hints.none"] = [("scenes/EndScene", "figuresText")],
        ["end.hints.one"] = [("scenes/EndScene", "figuresText")],
        ["end.hints.many"] = [("scenes/EndScene", "figuresText")],
    }.Concat(PlayOptions.Options.SelectMany(option => PlayOptions.Words(option).Select(key =>
        KeyValuePair.Create(key, new[] { ("scenes/Title", option + "Value"), ("scenes/GameScene", option + "Value") }))))
        .ToDictionary();

    /// <summary>Every text of the game with the box it is set in: fixed texts of the templates (in both
    /// languages, and the texts components hold for one of their text fields), the longer texts, and every hint
    /// at every level with the hint panel's words.</summary>
    private static IEnumerable<(string Where, string Text, Box Box)> AllTexts(TestGame game, float scale = 1)
    {
        var resources = game.World.Resources;
        var shownKeys = new HashSet<string>();
        // Parts get their words where they are used.
        foreach (var path in resources.AllTemplatePaths().Where(p => !p.StartsWith("parts/", StringComparison.Ordinal)))
        {
            var objects = resources.LoadTemplate(path)!.Root.SelfAndDescendants().ToList();
            foreach (var o in objects)
            {
                var hasText = o.Components.Any(c => c.Type == typeof(Text));
                foreach (var c in o.Components)
                {
                    if (c.Type == typeof(Text) && hasText && Field(c, "text", "") is { Length: > 0 } fixedText)
                    {
                        yield return ($"{path} {o.Name}", fixedText, BoxOf(o, scale));
                    }
                    if (c.Type == typeof(LocalText) && hasText && Field(c, "key", "") is { Length: > 0 } key)
                    {
                        var (ja, en) = GameTexts.Load(game.World)[key];
                        shownKeys.Add(key);
                        yield return ($"{path} {o.Name} (texts.json {key}, en)", en, BoxOf(o, scale));
                        yield return ($"{path} {o.Name} (texts.json {key}, ja)", ja, BoxOf(o, scale));
                    }
                    else if (c.Type == typeof(LocalText) && hasText)
                    {
                        foreach (var language in new[] { "en", "ja" })
                        {
                            yield return ($"{path} {o.Name} ({language})", Field(c, language, ""), BoxOf(o, scale));
                        }
                    }
                    // Lines in each language of which one is shown at a time (the house banner's) go to its own text.
                    if (c.Type != typeof(LocalText) && hasText)
                    {
                        foreach (var f in c.Fields.Where(f => f.Member.Name is "en" or "ja" && f.Value is ArrayValue))
                        {
                            foreach (var (item, i) in ((ArrayValue)f.Value).Items.Select((v, i) => (v, i)))
                            {
                                yield return ($"{path} {o.Name} {f.Member.Name}[{i}]", item is LiteralValue { Value: string line } ? line : "", BoxOf(o, scale));
                            }
                        }
                    }
                    // A component's texts in each language ("en_failed", "ja_failed") go to its one text field.
                    var local = c.Fields.Where(f => f.Member.Name.StartsWith("en_", StringComparison.Ordinal) || f.Member.Name.StartsWith("ja_", StringComparison.Ordinal)).ToList();
                    if (local.Count == 0)
                    {
                        continue;
                    }
                    var targets = c.Fields.Where(f => f.MemberType == typeof(Text) && f.Value is ObjectRefValue).ToList();
                    Assert.True(targets.Count == 1, $"{path} {o.Name}: {c.Type.Name} has texts in each language but not one text field to show them in");
                    var shownIn = objects.First(x => x.Name == ((ObjectRefValue)targets[0].Value).Name && x.Components.Any(t => t.Type == typeof(Text)));
                    foreach (var f in local)
                    {
                        yield return ($"{path} {o.Name} {f.Member.Name}", Field(c, f.Member.Name, ""), BoxOf(shownIn, scale));
                    }
                }
            }
        }
        // The window's title is the system's to set, not a box's.
        foreach (var (key, (ja, en)) in GameTexts.Load(game.World).Where(t => !shownKeys.Contains(t.Key) && t.Key != "window.title"))
        {
            Assert.True(TextBoxes.ContainsKey(key), $"texts.json: '{key}' is shown by no template; say where the code shows it");
            foreach (var (template, name) in TextBoxes[key])
            {
                var box = BoxOf(Find(game, template, name), scale);
                yield return ($"texts.json {key} in {template} (en)", en, box);
                yield return ($"texts.json {key} in {template} (ja)", ja, box);
            }
        }
        // What the controls say when a tap cannot be taken.
        var remarkBox = BoxOf(Find(game, "scenes/GameScene", "remarkText"), scale);
        foreach (var path in resources.AllTemplatePaths())
        {
            foreach (var o in resources.LoadTemplate(path)!.Root.SelfAndDescendants())
            {
                foreach (var (en, ja) in o.Components.SelectMany(c => ContentLint.Said(c.Fields)))
                {
                    yield return ($"{path} {o.Name} says (en)", en, remarkBox);
                    yield return ($"{path} {o.Name} says (ja)", ja, remarkBox);
                }
            }
        }
        // What a tap changed of the things, and what a thing answers a tap with.
        var things = ThingBook.Load(resources);
        foreach (var t in things.Things)
        {
            foreach (var w in t.States.Select(s => s.Said).Append(t.Answer).Where(w => !w.IsSilent))
            {
                yield return ($"thing {t.Name} says (en)", w.En, remarkBox);
                yield return ($"thing {t.Name} says (ja)", w.Ja, remarkBox);
            }
        }
        // Things that change together along the item chain share the line.
        var state = new GameState(ProgressFlags.Read(resources), japanese: false);
        foreach (var step in ThingTests.Chain)
        {
            var before = things.Snapshot(state);
            ThingTests.Gain(state, step);
            var lines = things.Changed(before, state).Select(t => t.StateIn(state).Said).Where(w => !w.IsSilent).Select(w => new Line { en = w.En, ja = w.Ja }).ToList();
            if (lines.Count > 1)
            {
                var line = Rule.Join(lines);
                yield return ($"things after \"{step}\" (en)", line.en, remarkBox);
                yield return ($"things after \"{step}\" (ja)", line.ja, remarkBox);
            }
        }
        // The end scene's figures at their longest.
        foreach (var japanese in new[] { false, true })
        {
            yield return ("end figures", EndManager.Figures(game.World, 99 * 3600 + 59 * 60, 999, japanese), BoxOf(Find(game, "scenes/EndScene", "figuresText"), scale));
        }
        var book = HintBook.Load(game.World);
        var body = BoxOf(Find(game, "scenes/GameScene", "hintbody"), scale);
        foreach (var objective in book.Objectives)
        {
            for (var level = 0; level < HintBook.Levels; level++)
            {
                yield return ($"hint {objective.Id} {level + 1} (en)", HintBook.Text(game.World, objective, level, false), body);
                yield return ($"hint {objective.Id} {level + 1} (ja)", HintBook.Text(game.World, objective, level, true), body);
            }
        }
        foreach (var japanese in new[] { false, true })
        {
            yield return ("hint title", HintBook.Label(game.World, "title", japanese).Replace("{0}", "3", StringComparison.Ordinal).Replace("{1}", "3", StringComparison.Ordinal),
                BoxOf(Find(game, "scenes/GameScene", "hinttitle"), scale));
            yield return ("hint none", HintBook.Label(game.World, "none", japanese), body);
        }
    }

    private static IEnumerable<(string Verb, string Text)> WithEachVerb(string text)
    {
        // The folders as long as a player's usually are (Linux's, beside macOS's one with a space in it).
        text = text.Replace(GameFolders.Save, "~/.local/share/sundown-shop", StringComparison.Ordinal).Replace(GameFolders.Log, "~/.local/state/sundown-shop", StringComparison.Ordinal);
        if (!text.Contains(DeviceWords.Tap, StringComparison.Ordinal) && !text.Contains(DeviceWords.CapitalTap, StringComparison.Ordinal))
        {
            return [("", text)];
        }
        var japanese = text.Any(c => c >= 0x2E80);
        return new[] { ("click", "Click", "クリック"), ("tap", "Tap", "タップ") }.Select(v => ($" with \"{v.Item1}\"",
            text.Replace(DeviceWords.Tap, japanese ? v.Item3 : v.Item1, StringComparison.Ordinal).Replace(DeviceWords.CapitalTap, japanese ? v.Item3 : v.Item2, StringComparison.Ordinal)));
    }

    /// <summary>Each step of the play options' text size.</summary>
    public static TheoryData<int> TextSizes => new(Enumerable.Range(0, PlayOptions.TextScales.Length));

    [Theory]
    [MemberData(nameof(TextSizes))]
    public void Every_text_of_the_game_fits_its_box_in_both_languages(int textSize)
    {
        using var game = new TestGame();
        using var typeface = Font(game);
        var problems = new List<string>();
        var count = 0;
        foreach (var (where, text, box) in AllTexts(game, PlayOptions.TextScales[textSize]))
        {
            count++;
            if (text.Length == 0)
            {
                problems.Add($"{where}: empty");
            }
            else
            {
                // A text that names the pointer's verb is set with each of them.
                foreach (var (verb, shown) in WithEachVerb(text))
                {
                    if (Overflow(typeface, shown, box) is { } what)
                    {
                        problems.Add($"{where}{verb}: {what}");
                    }
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(count > 300, $"only {count} texts were found");
    }

    /// <summary>Texts the code writes are also checked where they are shown: every scene and every view is
    /// entered in each language and each text on screen measured in its box.</summary>
    public static TheoryData<string, int> LanguagesAndTextSizes
    {
        get
        {
            var data = new TheoryData<string, int>();
            foreach (var language in new[] { "en", "ja" })
            {
                for (var size = 0; size < PlayOptions.TextScales.Length; size++)
                {
                    data.Add(language, size);
                }
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(LanguagesAndTextSizes))]
    public void Every_text_on_screen_in_every_scene_and_view_fits_its_box(string language, int textSize)
    {
        using var game = new TestGame(language);
        game.State.TextSize = textSize;
        using var typeface = Font(game);
        var problems = new List<string>();
        void CheckShown(string where)
        {
            foreach (var o in game.World.AllObjects().Where(o => o.ActiveInHierarchy))
            {
                if (o.GetComponent<Text>() is { text.Length: > 0 } t && Overflow(typeface, t.text, Box.Of(t, o.CanvasRect)) is { } what)
                {
                    problems.Add($"{where} {o.Name}: {what}");
                }
            }
        }
        foreach (var scene in new[] { "Title", "Opening", "EndScene" })
        {
            game.Load(scene);
            CheckShown(scene);
        }
        game.NewGame();
        foreach (var path in game.World.Resources.AllTemplatePaths().Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal)))
        {
            game.Move.GoTo(path["gameScenes/".Length..]);
            game.Frames(1);
            CheckShown(path);
        }
        foreach (var path in game.World.Resources.AllTemplatePaths().Where(p => p.StartsWith("about/Item", StringComparison.Ordinal)))
        {
            game.Item.OnView(int.Parse(path["about/Item".Length..], System.Globalization.CultureInfo.InvariantCulture));
            game.Frames(1);
            CheckShown(path);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
