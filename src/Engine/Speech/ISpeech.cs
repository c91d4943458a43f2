namespace Sundown.Engine;

/// <summary>Speech through the system's own service (a screen reader or a synthesiser). Whatever is said cuts off
/// what is still being said: a player who moves on wants to hear where they are now, not a queue of the past.</summary>
public interface ISpeech
{
    /// <summary>Whether the system reports that a screen reader is running (false where it cannot be asked).
    /// Asked off the game's thread, since asking may take milliseconds the first frame should not wait for.</summary>
    Task<bool> ScreenReaderRunning { get; }

    /// <summary>Says the text in that language ("en", "ja"), cutting off what is still being said. Returns at once:
    /// the service is reached off the game's thread.</summary>
    void Say(string text, string language);

    /// <summary>Stops speaking.</summary>
    void Stop();

    void Shutdown();

    /// <summary>Whether the service answered: null until something was said and it was tried, false when it
    /// could not be reached (nothing will be heard).</summary>
    bool? Available => null;
}

/// <summary>Says nothing and remembers what it was asked (headless play, tests, a system without speech).</summary>
public sealed class SilentSpeech(bool screenReaderRunning = false) : ISpeech
{
    public Task<bool> ScreenReaderRunning { get; } = Task.FromResult(screenReaderRunning);
    public List<(string Text, string Language)> Said { get; } = [];
    public int Stops { get; private set; }

    public void Say(string text, string language) => Said.Add((text, language));
    public void Stop() => Stops++;
    public void Shutdown() { }

    /// <summary>What it reports of the service (a test's stand-in for one that is missing).</summary>
    public bool? Available { get; set; }
}
