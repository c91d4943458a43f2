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

        /// <summary>For a text in pages: where its pager stands in the box (its pages end above it).</summary>
        public float? PagerTop { get; init; }
    }

    /// <summary>The text as it is shown: its pages, split as the game splits them, or the text itself.</summary>
    private static IReadOnlyList<string> Pages(ITextPages pages, string text, Box box) =>
        box.PagerTop is { } top
            ? PagedText.Split(pages, text, new TextBox(box.FontSize, box.Bold, box.LineSpacing, box.VAlign, box.Width, box.Height), top)
            : [text];

    /// <summary>Why a text does not fit where it is shown, page by page; or null.</summary>
    public static string? ShownOverflow(SKTypeface typeface, ITextPages pages, string text, Box box)
    {
        var split = Pages(pages, text, box);
        if (split.Count == 1)
        {
            return Overflow(typeface, text, box);
        }
        // Each page in the box above the pager; a word left alone is judged in the whole text's lines.
        var pageBox = box with { Height = box.PagerTop!.Value };
        foreach (var (page, i) in split.Select((p, i) => (p, i)))
        {
            if (Overflow(typeface, page, pageBox) is { } what)
            {
                return $"page {i + 1} of {split.Count}: {what}";
            }
        }
        using var font = new SKFont(typeface, box.FontSize) { Embolden = box.Bold };
        return PauseFault(text, s => font.MeasureText(s), box.Width);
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
        return JapaneseFault(lines) ?? PhraseFault(text, s => font.MeasureText(s), box.Width) ?? PauseFault(text, s => font.MeasureText(s), box.Width);
    }

    /// <summary>A Japanese line broken between two letters inside a phrase ("ませんで" / "したか"); or null.</summary>
    private static string? PhraseFault(string text, Func<string, float> measure, float width)
    {
        foreach (var paragraph in text.Split('\n').Where(p => p.Any(c => c >= 0x2E80)))
        {
            var lines = TextLayout.Wrap(paragraph, width, measure);
            var bounds = TextLayout.Phrases.Boundaries(paragraph).Append(0).Append(paragraph.Length).Order().ToList();
            var at = 0;
            for (var i = 0; i < lines.Count; i++)
            {
                var line = lines[i].Trim();
                var start = line.Length == 0 ? -1 : paragraph.IndexOf(line, at, StringComparison.Ordinal);
                if (start < 0)
                {
                    continue;
                }
                // After a stop or a bracket a line may begin anywhere, and a particle may follow its noun ("月" /
                // "に"); other letters part only at a phrase's edge.
                var (before, after) = start > 0 ? (paragraph[start - 1], paragraph[start]) : (' ', ' ');
                if (i > 0 && !bounds.Contains(start) && IsLetter(before) && IsLetter(after) && !(!IsHiragana(before) && IsHiragana(after)))
                {
                    // A phrase wider than the line is broken too: the words should give it a pause to break at.
                    var from = bounds.Last(b => b < start);
                    var to = bounds.First(b => b > start);
                    return $"\"{lines[i - 1]}\" / \"{lines[i]}\" breaks inside the phrase \"{paragraph[from..to]}\"";
                }
                at = start + line.Length;
            }
        }
        return null;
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

    private static bool IsLetter(char c) => c >= 0x3040 && char.IsLetter(c);

    private static bool IsHiragana(char c) => c is >= '\u3041' and <= '\u309F';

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

    private static ITextPages PagesOf(TestGame game) => game.World.TextPages!;

    private static T Field<T>(ComponentTemplate c, string name, T fallback) =>
        c.Fields.FirstOrDefault(f => f.Member.Name == name)?.Value is LiteralValue { Value: { } v }
            ? v is T t ? t : (T)Convert.ChangeType(v, typeof(T), System.Globalization.CultureInfo.InvariantCulture)
            : fallback;

    /// <summary>The box a text is set in; a longer text (one marked as such) at <paramref name="scale"/> times its
    /// size, in the box it grows to.</summary>
    private static Box BoxOf(ObjectTemplate o, float scale = 1)
    {
        var text = o.Components.First(c => c.Type == typeof(Text));
        var grows = o.Components.Any(c => c.Type == typeof(ReadingText));
        var size = grows || Paged(o) ? scale : 1;
        var height = grows ? o.Rect.Height * size * size : o.Rect.Height;
        return new Box(Field(text, "fontSize", 32f) * size, Field(text, "bold", false), Field(text, "lineSpacing", 1.35f),
            Field(text, "valign", TextVAlign.Top), o.Rect.Width, height)
        {
            PagerTop = Paged(o) ? PagerTop(o) : null,
        };
    }

    private static bool Paged(ObjectTemplate o) => o.Components.Any(c => c.Type == typeof(PagedText));

    /// <summary>Where a paged text's pager stands in its box: the top of the object its "pager" field names.</summary>
    private static float PagerTop(ObjectTemplate o)
    {
        var paged = o.Components.First(c => c.Type == typeof(PagedText));
        var name = paged.Fields.FirstOrDefault(f => f.Member.Name == "pager")?.Value is ObjectRefValue r ? r.Name : null;
        return o.SelfAndDescendants().FirstOrDefault(d => d.Name == name)?.Rect.Y ?? 0;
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
        ["notebook.kept"] = [("scenes/GameScene", "remarkText")],
        ["notebook.dropped"] = [("scenes/GameScene", "remarkText")],
        ["notebook.full"] = [("scenes/GameScene", "notebookQuestionText")],
        ["notebook.drop"] = [("scenes/GameScene", "notebookQuestionText")],
        ["notebook.page"] = [("scenes/GameScene", "notebookCount")],
        ["notebook.title"] = [("scenes/GameScene", "notebookTitle")],
    }.Concat(PlayOptions.Options.SelectMany(option => PlayOptions.Words(option).Select(key =>
        KeyValuePair.Create(key, new[] { ("scenes/Title", option + "Value"), ("scenes/GameScene", option + "Value") }))))
        .Concat(KeyActions.All.Select(a => KeyValuePair.Create(a.Words, new[] { ("scenes/Title", "label0"), ("scenes/GameScene", "label0") })))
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
                        yield return ($"{path} {o.Name} (texts.json {key}, en)", KeyNames.Expand(game.World, en, false), BoxOf(o, scale));
                        yield return ($"{path} {o.Name} (texts.json {key}, ja)", KeyNames.Expand(game.World, ja, true), BoxOf(o, scale));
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
                yield return ($"texts.json {key} in {template} (en)", KeyNames.Expand(game.World, en, false), box);
                yield return ($"texts.json {key} in {template} (ja)", KeyNames.Expand(game.World, ja, true), box);
            }
        }
        // The keys page: each action's default keys and buttons, and any one key (with Shift) or button alone.
        var bindings = new KeyBindings();
        foreach (var template in new[] { "scenes/Title", "scenes/GameScene" })
        {
            var keyBox = BoxOf(Find(game, template, "keyText0"), scale);
            var padBox = BoxOf(Find(game, template, "padText0"), scale);
            foreach (var japanese in new[] { false, true })
            {
                foreach (var a in KeyActions.All)
                {
                    yield return ($"{template} keys of {a.Name}", KeyNames.KeysOf(bindings, a, japanese), keyBox);
                    yield return ($"{template} buttons of {a.Name}", KeyNames.PadOf(bindings, a, japanese), padBox);
                }
                foreach (var k in Enum.GetValues<Key>().Where(k => !k.IsModifier()))
                {
                    yield return ($"{template} key {k}", k.IsPad() ? KeyNames.Of(k, japanese) : KeyNames.Of(new Chord(k, true), japanese), k.IsPad() ? padBox : keyBox);
                }
            }
        }
        // A view's name titles its notebook page.
        var titleBox = BoxOf(Find(game, "scenes/GameScene", "notebookTitle"), scale);
        foreach (var (view, words) in SpokenWords.Load(resources).Views)
        {
            yield return ($"notebook page of {view} (en)", Narrator.Title(words, false), titleBox);
            yield return ($"notebook page of {view} (ja)", Narrator.Title(words, true), titleBox);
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
        var scale = PlayOptions.TextScales[textSize];
        foreach (var (where, text, box) in AllTexts(game, scale))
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
                    if (ShownOverflow(typeface, PagesOf(game), shown, box) is { } what)
                    {
                        problems.Add($"{where}{verb} at {scale}×: {what}");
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
                if (o.GetComponent<Text>() is { text.Length: > 0 } t && Overflow(typeface, t.text, Box.Of(t, ShownBox(o))) is { } what)
                {
                    problems.Add($"{where} {o.Name} at {PlayOptions.TextScales[textSize]}×: {what}");
                }
            }
        }
        EachScreen(game, CheckShown);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Enters every scene, every view and every close-up of an item in turn, and checks each.</summary>
    private static void EachScreen(TestGame game, Action<string> check)
    {
        foreach (var scene in new[] { "Title", "Opening", "EndScene" })
        {
            game.Load(scene);
            check(scene);
        }
        game.NewGame();
        foreach (var path in game.World.Resources.AllTemplatePaths().Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal)))
        {
            game.Move.GoTo(path["gameScenes/".Length..]);
            game.Frames(1);
            check(path);
        }
        foreach (var path in game.World.Resources.AllTemplatePaths().Where(p => p.StartsWith("about/Item", StringComparison.Ordinal)))
        {
            game.Item.OnView(int.Parse(path["about/Item".Length..], System.Globalization.CultureInfo.InvariantCulture));
            game.Frames(1);
            check(path);
        }
    }

    /// <summary>The box a shown text is set in, on the canvas: above its pager while it has pages.</summary>
    private static Rect ShownBox(SceneObject o) =>
        o.GetComponent<PagedText>() is { Pages: > 1, pager: { } pager }
            ? o.CanvasRect with { Height = o.CanvasRect.Height * pager.LocalPosition.Y / o.Size.Y }
            : o.CanvasRect;

    /// <summary>Every screen drawn by the real renderer in the narrowest and the widest window, with its texts and
    /// without them: every pixel the texts change lies inside the box of a shown text.</summary>
    [Theory]
    [MemberData(nameof(LanguagesAndTextSizes))]
    public void Every_text_on_screen_draws_inside_its_box_in_the_narrowest_and_widest_window(string language, int textSize)
    {
        using var game = new TestGame(language);
        game.State.TextSize = textSize;
        using var renderer = game.Renderer();
        var problems = new List<string>();
        var drawn = 0;
        EachScreen(game, where =>
        {
            var texts = game.World.AllObjects().Where(o => o.ActiveInHierarchy && o.GetComponent<Text>() is { text.Length: > 0 }).ToList();
            foreach (var (width, height) in Windows)
            {
                var with = renderer.Render(game.World, width, height).GetPixelSpan().ToArray();
                var colors = texts.Select(o => o.GetComponent<Text>()!.color).ToList();
                texts.ForEach(o => o.GetComponent<Text>()!.color = o.GetComponent<Text>()!.color with { a = 0 });
                var without = renderer.Render(game.World, width, height).GetPixelSpan().ToArray();
                texts.Select((o, i) => (o, i)).ToList().ForEach(t => t.o.GetComponent<Text>()!.color = colors[t.i]);
                var fit = Letterbox.Fit(game.World.ScreenSize, width, height);
                var boxes = texts.Select(o => (o.Name, Box: ShownBox(o))).ToList();
                var outside = 0;
                (int X, int Y) first = default;
                for (var i = 0; i < with.Length; i += 4)
                {
                    if (Math.Abs(with[i] - without[i]) + Math.Abs(with[i + 1] - without[i + 1]) + Math.Abs(with[i + 2] - without[i + 2]) <= 24)
                    {
                        continue;
                    }
                    drawn++;
                    // The pixel's middle, on the canvas; a pixel and a half of slack for the letters' soft edges.
                    var (x, y) = (i / 4 % width, i / 4 / width);
                    var cx = (x + 0.5f - fit.OffsetX) / fit.Scale;
                    var cy = (y + 0.5f - fit.OffsetY) / fit.Scale;
                    var slack = 1.5f / fit.Scale;
                    if (!boxes.Any(b => cx >= b.Box.X - slack && cx <= b.Box.Right + slack && cy >= b.Box.Y - slack && cy <= b.Box.Bottom + slack))
                    {
                        if (outside++ == 0)
                        {
                            first = ((int)cx, (int)cy);
                        }
                    }
                }
                if (outside > 0)
                {
                    var near = boxes.MinBy(b => Math.Max(Math.Max(b.Box.X - first.X, first.X - b.Box.Right), Math.Max(b.Box.Y - first.Y, first.Y - b.Box.Bottom)));
                    problems.Add($"{where} at {PlayOptions.TextScales[textSize]}× in {width}×{height}: {outside} pixels of letters outside every text's box, the first at canvas ({first.X}, {first.Y}), nearest '{near.Name}' {near.Box}");
                }
            }
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(drawn > 0, "no letters were drawn");
    }

    /// <summary>The two ends of the windows a player may give the game: a phone's tall screen and a wide desktop
    /// monitor (21:9 either way). The canvas is letterboxed into each, so a text must draw inside its box in both.</summary>
    private static readonly (int Width, int Height)[] Windows = [(540, 1260), (2100, 900)];

    /// <summary>Every text in pages of the content (letters, notes, help) is shown in each of its texts and pages,
    /// drawn by the real renderer in the narrowest and the widest window, and drawn again without it: every pixel
    /// its letters change lies inside its box (above its pager when it has pages).</summary>
    [Theory]
    [MemberData(nameof(LanguagesAndTextSizes))]
    public void Every_text_in_pages_draws_inside_its_paper_in_the_narrowest_and_widest_window(string language, int textSize)
    {
        using var game = new TestGame(language);
        game.State.TextSize = textSize;
        using var renderer = game.Renderer();
        var resources = game.World.Resources;
        var problems = new List<string>();
        var checkedPages = 0;
        foreach (var path in resources.AllTemplatePaths().Where(p => !p.StartsWith("parts/", StringComparison.Ordinal)))
        {
            foreach (var paged in resources.LoadTemplate(path)!.Root.SelfAndDescendants().Where(Paged))
            {
                var o = ShowIn(game, path, paged.Name);
                var local = o.GetComponent<LocalText>()!;
                var keys = new[] { local.key }.Concat(TextBoxes.Where(t => t.Value.Contains((path, paged.Name))).Select(t => t.Key)).Distinct();
                foreach (var key in keys)
                {
                    local.key = key;
                    local.Relocalize();
                    var pages = o.GetComponent<PagedText>()!;
                    pages.First();
                    for (var page = 0; page < pages.Pages; page++)
                    {
                        game.Frames(1);
                        checkedPages++;
                        foreach (var (width, height) in Windows)
                        {
                            if (DrawnOutside(game, renderer, o, width, height) is { } what)
                            {
                                problems.Add($"{path} {paged.Name} ({(key.Length > 0 ? "texts.json " + key : "its own words")}, {language}) at {PlayOptions.TextScales[textSize]}× page {page + 1} of {pages.Pages} in {width}×{height}: {what}");
                            }
                        }
                        pages.Next();
                    }
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(checkedPages >= 7, $"only {checkedPages} pages were drawn");
    }

    /// <summary>Enters the scene, view or close-up of the template and shows the object and what holds it.</summary>
    private static SceneObject ShowIn(TestGame game, string path, string name)
    {
        if (path.StartsWith("scenes/", StringComparison.Ordinal))
        {
            game.Load(path["scenes/".Length..]);
        }
        else
        {
            // A fresh game scene each time, so no close-up of before lies over it.
            game.NewGame();
            if (path.StartsWith("gameScenes/", StringComparison.Ordinal))
            {
                game.Move.GoTo(path["gameScenes/".Length..]);
            }
            else
            {
                game.Item.OnView(int.Parse(path["about/Item".Length..], System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        game.Frames(1);
        var o = game.World.AllObjects().Last(x => x.Name == name && !x.IsDestroyed && x.GetComponent<PagedText>() != null);
        for (var p = o; p != null; p = p.Parent)
        {
            p.SetActive(true);
        }
        game.Frames(1);
        return o;
    }

    /// <summary>Where the text's letters land outside its box in a window of that size, or null.</summary>
    private static string? DrawnOutside(TestGame game, Sundown.Engine.Skia.SkiaRenderer renderer, SceneObject o, int width, int height)
    {
        var text = o.GetComponent<Text>()!;
        var with = renderer.Render(game.World, width, height).GetPixelSpan().ToArray();
        var color = text.color;
        text.color = color with { a = 0 };
        var without = renderer.Render(game.World, width, height).GetPixelSpan().ToArray();
        text.color = color;
        var box = ShownBox(o);
        var fit = Letterbox.Fit(game.World.ScreenSize, width, height);
        float left = fit.OffsetX + box.X * fit.Scale - 1.5f, top = fit.OffsetY + box.Y * fit.Scale - 1.5f;
        float right = fit.OffsetX + box.Right * fit.Scale + 1.5f, bottom = fit.OffsetY + box.Bottom * fit.Scale + 1.5f;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, changed = 0;
        for (var i = 0; i < with.Length; i += 4)
        {
            if (Math.Abs(with[i] - without[i]) + Math.Abs(with[i + 1] - without[i + 1]) + Math.Abs(with[i + 2] - without[i + 2]) <= 24)
            {
                continue;
            }
            var (x, y) = (i / 4 % width, i / 4 / width);
            changed++;
            (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
        }
        if (changed == 0)
        {
            return "no letters drawn";
        }
        return minX < left || minY < top || maxX + 1 > right || maxY + 1 > bottom
            ? $"letters from ({minX}, {minY}) to ({maxX + 1}, {maxY + 1}), the box from ({left:0}, {top:0}) to ({right:0}, {bottom:0})"
            : null;
    }
}
