/*
 * Runs the game, the lint and the picture compiler on content that is changed on purpose, with
 * SVGs edited, broken or deleted, and checks what is drawn and what is reported. Two measures work
 * together: the renderer's count of pictures read from source tells which way a picture came, and
 * the pixels tell whether it is the right one. A new renderer is made after each change, so that
 * its count covers that step alone. The last test needs no game and drives the compiler on a small
 * folder of its own.
 */
using SkiaSharp;
using Sundown.Engine.Skia;

namespace SundownShop.Tests;

/// <summary>The game draws its art from the recorded pictures in content/compiled, never an outdated one.</summary>
public sealed class CompiledPictureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own copy and may
    /// spoil it freely.
    /// </summary>
    private readonly ContentCopy _copy = new("sundown-compiled-");

    public void Dispose() => _copy.Dispose();

    /// <summary>
    /// Samples every fourth pixel both ways, 90 by 160 = 14,400 points of a 360 by 640 picture. The
    /// 1000 asked for below is therefore about 7% of the screen.
    /// </summary>
    private static int GreenPixels(TestGame game, SkiaRenderer renderer)
    {
        var bitmap = renderer.Render(game.World, 360, 640);
        var green = 0;
        for (var y = 0; y < bitmap.Height; y += 4)
        {
            for (var x = 0; x < bitmap.Width; x += 4)
            {
                var p = bitmap.GetPixel(x, y);
                // Pure #00ff00 counts, with some room for shading; a leaf green such as (120, 220,
                // 90) does not, because its red and blue are too high.
                green += p.Green > 200 && p.Red < 60 && p.Blue < 60 ? 1 : 0;
            }
        }
        return green;
    }

    private static SkiaRenderer RendererFor(TestGame game) => game.Renderer();

    /// <summary>
    /// Three games run in turn on one copy: untouched, with room1 painted green, and compiled
    /// again. Only the middle one may read a picture from its source.
    /// </summary>
    [Fact]
    public void The_screens_are_drawn_from_compiled_pictures_and_an_edited_svg_as_edited()
    {
        using (var game = new TestGame(contentRoot: _copy.Root))
        {
            using var renderer = RendererFor(game);
            foreach (var scene in new[] { "Title", "Opening", "GameScene" })
            {
                game.Load(scene);
                game.Seconds(1);
                _ = renderer.Render(game.World, 360, 640);
            }
            // A renderer that drew nothing would also have read nothing from source, so this comes
            // before the zero below is believed.
            Assert.True(renderer.RasterisedPictures.Count > 10, $"only {renderer.RasterisedPictures.Count} pictures drawn");
            Assert.Equal(0, renderer.PicturesReadFromSource);
            // The untouched art gives no green at all, so green found later can only come from the
            // edit.
            Assert.Equal(0, GreenPixels(game, renderer));
        }

        // The first room's backdrop painted over in green: its compiled picture no longer fits the SVG.
        File.WriteAllText(Path.Combine(_copy.Root, "art/views/room1.svg"),
            """<svg xmlns="http://www.w3.org/2000/svg" width="720" height="960" viewBox="0 0 720 960"><rect width="720" height="960" fill="#00ff00"/></svg>""");
        // The lint must report the outdated picture now, before Compile brings it up to date.
        Assert.Contains("content/art/views/room1.svg:1: has changed since its picture was compiled: run --compile-pictures", ContentLint.Run(new SkiaArtChecks(), _copy.Root));
        using (var game = new TestGame(contentRoot: _copy.Root))
        {
            using var renderer = RendererFor(game);
            game.NewGame();
            game.Seconds(1);
            Assert.True(GreenPixels(game, renderer) > 1000, "the edited picture is not what is drawn");
            // Exactly one: the edited backdrop falls back to its SVG while the rest of the art
            // still comes from compiled pictures.
            Assert.Equal(1, renderer.PicturesReadFromSource);
        }

        // The whole copy is offered, but the result names just the one outdated picture; those
        // that still fit their SVG are left out.
        Assert.Equal(["compiled/art/views/room1.skp"], SvgPictures.Compile(_copy.Root));
        Assert.DoesNotContain(ContentLint.Run(new SkiaArtChecks(), _copy.Root), p => p.Contains("compiled", StringComparison.Ordinal));
        using (var game = new TestGame(contentRoot: _copy.Root))
        {
            using var renderer = RendererFor(game);
            game.NewGame();
            game.Seconds(1);
            Assert.True(GreenPixels(game, renderer) > 1000);
            // The green alone would look the same by either way; the zero shows that it now comes
            // from the compiled picture.
            Assert.Equal(0, renderer.PicturesReadFromSource);
        }
    }

    [Fact]
    public void Content_shipped_without_its_svgs_draws_the_same_from_the_compiled_pictures_and_loses_none_of_them()
    {
        // Runs once with the SVGs and once without. Each run has a fresh game and the same steps,
        // so the pixels can be compared byte for byte.
        byte[] Room(out byte[]? icon)
        {
            using var game = new TestGame(contentRoot: _copy.Root);
            using var renderer = RendererFor(game);
            game.NewGame();
            game.Seconds(1);
            var sprite = game.World.Resources.LoadSprite("art/front/logo")!;
            // The icon is made by a separate call and not by the renderer, so neither the
            // renderer's count nor its pixels cover it.
            icon = IconPicture.Render(sprite.FilePath, sprite.Path, 64);
            var pixels = renderer.Render(game.World, 360, 640).Bytes;
            Assert.Equal(0, renderer.PicturesReadFromSource);
            return pixels;
        }
        var withSources = Room(out var iconWithSources);

        // What a package ships: the compiled pictures alone.
        var compiled = Directory.GetFiles(Path.Combine(_copy.Root, "compiled"), "*.skp", SearchOption.AllDirectories).Order().ToArray();
        foreach (var svg in Directory.GetFiles(_copy.Root, "*.svg", SearchOption.AllDirectories))
        {
            File.Delete(svg);
        }
        Assert.Equal(withSources, Room(out var iconAlone));
        // Two missing icons would be equal to each other, so this one has to exist first.
        Assert.NotNull(iconAlone);
        Assert.Equal(iconWithSources, iconAlone);
        // Neither the lint nor the compiler takes the pictures for ones whose art was deleted.
        Assert.DoesNotContain(ContentLint.Run(new SkiaArtChecks(), _copy.Root), p => p.Contains("compiled", StringComparison.Ordinal));
        // With no SVG left at all, nothing is dropped. In the last test, where one SVG remains, a
        // picture without its SVG is.
        Assert.Empty(SvgPictures.Compile(_copy.Root));
        Assert.Equal(compiled, Directory.GetFiles(Path.Combine(_copy.Root, "compiled"), "*.skp", SearchOption.AllDirectories).Order());
    }

    [Fact]
    public void An_svg_edited_into_something_unreadable_shows_the_picture_compiled_before_it()
    {
        using (var game = new TestGame(contentRoot: _copy.Root))
        {
            using var renderer = RendererFor(game);
            game.NewGame();
            game.Seconds(1);
            var before = renderer.Render(game.World, 360, 640).Bytes;

            File.WriteAllText(Path.Combine(_copy.Root, "art/views/room1.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\"><rect");
            // A second renderer, made after the edit, has to load the backdrop itself. No frame
            // runs between the two renders, so any difference would come from the picture.
            using var fresh = RendererFor(game);
            Assert.Equal(before, fresh.Render(game.World, 360, 640).Bytes);
            // Falling back to the earlier picture is logged as a warning, not as an error.
            Assert.Empty(game.ErrorLines());
            Assert.Contains(game.Log.All, e => e.Level == Sundown.Engine.LogLevel.Warning && e.Text.StartsWith("art/views/room1: the picture could not be read", StringComparison.Ordinal));
        }
        // Without that earlier picture there is nothing to show: the game does not start (StartCheckTests).
    }

    [Fact]
    public void Compiling_records_new_art_drops_pictures_of_deleted_art_and_refuses_one_that_would_draw_differently()
    {
        var root = Directory.CreateTempSubdirectory("sundown-art-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "art"));
            // A template for string.Format: {0} takes the stops before the last one. Any other
            // brace added to this text would have to be doubled.
            const string Ramp = """<svg xmlns="http://www.w3.org/2000/svg" width="100" height="100"><defs><radialGradient id="g">{0}<stop offset="1" stop-color="#2b2233"/></radialGradient></defs><rect width="100" height="100" fill="url(#g)"/></svg>""";
            File.WriteAllText(Path.Combine(root, "art/a.svg"), string.Format(Ramp, """<stop offset="0" stop-color="#ffd98a"/><stop offset="0.5" stop-color="#ffd98a"/>"""));
            Directory.CreateDirectory(Path.Combine(root, "compiled/art"));
            // These three bytes are never meant to be drawn; what counts is that no art/gone.svg
            // belongs to them.
            File.WriteAllBytes(Path.Combine(root, "compiled/art/gone.skp"), [1, 2, 3]);
            Assert.Equal(
                [("art/a.svg", "has no compiled picture"), ("compiled/art/gone.skp", "is a compiled picture of no SVG")],
                SvgPictures.Stale(root));

            // The result names files removed as well as files written: a.skp is new and gone.skp
            // is deleted. The second run below returns nothing, as there is no more to do.
            Assert.Equal(["compiled/art/a.skp", "compiled/art/gone.skp"], SvgPictures.Compile(root));
            Assert.Empty(SvgPictures.Stale(root));
            Assert.Empty(SvgPictures.Compile(root));
            // TryLoad gets the SVG's current bytes along with the picture's path, so the two have
            // to fit each other.
            using (var picture = CompiledPictures.TryLoad(Path.Combine(root, "compiled/art/a.skp"), File.ReadAllBytes(Path.Combine(root, "art/a.svg"))))
            {
                Assert.NotNull(picture);
                Assert.Equal(new SKRect(0, 0, 100, 100), picture.CullRect);
            }

            // The same ramp starting at 0.5 without a stop at 0: Skia reads such a gradient back as nothing.
            File.WriteAllText(Path.Combine(root, "art/a.svg"), string.Format(Ramp, """<stop offset="0.5" stop-color="#ffd98a"/>"""));
            var refused = Assert.Throws<InvalidDataException>(() => SvgPictures.Compile(root));
            Assert.StartsWith("art/a.svg: its recorded picture does not draw as the SVG does", refused.Message, StringComparison.Ordinal);
            // The answer is "has changed" and not "has no compiled picture", so the refused run
            // has left the earlier a.skp in place.
            Assert.Equal([("art/a.svg", "has changed since its picture was compiled")], SvgPictures.Stale(root));
        }
        finally
        {
            // This folder is not part of the shared copy, so the test removes it itself, also when
            // an assertion fails.
            Directory.Delete(root, recursive: true);
        }
    }
}
