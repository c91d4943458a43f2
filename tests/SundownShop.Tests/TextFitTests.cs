using SkiaSharp;
using Sundown.Engine;
using Sundown.Engine.Skia;

namespace SundownShop.Tests;

/// <summary>Every text of the game, in both languages, fits the box it is drawn in: wrapped as the renderer wraps
/// it, in the game's font, no line wider than the box and no more lines than its height holds.</summary>
public class TextFitTests
{
    // What may not start a line stays at the end of the one before and may hang past it by that one character.
    private const string Hanging = "、。，．・：；？！ー」』）］｝〕〉》】ゝゞぁぃぅぇぉっゃゅょァィゥェォッャュョ,.!?;:)]}’”";

    /// <summary>Why the text does not fit a box of that size, or null: lines placed as the renderer places them,
    /// their letters (not the spacing around them) inside the box.</summary>
    public static string? Overflow(SKTypeface typeface, string text, float fontSize, bool bold, float lineSpacing, TextVAlign valign, float width, float height)
    {
        using var font = new SKFont(typeface, fontSize) { Embolden = bold };
        var lines = TextLayout.Wrap(text, width, s => font.MeasureText(s));
        var widest = lines.Max(l => font.MeasureText(l.Length > 1 && Hanging.Contains(l[^1], StringComparison.Ordinal) ? l[..^1] : l));
        var lineHeight = fontSize * lineSpacing;
        var total = lines.Count * lineHeight;
        var y = valign switch { TextVAlign.Middle => (height - total) / 2, TextVAlign.Bottom => height - total, _ => 0 };
        var baseline = y + (lineHeight - (font.Metrics.Descent - font.Metrics.Ascent)) / 2 - font.Metrics.Ascent;
        var inkTop = lines.Select((l, i) => baseline + i * lineHeight + Ink(font, l).Top).Min();
        var inkBottom = lines.Select((l, i) => baseline + i * lineHeight + Ink(font, l).Bottom).Max();
        return widest > width + 0.5f || inkTop < -0.5f || inkBottom > height + 0.5f
            ? $"{lines.Count} lines, letters from {inkTop:0} to {inkBottom:0} of {height:0} px, widest {widest:0} of {width:0} px: \"{lines[0]}…\""
            : null;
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

    [Fact]
    public void Every_fixed_text_of_every_template_fits_its_box_in_both_languages()
    {
        using var game = new TestGame();
        using var typeface = Font(game);
        var problems = new List<string>();
        foreach (var path in game.World.Resources.AllTemplatePaths())
        {
            var template = game.World.Resources.LoadTemplate(path)!;
            foreach (var o in template.Root.SelfAndDescendants())
            {
                var text = o.Components.FirstOrDefault(c => c.Type == typeof(Text));
                var local = o.Components.FirstOrDefault(c => c.Type == typeof(LocalText));
                if (text == null || local == null)
                {
                    continue;
                }
                foreach (var language in new[] { "en", "ja" })
                {
                    var words = Field(local, language, "");
                    if (words.Length > 0 && Overflow(typeface, words, Field(text, "fontSize", 32f), Field(text, "bold", false), Field(text, "lineSpacing", 1.35f),
                            Field(text, "valign", TextVAlign.Top), o.Rect.Width, o.Rect.Height) is { } what)
                    {
                        problems.Add($"{path} {o.Name} ({language}): {what}");
                    }
                }
            }
        }
        Assert.Empty(problems);
    }

    /// <summary>Texts the code writes (letters, notes, help) are checked where they are shown: every scene and
    /// every view is entered in each language and each text on screen measured in its box.</summary>
    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void Every_text_on_screen_in_every_scene_and_view_fits_its_box(string language)
    {
        using var game = new TestGame(language);
        using var typeface = Font(game);
        var problems = new List<string>();
        void CheckShown(string where)
        {
            foreach (var o in game.World.AllObjects().Where(o => o.ActiveInHierarchy))
            {
                if (o.GetComponent<Text>() is { text.Length: > 0 } t && o.CanvasRect is var r
                    && Overflow(typeface, t.text, t.fontSize, t.bold, t.lineSpacing, t.valign, r.Width, r.Height) is { } what)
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
            game.Move.OnMove(path["gameScenes/".Length..]);
            game.Frames(1);
            CheckShown(path);
        }
        foreach (var path in game.World.Resources.AllTemplatePaths().Where(p => p.StartsWith("about/Item", StringComparison.Ordinal)))
        {
            game.Item.OnView(int.Parse(path["about/Item".Length..], System.Globalization.CultureInfo.InvariantCulture));
            game.Frames(1);
            CheckShown(path);
        }
        Assert.Empty(problems);
    }
}
