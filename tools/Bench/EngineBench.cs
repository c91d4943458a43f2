using System.Diagnostics;
using Sundown.Engine;
using Sundown.Engine.Skia;
using SundownShop;

namespace Bench;

/// <summary>The engine alone, in this process: the time from a move to a finished frame, per view, at a window size
/// like a desktop's (506×901), split into move, frame and draw. dotnet run -c Release --project tools/Bench -- --engine</summary>
internal static class EngineBench
{
    public static void Run()
    {
        var clock = Stopwatch.StartNew();
        var log = new Log { ToStandardError = false };
        var world = GameBoot.Create(PreferenceStore.InMemory(log), new SilentAudio(), new RecordingPlatform("en"), log);
        var loaded = clock.Elapsed.TotalMilliseconds;
        world.LoadSceneImmediately("Title");
        world.Step(0.1f);
        using var renderer = new SkiaRenderer(Path.Combine(world.Resources.ContentRoot, "fonts", "game-font.otf"), log);
        renderer.Render(world, 506, 901);
        var preload = renderer.PreloadAsync(world.Resources.ContentRoot);
        Console.WriteLine($"start: content checked in {loaded:F0} ms, first frame of the title after {clock.Elapsed.TotalMilliseconds:F0} ms");

        var waited = Stopwatch.StartNew();
        preload.Wait();
        Console.WriteLine($"all pictures parsed in the background {waited.Elapsed.TotalMilliseconds:F0} ms later");
        world.LoadSceneImmediately("GameScene");
        world.Step(0.1f);
        var move = world.Find("Move")!.GetComponent<Move>()!;
        var views = world.Resources.AllTemplatePaths().Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal)).Select(p => p[11..]).ToList();
        for (var round = 0; round < 3; round++)
        {
            var times = new List<(string View, double Ms)>();
            double moving = 0, stepping = 0, drawing = 0;
            foreach (var view in views)
            {
                var t = Stopwatch.StartNew();
                move.OnMove(view);
                moving += t.Elapsed.TotalMilliseconds;
                var s = Stopwatch.StartNew();
                world.Step(0.1f);
                stepping += s.Elapsed.TotalMilliseconds;
                var d = Stopwatch.StartNew();
                renderer.Render(world, 506, 901);
                drawing += d.Elapsed.TotalMilliseconds;
                times.Add((view, t.Elapsed.TotalMilliseconds));
            }
            Console.WriteLine($"  of which: move {moving / views.Count:F1} ms, frame {stepping / views.Count:F1} ms, draw {drawing / views.Count:F1} ms");
            var worst = times.MaxBy(x => x.Ms);
            Console.WriteLine($"round {round + 1} ({(round == 0 ? "first visits" : "warm")}): move + frame + draw, mean {times.Average(x => x.Ms):F1} ms, " +
                $"median {times.Select(x => x.Ms).Order().ElementAt(times.Count / 2):F1} ms, worst {worst.Ms:F1} ms ({worst.View})");
        }
        var again = Stopwatch.StartNew();
        for (var i = 0; i < 20; i++)
        {
            renderer.Render(world, 506, 901);
        }
        Console.WriteLine($"redrawing the same view: {again.Elapsed.TotalMilliseconds / 20:F1} ms a frame");
        var idle = Stopwatch.StartNew();
        var frames = 0;
        var drawn = world.Version;
        var redraws = 0;
        while (idle.Elapsed.TotalMilliseconds < 1000)
        {
            world.Step(0.1f);
            frames++;
            if (world.Version != drawn)
            {
                redraws++;
                drawn = world.Version;
            }
        }
        Console.WriteLine($"a still view: {frames} frames stepped in 1 s of CPU, {redraws} needed a redraw");
        world.Shutdown();
    }
}
