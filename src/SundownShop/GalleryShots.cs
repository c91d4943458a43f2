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
        world.TextPages = SkiaTextPages.For(Path.Combine(world.Resources.ContentRoot, "fonts", "game-font.otf"));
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
                if (scene == Scenes.Title)
                {
                    // The keys page over the settings, in each language.
                    world.FindComponent<SystemWindow>()!.OpenSettings();
                    world.FindComponent<SystemWindow>()!.OpenPlayOptions();
                    KeysPage.Of(world)!.Open();
                    Frames(1);
                    var japanese = Game.Of(world).State.Japanese;
                    foreach (var ja in new[] { false, true })
                    {
                        Language.Set(world, ja);
                        Frames(1);
                        Shot($"settings_keys_{(ja ? "ja" : "en")}");
                    }
                    Language.Set(world, japanese);
                    KeysPage.Of(world)!.Close();
                    world.FindComponent<SystemWindow>()!.ClosePlayOptions();
                    world.FindComponent<SystemWindow>()!.CloseSettings();
                    Frames(1);
                }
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
            // A notebook page keeps the torn wallpaper, though the room stands as at the start again.
            state.Notebook.Add(Snapshot.Of("room2", state, ThingBook.Load(world.Resources)));
            state.Status[0] = ItemStatus.None;
            move.GoTo(GameLayout.FirstView);
            Frames(1);
            var notebook = Notebook.Of(world)!;
            notebook.Open();
            Frames(2);
            Shot("notebook_room2");
            notebook.OnClose();
            state.Notebook.Clear();
            Frames(1);
            foreach (var path in world.Resources.AllTemplatePaths().Where(p => p.StartsWith("about/", StringComparison.Ordinal)))
            {
                var detail = world.Instantiate(world.Resources.LoadTemplate(path)!, Game.Of(world).Inventory!.details);
                Frames(1);
                Shot($"detail_{path["about/".Length..]}");
                world.Destroy(detail);
                Frames(1);
            }
            LargestText(world, Frames, Shot);
        }
        finally
        {
            world.Shutdown();
        }
        return names;
    }

    /// <summary>The letter, a note in pages (its second page too) and the help at the largest text size, in each
    /// language.</summary>
    private static void LargestText(World world, Action<int> frames, Action<string> shot)
    {
        var state = Game.Of(world).State;
        var japanese = state.Japanese;
        state.TextSize = PlayOptions.TextScales.Length - 1;
        foreach (var language in new[] { "en", "ja" })
        {
            Language.Set(world, language == "ja");
            var at = $"text{PlayOptions.TextScales[^1] * 100:0}_{language}_";
            world.LoadSceneImmediately(Scenes.Opening);
            frames(30);
            shot(at + "letter");
            world.LoadSceneImmediately(Scenes.Game);
            frames(30);
            var move = Game.Of(world).Views!;
            move.GoTo("room1_uppanda");
            frames(1);
            world.AllObjects().First(o => o.Name == "obj3").SetActive(true);
            frames(1);
            shot(at + "welcome");
            world.Find("comment3")!.GetComponent<PagedText>()!.Next();
            frames(1);
            shot(at + "welcome_2");
            move.GoTo("ending");
            frames(1);
            shot(at + "farewell");
            move.GoTo(GameLayout.FirstView);
            frames(1);
            // The shopkeeper's note, open on its first page.
            var note = world.Instantiate(world.Resources.LoadTemplate("about/Item2")!, Game.Of(world).Inventory!.details);
            frames(1);
            note.SelfAndDescendants().First(o => o.Name == "closenote").SetActive(false);
            note.SelfAndDescendants().First(o => o.Name == "p1").SetActive(true);
            frames(1);
            shot(at + "note");
            note.SelfAndDescendants().First(o => o.Name == "p1_words").GetComponent<PagedText>()!.Next();
            frames(1);
            shot(at + "note_2");
            world.Destroy(note);
            frames(1);
            var howto = world.FindComponent<HowToPlay>()!;
            howto.Open();
            frames(1);
            shot(at + "howto");
            howto.ShowKeys();
            frames(1);
            shot(at + "keys");
            howto.Close();
            frames(1);
        }
        Language.Set(world, japanese);
        state.TextSize = 0;
    }
}

/// <summary>The size of the committed reference pictures: small, so they stay light and ignore sub-pixel noise.</summary>
public static class GalleryReference
{
    public const int Width = 180;
    public const int Height = 320;
}
