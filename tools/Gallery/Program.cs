using Sundown.Engine;
using Sundown.Engine.Skia;
using SundownShop;

// Renders every view, detail view and scene of the game as the player sees it, one PNG each, so art can be
// checked in the real renderer: dotnet run --project tools/Gallery -- OUT_DIR [ja|en]
var outDir = args.Length > 0 ? args[0] : "gallery";
var language = args.Length > 1 ? args[1] : "en";
Directory.CreateDirectory(outDir);
var log = new Log();
var world = GameBoot.Create(PreferenceStore.InMemory(log), new SilentAudio(), new RecordingPlatform(language), log);
using var renderer = new SkiaRenderer(Path.Combine(world.Resources.ContentRoot, "fonts", "game-font.otf"), log);

void Frames(int n)
{
    for (var i = 0; i < n; i++)
    {
        world.Step(0.1f);
    }
}

foreach (var scene in new[] { "Title", "Opening", "EndScene" })
{
    world.LoadSceneImmediately(scene);
    Frames(30);
    renderer.SavePng(world, Path.Combine(outDir, $"scene_{scene}.png"));
}
world.LoadSceneImmediately("GameScene");
Frames(30);
var move = world.Find("Move")!.GetComponent<Move>()!;
foreach (var path in world.Resources.AllTemplatePaths().Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal)))
{
    var view = path["gameScenes/".Length..];
    move.OnMove(view);
    Frames(2);
    renderer.SavePng(world, Path.Combine(outDir, $"view_{view}.png"));
}
move.OnMove("room1");
Frames(1);
foreach (var path in world.Resources.AllTemplatePaths().Where(p => p.StartsWith("about/", StringComparison.Ordinal)))
{
    var detail = world.Instantiate(world.Resources.LoadTemplate(path)!, world.Find("About"));
    Frames(1);
    renderer.SavePng(world, Path.Combine(outDir, $"detail_{path["about/".Length..]}.png"));
    world.Destroy(detail);
    Frames(1);
}
Console.WriteLine($"wrote the gallery to {Path.GetFullPath(outDir)}");
world.Shutdown();
