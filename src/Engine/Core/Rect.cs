/*
 * Derives a box's edges, centre and hit test from its corner and size.
 */
using System.Numerics;

namespace Sundown.Engine;

public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Right and bottom edges are excluded, so a box of zero width contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
}
