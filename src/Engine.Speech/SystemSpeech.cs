namespace Sundown.Engine.Speech;

/// <summary>The speech of the system the game runs on.</summary>
public static class SystemSpeech
{
    /// <summary>Nothing is reached until the first thing is said, so a player who leaves speech off pays
    /// nothing for it.</summary>
    public static SpeechLine Open(Log log)
    {
        if (OperatingSystem.IsWindows())
        {
            // The player's own screen reader where one runs; the system voice otherwise (or when the reader
            // cannot be reached).
            return new SpeechLine(new FirstOf(() => WindowsSystem.ScreenReaderRunning() ? [new ScreenReaderNotifications(), new Sapi()] : [new Sapi()]),
                log, WindowsSystem.ScreenReaderRunning);
        }
        if (OperatingSystem.IsMacOS())
        {
            return new SpeechLine(new MacSynthesizer(), log, MacSynthesizer.VoiceOverRunning);
        }
        return new SpeechLine(new SpeechDispatcher(), log, SpeechDispatcher.OrcaRunning);
    }

    /// <summary>The first of several services that opens.</summary>
    private sealed class FirstOf(Func<IVoiceService[]> candidates) : IVoiceService
    {
        private IVoiceService? _open;
        private readonly List<string> _tried = [];

        public string Name => _open?.Name ?? string.Join(", ", _tried);

        public string? Open()
        {
            var why = new List<string>();
            _tried.Clear();
            foreach (var service in candidates())
            {
                _tried.Add(service.Name);
                if (service.Open() is not { } failed)
                {
                    _open = service;
                    return null;
                }
                why.Add($"{service.Name}: {failed}");
            }
            return string.Join("; ", why);
        }

        public bool Say(string text, string language) => _open?.Say(text, language) ?? false;
        public void Stop() => _open?.Stop();

        public void Close()
        {
            _open?.Close();
            _open = null;
        }
    }
}
