using Sundown.Engine;
using Sundown.Engine.Skia;

namespace SundownShop;

/// <summary>Every screen of the game as the player sees it, one PNG each: the front scenes, every view in its
/// authored state after its start hooks, and every detail view. Used to look at art and to catch a picture that
/// changed without anyone meaning it to.</summary>
public static class GalleryShots
{
    /// <summary>Writes the shots into a folder at the given pixel size (0: the canvas size); returns their names.</summary>
    public static List<string> Write(string outDir, string language, int width = 0, int height = 0, string? contentRoot = null)
    {
        Directory.CreateDirectory(outDir);
        var log = new Log { ToStandardError = false };
        var world = GameBoot.Create(PreferenceStore.InMemory(log), new SilentAudio(), new RecordingPlatform(language), log, contentRoot, art: new SkiaArtChecks());
        using var renderer = new SkiaRenderer(Path.Combine(world.Resources.ContentRoot, "fonts", "game-font.otf"), log);
        var names = new List<string>();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                world.Step(0.1f);
            }
        }
        void Shot(string name)
        {
            renderer.SavePng(world, Path.Combine(outDir, name + ".png"), width, height);
            names.Add(name);
        }
        try
        {
            foreach (var scene in new[] { Scenes.Title, Scenes.Opening, Scenes.End })
            {
                world.LoadSceneImmediately(scene);
                Frames(30);
                Shot($"scene_{scene}");
            }
            world.LoadSceneImmediately(Scenes.Game);
            Frames(30);
            var move = Game.Of(world).Views!;
            foreach (var path in world.Resources.AllTemplatePaths().Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal)))
            {
                var view = path["gameScenes/".Length..];
                move.GoTo(view);
                Frames(2);
                Shot($"view_{view}");
            }
            // The tally marks under the torn wallpaper, seen at 3×.
            var state = Game.Of(world).State;
            state.Status[0] = ItemStatus.Used;
            move.GoTo("room2");
            Frames(1);
            Magnifier.Of(world)!.Set(3, world.Find("torn")!.CanvasRect.Center);
            Frames(1);
            Shot("zoom3_room2_torn");
            Magnifier.Of(world)!.Reset();
            state.Status[0] = ItemStatus.None;
            move.GoTo(GameLayout.FirstView);
            Frames(1);
            foreach (var path in world.Resources.AllTemplatePaths().Where(p => p.StartsWith("about/", StringComparison.Ordinal)))
            {
                var detail = world.Instantiate(world.Resources.LoadTemplate(path)!, Game.Of(world).Inventory!.details);
                Frames(1);
                Shot($"detail_{path["about/".Length..]}");
                world.Destroy(detail);
                Frames(1);
            }
        }
        finally
        {
            world.Shutdown();
        }
        return names;
    }
}

/// <summary>The size of the committed reference pictures: small, so they stay light and ignore sub-pixel noise.</summary>
public static class GalleryReference
{
    public const int Width = 180;
    public const int Height = 320;
}
