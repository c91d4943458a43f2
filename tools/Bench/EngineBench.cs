/*
 * Boots the game with in-memory preferences and silent audio, then prints timings for start-up,
 * jumps to each view, a random walk through controls, plain redraws and a still view. One world
 * and one renderer serve all these phases in order, so later figures profit from whatever earlier
 * ones left loaded. Within a timed move the order is fixed: the move changes the state, Step
 * advances the world by 0.1 s, and Render draws the outcome.
 */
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
        // The clock keeps running, so the first-frame figure printed below includes this time.
        var loaded = clock.Elapsed.TotalMilliseconds;
        world.LoadSceneImmediately("Title");
        world.Step(0.1f);
        using var renderer = new SkiaRenderer(Path.Combine(world.Resources.ContentRoot, "fonts", "game-font.otf"), log);
        renderer.Render(world, 506, 901);
        Console.WriteLine($"start: content checked in {loaded:F0} ms, first frame of the title after {clock.Elapsed.TotalMilliseconds:F0} ms");
        world.LoadSceneImmediately("GameScene");
        world.Step(0.1f);
        var move = Game.Of(world).Views!;
        // The prefix "gameScenes/" is 11 characters long, so cutting there leaves the view name
        // that GoTo takes.
        var views = world.Resources.AllTemplatePaths().Where(p => p.StartsWith("gameScenes/", StringComparison.Ordinal)).Select(p => p[11..]).ToList();
        for (var round = 0; round < 3; round++)
        {
            var times = new List<(string View, double Ms)>();
            double moving = 0, stepping = 0, drawing = 0;
            foreach (var view in views)
            {
                // This watch runs on through the step and the draw: read now it gives the move,
                // read at the end the whole.
                var t = Stopwatch.StartNew();
                move.GoTo(view);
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
            // With an even count the median is the upper of the middle two: of 4 times, the third
            // smallest.
            Console.WriteLine($"round {round + 1} ({(round == 0 ? "first visits" : "warm")}): move + frame + draw, mean {times.Average(x => x.Ms):F1} ms, " +
                $"median {times.Select(x => x.Ms).Order().ElementAt(times.Count / 2):F1} ms, worst {worst.Ms:F1} ms ({worst.View})");
        }
        // A walk from view to view through their controls, as a player goes: first visits find their pictures
        // parsed ahead; what is left is rasterising them at the window's size.
        var rng = new Random(3);
        // Covers this walk only, so a view already shown in the rounds above still prints as
        // "first".
        var seen = new HashSet<string>();
        for (var i = 0; i < 30; i++)
        {
            renderer.Prefetch(PictureNeighbours.For(world));
            // The pause gives prefetching time to work and falls outside the timer started below.
            Thread.Sleep(400);
            var moves = world.ShownControls().Where(b => PictureNeighbours.Leads(b) is { } v && v != Game.Of(world).State.View && v != "ending").ToList();
            if (moves.Count == 0)
            {
                break;
            }
            var pick = moves[rng.Next(moves.Count)];
            var to = PictureNeighbours.Leads(pick)!;
            // Taken after the pause, so the growth printed below counts only pictures parsed
            // during the timed step and draw.
            var parsed = renderer.ParsedPictures.Count;
            var t = Stopwatch.StartNew();
            pick.OnTap(default);
            world.Step(0.1f);
            var stepped = t.Elapsed.TotalMilliseconds;
            renderer.Render(world, 506, 901);
            Console.WriteLine($"  walk to {to} ({(seen.Add(to) ? "first" : "again")}): step {stepped:F1} ms, draw {t.Elapsed.TotalMilliseconds - stepped:F1} ms, parsed on the spot {renderer.ParsedPictures.Count - parsed}");
        }
        var again = Stopwatch.StartNew();
        // No step comes between these renders, so the world stays unchanged and the mean is the
        // cost of drawing alone.
        for (var i = 0; i < 20; i++)
        {
            renderer.Render(world, 506, 901);
        }
        Console.WriteLine($"redrawing the same view: {again.Elapsed.TotalMilliseconds / 20:F1} ms a frame");
        var idle = Stopwatch.StartNew();
        var frames = 0;
        var drawn = world.Version;
        var redraws = 0;
        // Steps run back to back without sleeping, so the frame count measures stepping speed, not
        // a display rate. A version that differs from the last one noted counts as one needed
        // redraw, though nothing is drawn here.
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
