using System.Numerics;

namespace Sundown.Engine;

/// <summary>
/// Keyboard focus over the tap controls on screen: the controls a tap can reach, in reading order (rows from top
/// to bottom, left to right within a row), one of them focused. Activating it taps it through the input queue,
/// exactly as a click at a point of it would. Names no scene, view or control: what a key means is the game's.
/// </summary>
public sealed class Focus
{
    private TapControl? _current;

    /// <summary>The focused control, or null when none is focused or it has left the screen.</summary>
    public TapControl? Current(World world)
    {
        if (_current != null && PointOf(world, _current) == null)
        {
            _current = null;
        }
        return _current;
    }

    public void Clear() => _current = null;

    /// <summary>Focuses that control (when a tap can reach it).</summary>
    public bool Set(World world, TapControl button)
    {
        if (PointOf(world, button) == null)
        {
            return false;
        }
        _current = button;
        return true;
    }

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
        _current = controls[next];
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

    /// <summary>Every control a tap can reach now, in reading order.</summary>
    public static List<TapControl> Controls(World world)
    {
        var reachable = world.ShownControls().Where(b => PointOf(world, b) != null).ToList();
        return ReadingOrder(reachable, b => b.SceneObject.CanvasRect);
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

    /// <summary>A point of the control where a tap reaches it (its middle if free, else the first free point of a
    /// grid over it), or null when other things cover it entirely.</summary>
    public static Vector2? PointOf(World world, TapControl button)
    {
        if (!button.SceneObject.ActiveInHierarchy || button.SceneObject.IsDestroyed || button.SceneObject.IsRemovalPending)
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
