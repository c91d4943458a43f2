using System.Numerics;
using Sundown.Engine;

namespace SundownShop;

/// <summary>Looks closer at the view, or at the item shown large over it: 2×, 3× or 4× around a point, the pictures
/// drawn again at that size so a drawn clue stays sharp. <see cref="In"/> and <see cref="Out"/> (its buttons, their
/// keys, the mouse wheel, two fingers spread or pinched) step the zoom; while zoomed the arrow keys or a drag move
/// around and Escape goes back to the whole view, as does a move to another view or page, or opening or closing an
/// item. In the notebook it enlarges the page.
/// Taps reach what is shown where they land, as without it; a press on what it enlarges taps when it comes up
/// unmoved, so a drag or a pinch taps nothing.</summary>
public sealed class Magnifier : GameComponent
{
    public const int Most = 4;

    /// <summary>What the magnifier enlarges: the object the views stand under, clipped to the stage.</summary>
    public SceneObject? stage;

    /// <summary>What holds the item shown large (a detail view): enlarged instead of the view while one is open.</summary>
    public SceneObject? details;

    /// <summary>How far two fingers must spread (or close) for one step of zoom.</summary>
    public const float PinchStep = 1.3f;

    // How far one arrow press moves, in canvas pixels on screen.
    private const float Step = 120;

    private int _zoom = 1;
    private Vector2 _centre = StageCentre;
    private SceneObject? _zoomedView;
    private SceneObject? _target;
    private float _pinch = 1;

    private static Vector2 StageCentre => GameLayout.Stage.Center;

    /// <summary>1 when not zoomed.</summary>
    public int Zoom => _zoom;

    public static Magnifier? Of(World world) => Game.Shown(world.TryGet<Game>()?.MagnifierPart);

    protected override void Awake()
    {
        Game.MagnifierPart = this;
        foreach (var layer in new[] { stage, details })
        {
            if (layer != null)
            {
                layer.Size = new Vector2(GameLayout.Stage.Width, GameLayout.Stage.Height);
                layer.ClipsChildren = true;
            }
        }
        Input.WaitsForRelease = WaitsForRelease;
    }

    protected override void OnDestroy()
    {
        if (Game.MagnifierPart == this)
        {
            Game.MagnifierPart = null;
        }
        if (Input.WaitsForRelease == WaitsForRelease)
        {
            Input.WaitsForRelease = null;
        }
    }

    /// <summary>What is enlarged: the item shown large while one is open, else the view.</summary>
    // An open notebook's page wins, then an item shown large, then the view.
    private SceneObject? Target => Notebook.Of(World)?.Stage
        ?? (details != null && details.Children.Any(c => c.ActiveSelf && !c.IsDestroyed && !c.IsRemovalPending) ? details : stage);

    private SceneObject? Looked => Notebook.Of(World) is { IsOpen: true } notebook ? notebook.Page : Game.Views?.Current;

    // A touch on what can be enlarged may become a pinch, and while zoomed a press there may become a drag: such a
    // press taps only as it comes up. The bar, the lantern and the magnifier's own buttons tap at once.
    private bool WaitsForRelease(Vector2 point, bool touch)
    {
        if (!GameLayout.Stage.Contains(point) || (!touch && _zoom == 1) || Target is not { } target)
        {
            return false;
        }
        var top = World.ShownControls().LastOrDefault(c => c.SceneObject.CanvasRect.Contains(point));
        return top == null || IsIn(top.SceneObject, target);
    }

    private static bool IsIn(SceneObject o, SceneObject layer)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p == layer)
            {
                return true;
            }
        }
        return false;
    }

    // Keys come with frames of their own.
    protected override bool WantsFrames => false;

    protected override void Update()
    {
        if (_zoom > 1 && (Looked != _zoomedView || Target != _target))
        {
            Set(1, _centre);
            return;
        }
        // Two fingers: a step closer each time they spread far enough, around the point between them.
        if (Input.PressesDown < 2)
        {
            _pinch = 1;
        }
        else if (Input.Pinch != 1 && GameLayout.Stage.Contains(Input.PinchAt))
        {
            _pinch *= Input.Pinch;
            if (_pinch >= PinchStep || _pinch <= 1 / PinchStep)
            {
                var closer = _pinch > 1;
                _pinch = 1;
                var under = _zoom == 1 ? Input.PinchAt : _centre + (Input.PinchAt - StageCentre) / _zoom;
                StepTo(_zoom + (closer ? 1 : -1), closer ? under : _centre);
            }
        }
        // A drag moves the enlarged view with the finger (or the mouse).
        if (_zoom > 1 && Input.Drag != Vector2.Zero)
        {
            Set(_zoom, _centre - Input.Drag / _zoom);
        }
        // The wheel zooms around the point under the pointer.
        if (Input.Wheel != 0 && Input.WheelAt is { } at && GameLayout.Stage.Contains(at))
        {
            var under = _zoom == 1 ? at : _centre + (at - StageCentre) / _zoom;
            // A touchpad turns in fractions: any turn is at least a step.
            var steps = Input.Wheel > 0 ? Math.Max(1, (int)Input.Wheel) : Math.Min(-1, (int)Input.Wheel);
            StepTo(_zoom + steps, Input.Wheel > 0 ? under : _centre);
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
        StepTo(_zoom + 1, around);
    }

    [Handler]
    public void Out()
    {
        if (_zoom > 1)
        {
            StepTo(_zoom - 1, _centre);
        }
    }

    /// <summary>Zooms to <paramref name="zoom"/> around a point of the view (in the whole view's canvas pixels),
    /// kept where the enlarged view still fills the stage.</summary>
    public void Set(int zoom, Vector2 around)
    {
        _zoom = Math.Clamp(zoom, 1, Most);
        var half = new Vector2(GameLayout.Stage.Width, GameLayout.Stage.Height) / (2 * _zoom);
        _centre = Vector2.Clamp(around, half, new Vector2(GameLayout.Stage.Width, GameLayout.Stage.Height) - half);
        _zoomedView = Looked;
        var target = Target;
        // What was enlarged before (the view under an item just opened) is shown whole again.
        if (_target != null && _target != target && !_target.IsDestroyed)
        {
            _target.LocalScale = Vector2.One;
            _target.LocalPosition = Vector2.Zero;
        }
        _target = target;
        if (target != null)
        {
            target.LocalScale = new Vector2(_zoom);
            target.LocalPosition = _zoom == 1 ? Vector2.Zero : StageCentre - _centre * _zoom;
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
        StepTo(1, StageCentre);
        return true;
    }

    /// <summary>A step the player asked for: set, and said when the zoom changed.</summary>
    private void StepTo(int zoom, Vector2 around)
    {
        var was = _zoom;
        Set(zoom, around);
        if (_zoom != was)
        {
            Narrator.Of(World)?.SayZoom(_zoom);
        }
    }
}
