namespace Sundown.Engine.Speech;

/// <summary>One system synthesiser or screen reader, spoken to from one thread only.</summary>
internal interface IVoiceService
{
    /// <summary>A short name for the log.</summary>
    string Name { get; }

    /// <summary>Connects; null when it worked, else why not.</summary>
    string? Open();

    /// <summary>Cuts off what is being said and says this instead; false when the service has gone.</summary>
    bool Say(string text, string language);

    void Stop();

    void Close();
}

/// <summary>
/// Speech off the game's thread: the game leaves only its latest request here and goes on; one thread connects
/// on first use (a service may need seconds to start) and passes each request on, cutting off the one before.
/// Requests that arrive while the service is busy replace each other, so nothing queues up behind a slow one.
/// A service that cannot be reached is logged once and then left alone: the game plays on silently.
/// </summary>
public sealed class SpeechLine : ISpeech
{
    private readonly IVoiceService _service;
    private readonly Log _log;
    private readonly Func<bool> _screenReader;
    private readonly object _gate = new();
    private (string Text, string Language)? _next;
    private bool _stop;
    private bool _closing;
    private Thread? _thread;
    private Task<bool>? _screenReaderRunning;

    internal SpeechLine(IVoiceService service, Log log, Func<bool> screenReader)
    {
        _service = service;
        _log = log;
        _screenReader = screenReader;
    }

    /// <summary>Whether the service answered (null until the first request has been passed on).</summary>
    public bool? Connected { get; private set; }

    public string Name => _service.Name;

    public bool? Available
    {
        get
        {
            lock (_gate)
            {
                return Connected;
            }
        }
    }

    public Task<bool> ScreenReaderRunning => _screenReaderRunning ??= Task.Run(() => Ask(_screenReader));

    private bool Ask(Func<bool> query)
    {
        try
        {
            return query();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            _log.Info($"speech: cannot ask whether a screen reader runs: {e.Message}");
            return false;
        }
    }

    public void Say(string text, string language)
    {
        lock (_gate)
        {
            if (_closing || Connected == false)
            {
                return;
            }
            _next = (text, language);
            _stop = false;
            Start();
            Monitor.Pulse(_gate);
        }
    }

    public void Stop()
    {
        lock (_gate)
        {
            if (_thread == null)
            {
                return;
            }
            _next = null;
            _stop = true;
            Monitor.Pulse(_gate);
        }
    }

    public void Shutdown()
    {
        Thread? thread;
        lock (_gate)
        {
            _closing = true;
            _next = null;
            thread = _thread;
            Monitor.Pulse(_gate);
        }
        // A service that hangs must not hold the game's exit.
        thread?.Join(TimeSpan.FromSeconds(2));
    }

    private void Start()
    {
        if (_thread != null)
        {
            return;
        }
        _thread = new Thread(Run) { IsBackground = true, Name = "speech" };
        _thread.Start();
    }

    private void Run()
    {
        var opened = false;
        try
        {
            while (true)
            {
                (string Text, string Language)? request;
                bool stop;
                lock (_gate)
                {
                    while (!_closing && _next == null && !_stop)
                    {
                        Monitor.Wait(_gate);
                    }
                    if (_closing)
                    {
                        return;
                    }
                    request = _next;
                    stop = _stop;
                    _next = null;
                    _stop = false;
                }
                if (!opened)
                {
                    if (!OpenOrGiveUp())
                    {
                        return;
                    }
                    opened = true;
                }
                if (stop)
                {
                    _service.Stop();
                }
                if (request is { } r && !_service.Say(r.Text, r.Language))
                {
                    // The service went away (its daemon was stopped, say): one new connection, then silence.
                    _service.Close();
                    if (!OpenOrGiveUp() || !_service.Say(r.Text, r.Language))
                    {
                        GiveUp("it did not speak");
                        opened = false;
                        return;
                    }
                }
            }
        }
        finally
        {
            if (opened)
            {
                _service.Close();
            }
        }
    }

    private bool OpenOrGiveUp()
    {
        string? why;
        try
        {
            why = _service.Open();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            why = e.Message;
        }
        if (why != null)
        {
            GiveUp(why);
            return false;
        }
        if (Connected == null)
        {
            _log.Info($"speech: through {_service.Name}");
        }
        Connected = true;
        return true;
    }

    private void GiveUp(string why)
    {
        lock (_gate)
        {
            Connected = false;
            _next = null;
        }
        _log.Warning($"speech: no speech service ({_service.Name}: {why}); the game plays on silently");
    }
}
