using System.Numerics;

namespace Sundown.Engine;

/// <summary>What the player did, as the game sees it: taps on canvas points and keys. Hosts and scripted play
/// feed it; components only read it.</summary>
public sealed class InputState
{
    private readonly Queue<Vector2> _taps = new();
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _pendingPressed = [];
    private readonly HashSet<Key> _pendingHeld = [];

    /// <summary>Whether the key is down in this frame (a key pressed and released within the frame counts).</summary>
    public bool GetKey(Key key) => _held.Contains(key) || _pressed.Contains(key);

    /// <summary>Whether the key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => _pressed.Contains(key);

    /// <summary>Whether any key went down in this frame.</summary>
    public bool AnyKeyDown => _pressed.Count > 0;

    public int PendingTaps => _taps.Count;

    /// <summary>Whether the last tap came from a touch screen rather than a mouse (the host says which; keys,
    /// gamepads and scripts leave it as it was).</summary>
    public bool LastTapByTouch { get; set; }

    /// <summary>Where the pointer is held down now (canvas point), or null; the host sets it (a long press).</summary>
    public Vector2? PointerHeld { get; set; }

    /// <summary>Steps of the mouse wheel turned since the last frame (away from the player positive), and the canvas
    /// point the pointer was at (null off the canvas).</summary>
    public float Wheel { get; private set; }

    public Vector2? WheelAt { get; private set; }

    private float _pendingWheel;
    private Vector2? _pendingWheelAt;

    public void WheelTurned(float steps, Vector2? at)
    {
        _pendingWheel += steps;
        _pendingWheelAt = at;
    }

    // ---- presses that may drag or pinch ----

    /// <summary>How far (canvas px) a press must move before it is a drag rather than a tap.</summary>
    public const float DragSlop = 16;

    /// <summary>Asked as a press goes down (canvas point, whether by touch): true when a press there is a tap only
    /// once it comes up without having moved, so that it may drag or, with a second finger, pinch instead;
    /// false (or unset) when it taps at once. The game sets it (the magnifier's area).</summary>
    public Func<Vector2, bool, bool>? WaitsForRelease { get; set; }

    /// <summary>How far the press being dragged moved since the last frame (canvas px; zero when none).</summary>
    public Vector2 Drag { get; private set; }

    /// <summary>How much further apart two fingers moved since the last frame (1 when no pinch), and the point
    /// between them.</summary>
    public float Pinch { get; private set; } = 1;

    public Vector2 PinchAt { get; private set; }

    /// <summary>How many presses (the mouse's button, fingers) are down now.</summary>
    public int PressesDown => _presses.Count;

    private readonly Dictionary<long, (Vector2 Start, Vector2 At)> _presses = [];
    private (long Id, Vector2 Point)? _waitingTap;
    private bool _dragging;
    private Vector2 _pendingDrag;
    private float _pendingPinch = 1;
    private Vector2 _pendingPinchAt;

    /// <summary>A press went down (the mouse's button, or a finger, by an id of the host's). The first taps at once
    /// unless <see cref="WaitsForRelease"/> says to wait; a second one makes the gesture a pinch, which taps nothing.</summary>
    public void PressDown(long id, Vector2 canvasPoint, bool touch)
    {
        if (_presses.Count == 0)
        {
            _dragging = false;
            _waitingTap = null;
            if (WaitsForRelease?.Invoke(canvasPoint, touch) == true)
            {
                _waitingTap = (id, canvasPoint);
            }
            else
            {
                EnqueueTap(canvasPoint);
            }
        }
        else
        {
            _waitingTap = null;
            _dragging = false;
        }
        _presses[id] = (canvasPoint, canvasPoint);
    }

    public void PressMoved(long id, Vector2 canvasPoint)
    {
        if (!_presses.TryGetValue(id, out var press))
        {
            return;
        }
        if (_presses.Count == 1)
        {
            // Only a press that waits may drag: one that tapped at once has done its work.
            if (_dragging)
            {
                _pendingDrag += canvasPoint - press.At;
            }
            else if (_waitingTap != null && Vector2.Distance(canvasPoint, press.Start) > DragSlop)
            {
                _dragging = true;
                _waitingTap = null;
                _pendingDrag += canvasPoint - press.Start;
            }
        }
        else if (_presses.Count == 2)
        {
            var other = _presses.First(p => p.Key != id).Value.At;
            var before = Vector2.Distance(press.At, other);
            var after = Vector2.Distance(canvasPoint, other);
            if (before >= 1 && after >= 1)
            {
                _pendingPinch *= after / before;
                _pendingPinchAt = (canvasPoint + other) / 2;
            }
        }
        _presses[id] = (press.Start, canvasPoint);
    }

    /// <summary>A press came up: a waiting one that neither dragged nor pinched is a tap where it went down.</summary>
    public void PressUp(long id)
    {
        if (!_presses.Remove(id))
        {
            return;
        }
        if (_waitingTap is { } tap && tap.Id == id)
        {
            EnqueueTap(tap.Point);
        }
        _waitingTap = null;
    }

    /// <summary>Every press let go without tapping (the window lost the pointer).</summary>
    public void PressesLost()
    {
        _presses.Clear();
        _waitingTap = null;
        _dragging = false;
    }

    /// <summary>Queues a tap; one tap is handled per frame, so each sees the graph its predecessor left.</summary>
    public void EnqueueTap(Vector2 canvasPoint) => _taps.Enqueue(canvasPoint);

    /// <summary>A key went down since the last frame (however briefly).</summary>
    public void KeyPressed(Key key) => _pendingPressed.Add(key);

    /// <summary>The keys that are down right now, sampled by the host just before a frame.</summary>
    public void SetHeld(IEnumerable<Key> keys)
    {
        _pendingHeld.Clear();
        _pendingHeld.UnionWith(keys);
        // Keys a script holds stay down although the keyboard does not hold them.
        _pendingHeld.UnionWith(_scriptHeld);
    }

    /// <summary>Whether input waits for a frame or was held in the last one (its release needs a frame too).</summary>
    internal bool Active => _taps.Count > 0 || _pendingWheel != 0 || _presses.Count > 0 || _pendingDrag != Vector2.Zero || _pendingPinch != 1 || _pendingPressed.Count > 0 || _pendingHeld.Count > 0 || _held.Count > 0 ||
        PointerHeld != null || _pointerHeldInFrame;

    private bool _pointerHeldInFrame;

    internal void BeginFrame()
    {
        _pointerHeldInFrame = PointerHeld != null;
        (Wheel, WheelAt) = (_pendingWheel, _pendingWheelAt);
        (_pendingWheel, _pendingWheelAt) = (0, null);
        (Drag, Pinch, PinchAt) = (_pendingDrag, _pendingPinch, _pendingPinchAt);
        (_pendingDrag, _pendingPinch) = (Vector2.Zero, 1);
        _pressed.Clear();
        _pressed.UnionWith(_pendingPressed);
        _pendingPressed.Clear();
        _held.Clear();
        _held.UnionWith(_pendingHeld);
        // Keys a script pressed are released again after their frame.
        _pendingHeld.ExceptWith(_scriptHeld);
        _scriptHeld.Clear();
    }

    private readonly HashSet<Key> _scriptHeld = [];

    /// <summary>Keys that go down together in the next frame and are released after it (scripted play).</summary>
    public void PressTogether(IEnumerable<Key> keys)
    {
        foreach (var k in keys)
        {
            _pendingPressed.Add(k);
            if (_pendingHeld.Add(k))
            {
                _scriptHeld.Add(k);
            }
        }
    }

    /// <summary>Keys that stay down through the next frame without going down again (scripted play keeps
    /// calling it while a key is held).</summary>
    public void HoldTogether(IEnumerable<Key> keys)
    {
        foreach (var k in keys)
        {
            if (_pendingHeld.Add(k))
            {
                _scriptHeld.Add(k);
            }
        }
    }

    internal bool TryTakeTap(out Vector2 point) => _taps.TryDequeue(out point);
}
