using System.Numerics;

namespace Sundown.Engine;

/// <summary>
/// Keyboard focus over the tap controls on screen: the controls a tap can reach, in reading order (rows from top
/// to bottom, left to right within a row), one of them focused. Activating it taps it through the input queue,
/// exactly as a click at a point of it would. A window over the whole screen holds the focus: only its own
/// controls are in the ring until it closes. Names no scene, view or control: what a key means is the game's.
/// </summary>
public sealed class Focus
{
    private TapControl? _current;
    private Rect _place;

    /// <summary>The focused control, or null when none is focused or it has left the screen. A control that
    /// changes how it stands is often another object in the same place (a disc's next face, a switch turned):
    /// the focus stays on the place, with whatever control now stands there.</summary>
    public TapControl? Current(World world)
    {
        if (_current != null && !Reachable(world, _current))
        {
            _current = StandingIn(world, _place);
        }
        return _current;
    }

    public void Clear() => _current = null;

    /// <summary>Focuses that control (when a tap can reach it).</summary>
    public bool Set(World world, TapControl button)
    {
        if (!Reachable(world, button))
        {
            return false;
        }
        Take(button);
        return true;
    }

    private void Take(TapControl button)
    {
        _current = button;
        _place = button.SceneObject.CanvasRect;
    }

    // Each middle lies in the other's box: the same place, though the picture may be a little larger or smaller.
    private static TapControl? StandingIn(World world, Rect place) =>
        Controls(world).Where(b => b.SceneObject.CanvasRect.Contains(place.Center) && place.Contains(b.SceneObject.CanvasRect.Center))
            .OrderBy(b => Vector2.Distance(b.SceneObject.CanvasRect.Center, place.Center)).FirstOrDefault();

    /// <summary>Moves the focus one control on (+1) or back (-1), wrapping; from nothing, to the first or last.</summary>
    public TapControl? Move(World world, int step)
    {
        var controls = Controls(world);
        if (controls.Count == 0)
        {
            _current = null;
            return null;
        }
        var at = _current == null ? -1 : controls.IndexOf(_current);
        var next = at < 0 ? (step > 0 ? 0 : controls.Count - 1) : ((at + step) % controls.Count + controls.Count) % controls.Count;
        Take(controls[next]);
        return _current;
    }

    /// <summary>Taps the focused control; answers whether there was one.</summary>
    public bool Activate(World world)
    {
        if (Current(world) is not { } button || PointOf(world, button) is not { } point)
        {
            return false;
        }
        world.Input.EnqueueTap(point);
        return true;
    }

    /// <summary>Every control a tap can reach now, in reading order (with a window over the whole screen open,
    /// only the window's).</summary>
    public static List<TapControl> Controls(World world)
    {
        var window = Window(world);
        var reachable = world.ShownControls().Where(b => b.ring && Within(b, window) && PointOf(world, b) != null).ToList();
        return ReadingOrder(reachable, b => b.SceneObject.CanvasRect);
    }

    /// <summary>Whether a tap reaches the control and no window over the whole screen keeps it out.</summary>
    public static bool Reachable(World world, TapControl button) => Within(button, Window(world)) && PointOf(world, button) != null;

    /// <summary>The window open over the whole screen, topmost: the object holding the last drawn backdrop that
    /// covers the screen and takes the taps; null when none is open. Something drawn above it outside the window
    /// (a button left on top) is not the window's, and the keys leave it alone until the window closes.</summary>
    public static SceneObject? Window(World world)
    {
        var screen = new Rect(0, 0, world.ScreenSize.X, world.ScreenSize.Y);
        SceneObject? window = null;
        foreach (var o in world.AllObjects())
        {
            if (o.Parent != null && o.ActiveInHierarchy && !Going(o) && o.GetComponent<Image>() is { raycastTarget: true }
                && o.CanvasRect.Contains(new Vector2(0, 0)) && o.CanvasRect.Contains(new Vector2(screen.Right - 1, screen.Bottom - 1)))
            {
                window = o.Parent;
            }
        }
        return window;
    }

    private static bool Within(TapControl button, SceneObject? window)
    {
        if (window == null)
        {
            return true;
        }
        for (var o = button.SceneObject; o != null; o = o.Parent)
        {
            if (o == window)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>How far apart (canvas px) the middles of two boxes may lie and still be read as one row.</summary>
    public const float RowTolerance = 48;

    /// <summary>Sorts boxes into rows by their middles (a row holds the boxes whose middle lies within
    /// <see cref="RowTolerance"/> below the row's first), rows from top to bottom, each from left to right.</summary>
    public static List<T> ReadingOrder<T>(IEnumerable<T> items, Func<T, Rect> rectOf)
    {
        var byMiddle = items.Select((item, i) => (item, mid: rectOf(item).Center, i))
            .OrderBy(t => t.mid.Y).ThenBy(t => t.mid.X).ThenBy(t => t.i).ToList();
        var result = new List<T>();
        var row = new List<(T item, Vector2 mid, int i)>();
        foreach (var t in byMiddle)
        {
            if (row.Count > 0 && t.mid.Y > row[0].mid.Y + RowTolerance)
            {
                result.AddRange(row.OrderBy(r => r.mid.X).ThenBy(r => r.i).Select(r => r.item));
                row.Clear();
            }
            row.Add(t);
        }
        result.AddRange(row.OrderBy(r => r.mid.X).ThenBy(r => r.i).Select(r => r.item));
        return result;
    }

    /// <summary>Destroyed, or on its way out with what holds it (a closed panel goes at the end of the frame).</summary>
    public static bool Going(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.IsDestroyed || p.IsRemovalPending)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A point of the control where a tap reaches it (its middle if free, else the first free point of a
    /// grid over it), or null when other things cover it entirely.</summary>
    public static Vector2? PointOf(World world, TapControl button)
    {
        if (!button.SceneObject.ActiveInHierarchy || Going(button.SceneObject))
        {
            return null;
        }
        var r = button.SceneObject.CanvasRect;
        if (r.Width <= 0 || r.Height <= 0)
        {
            return null;
        }
        var screen = new Rect(0, 0, world.ScreenSize.X, world.ScreenSize.Y);
        if (world.HitTest(r.Center) == button && screen.Contains(r.Center))
        {
            return r.Center;
        }
        const int n = 5;
        for (var y = 0; y < n; y++)
        {
            for (var x = 0; x < n; x++)
            {
                var p = new Vector2(r.X + (x + 0.5f) * r.Width / n, r.Y + (y + 0.5f) * r.Height / n);
                if (screen.Contains(p) && world.HitTest(p) == button)
                {
                    return p;
                }
            }
        }
        return null;
    }
}
