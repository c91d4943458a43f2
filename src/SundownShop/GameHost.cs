using System.Diagnostics;
using System.Runtime.InteropServices;
using Sundown.Engine;
using Sundown.Engine.Sdl;
using Sundown.Engine.Skia;
using Sundown.Engine.Speech;

namespace SundownShop;

/// <summary>Runs the game: in a window at the pace the game asks for, or headless on simulated time.</summary>
public static class GameHost
{
    // The log of the run, once it is open: where a crash is written before the process ends.
    private static Log? _log;
    // The termination signal that asked the game to close (0 for none).
    private static volatile int _signal;
    /// <summary>The log of the last run, once it was opened: where a player is sent when the game cannot start.</summary>
    public static string? LogFile { get; private set; }

    public static int Run(string[] args)
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // A thread of its own went down (the main thread's crash is logged on its way out, below).
            if (e.ExceptionObject is Exception x)
            {
                LogCrash(_log, x);
            }
        };
        return Guarded(() => _log, () => RunGame(args));
    }

    /// <summary>Runs <paramref name="body"/>; an exception it lets out is written to the log before anything
    /// unwinds (the close in its finally blocks shuts the log), then goes on to end the process as before.</summary>
    internal static T Guarded<T>(Func<Log?> log, Func<T> body)
    {
        try
        {
            return body();
        }
        catch (Exception e) when (LogCrash(log(), e))
        {
            throw;
        }
    }

    private static int _crashLogged;

    /// <summary>Writes a crash to the log, once; never handles it (returns false).</summary>
    internal static bool LogCrash(Log? log, Exception e)
    {
        if (log != null && Interlocked.Exchange(ref _crashLogged, 1) == 0)
        {
            log.Error($"crash: {e}");
        }
        return false;
    }

    private static int RunGame(string[] args)
    {
        var (options, error) = GameOptions.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(AppInfo.Usage);
            return 2;
        }
        if (RunCommand(options) is { } commandCode)
        {
            return commandCode;
        }
        IReadOnlyList<string>? scriptLines = null;
        if (options.Script is { } file && file != "-")
        {
            if (!File.Exists(file))
            {
                Console.Error.WriteLine($"error: script '{file}' not found");
                return 2;
            }
            scriptLines = File.ReadAllLines(file);
        }
        var run = new Session(options, new Log());
        _log = run.Log;
        if (!TakeFolders(run))
        {
            return 2;
        }
        // From here on, a logout (SIGHUP), a kill (SIGTERM) or Ctrl+C (SIGINT) closes the game as its close button
        // does, so that the window's place, the time played and the log's last line are kept.
        var signals = ListenForSignals(run);
        if (!options.Headless && !OpenWindow(run))
        {
            return 4;
        }
        OpenStore(run);
        if (!LoadWorld(run))
        {
            return 3;
        }
        var code = 0;
        try
        {
            StartPlay(run, scriptLines);
            code = Play(run);
        }
        finally
        {
            Close(run);
            signals.ForEach(s => s.Dispose());
        }
        return code;
    }

    /// <summary>What one run of the game holds, made step by step as it starts and let go of as it closes.</summary>
    private sealed class Session(GameOptions options, Log log)
    {
        public readonly GameOptions Options = options;
        public readonly Log Log = log;
        public string DataDir = "";
        public string StateDir = "";
        public string LockPath = "";
        public FolderLock? FolderLock;
        // Another copy plays on the folder (or its lock cannot be used): this one saves nothing until it may.
        public bool OtherCopy;
        public bool LockUnusable;
        public List<string> Moved = [];
        public SdlWindow? Window;
        public StdinSource? Stdin;
        public IAudioBackend Audio = new SilentAudio();
        public PreferenceStore Prefs = null!;
        public IPlatform Platform = null!;
        public World World = null!;
        public SkiaRenderer? Renderer;
        public ScriptRunner? Runner;
    }

    /// <summary>The commands that do one thing and end (help, version, the tools for content); null for playing.</summary>
    private static int? RunCommand(GameOptions options)
    {
        if (options.Help)
        {
            Console.WriteLine(AppInfo.Help);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine($"{AppInfo.Name} {AppInfo.Version}");
            return 0;
        }
        if (options.ComponentReference)
        {
            Console.Write(ComponentReference.Markdown());
            return 0;
        }
        if (options.FormatContent is { } contentFolder)
        {
            foreach (var changed in ContentLint.Format(contentFolder))
            {
                Console.WriteLine("formatted " + changed);
            }
            return 0;
        }
        if (options.CompilePictures is { } pictureFolder)
        {
            try
            {
                foreach (var changed in SvgPictures.Compile(Path.GetFullPath(pictureFolder)))
                {
                    Console.WriteLine("compiled " + changed);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
            return 0;
        }
        if (options.Lint)
        {
            var root = options.LintRoot(Environment.CurrentDirectory);
            if (!File.Exists(Path.Combine(root, "game.json")))
            {
                Console.Error.WriteLine($"error: {root} holds no game content (no game.json)");
                return 2;
            }
            var problems = ContentLint.Run(new SkiaArtChecks(), root);
            foreach (var p in problems)
            {
                Console.WriteLine(p);
            }
            Console.Error.WriteLine(problems.Count == 0 ? $"{root}: no problems" : $"{root}: {problems.Count} problem(s)");
            return problems.Count == 0 ? 0 : 1;
        }
        return null;
    }

    /// <summary>The data and state folders, the lock on them, and the log in the state folder. False (told on the
    /// console) when they cannot be used.</summary>
    private static bool TakeFolders(Session run)
    {
        var (options, log) = (run.Options, run.Log);
        if (options.ResolveDataDir() is not { } dataDir)
        {
            Console.Error.WriteLine("error: the home folder (HOME) is not set or names no folder, so the save has no place; give one with --data-dir DIR");
            return false;
        }
        // Where the state folder cannot be known (a data folder given by XDG_DATA_HOME alone), the log stays beside the save.
        var stateDir = options.ResolveStateDir() ?? dataDir;
        (run.DataDir, run.StateDir) = (dataDir, stateDir);
        run.LockPath = Path.Combine(dataDir, LockFile);
        try
        {
            Directory.CreateDirectory(dataDir);
            Directory.CreateDirectory(stateDir);
            (run.FolderLock, var outcome) = FolderLock.TryTake(run.LockPath);
            run.LockUnusable = outcome == FolderLock.Outcome.Unusable;
            run.OtherCopy = outcome == FolderLock.Outcome.HeldElsewhere || run.LockUnusable;
            if (!run.OtherCopy)
            {
                run.Moved = AppInfo.MoveStateFiles(dataDir, stateDir);
            }
            LogFile = Path.Combine(stateDir, "sundown-shop.log");
            log.OpenFile(LogFile, append: run.OtherCopy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot use the data folder {(dataDir == stateDir ? dataDir : dataDir + " or " + stateDir)}: {e.Message}");
            return false;
        }
        if (run.LockUnusable)
        {
            // Nothing says that no other copy plays on the folder: safer to save nothing than to undo its steps.
            log.Warning($"the lock {run.LockPath} cannot be used (a folder or an unreadable file in its place): this copy leaves the save alone and does not save");
        }
        else if (run.OtherCopy)
        {
            // Both copies saving would each undo the other's steps: this one plays on, saving nothing.
            log.Warning($"the game is already open on {dataDir}: this copy leaves the save alone and does not save");
        }
        return true;
    }

    private static List<PosixSignalRegistration> ListenForSignals(Session run) =>
        new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(signal =>
            PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                if (Interlocked.CompareExchange(ref _signal, SignalNumber(context.Signal), 0) == 0)
                {
                    run.Log.Info($"{context.Signal}: closing the game");
                    run.Stdin?.Stop();
                    run.Window?.Wake();
                }
            })).ToList();

    /// <summary>The window and the sound device; false (logged) when no window opens.</summary>
    private static bool OpenWindow(Session run)
    {
        NativeHeap.ReturnLargeBuffers();
        // The window opens before anything else is read, showing the splash's own colour while the content
        // loads and the first frame is made.
        var window = SdlWindow.TryOpen(AppInfo.Name, AppId, AppInfo.Version, GameLayout.Canvas, run.Log, SplashColour, out var problem);
        if (window == null)
        {
            run.Log.Error($"cannot open the window: {problem}");
            run.Log.Close();
            return false;
        }
        run.Window = window;
        if (window.RestorePlacement(Path.Combine(run.StateDir, WindowFile), run.Log))
        {
            window.Fill(SplashColour);
        }
        run.Audio = (IAudioBackend?)SdlAudio.TryOpen(run.Log) ?? new SilentAudio();
        return true;
    }

    /// <summary>The save's store (read only while another copy holds the folder) and the platform's services.</summary>
    private static void OpenStore(Session run)
    {
        var prefs = PreferenceStore.Open(Path.Combine(run.DataDir, "prefs.json"), run.Log, readOnly: run.OtherCopy);
        if (run.OtherCopy)
        {
            prefs.LockUnusable = run.LockUnusable;
            // Asked at each save: once the other copy has closed, this one holds the lock and saves.
            prefs.TakeOver = () => (run.FolderLock ??= FolderLock.TryTake(run.LockPath).Lock) != null;
        }
        run.Prefs = prefs;
        run.Platform = run.Options.Headless
            ? new RecordingPlatform(run.Options.Language ?? DesktopPlatform.SystemLanguage())
            : new DesktopPlatform(run.Log, run.Options.Language);
    }

    /// <summary>The world with its content and first scene; false (logged) when the content is at fault.</summary>
    private static bool LoadWorld(Session run)
    {
        var options = run.Options;
        try
        {
            run.World = GameBoot.Create(run.Prefs, run.Audio, run.Platform, run.Log, developer: options.Developer, art: new SkiaArtChecks(), language: options.Language);
            run.World.TextPages = SkiaTextPages.For(Path.Combine(run.World.Resources.ContentRoot, "fonts", "game-font.otf"));
            // The system's speech in a window; headless play only records what would have been said.
            if (!options.Headless)
            {
                run.World.Speech = SystemSpeech.Open(run.Log);
            }
            run.World.LoadSceneImmediately(GameBoot.StartScene(run.World));
            return true;
        }
        catch (ContentException e)
        {
            run.Log.Error(e.Message);
            run.Window?.Dispose();
            return false;
        }
    }

    /// <summary>The renderer, the window's icon and the script, then the log's line that the game started.</summary>
    private static void StartPlay(Session run, IReadOnlyList<string>? scriptLines)
    {
        var (options, world, log) = (run.Options, run.World, run.Log);
        var renderer = run.Renderer = new SkiaRenderer(Path.Combine(world.Resources.ContentRoot, "fonts", "game-font.otf"), log);
        if (run.Window != null && WindowIcon(world) is { } icon && IconPicture.Render(icon.FilePath, icon.Path, IconSize) is { } pixels)
        {
            run.Window.SetIcon(pixels, IconSize);
        }
        bool Screenshot(string path)
        {
            try
            {
                renderer.SavePng(world, path);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"screenshot {path}: {e.Message}");
                return false;
            }
        }
        if (options.Script != null)
        {
            IScriptSource source = scriptLines != null ? new LinesSource(scriptLines) : run.Stdin = new StdinSource(Console.In, blocking: options.Headless);
            run.Runner = new ScriptRunner(world, source, Screenshot, Console.Out);
            if (_signal != 0)
            {
                run.Stdin?.Stop(); // asked to close while loading
            }
        }
        if (run.Moved.Count > 0)
        {
            log.Info($"moved {string.Join(", ", run.Moved)} from {run.DataDir} to {run.StateDir}");
        }
        log.Info($"Sundown Shop started: data in {run.DataDir}, log in {run.StateDir}, language {run.Platform.DeviceLanguage}{(options.Headless ? ", headless" : "")}");
    }

    /// <summary>Plays until the game, its script or a signal ends it; the process's exit code.</summary>
    private static int Play(Session run)
    {
        using var dev = run.Options.Developer && run.Window != null ? new DevTools(run.World, run.Renderer!) : null;
        var code = run.Window == null ? RunHeadless(run.World, run.Runner!) : RunWindow(run.World, run.Window, run.Renderer!, run.Runner, dev);
        // The shell's way of telling that a signal ended the program.
        return _signal != 0 ? 128 + _signal : code;
    }

    /// <summary>Keeps what is to be kept and lets everything go, however the game ends.</summary>
    private static void Close(Session run)
    {
        var (world, prefs) = (run.World, run.Prefs);
        // The time since the last step is the night's too, however the game closes.
        Game.Of(world).Close();
        // Like closing the app on a phone: whatever is in the store is kept. Only changes are written, so a copy
        // that made no progress does not overwrite what another copy on the same folder saved.
        prefs.DeferFlushes = false;
        Game.Of(world).Commit();
        prefs.FlushIfChanged();
        world.Shutdown();
        world.Speech.Shutdown();
        run.Audio.Shutdown();
        if (!prefs.ReadOnly)
        {
            run.Window?.SavePlacement(Path.Combine(run.StateDir, WindowFile), run.Log);
        }
        // The window's textures go before the window does.
        run.Renderer?.Dispose();
        run.Window?.Dispose();
        run.Log.Info("Sundown Shop closed");
        run.Log.Close();
        run.FolderLock?.Dispose();
    }

    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        _ => 15,
    };

    /// <summary>The name the desktop knows the game by: its menu entry's file, the window's class on X11 and its
    /// app id on Wayland.</summary>
    public const string AppId = "com.example.SundownShop";

    private static readonly Color SplashColour = new(0x1b / 255f, 0x1f / 255f, 0x3b / 255f, 1);

    // The window's place is the player's desk, not the game: kept in the state folder with the log, not in the save.
    private const string WindowFile = "window.json";
    // Held open while the game runs: a second copy on the same folder finds it taken.
    private const string LockFile = "sundown-shop.lock";
    private const int IconSize = 64;

    /// <summary>The picture content/game.json names as the window's icon.</summary>
    private static Sprite? WindowIcon(World world) =>
        Game.Of(world).File.WindowIcon is { } path ? world.Resources.LoadSprite(path) : null;

    private static int RunHeadless(World world, ScriptRunner runner)
    {
        runner.Tick();
        while (!runner.Finished && _signal == 0)
        {
            world.Step(1f / Math.Max(1, world.Time.TargetFrameRate));
            runner.Tick();
        }
        return runner.ExitCode;
    }

    private static int RunWindow(World world, SdlWindow window, SkiaRenderer renderer, ScriptRunner? runner, DevTools? dev)
    {
        var clock = Stopwatch.StartNew();
        world.Time.RealClock = () => clock.Elapsed.TotalSeconds;
        // A tap's save is written once its frame is on screen, so that the player does not wait for the disk.
        // Scripted play saves at once, as its commands come.
        var prefs = world.Prefs;
        prefs.DeferFlushes = runner == null;
        var scheduler = new FrameScheduler(() => clock.Elapsed.TotalSeconds, scripted: runner != null, saveFailing: prefs.LastFlushFailed);
        bool? titled = null;
        var wordedTouch = world.Input.LastTapByTouch;
        renderer.AheadReady = window.Wake;
        // A frame never waits for a raster in the player's window; scripted play keeps its frames sharp, as its
        // screenshots are.
        renderer.StandIns = runner == null;
        runner?.Tick();
        while (!window.ShouldClose && runner is not { Finished: true } && _signal == 0)
        {
            window.Poll(world.Input);
            window.UpdatePointer(world);
            // Texts that say "click" say "tap" once a finger taps, and back after a mouse's click.
            if (world.Input.LastTapByTouch != wordedTouch)
            {
                wordedTouch = world.Input.LastTapByTouch;
                Language.Reword(world);
            }
            if (window.TakeResizeOrExpose())
            {
                scheduler.Resized();
            }
            var frame = 1.0 / Math.Max(1, world.Time.TargetFrameRate);
            var next = scheduler.Next(new LoopSituation(
                // Frames run while something needs them: a script, the developer's tools, input held, or the game
                // (a fade, a timed call, an animation, what a tap just changed).
                Wanted: runner != null || dev != null || window.Holding || world.WantsFrames,
                Version: world.Version,
                FrameSeconds: frame,
                TapWaiting: world.Input.PendingTaps > 0,
                FlushDue: prefs.FlushRequested,
                SharpReady: renderer.SharpReady,
                RasterReady: renderer.HasReady,
                SaveFailing: prefs.LastFlushFailed));
            switch (next.Action)
            {
                case LoopAction.Step:
                    window.SampleHeld(world.Input);
                    world.Step((float)frame);
                    window.HandleDesktopKeys(world.Input);
                    dev?.AfterFrame();
                    runner?.Tick();
                    break;
                case LoopAction.Tap:
                    world.HandleTapNow();
                    break;
                case LoopAction.Draw:
                    // The window's title is in the game's language, from the first frame on and after a switch.
                    if (Game.Of(world).State.Japanese != titled)
                    {
                        titled = Game.Of(world).State.Japanese;
                        window.SetTitle(GameTexts.Get(world, "window.title", titled.Value));
                    }
                    var (w, h) = window.PixelSize;
                    renderer.Compose(world, window.Compositor, w, h);
                    // Once a view is on screen (or the window has a new size), the pictures of what its taps lead
                    // to are rasterised in the background.
                    if (scheduler.Drawn(world.Version, $"{world.ActiveSceneName}/{Game.Of(world).State.View} {w}x{h}"))
                    {
                        renderer.Prefetch(PictureNeighbours.For(world));
                    }
                    break;
                case LoopAction.Flush:
                    prefs.CompleteRequestedFlush();
                    break;
                case LoopAction.Upload:
                    renderer.UploadReady();
                    break;
                case LoopAction.Settle:
                    // Reading pictures leaves garbage and freed native buffers behind: they go back while the
                    // player looks, once, rather than as the heap would grow.
                    if (renderer.Settle())
                    {
                        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    }
                    NativeHeap.Trim();
                    break;
                case LoopAction.Wait:
                    if (next.TrimFirst)
                    {
                        NativeHeap.Trim();
                    }
                    // The sound device closes a moment after the last sound, so a still screen does not keep it awake.
                    world.Audio.Update();
                    window.Wait(FrameScheduler.Sooner(next.Seconds, world.Audio.UpdateDue), world.Input);
                    break;
            }
        }
        return runner?.ExitCode ?? 0;
    }
}
