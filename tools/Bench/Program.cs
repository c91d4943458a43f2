using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bench;
using Sundown.Engine;
using Sundown.Engine.Skia;
using SundownShop;

// The game beside a bare Raylib-cs window and a bare SDL3 window (tools/BareWindow), each started as its own process
// in a real window on an X display (a virtual one when there is none), interleaved; the game in a window of the
// default size and in one 2160 pixels tall. Pixels are read back from the windows and clicks go through the X
// server. A private sound server runs beside them (a PulseAudio null sink), as on a desktop. The packaged build
// (Native AOT, published by the bench unless --packaged EXE names one or --no-packaged) is measured beside the
// `dotnet run` one.
// dotnet run -c Release --project tools/Bench [-- --pairs N --taps N --game EXE --packaged EXE --no-packaged
//   --no-sound-server [--versus EXE [--tall]] | --engine | --wine DIR]
if (args.Contains("--engine"))
{
    EngineBench.Run();
    return 0;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    var again = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
    // Tall enough for the 2160-pixel window.
    foreach (var a in (string[])["-a", "-s", "-screen 0 1280x2240x24", Environment.ProcessPath!, .. args])
    {
        again.ArgumentList.Add(a);
    }
    using var child = Process.Start(again)!;
    child.WaitForExit();
    return child.ExitCode;
}
if (Array.IndexOf(args, "--wine") is var wineAt and >= 0 && wineAt + 1 < args.Length)
{
    return WineBench.Run(Path.GetFullPath(args[wineAt + 1]), Option("--pairs", 3), FindRoot(), !args.Contains("--no-sound-server"));
}
var pairs = Option("--pairs", 5);
var tapsPerRun = Option("--taps", 30);
var root = FindRoot();
var config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
var gameAt = Array.IndexOf(args, "--game"); // another build of the game, a published one say
var versusAt = Array.IndexOf(args, "--versus"); // a second build, measured against the first instead of the bare windows
var versusExe = versusAt >= 0 && versusAt + 1 < args.Length ? Path.GetFullPath(args[versusAt + 1]) : null;
var gameExe = gameAt >= 0 && gameAt + 1 < args.Length ? Path.GetFullPath(args[gameAt + 1]) : Path.Combine(root, "src/SundownShop/bin", config, "net10.0/linux-x64/SundownShop");
var bareExe = Path.Combine(root, "tools/BareWindow/bin", config, "net10.0/linux-x64/BareWindow");
using var x = new X11();
using var pulse = args.Contains("--no-sound-server") ? null : PulseServer.TryStart();
var packagedAt = Array.IndexOf(args, "--packaged");
var packagedExe = packagedAt >= 0 && packagedAt + 1 < args.Length ? Path.GetFullPath(args[packagedAt + 1])
    : versusExe != null || args.Contains("--no-packaged") ? null : PublishPackaged(root);

var saved = Path.Combine(Path.GetTempPath(), $"sundown-bench-{Environment.ProcessId}");
Directory.CreateDirectory(saved);
(int W, int H) normal = (506, 901), tall = (1215, 2160);
// The rows of the middle band that a resize's reads take.
const int Band = 96;
var titles = new Dictionary<(int, int), uint[]> { [normal] = PrepareSave(saved, normal), [tall] = TitleFrame(saved, tall) };
var loads = new List<double>();
var readCost = 0.0;
var games = new List<Run>();
var talls = new List<Run>();
var bares = new List<Run>();
var sdls = new List<Run>();
var versus = new List<Run>();
var packaged = new List<Run>();
var musics = new List<Run>();
var versusTalls = new List<Run>();
// With --versus, --tall measures both builds in the 2160-pixel window as well.
var versusTall = args.Contains("--tall");
string[] order = versusExe == null ? ["game", "bare", "sdl", "tall", "music", .. packagedExe != null ? new[] { "packaged" } : []]
    : versusTall ? ["game", "versus", "tall", "versus tall"] : ["game", "versus"];
// --only NAME,NAME (game, bare, sdl, tall, music, packaged): those runs alone, for a quick look at one figure.
if (Array.IndexOf(args, "--only") is var onlyAt and >= 0 && onlyAt + 1 < args.Length)
{
    var only = args[onlyAt + 1].Split(',');
    order = order.Where(only.Contains).ToArray();
}
for (var i = 0; i < pairs; i++)
{
    // Each in turn goes first, so none always finds the disk cache warmer.
    foreach (var who in order.Skip(i % order.Length).Concat(order.Take(i % order.Length)))
    {
        var run = who switch
        {
            "game" => MeasureGame(normal),
            "tall" => MeasureGame(tall),
            "versus" => MeasureGame(normal, versusExe),
            "versus tall" => MeasureGame(tall, versusExe),
            "packaged" => MeasureGame(normal, packagedExe),
            "music" => MeasureGame(normal, music: true, walk: false),
            "bare" => MeasureBare([], "Bare Window"),
            _ => MeasureBare(["--sdl"], "Bare SDL Window"),
        };
        (who switch
        {
            "game" => games, "tall" => talls, "bare" => bares, "versus" => versus, "versus tall" => versusTalls,
            "packaged" => packaged, "music" => musics, _ => sdls,
        }).Add(run);
        loads.Add(run.Load);
        Console.Error.WriteLine($"  {who} run {i + 1} (load {run.Load:F1}): first pixels {run.FirstPixels:F0} ms, own frame {run.FirstFrame:F0} ms, " +
            $"RSS {run.Rss / 1024.0:F0} MiB, still title CPU {run.Cpu:F2} % {run.Wake:F1} wake-ups/s ({run.Threads}), " +
            $"room CPU {run.RoomCpu:F2} % {run.RoomWake:F1}/s ({run.RoomThreads}), taps {run.Warm.Count}+{run.First.Count}, " +
            $"worst {Max(run.Warm.Concat(run.First)):F0} ms, RSS after {run.RssPlayed / 1024.0:F0} MiB (anonymous {run.AnonPlayed / 1024.0:F0}, files {run.FilePlayed / 1024.0:F0}){run.AudioDevice}, resize frame {run.ResizeFrame:F0} ms sharp {run.ResizeSharp:F0} ms");
    }
}
Directory.Delete(saved, true);
if (versusExe != null)
{
    Versus();
    return 0;
}
Report();
return 0;

// The packaged build (Native AOT, as the packages carry it) of this tree, published once into the temporary folder.
static string? PublishPackaged(string root)
{
    var output = Path.Combine(Path.GetTempPath(), "sundown-bench-packaged");
    Console.Error.WriteLine($"publishing the packaged build (Native AOT) into {output} ...");
    var info = new ProcessStartInfo("dotnet", ["publish", Path.Combine(root, "src/SundownShop"), "-c", "Release", "-r", "linux-x64", "--self-contained",
        "-p:PublishAot=true", "-p:DebugType=none", "--artifacts-path", Path.Combine(output, ".build"), "-o", Path.Combine(output, "app"), "-v", "q"])
    { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    using var p = Process.Start(info)!;
    var said = p.StandardOutput.ReadToEndAsync();
    var err = p.StandardError.ReadToEnd();
    p.WaitForExit();
    var exe = Path.Combine(output, "app", "SundownShop");
    if (p.ExitCode != 0 || !File.Exists(exe))
    {
        Console.Error.WriteLine($"the packaged build could not be published (exit {p.ExitCode}): measured without it\n{said.Result}{err}");
        return null;
    }
    return exe;
}

// Two builds of the game side by side: the first (--game, or this tree's) against the second (--versus).
void Versus()
{
    Console.WriteLine($"{gameExe} against {versusExe}, {DateTime.UtcNow:yyyy-MM-dd}, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}, median of {pairs} interleaved pairs:");
    Console.WriteLine();
    Console.WriteLine("| | first | second | second / first |");
    Console.WriteLine("|---|---|---|---|");
    void Line(string what, Func<Run, double> of, string unit)
    {
        // The ratio is second over first, so above 1 the second build is slower or larger: 100 ms
        // against 120 ms prints 1.20×.
        var (a, b) = (Median(games.Select(of)), Median(versus.Select(of)));
        Console.WriteLine($"| {what} | {a:F1} {unit} | {b:F1} {unit} | {b / a:F2}× |");
    }
    Line("process start → first pixels", r => r.FirstPixels, "ms");
    Line("resident memory at 10 s", r => r.Rss / 1024.0, "MiB");
    Line("resident memory after the moves", r => r.RssPlayed / 1024.0, "MiB");
    Line("CPU on a still screen", r => r.Cpu, "%");
    // The tall lists stay empty without --tall, and the filter then drops their rows.
    foreach (var (name, list) in new[] { ("first", games), ("second", versus), ("first, 2160 tall", talls), ("second, 2160 tall", versusTalls) }.Where(l => l.Item2.Count > 0))
    {
        var warm = list.SelectMany(r => r.Warm).ToList();
        var first = list.SelectMany(r => r.First).ToList();
        var all = warm.Concat(first).ToList();
        Console.WriteLine($"| taps of the {name}: warm median / p99, first visits median / p99, all p99 | {Median(warm):F0} / {Pct(warm, 0.99):F0} ms | {Median(first):F0} / {Pct(first, 0.99):F0} ms | {Pct(all, 0.99):F0} ms |");
    }
}

Run MeasureBare(string[] arguments, string windowTitle)
{
    var run = Start(bareExe, arguments, windowTitle, null);
    var rng = new Random(7);
    for (var i = 0; i < 10 && run.Window != IntPtr.Zero; i++)
    {
        var (w, h) = run.Size;
        if (TapAndWait(run, w / 2, h / 2, 0.02) is { } ms)
        {
            run.Warm.Add(ms);
        }
        Thread.Sleep(150 + rng.Next(100));
    }
    if (windowTitle == "Bare SDL Window" && run.Window != IntPtr.Zero)
    {
        // Its frame at the new size: the rectangle's colour in the middle and the background's beside it.
        var w = tall.W;
        (run.ResizeFrame, run.ResizeSharp) = Resized(run, w, tall.H, p =>
        {
            var middle = p[Band / 2 * w + w / 2] & 0xffffff;
            return (middle == 0x4b8ff2 || middle == 0xf2b84b) && (p[Band / 2 * w + w / 10] & 0xffffff) == 0x1b1f3b ? 2 : 0;
        });
    }
    Stop(run);
    return run;
}

// Resizes the window and times it to the first read at the new size that judge calls a frame (1) and a sharp one
// (2). A band across the middle is read (Band rows), so that a read takes well under a millisecond.
(double Frame, double Sharp) Resized(Run run, int w, int h, Func<uint[], int> judge)
{
    var pixels = new uint[w * Band];
    var clock = Stopwatch.StartNew();
    x.Resize(run.Window, w, h);
    double frame = double.NaN, sharp = double.NaN;
    while (clock.Elapsed.TotalSeconds < 5)
    {
        var at = clock.Elapsed.TotalMilliseconds;
        if (x.Geometry(run.Window) is not { } g || g.Width != w || g.Height != h || !x.Read(run.Window, w, Band, pixels, (h - Band) / 2))
        {
            continue;
        }
        var verdict = judge(pixels);
        if (verdict >= 1 && double.IsNaN(frame))
        {
            frame = at;
        }
        if (verdict >= 2)
        {
            sharp = at;
            break;
        }
    }
    return (frame, sharp);
}

Run MeasureGame((int W, int H) size, string? exe = null, bool music = false, bool walk = true)
{
    var data = Path.Combine(saved, "run");
    if (Directory.Exists(data))
    {
        Directory.Delete(data, true);
    }
    Directory.CreateDirectory(data);
    File.Copy(Path.Combine(saved, music ? "prefs-music.json" : "prefs.json"), Path.Combine(data, "prefs.json"));
    // The window's size, as a player who left it so would find it.
    File.WriteAllText(Path.Combine(data, "window.json"), $$"""{"X":0,"Y":0,"Width":{{size.W}},"Height":{{size.H}},"Fullscreen":false}""");
    var run = Start(exe ?? gameExe, ["--data-dir", data, "--lang", "en"], "Sundown Shop", titles[size]);
    // The same game in this process follows every tap, to know where the controls are and where they lead.
    var log = new Log { ToStandardError = false };
    var follower = Path.Combine(saved, "follower.json");
    File.Copy(Path.Combine(saved, "prefs.json"), follower, true);
    var world = GameBoot.Create(PreferenceStore.Open(follower, log), new SilentAudio(), new RecordingPlatform("en"), log);
    try
    {
        world.LoadSceneImmediately("Title");
        Frames(world, 40);
        var visited = new HashSet<string>();
        var rng = new Random(11);
        if (Control(world, b => b.Handler == "TitleManager.Continue") is { } load && Tap(run, world, load, 0.3) is { } entered)
        {
            run.Enter = entered;
            visited.Add(Game.Of(world).State.View);
            // The room's still screen, once what the move started has settled and the last sound's device has
            // had its grace.
            Thread.Sleep(3000);
            var cpu0 = CpuSeconds(run.Process.Id);
            var wakes = new Wakeups(run.Process.Id);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(5000);
            run.RoomCpu = 100 * (CpuSeconds(run.Process.Id) - cpu0) / wall.Elapsed.TotalSeconds;
            (run.RoomWake, var threads) = wakes.Rate();
            run.RoomThreads = Wakeups.Busiest(threads);
            if (music)
            {
                // What the game says of its device's buffer: with music alone it should be the larger one.
                var said = File.Exists(Path.Combine(data, "sundown-shop.log")) ? File.ReadAllLines(Path.Combine(data, "sundown-shop.log")) : [];
                run.AudioDevice = ", " + string.Join("; ", said.Where(l => l.Contains("music alone: ", StringComparison.Ordinal))
                    .Select(l => l[(l.IndexOf("music alone: ", StringComparison.Ordinal))..]).DefaultIfEmpty("no device opened for music alone"));
            }
            Thread.Sleep(250 + rng.Next(250)); // a look at the first view too, as after every move
        }
        for (var i = 0; i < tapsPerRun && walk && run.Window != IntPtr.Zero; i++)
        {
            var moves = world.ShownControls().Select(b => (Button: b, To: Target(b))).Where(m => m.To != null && m.To != Game.Of(world).State.View).ToList();
            if (moves.Count == 0)
            {
                break;
            }
            var fresh = moves.Where(m => !visited.Contains(m.To!)).ToList();
            var pick = fresh.Count > 0 && rng.Next(2) == 0 ? fresh[rng.Next(fresh.Count)] : moves[rng.Next(moves.Count)];
            var first = !visited.Contains(pick.To!);
            var ms = Tap(run, world, pick.Button, 0.3);
            if (Game.Of(world).State.View != pick.To)
            {
                continue; // not a move in this state after all
            }
            visited.Add(pick.To!);
            if (ms is { } t)
            {
                (first ? run.First : run.Warm).Add(t);
            }
            else
            {
                run.Missed++;
            }
            Thread.Sleep(250 + rng.Next(250)); // a quick player: a look at the new view, then the next tap
        }
    }
    finally
    {
        if (run.Window != IntPtr.Zero && !run.Process.HasExited)
        {
            run.RssPlayed = Kb(run.Process.Id, "VmRSS:");
            (run.AnonPlayed, run.FilePlayed) = (Kb(run.Process.Id, "RssAnon:"), Kb(run.Process.Id, "RssFile:"));
            if (walk && size == normal)
            {
                // Resized to the tall window on the view the walk ended on: a frame at the new size (its layout
                // right, the art perhaps still rough), then sharp (as this process draws it at that size).
                Thread.Sleep(1500);
                var sharp = Reference(world, tall)[(tall.W * ((tall.H - Band) / 2))..(tall.W * ((tall.H + Band) / 2))];
                (run.ResizeFrame, run.ResizeSharp) = Resized(run, tall.W, tall.H, p => Near(p, sharp, 60, 0.85) ? Near(p, sharp, 24, 0.97) ? 2 : 1 : 0);
            }
        }
        world.Shutdown();
        Stop(run);
    }
    return run;
}

// Clicks the control in the window and in the follower, and times the click to its first changed pixels.
double? Tap(Run run, World world, TapControl button, double share)
{
    // Turns the control's centre from the world's coordinates into window pixels: scale first,
    // then add the offset of the letterbox. This holds only while the game and the follower show
    // the same view.
    var (w, h) = run.Size;
    var box = Letterbox.Fit(world.ScreenSize, w, h);
    var c = button.SceneObject.CanvasRect.Center;
    var ms = TapAndWait(run, (int)(box.OffsetX + c.X * box.Scale), (int)(box.OffsetY + c.Y * box.Scale), share);
    // The follower gets the tap even when the window showed no change, and three steps let it act
    // before its state is read.
    world.Input.EnqueueTap(c);
    Frames(world, 3);
    return ms;
}

// Presses, then reads the window back until at least that share of its pixels changed; null after 2 s. Only a
// band across the middle is read, so that a read costs well under a millisecond.
double? TapAndWait(Run run, int px, int py, double share)
{
    var (w, full) = run.Size;
    // At a height of 901 this reads 96 rows from row 402; a window lower than 96 pixels is read
    // whole.
    var h = Math.Min(full, 96);
    var top = (full - h) / 2;
    var before = new uint[w * h];
    var now = new uint[w * h];
    // The comparison picture must be taken before the press; if it can't be read, nothing is
    // clicked.
    if (!x.Read(run.Window, w, h, before, top))
    {
        return null;
    }
    // Started before the press, so the time for sending the click is included.
    var clock = Stopwatch.StartNew();
    x.Press(run.Window, px, py);
    double? result = null;
    var reads = 0;
    while (clock.Elapsed.TotalSeconds < 2)
    {
        var at = clock.Elapsed.TotalMilliseconds;
        if (!x.Read(run.Window, w, h, now, top))
        {
            break;
        }
        reads++;
        var changed = 0;
        for (var i = 0; i < now.Length; i++)
        {
            if (now[i] != before[i])
            {
                changed++;
            }
        }
        // For 506×96 = 48,576 pixels a share of 0.3 means at least 14,573 changed ones. Smaller
        // changes, such as a small animation, do not end the wait.
        if (changed >= share * now.Length)
        {
            // The change happened between the previous read and this one: count from the start of this read.
            result = at;
            break;
        }
    }
    // Mean time per read and comparison in this tap; the largest over all taps becomes the
    // report's bound on the reading cost.
    readCost = Math.Max(readCost, reads > 0 ? clock.Elapsed.TotalMilliseconds / reads : 0);
    // Reached after a timeout or a failed read as well, so the button does not stay down for the
    // next tap.
    x.Release();
    return result;
}

Run Start(string exe, string[] arguments, string windowTitle, uint[]? titleFrame)
{
    var info = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
    foreach (var a in arguments)
    {
        info.ArgumentList.Add(a);
    }
    var clock = Stopwatch.StartNew();
    if (pulse != null)
    {
        info.Environment["PULSE_SERVER"] = pulse.Address;
    }
    var load = double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
    var process = Process.Start(info)!;
    process.ErrorDataReceived += (_, _) => { };
    process.OutputDataReceived += (_, _) => { };
    process.BeginErrorReadLine();
    process.BeginOutputReadLine();
    var run = new Run { Process = process, Load = load };
    uint[] pixels = [];
    uint[]? firstPixels = null;
    while (clock.Elapsed.TotalSeconds < 20 && !process.HasExited)
    {
        var t = clock.Elapsed.TotalMilliseconds;
        if (run.Window == IntPtr.Zero)
        {
            run.Window = x.FindWindow(windowTitle);
            continue;
        }
        if (x.Geometry(run.Window) is not { } g)
        {
            // Gone: SDL makes its window again when the renderer wants another kind.
            run.Window = IntPtr.Zero;
            continue;
        }
        if (g.Width < 8)
        {
            continue;
        }
        if (pixels.Length != g.Width * g.Height)
        {
            pixels = new uint[g.Width * g.Height];
        }
        run.Size = (g.Width, g.Height);
        if (!x.Read(run.Window, g.Width, g.Height, pixels))
        {
            continue;
        }
        if (run.FirstPixels == 0 && pixels.Any(p => p != 0))
        {
            run.FirstPixels = t;
            firstPixels = (uint[])pixels.Clone();
            if (titleFrame == null)
            {
                run.FirstFrame = t; // the bare window's first pixels are its frame
            }
        }
        // The game's own first frame: the first picture that is not what the window showed first (its fill colour),
        // at the size it settled at (the game opens its window, then gives it its kept size).
        if (firstPixels != null && firstPixels.Length != pixels.Length && run.FirstFrame == 0)
        {
            firstPixels = (uint[])pixels.Clone();
        }
        if (run.FirstFrame == 0 && firstPixels != null && firstPixels.Length == pixels.Length && pixels.Where((p, i) => p != firstPixels[i]).Count() > pixels.Length / 1000)
        {
            run.FirstFrame = t;
        }
        if (titleFrame == null && run.FirstFrame > 0)
        {
            run.Title = run.FirstFrame;
            break;
        }
        if (titleFrame != null && titleFrame.Length == pixels.Length && Alike(pixels, titleFrame))
        {
            run.Title = t;
            break;
        }
    }
    var at10 = TimeSpan.FromSeconds(10) - clock.Elapsed;
    if (at10 > TimeSpan.Zero)
    {
        Thread.Sleep(at10);
    }
    run.Rss = Kb(process.Id, "VmRSS:");
    run.Peak = Kb(process.Id, "VmHWM:");
    run.Assemblies = Assemblies(process.Id);
    var cpu0 = CpuSeconds(process.Id);
    var wakes = new Wakeups(process.Id);
    var wall = Stopwatch.StartNew();
    Thread.Sleep(5000);
    run.Cpu = 100 * (CpuSeconds(process.Id) - cpu0) / wall.Elapsed.TotalSeconds;
    (run.Wake, var threads) = wakes.Rate();
    run.Threads = Wakeups.Busiest(threads);
    return run;
}

void Stop(Run run)
{
    if (!run.Process.HasExited)
    {
        run.Process.Kill();
    }
    // Waiting for the exit keeps the next run from overlapping with this process, and from
    // deleting the data folder while it is in use.
    run.Process.WaitForExit();
    run.Window = IntPtr.Zero;
}

void Report()
{
    var warm = games.SelectMany(r => r.Warm).ToList();
    var first = games.SelectMany(r => r.First).ToList();
    var taps = warm.Concat(first).ToList();
    var tallTaps = talls.SelectMany(r => r.Warm.Concat(r.First)).ToList();
    var enter = games.Select(r => r.Enter).Where(e => e > 0).ToList();
    var bareTaps = bares.SelectMany(r => r.Warm).ToList();
    var sdlTaps = sdls.SelectMany(r => r.Warm).ToList();
    Console.WriteLine($"Side by side, {DateTime.UtcNow:yyyy-MM-dd}, {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}, " +
        $"median of {pairs} interleaved runs each (game window {games.FirstOrDefault()?.Size.W}×{games.FirstOrDefault()?.Size.H}, " +
        $"tall {talls.FirstOrDefault()?.Size.W}×{talls.FirstOrDefault()?.Size.H}; window read back in ≤ {readCost:F1} ms):");
    Console.WriteLine();
    Console.WriteLine("| | game | bare Raylib-cs window | bare SDL3 window | game / bare Raylib-cs | goal |");
    Console.WriteLine("|---|---|---|---|---|---|");
    Row("process start → first pixels", r => r.FirstPixels, "ms", 1.0);
    Row("process start → first frame it drew (game: after its fill colour)", r => r.FirstFrame, "ms", null);
    Row("process start → title on screen (after the splash)", r => r.Title, "ms", null);
    Row("resident memory at 10 s", r => r.Rss / 1024.0, "MiB", 1.2);
    Row("peak resident memory by 10 s", r => r.Peak / 1024.0, "MiB", null);
    Row("CPU on a still screen (10–15 s)", r => r.Cpu, "%", 0.02);
    Console.WriteLine($"| resident memory after the moves | {Median(games.Select(r => r.RssPlayed / 1024.0)):F0} MiB | | | | |");
    Console.WriteLine($"| tap → pixels, warm views ({warm.Count}) | median {Median(warm):F0} ms, p99 {Pct(warm, 0.99):F0} ms, worst {Max(warm):F0} ms | " +
        $"median {Median(bareTaps):F0} ms, p99 {Pct(bareTaps, 0.99):F0} ms | median {Median(sdlTaps):F0} ms, p99 {Pct(sdlTaps, 0.99):F0} ms | | |");
    Console.WriteLine($"| tap → pixels, first visits ({first.Count}) | median {Median(first):F0} ms, p99 {Pct(first, 0.99):F0} ms, worst {Max(first):F0} ms | | | | |");
    var p99 = Pct(taps, 0.99);
    Console.WriteLine($"| tap → pixels, all moves ({taps.Count}) | p99 {p99:F0} ms | | | | {(p99 <= 16 ? "≤ 16 ms: met" : $"≤ 16 ms: {p99 - 16:F0} ms over")} |");
    var tallP99 = Pct(tallTaps, 0.99);
    var ratio = tallP99 / p99;
    Console.WriteLine($"| tap → pixels, all moves, 2160 pixels tall ({tallTaps.Count}) | median {Median(tallTaps):F0} ms, p99 {tallP99:F0} ms, worst {Max(tallTaps):F0} ms | | | " +
        $"p99 {ratio:F2}× the default window's | {(ratio <= 1.5 ? "≤ 1.5×: met" : $"≤ 1.5×: {ratio / 1.5:F2}× too much")} |");
    Console.WriteLine($"| resident memory at 10 s, 2160 pixels tall | {Median(talls.Select(r => r.Rss / 1024.0)):F0} MiB | | | | |");
    Console.WriteLine($"| title's continue → first view ({enter.Count}) | median {Median(enter):F0} ms, worst {Max(enter):F0} ms | | | | |");
    PlayerTable();
    var loaded = games.SelectMany(r => r.Assemblies).Distinct().Order(StringComparer.Ordinal).ToList();
    var network = loaded.Where(a => a.StartsWith("System.Net", StringComparison.Ordinal) || a.Contains("Cryptography", StringComparison.Ordinal)).ToList();
    Console.WriteLine($"\nAssemblies the game had mapped at 10 s: {loaded.Count} ({games.Select(r => r.Assemblies.Count).DefaultIfEmpty().Max()} at most in one run); " +
        $"network or cryptography: {(network.Count == 0 ? "none" : string.Join(", ", network))}; the SVG library: {(loaded.Any(a => a.StartsWith("Svg", StringComparison.Ordinal)) ? "loaded" : "not loaded")}.");
    if (games.Concat(talls).Sum(r => r.Missed) is var missed and > 0)
    {
        Console.WriteLine($"\n{missed} move(s) showed no change within 2 s.");
    }

    void Row(string what, Func<Run, double> of, string unit, double? goalRatio)
    {
        var (game, bare, sdl) = (Median(games.Select(of)), Median(bares.Select(of)), Median(sdls.Select(of)));
        var ratio = game / bare;
        var goal = goalRatio is { } g ? ratio <= g ? $"≤ {g}×: met" : $"≤ {g}×: {ratio / g:F2}× too much" : "";
        var f = unit == "%" ? "F1" : "F0";
        Console.WriteLine($"| {what} | {game.ToString(f, CultureInfo.InvariantCulture)} {unit} | {bare.ToString(f, CultureInfo.InvariantCulture)} {unit} | " +
            $"{sdl.ToString(f, CultureInfo.InvariantCulture)} {unit} | {ratio:F2}× | {goal} |");
    }
}

// What a player gets, against the event-driven bare SDL3 window, with a sound server running.
void PlayerTable()
{
    string F(double v, string unit, string f = "F0") => double.IsNaN(v) ? "–" : v.ToString(f, CultureInfo.InvariantCulture) + " " + unit;
    Console.WriteLine();
    Console.WriteLine($"What a player gets{(pulse != null ? ", a sound server running (a private PulseAudio null sink)" : ", no sound server")}; " +
        $"load {loads.DefaultIfEmpty(double.NaN).Min():F1}–{loads.DefaultIfEmpty(double.NaN).Max():F1} over the runs:");
    Console.WriteLine();
    Console.WriteLine("| | game (`dotnet run` build) | packaged game | bare SDL3 window (event-driven) | goal |");
    Console.WriteLine("|---|---|---|---|---|");
    double M(List<Run> l, Func<Run, double> of) => Median(l.Select(of).Where(v => !double.IsNaN(v)));
    void Line(string what, Func<Run, double> of, string unit, string f, Func<double, double, double, string> goal, List<Run>? gameRuns = null)
    {
        var (g, p, b) = (M(gameRuns ?? games, of), M(packaged, of), M(sdls, of));
        Console.WriteLine($"| {what} | {F(g, unit, f)} | {F(p, unit, f)} | {F(b, unit, f)} | {goal(g, p, b)} |");
    }
    static string Within(double v, double limit, string unit) =>
        double.IsNaN(v) ? "not measured" : v <= limit ? $"≤ {limit} {unit}: met" : $"≤ {limit} {unit}: {v - limit:F1} {unit} over";
    Line("process start → first pixels", r => r.FirstPixels, "ms", "F0", (_, _, _) => "");
    Line("process start → first complete frame", r => r.FirstFrame, "ms", "F0", (g, p, b) =>
        double.IsNaN(p) ? "packaged not measured" : p <= 1.5 * b ? $"packaged ≤ 1.5× bare: met ({p / b:F2}×)" : $"packaged ≤ 1.5× bare: {p / b:F2}×");
    Line("process start → title clear (after the splash)", r => r.Title, "ms", "F0", (_, _, _) => "");
    Line("still title: wake-ups a second", r => r.Wake, "/s", "F1", (g, p, _) => Within(Math.Max(g, double.IsNaN(p) ? g : p), 5, "/s"));
    Line("still title: CPU", r => r.Cpu, "%", "F2", (g, p, _) => Within(Math.Max(g, double.IsNaN(p) ? g : p), 0.1, "%"));
    Line("still room, music off: wake-ups a second", r => r.RoomWake, "/s", "F1", (g, p, _) => Within(Math.Max(g, double.IsNaN(p) ? g : p), 5, "/s"));
    Line("still room, music off: CPU", r => r.RoomCpu, "%", "F2", (g, p, _) => Within(Math.Max(g, double.IsNaN(p) ? g : p), 0.1, "%"));
    var (mw, mc) = (M(musics, r => r.RoomWake), M(musics, r => r.RoomCpu));
    Console.WriteLine($"| still room, music on: wake-ups a second, CPU | {F(mw, "/s", "F1")}, {F(mc, "%", "F2")} | | | {Within(mw, 400, "/s")} |");
    Console.WriteLine($"| busiest threads (title; room, music off; music on) | {games.FirstOrDefault()?.Threads}; {games.FirstOrDefault()?.RoomThreads}; {musics.FirstOrDefault()?.RoomThreads} | " +
        $"{packaged.FirstOrDefault()?.Threads}; {packaged.FirstOrDefault()?.RoomThreads} | {sdls.FirstOrDefault()?.Threads} | |");
    Line("resize 506×901 → 1215×2160: a frame at the new size", r => r.ResizeFrame, "ms", "F0", (g, p, _) => Within(Math.Max(g, double.IsNaN(p) ? g : p), 20, "ms"));
    Line("resize 506×901 → 1215×2160: sharp", r => r.ResizeSharp, "ms", "F0", (g, p, _) => Within(Math.Max(g, double.IsNaN(p) ? g : p), 300, "ms"));
    var tallTaps = talls.SelectMany(r => r.Warm.Concat(r.First)).ToList();
    Console.WriteLine($"| 2160 tall: moves ({tallTaps.Count}) median / p99 / worst | {Median(tallTaps):F0} / {Pct(tallTaps, 0.99):F0} / {Max(tallTaps):F0} ms | | | " +
        $"{(Max(tallTaps) <= 50 ? "none above 50 ms: met" : $"none above 50 ms (quiet machine): {tallTaps.Count(t => t > 50)} above")} |");
    var tallRss = M(talls, r => r.RssPlayed / 1024.0);
    Console.WriteLine($"| 2160 tall: resident memory after the moves | {F(tallRss, "MiB")} | | | {Within(tallRss, 220, "MiB")} |");
    Line("resident memory at 10 s", r => r.Rss / 1024.0, "MiB", "F0", (_, _, _) => "");
    Line("resident memory after the moves", r => r.RssPlayed / 1024.0, "MiB", "F0", (_, _, _) => "");
    var taps = games.SelectMany(r => r.Warm.Concat(r.First)).ToList();
    var ptaps = packaged.SelectMany(r => r.Warm.Concat(r.First)).ToList();
    var btaps = sdls.SelectMany(r => r.Warm).ToList();
    Console.WriteLine($"| tap → pixels, median / p99 | {Median(taps):F0} / {Pct(taps, 0.99):F0} ms ({taps.Count}) | {Median(ptaps):F0} / {Pct(ptaps, 0.99):F0} ms ({ptaps.Count}) | " +
        $"{Median(btaps):F0} / {Pct(btaps, 0.99):F0} ms ({btaps.Count}) | |");
}

// An even count takes the mean of the middle two: 1, 2, 3, 10 gives 2.5. An empty list gives NaN,
// so a row without samples still prints.
static double Median(IEnumerable<double> v)
{
    var s = v.Order().ToList();
    return s.Count == 0 ? double.NaN : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
}

// Nearest rank, without interpolation: for 150 values and p = 0.99 the rank is 149, the second
// largest. Up to 99 values the p99 is simply the largest.
static double Pct(IEnumerable<double> v, double p)
{
    var s = v.Order().ToList();
    return s.Count == 0 ? double.NaN : s[Math.Min(s.Count - 1, (int)Math.Ceiling(p * s.Count) - 1)];
}

static double Max(IEnumerable<double> v) => v.DefaultIfEmpty(double.NaN).Max();

// Reads one line of the process's status, such as "VmRSS: 123456 kB", and returns its second
// field, in kB. It throws when the process or the line is gone.
static long Kb(int pid, string key) =>
    long.Parse(File.ReadAllLines($"/proc/{pid}/status").First(l => l.StartsWith(key, StringComparison.Ordinal))
        .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

// The managed assemblies a process has mapped, by file name.
static List<string> Assemblies(int pid) =>
    File.ReadAllLines($"/proc/{pid}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        .Where(f => f.Length >= 6 && f[5].EndsWith(".dll", StringComparison.Ordinal)).Select(f => Path.GetFileNameWithoutExtension(f[5]))
        .Distinct().Order(StringComparer.Ordinal).ToList();

// A save that has entered the game, so the title offers continue; and the title as it then looks, to spot it.
uint[] PrepareSave(string folder, (int W, int H) size)
{
    var log = new Log { ToStandardError = false };
    var prefs = PreferenceStore.Open(Path.Combine(folder, "prefs.json"), log);
    var world = GameBoot.Create(prefs, new SilentAudio(), new RecordingPlatform("en"), log);
    world.LoadSceneImmediately("GameScene");
    Frames(world, 5);
    // The game's runs with music off, so that a still room is still; the music runs with it on.
    prefs.SetInt("bgm", 0);
    prefs.FlushIfChanged();
    world.Shutdown();
    File.Copy(Path.Combine(folder, "prefs.json"), Path.Combine(folder, "prefs-music.json"), true);
    var withMusic = PreferenceStore.Open(Path.Combine(folder, "prefs-music.json"), log);
    withMusic.SetInt("bgm", 1);
    withMusic.FlushIfChanged();
    return TitleFrame(folder, size);
}

// The title as the saved game shows it, at a window size.
uint[] TitleFrame(string folder, (int W, int H) size)
{
    var log = new Log { ToStandardError = false };
    var world = GameBoot.Create(PreferenceStore.Open(Path.Combine(folder, "prefs.json"), log), new SilentAudio(), new RecordingPlatform("en"), log);
    world.LoadSceneImmediately("Title");
    // 40 steps of 0.1 s take the title 4 s on in game time, as for the follower in MeasureGame.
    Frames(world, 40);
    using var renderer = new SkiaRenderer(Path.Combine(world.Resources.ContentRoot, "fonts", "game-font.otf"), log);
    var bitmap = renderer.Render(world, size.W, size.H);
    var pixels = new uint[size.W * size.H];
    for (var yy = 0; yy < size.H; yy++)
    {
        for (var xx = 0; xx < size.W; xx++)
        {
            var c = bitmap.GetPixel(xx, yy);
            // Packs the colour as 0xRRGGBB, the layout Alike takes apart: 0x1b, 0x1f, 0x3b becomes
            // 0x1b1f3b.
            pixels[yy * size.W + xx] = (uint)(c.Red << 16 | c.Green << 8 | c.Blue);
        }
    }
    world.Shutdown();
    return pixels;
}

// A world as this process draws it, at a window size.
static uint[] Reference(World world, (int W, int H) size)
{
    using var renderer = new SkiaRenderer(Path.Combine(world.Resources.ContentRoot, "fonts", "game-font.otf"), new Log { ToStandardError = false });
    var bitmap = renderer.Render(world, size.W, size.H);
    var pixels = new uint[size.W * size.H];
    for (var yy = 0; yy < size.H; yy++)
    {
        for (var xx = 0; xx < size.W; xx++)
        {
            var c = bitmap.GetPixel(xx, yy);
            pixels[yy * size.W + xx] = (uint)(c.Red << 16 | c.Green << 8 | c.Blue);
        }
    }
    return pixels;
}

// Whether at least that share of (every seventh) pixels is within that distance of the other picture's.
static bool Near(uint[] a, uint[] b, int distance, double share)
{
    var near = 0;
    for (var i = 0; i < a.Length; i += 7)
    {
        var d = Math.Abs((int)(a[i] >> 16 & 0xff) - (int)(b[i] >> 16 & 0xff)) + Math.Abs((int)(a[i] >> 8 & 0xff) - (int)(b[i] >> 8 & 0xff)) + Math.Abs((int)(a[i] & 0xff) - (int)(b[i] & 0xff));
        if (d <= distance)
        {
            near++;
        }
    }
    return near >= share * (a.Length / 7);
}

// Tells whether two pictures of equal length look the same, from every seventh pixel, so that it
// is cheap enough for the polling loop. The top byte is ignored.
static bool Alike(uint[] a, uint[] b)
{
    var near = 0;
    for (var i = 0; i < a.Length; i += 7)
    {
        var d = Math.Abs((int)(a[i] >> 16 & 0xff) - (int)(b[i] >> 16 & 0xff)) + Math.Abs((int)(a[i] >> 8 & 0xff) - (int)(b[i] >> 8 & 0xff)) + Math.Abs((int)(a[i] & 0xff) - (int)(b[i] & 0xff));
        // The three channel differences are added: 8 in each makes 24 and still counts as near.
        if (d <= 24)
        {
            near++;
        }
    }
    // At 506×901 there are 455,906 / 7 = 65,129 samples, of which at least 63,176 must be near, so
    // a small differing area is allowed.
    return near >= 0.97 * (a.Length / 7);
}

static void Frames(World world, int n)
{
    for (var i = 0; i < n; i++)
    {
        world.Step(0.1f);
    }
}

// Takes the last match when several controls share the handler, and null when none is shown.
static TapControl? Control(World world, Func<TapControl, bool> which) => world.ShownControls().LastOrDefault(which);

// Null stands for a control that is no move for this benchmark: it leads nowhere, or to one of the
// two names left out.
static string? Target(TapControl b) => PictureNeighbours.Leads(b) is { } v && v is not ("ending" or "room_animation") ? v : null;

static double CpuSeconds(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    // The command name stands in brackets and may hold spaces, so the split begins after the last
    // one. Index 0 is then the state, and 11 and 12 are user and system time in ticks, at 100 a
    // second: 250 and 50 make 3 s.
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return (double.Parse(fields[11], CultureInfo.InvariantCulture) + double.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
}

int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    // The fallback also applies when the name is the last argument or its value is no whole
    // number.
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

static string FindRoot()
{
    // Climbs from the build's output folder to the first one that holds the solution file, so the
    // current directory does not matter.
    for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
    {
        if (File.Exists(Path.Combine(d.FullName, "SundownShop.slnx")))
        {
            return d.FullName;
        }
    }
    throw new InvalidOperationException("run from the repository's build");
}

internal sealed class Run
{
    public required Process Process { get; init; }
    public IntPtr Window { get; set; }
    public (int W, int H) Size { get; set; }
    public double FirstPixels { get; set; }
    public double FirstFrame { get; set; }
    public double Title { get; set; }
    public double Enter { get; set; }
    public long Rss { get; set; }
    public long Peak { get; set; }
    public long RssPlayed { get; set; }
    public long AnonPlayed { get; set; }
    public long FilePlayed { get; set; }
    public string AudioDevice { get; set; } = "";
    public List<string> Assemblies { get; set; } = [];
    public double Cpu { get; set; }
    public double Load { get; init; }
    public double Wake { get; set; }
    public string Threads { get; set; } = "";
    public double RoomCpu { get; set; } = double.NaN;
    public double RoomWake { get; set; } = double.NaN;
    public string RoomThreads { get; set; } = "";
    public double ResizeFrame { get; set; } = double.NaN;
    public double ResizeSharp { get; set; } = double.NaN;
    public int Missed { get; set; }
    public List<double> Warm { get; } = [];
    public List<double> First { get; } = [];
}
