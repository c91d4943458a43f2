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

        var log = new Log();
        _log = log;
        if (options.ResolveDataDir() is not { } dataDir)
        {
            Console.Error.WriteLine("error: the home folder (HOME) is not set or names no folder, so the save has no place; give one with --data-dir DIR");
            return 2;
        }
        // Where the state folder cannot be known (a data folder given by XDG_DATA_HOME alone), the log stays beside the save.
        var stateDir = options.ResolveStateDir() ?? dataDir;
        FolderLock? folderLock;
        bool otherCopy;
        var lockUnusable = false;
        var lockPath = Path.Combine(dataDir, LockFile);
        var moved = new List<string>();
        try
        {
            Directory.CreateDirectory(dataDir);
            Directory.CreateDirectory(stateDir);
            (folderLock, var outcome) = FolderLock.TryTake(lockPath);
            lockUnusable = outcome == FolderLock.Outcome.Unusable;
            otherCopy = outcome == FolderLock.Outcome.HeldElsewhere || lockUnusable;
            if (!otherCopy)
            {
                moved = AppInfo.MoveStateFiles(dataDir, stateDir);
            }
            LogFile = Path.Combine(stateDir, "sundown-shop.log");
            log.OpenFile(LogFile, append: otherCopy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: cannot use the data folder {(dataDir == stateDir ? dataDir : dataDir + " or " + stateDir)}: {e.Message}");
            return 2;
        }
        if (lockUnusable)
        {
            // Nothing says that no other copy plays on the folder: safer to save nothing than to undo its steps.
            log.Warning($"the lock {lockPath} cannot be used (a folder or an unreadable file in its place): this copy leaves the save alone and does not save");
        }
        else if (otherCopy)
        {
            // Both copies saving would each undo the other's steps: this one plays on, saving nothing.
            log.Warning($"the game is already open on {dataDir}: this copy leaves the save alone and does not save");
        }
        SdlWindow? window = null;
        StdinSource? stdin = null;
        // From here on, a logout (SIGHUP), a kill (SIGTERM) or Ctrl+C (SIGINT) closes the game as its close button
        // does, so that the window's place, the time played and the log's last line are kept.
        var signals = new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(signal =>
            PosixSignalRegistration.Create(signal, context =>
            {
                context.Cancel = true;
                if (Interlocked.CompareExchange(ref _signal, SignalNumber(context.Signal), 0) == 0)
                {
                    log.Info($"{context.Signal}: closing the game");
                    stdin?.Stop();
                    window?.Wake();
                }
            })).ToList();
        IAudioBackend audio = new SilentAudio();
        if (!options.Headless)
        {
            NativeHeap.ReturnLargeBuffers();
            // The window opens before anything else is read, showing the splash's own colour while the content
            // loads and the first frame is made.
            window = SdlWindow.TryOpen(AppInfo.Name, AppId, AppInfo.Version, GameLayout.Canvas, log, SplashColour, out var problem);
            if (window == null)
            {
                log.Error($"cannot open the window: {problem}");
                log.Close();
                return 4;
            }
            if (window.RestorePlacement(Path.Combine(stateDir, WindowFile), log))
            {
                window.Fill(SplashColour);
            }
            audio = (IAudioBackend?)SdlAudio.TryOpen(log) ?? new SilentAudio();
        }
        var prefs = PreferenceStore.Open(Path.Combine(dataDir, "prefs.json"), log, readOnly: otherCopy);
        if (otherCopy)
        {
            prefs.LockUnusable = lockUnusable;
            // Asked at each save: once the other copy has closed, this one holds the lock and saves.
            prefs.TakeOver = () => (folderLock ??= FolderLock.TryTake(lockPath).Lock) != null;
        }
        IPlatform platform = options.Headless
            ? new RecordingPlatform(options.Language ?? DesktopPlatform.SystemLanguage())
            : new DesktopPlatform(log, options.Language);

        World world;
        try
        {
            world = GameBoot.Create(prefs, audio, platform, log, developer: options.Developer, art: new SkiaArtChecks(), language: options.Language);
            // The system's speech in a window; headless play only records what would have been said.
            if (!options.Headless)
            {
                world.Speech = SystemSpeech.Open(log);
            }
            world.LoadSceneImmediately(GameBoot.StartScene(world));
        }
        catch (ContentException e)
        {
            log.Error(e.Message);
            window?.Dispose();
            return 3;
        }
        using var renderer = new SkiaRenderer(Path.Combine(world.Resources.ContentRoot, "fonts", "game-font.otf"), log);
        if (window != null && WindowIcon(world) is { } icon && IconPicture.Render(icon.FilePath, icon.Path, IconSize) is { } pixels)
        {
            window.SetIcon(pixels, IconSize);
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
        ScriptRunner? runner = null;
        if (options.Script != null)
        {
            IScriptSource source = scriptLines != null ? new LinesSource(scriptLines) : stdin = new StdinSource(Console.In, blocking: options.Headless);
            runner = new ScriptRunner(world, source, Screenshot, Console.Out);
            if (_signal != 0)
            {
                stdin?.Stop(); // asked to close while loading
            }
        }
        if (moved.Count > 0)
        {
            log.Info($"moved {string.Join(", ", moved)} from {dataDir} to {stateDir}");
        }
        log.Info($"Sundown Shop started: data in {dataDir}, log in {stateDir}, language {platform.DeviceLanguage}{(options.Headless ? ", headless" : "")}");

        var code = 0;
        try
        {
            using var dev = options.Developer && window != null ? new DevTools(world, renderer) : null;
            code = window == null ? RunHeadless(world, runner!) : RunWindow(world, window, renderer, runner, dev);
            if (_signal != 0)
            {
                // The shell's way of telling that a signal ended the program.
                code = 128 + _signal;
            }
        }
        finally
        {
            // The time since the last step is the night's too, however the game closes.
            Game.Of(world).Close();
            // Like closing the app on a phone: whatever is in the store is kept. Only changes are written, so a copy
            // that made no progress does not overwrite what another copy on the same folder saved.
            prefs.FlushLater = false;
            Game.Of(world).Commit();
            prefs.FlushIfChanged();
            world.Shutdown();
            world.Speech.Shutdown();
            audio.Shutdown();
            if (!prefs.ReadOnly)
            {
                window?.SavePlacement(Path.Combine(stateDir, WindowFile), log);
            }
            // The window's textures go before the window does.
            renderer.Dispose();
            window?.Dispose();
            log.Info("Sundown Shop closed");
            log.Close();
            folderLock?.Dispose();
            signals.ForEach(s => s.Dispose());
        }
        return code;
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

    private const double SettleSeconds = 1.0;

    private static int RunWindow(World world, SdlWindow window, SkiaRenderer renderer, ScriptRunner? runner, DevTools? dev)
    {
        var clock = Stopwatch.StartNew();
        world.Time.RealClock = () => clock.Elapsed.TotalSeconds;
        var nextFrame = 0.0;
        long drawnVersion = -1;
        string? prefetched = null;
        var lastDraw = 0.0;
        var settled = true;
        var trimmed = true;
        // A tap's save is written once its frame is on screen, so that the player does not wait for the disk.
        // Scripted play saves at once, as its commands come.
        var prefs = world.Prefs;
        prefs.FlushLater = runner == null;
        var failing = prefs.LastFlushFailed;
        var toldSoon = false;
        void Save()
        {
            prefs.FlushPending();
            // A save that failed, or works again, is told on screen at the next frame.
            toldSoon |= prefs.LastFlushFailed != failing;
            failing = prefs.LastFlushFailed;
        }
        bool? titled = null;
        var wordedTouch = world.Input.LastTapByTouch;
        void Draw()
        {
            drawnVersion = world.Version;
            // The window's title is in the game's language, from the first frame on and after a switch.
            if (Game.Of(world).State.Japanese != titled)
            {
                titled = Game.Of(world).State.Japanese;
                window.SetTitle(GameTexts.Get(world, "window.title", titled.Value));
            }
            var (w, h) = window.PixelSize;
            renderer.Compose(world, window.Compositor, w, h);
            lastDraw = clock.Elapsed.TotalSeconds;
            settled = false;
            // Once a view is on screen (or the window has a new size), the pictures of what its taps lead to are
            // rasterised in the background.
            var shown = $"{world.ActiveSceneName}/{Game.Of(world).State.View} {w}x{h}";
            if (shown != prefetched)
            {
                prefetched = shown;
                renderer.Prefetch(PictureNeighbours.For(world));
            }
            Save();
        }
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
            var now = clock.Elapsed.TotalSeconds;
            var frame = 1.0 / Math.Max(1, world.Time.TargetFrameRate);
            // Frames run while something needs them: a script, the developer's tools, input held, or the game
            // (a fade, a timed call, an animation, what a tap just changed).
            var wanted = runner != null || dev != null || window.Holding || world.WantsFrames || toldSoon;
            if (wanted && now >= nextFrame)
            {
                toldSoon = false;
                // A late frame does not make the game rush to catch up.
                nextFrame = Math.Max(nextFrame + frame, now);
                window.SampleHeld(world.Input);
                world.Step((float)frame);
                window.HandleDesktopKeys(world.Input);
                dev?.AfterFrame();
                runner?.Tick();
                if (world.Version != drawnVersion || window.Resized)
                {
                    Draw();
                }
                continue;
            }
            // A click is answered when it comes, not at the next frame; time does not move for it. Scripted play
            // keeps its taps on frames, so that it plays the same every time.
            if (runner == null && world.HandleTapNow())
            {
                if (world.Version != drawnVersion)
                {
                    Draw();
                }
                continue;
            }
            if (window.Resized)
            {
                Draw();
                continue;
            }
            // A picture the screen shows a stand-in for has its sharp raster: drawn again with it.
            if (renderer.SharpReady)
            {
                Draw();
                continue;
            }
            // Rasters made ahead go into the compositor between frames, one at a time (a tap that comes meanwhile
            // waits for one copy at most), so that the frame a tap asks for copies nothing.
            if (renderer.HasReady)
            {
                renderer.UploadReady();
                trimmed = false;
                continue;
            }
            // Until the next frame something needs, or until input comes; a screen still for a second first keeps
            // only what it shows and what its taps lead to, and hands the heap's free pages back.
            var wait = wanted ? nextFrame - now : -1;
            if (!settled)
            {
                var settleIn = lastDraw + SettleSeconds - now;
                if (settleIn <= 0)
                {
                    settled = true;
                    renderer.Settle();
                    NativeHeap.Trim();
                    trimmed = true;
                    continue;
                }
                wait = wait < 0 ? settleIn : Math.Min(wait, settleIn);
            }
            else if (!trimmed)
            {
                NativeHeap.Trim();
                trimmed = true;
            }
            Save();
            if (toldSoon)
            {
                var due = Math.Max(0, nextFrame - now);
                wait = wait < 0 ? due : Math.Min(wait, due);
            }
            // The sound device closes a moment after the last sound, so a still screen does not keep it awake.
            world.Audio.Update();
            if (world.Audio.UpdateDue is var soundDue and >= 0)
            {
                wait = wait < 0 ? soundDue : Math.Min(wait, soundDue);
            }
            window.Wait(wait, world.Input);
        }
        return runner?.ExitCode ?? 0;
    }
}
