/*
 * Checks what reaches the screen in two ways: that the game's font can draw the texts in the
 * content files, and that the main scenes really fill the picture. The font test walks the JSON
 * files, gathers their strings and asks the font for a glyph for each character. The screenshot
 * test runs one game through four scenes and counts the colours in each rendered picture.
 */
using System.Text.Json;
using SkiaSharp;
using Sundown.Engine;
using Sundown.Engine.Skia;

namespace SundownShop.Tests;

public class RenderTests
{
    [Fact]
    public void Every_text_of_the_game_has_its_glyphs_in_the_game_font()
    {
        var root = GameBoot.DefaultContentRoot;
        using var typeface = SKTypeface.FromFile(Path.Combine(root, "fonts", "game-font.otf"));
        Assert.NotNull(typeface);
        using var font = new SKFont(typeface);
        // Gathers all the gaps, sorted and without repeats, so that one failing run names every
        // character to add.
        var missing = new SortedSet<string>();
        // The spoken words are never drawn.
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Where(f => Path.GetFileName(f) != "speech.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            foreach (var text in Path.GetFileName(file) == ThingBook.File ? DrawnOfThings(doc.RootElement) : Strings(doc.RootElement))
            {
                // Runes, not chars, so a character stored as a surrogate pair is looked up whole.
                foreach (var rune in text.EnumerateRunes())
                {
                    // Spaces and control characters need no glyph; glyph 0 is the font's mark for
                    // a missing character.
                    if (rune.Value > 0x20 && font.GetGlyph(rune.Value) == 0)
                    {
                        missing.Add($"{rune} (U+{rune.Value:X4}) in {Path.GetRelativePath(root, file)}");
                    }
                }
            }
        }
        Assert.Empty(missing);
    }

    // A thing's state words are spoken; what it says on screen is its states' "said" and its "answer".
    private static IEnumerable<string> DrawnOfThings(JsonElement root) =>
        root.GetProperty("things").EnumerateObject().SelectMany(t =>
            t.Value.GetProperty("states").EnumerateArray().Where(s => s.TryGetProperty("said", out _)).SelectMany(s => Strings(s.GetProperty("said")))
                .Concat(t.Value.TryGetProperty("answer", out var a) ? Strings(a) : []));

    /// <summary>
    /// Goes down through objects and arrays. Property names are not returned, and numbers, booleans
    /// and null give nothing.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => [e.GetString()!],
        JsonValueKind.Object => e.EnumerateObject().SelectMany(p => Strings(p.Value)),
        JsonValueKind.Array => e.EnumerateArray().SelectMany(Strings),
        _ => [],
    };

    [Fact]
    public void A_screenshot_of_each_front_scene_and_the_first_room_is_a_full_picture()
    {
        using var game = new TestGame(language: "ja");
        using var renderer = game.Renderer();
        foreach (var scene in new[] { "Title", "Opening", "GameScene", "EndScene" })
        {
            game.Load(scene);
            game.Seconds(2);
            var bitmap = renderer.Render(game.World, 360, 640);
            var colours = new HashSet<SKColor>();
            // Every fifth pixel each way is enough: 72 by 128, or 9,216 samples, at 360 by 640.
            for (var y = 0; y < bitmap.Height; y += 5)
            {
                for (var x = 0; x < bitmap.Width; x += 5)
                {
                    colours.Add(bitmap.GetPixel(x, y));
                }
            }
            // A blank or nearly flat picture has far fewer colours than this.
            Assert.True(colours.Count > 300, $"{scene} shows only {colours.Count} colours");
        }
        Assert.Empty(game.ErrorLines());
    }
}
