namespace SundownShop;

/// <summary>What the window loop does next.</summary>
internal enum LoopAction
{
    /// <summary>Step the world by one frame.</summary>
    Step,
    /// <summary>Answer the waiting tap now, without moving time.</summary>
    Tap,
    /// <summary>Compose the world into the window.</summary>
    Draw,
    /// <summary>Write the save the last step asked for, now that its frame is on screen.</summary>
    Flush,
    /// <summary>Copy one raster made ahead into the compositor.</summary>
    Upload,
    /// <summary>Keep only what the still screen shows and what its taps lead to, and hand the heap's free pages back.</summary>
    Settle,
    /// <summary>Sleep until input comes or <see cref="LoopDecision.Seconds"/> are up.</summary>
    Wait,
}

/// <summary>The next thing to do; for a wait, how long (negative: until input) and whether the heap is trimmed first.</summary>
internal readonly record struct LoopDecision(LoopAction Action, double Seconds = 0, bool TrimFirst = false);

/// <summary>What the loop sees after taking the window's events.</summary>
/// <param name="Wanted">Something needs frames: a script, the developer's tools, input held, or the game itself.</param>
/// <param name="Version">The world's version: it changes whenever what the screen shows may have.</param>
/// <param name="FrameSeconds">The length of one frame at the pace the game asks for.</param>
/// <param name="TapWaiting">A tap came that no step has taken yet.</param>
/// <param name="FlushDue">The save was asked for and not yet written.</param>
/// <param name="SharpReady">A picture shown as a stand-in has its sharp raster.</param>
/// <param name="RasterReady">A raster made ahead waits to be copied into the compositor.</param>
/// <param name="SaveFailing">The last write of the save failed: a change either way is told at the next frame.</param>
internal readonly record struct LoopSituation(
    bool Wanted,
    long Version,
    double FrameSeconds,
    bool TapWaiting = false,
    bool FlushDue = false,
    bool SharpReady = false,
    bool RasterReady = false,
    bool SaveFailing = false);

/// <summary>The window loop's decisions, apart from the window so that they can be tried on a clock of one's own:
/// when to step, draw, write the save, copy rasters in and settle, and how long a still screen sleeps. A still
/// screen costs nothing: with nothing wanted it sleeps until input, a moment of settling aside.</summary>
internal sealed class FrameScheduler
{
    /// <summary>How long a screen stays still before it keeps only what it needs.</summary>
    public const double SettleSeconds = 1.0;

    private readonly Func<double> _clock;
    private readonly bool _scripted;
    private double _nextFrame;
    private double _lastDraw;
    private long _drawnVersion = -1;
    private bool _resized;
    private bool _settled = true;
    private bool _trimmed = true;
    private bool _saveFailing;
    private bool _toldSoon;
    private string? _prefetched;

    /// <param name="clock">Seconds since some start, never going back.</param>
    /// <param name="scripted">Scripted play keeps its taps on frames, so that it plays the same every time.</param>
    /// <param name="saveFailing">Whether the last save failed before the loop began.</param>
    public FrameScheduler(Func<double> clock, bool scripted, bool saveFailing)
    {
        _clock = clock;
        _scripted = scripted;
        _saveFailing = saveFailing;
    }

    /// <summary>The window changed size or was uncovered: it is drawn again.</summary>
    public void Resized() => _resized = true;

    public LoopDecision Next(in LoopSituation s)
    {
        var now = _clock();
        // A save that starts failing, or works again, whoever wrote it, is told on screen at the next frame.
        _toldSoon |= s.SaveFailing != _saveFailing;
        _saveFailing = s.SaveFailing;
        // What a step or a tap changed goes on screen before anything else, a new size with it.
        if (s.Version != _drawnVersion || _resized)
        {
            return new(LoopAction.Draw);
        }
        // The disk waits for the frame, not the other way round; then it is written before more frames come.
        if (s.FlushDue)
        {
            return new(LoopAction.Flush);
        }
        var wanted = s.Wanted || _toldSoon;
        if (wanted && now >= _nextFrame)
        {
            _toldSoon = false;
            // A late frame does not make the game rush to catch up.
            _nextFrame = Math.Max(_nextFrame + s.FrameSeconds, now);
            return new(LoopAction.Step);
        }
        // A click is answered when it comes, not at the next frame.
        if (s.TapWaiting && !_scripted)
        {
            return new(LoopAction.Tap);
        }
        if (s.SharpReady)
        {
            return new(LoopAction.Draw);
        }
        // One at a time between frames (a tap that comes meanwhile waits for one copy at most), so that the frame
        // a tap asks for copies nothing.
        if (s.RasterReady)
        {
            _trimmed = false;
            return new(LoopAction.Upload);
        }
        var wait = wanted ? _nextFrame - now : -1;
        if (!_settled)
        {
            var settleIn = _lastDraw + SettleSeconds - now;
            if (settleIn <= 0)
            {
                _settled = true;
                _trimmed = true;
                return new(LoopAction.Settle);
            }
            wait = Sooner(wait, settleIn);
        }
        // What was copied in after settling is trimmed once more before the sleep.
        var trim = !_trimmed;
        _trimmed = true;
        return new(LoopAction.Wait, wait, trim);
    }

    /// <summary>The frame of <paramref name="version"/> is on screen, showing <paramref name="shown"/> (the view and
    /// the window's size). True when that is new: the pictures its taps lead to are then rasterised ahead.</summary>
    public bool Drawn(long version, string shown)
    {
        _drawnVersion = version;
        _resized = false;
        _lastDraw = _clock();
        _settled = false;
        if (shown == _prefetched)
        {
            return false;
        }
        _prefetched = shown;
        return true;
    }

    /// <summary>The sooner of two waits, where a negative one is until input.</summary>
    public static double Sooner(double a, double b) => a < 0 ? b : b < 0 ? a : Math.Min(a, b);
}
