using Sundown.Engine;

namespace SundownShop;

/// <summary>The house banner's line: the shop's name on the front screens, and in the game the tip of the view the
/// player is in. Never a farewell: the game thanks the player at its end.</summary>
public sealed class HouseLine : GameComponent, ILocalized
{
    /// <summary>The shop's line first, then the tips, in each language.</summary>
    public string[] en = [];
    public string[] ja = [];

    private string? _view;

    protected override void Awake() => Relocalize();

    // Follows the view, which changes only with a tap's frame.
    protected override bool WantsFrames => false;

    protected override void Update()
    {
        // The view on screen, the ending too (the state keeps the view before it, for the save).
        var view = World.ActiveSceneName == Scenes.Game ? Game.Views?.Current?.TemplatePath ?? State.View : null;
        if (view == _view)
        {
            return;
        }
        _view = view;
        Relocalize();
    }

    public void Relocalize()
    {
        var lines = State.Japanese ? ja : en;
        if (GetComponent<Text>() is not { } text || lines.Length == 0)
        {
            return;
        }
        text.text = DeviceWords.Expand(World, _view != null && lines.Length > 1 ? lines[1 + Tip(_view, lines.Length - 1)] : lines[0], State.Japanese);
    }

    /// <summary>The tip of a view, taken from its name alone: the same view always shows the same tip, whatever
    /// was visited before it and however many views the shop has.</summary>
    public static int Tip(string view, int tips)
    {
        // FNV-1a over the name's characters: string hashes differ from run to run.
        var hash = 2166136261u;
        foreach (var ch in view)
        {
            hash = (hash ^ ch) * 16777619u;
        }
        return (int)(hash % (uint)tips);
    }
}
