using System.Numerics;
using Sundown.Engine;

namespace SundownShop;

/// <summary>Looks closer at the view: 2×, 3× or 4× around a point, the pictures drawn again at that size so a
/// drawn clue stays sharp. <see cref="In"/> and <see cref="Out"/> (its buttons, Z and Shift+Z, + and -, the mouse wheel) step the
/// zoom; while zoomed the arrow keys move around and Escape goes back to the whole view, as does a move to
/// another view. Taps reach what is shown where they land, as without it.</summary>
public sealed class Magnifier : GameComponent
{
    public const int Most = 4;

    /// <summary>What the magnifier enlarges: the object the views stand under, clipped to the stage.</summary>
    public SceneObject? stage;

    // How far one arrow press moves, in canvas pixels on screen.
    private const float Step = 120;

    private int _zoom = 1;
    private Vector2 _centre = StageCentre;
    private SceneObject? _zoomedView;

    private static Vector2 StageCentre => GameLayout.Stage.Center;

    /// <summary>1 when not zoomed.</summary>
    public int Zoom => _zoom;

    public static Magnifier? Of(World world) => world.FindComponent<Magnifier>();

    protected override void Awake()
    {
        if (stage != null)
        {
            stage.Size = new Vector2(GameLayout.Stage.Width, GameLayout.Stage.Height);
            stage.ClipsChildren = true;
        }
    }

    // Keys come with frames of their own.
    protected override bool WantsFrames => false;

    protected override void Update()
    {
        if (_zoom > 1 && Game.Views?.Current != _zoomedView)
        {
            Set(1, _centre);
            return;
        }
        // The wheel zooms around the point under the pointer.
        if (Input.Wheel != 0 && Input.WheelAt is { } at && GameLayout.Stage.Contains(at))
        {
            var under = _zoom == 1 ? at : _centre + (at - StageCentre) / _zoom;
            // A touchpad turns in fractions: any turn is at least a step.
            var steps = Input.Wheel > 0 ? Math.Max(1, (int)Input.Wheel) : Math.Min(-1, (int)Input.Wheel);
            Set(_zoom + steps, Input.Wheel > 0 ? under : _centre);
        }
        if (KeysPage.Of(World)?.Capturing == true)
        {
            return;
        }
        var keys = State.Bindings;
        var zoomed = _zoom > 1;
        if (keys.Pressed(Input, KeyActions.ZoomIn, zoomed))
        {
            In();
        }
        else if (keys.Pressed(Input, KeyActions.ZoomOut, zoomed))
        {
            Out();
        }
        if (zoomed)
        {
            float Axis(KeyAction less, KeyAction more) => (keys.Pressed(Input, more, true) ? 1 : 0) - (keys.Pressed(Input, less, true) ? 1 : 0);
            var pan = new Vector2(Axis(KeyActions.PanLeft, KeyActions.PanRight), Axis(KeyActions.PanUp, KeyActions.PanDown));
            if (pan != Vector2.Zero)
            {
                Set(_zoom, _centre + pan * Step / _zoom);
            }
        }
    }

    /// <summary>One step closer, around the control the ring is on, else where the view is looked at now.</summary>
    [Handler]
    public void In()
    {
        if (_zoom >= Most)
        {
            return;
        }
        var around = _centre;
        if (_zoom == 1 && World.FindComponent<KeyboardPlay>()?.Focus.Current(World) is { } ringed && GameLayout.Stage.Contains(ringed.SceneObject.CanvasRect.Center))
        {
            around = ringed.SceneObject.CanvasRect.Center;
        }
        Set(_zoom + 1, around);
    }

    [Handler]
    public void Out()
    {
        if (_zoom > 1)
        {
            Set(_zoom - 1, _centre);
        }
    }

    /// <summary>Zooms to <paramref name="zoom"/> around a point of the view (in the whole view's canvas pixels),
    /// kept where the enlarged view still fills the stage.</summary>
    public void Set(int zoom, Vector2 around)
    {
        _zoom = Math.Clamp(zoom, 1, Most);
        var half = new Vector2(GameLayout.Stage.Width, GameLayout.Stage.Height) / (2 * _zoom);
        _centre = Vector2.Clamp(around, half, new Vector2(GameLayout.Stage.Width, GameLayout.Stage.Height) - half);
        _zoomedView = Game.Views?.Current;
        if (stage != null)
        {
            stage.LocalScale = new Vector2(_zoom);
            stage.LocalPosition = _zoom == 1 ? Vector2.Zero : StageCentre - _centre * _zoom;
        }
        World.MarkDirty();
    }

    /// <summary>Back to the whole view (Escape); false when it was not zoomed.</summary>
    public bool Reset()
    {
        if (_zoom == 1)
        {
            return false;
        }
        Set(1, StageCentre);
        return true;
    }
}
