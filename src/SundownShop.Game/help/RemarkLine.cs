using System.Numerics;
using Sundown.Engine;

namespace SundownShop;

/// <summary>The line the game says (<see cref="Game.Say"/>): beside the tap that called for it, or low in the view
/// when nothing was tapped; gone after a moment (as long as the player chose, or only at the next tap) or at the next tap. It takes no taps itself (the next one goes to
/// what lies under it).</summary>
public sealed class RemarkLine : GameComponent, ILocalized
{
    public SceneObject? panel;
    public Text? message;
    public float seconds = 2.5f;

    private float _shownFor;
    private Line _words = new();
    // The tap during which the line was said keeps it; the next one puts it away.
    private bool _saidInTap;

    protected override void Awake()
    {
        panel?.SetActive(false);
        World.Tapped += OnTapped;
        Game.Said += Say;
    }

    protected override void OnDestroy()
    {
        World.Tapped -= OnTapped;
        Game.Said -= Say;
    }

    /// <summary>What the line says now (empty while it is hidden).</summary>
    public string Said => panel is { ActiveSelf: true } ? message?.text ?? "" : "";

    private void Say(Line line)
    {
        if (panel == null)
        {
            return;
        }
        _words = line;
        Relocalize();
        var size = panel.Size;
        Vector2 at;
        if (World.TapPoint is { } point)
        {
            // Above the place tapped, or below it near the top; always inside the view.
            var y = point.Y - size.Y - 40 >= 96 ? point.Y - size.Y - 40 : point.Y + 40;
            at = new Vector2(Math.Clamp(point.X - size.X / 2, 16, GameLayout.Canvas.X - size.X - 16), Math.Min(y, GameLayout.Stage.Bottom - size.Y - 8));
        }
        else
        {
            at = new Vector2((GameLayout.Canvas.X - size.X) / 2, GameLayout.Stage.Bottom - size.Y - 120);
        }
        panel.LocalPosition = at;
        _shownFor = 0;
        _saidInTap = World.TapPoint != null;
        panel.SetActive(true);
    }

    private void OnTapped(TapControl? control, Vector2 point, bool answered)
    {
        if (_saidInTap)
        {
            _saidInTap = false;
            return;
        }
        panel?.SetActive(false);
    }

    // A line kept until the next tap needs no frames: the tap puts it away.
    protected override bool WantsFrames => panel is { ActiveSelf: true } && float.IsFinite(PlayOptions.MessageSeconds(State, seconds));

    protected override void Update()
    {
        if (panel is { ActiveSelf: true } && (_shownFor += DeltaTime) >= PlayOptions.MessageSeconds(State, seconds))
        {
            panel.SetActive(false);
        }
    }

    public void Relocalize()
    {
        if (message != null)
        {
            message.text = State.Japanese ? _words.ja : _words.en;
        }
    }
}
