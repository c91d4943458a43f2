using Sundown.Engine;

namespace SundownShop;

/// <summary>The house banner's line: the shop's name on the front screens, and in the game a tip that changes
/// as the player moves from view to view. Never a farewell: the game thanks the player at its end.</summary>
public sealed class HouseLine : GameComponent, ILocalized
{
    /// <summary>The shop's line first, then the tips, in each language.</summary>
    public string[] en = [];
    public string[] ja = [];

    private string? _view;
    private int _tip;

    protected override void Awake() => Relocalize();

    // Follows the view, which changes only with a tap's frame.
    protected override bool WantsFrames => false;

    protected override void Update()
    {
        var view = World.ActiveSceneName == Scenes.Game ? State.View : null;
        if (view == _view)
        {
            return;
        }
        if (_view != null && view != null)
        {
            _tip++;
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
        text.text = DeviceWords.Expand(World, _view != null && lines.Length > 1 ? lines[1 + _tip % (lines.Length - 1)] : lines[0], State.Japanese);
    }
}
