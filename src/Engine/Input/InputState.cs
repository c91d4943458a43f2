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
    internal bool Active => _taps.Count > 0 || _pendingWheel != 0 || _pendingPressed.Count > 0 || _pendingHeld.Count > 0 || _held.Count > 0 ||
        PointerHeld != null || _pointerHeldInFrame;

    private bool _pointerHeldInFrame;

    internal void BeginFrame()
    {
        _pointerHeldInFrame = PointerHeld != null;
        (Wheel, WheelAt) = (_pendingWheel, _pendingWheelAt);
        (_pendingWheel, _pendingWheelAt) = (0, null);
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
