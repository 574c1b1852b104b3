/*
 * Describes an immutable rectangle; edges, hit test and overlap derive from position and size.
 */
using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>A screen rectangle in pixels, origin at the top left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Right and bottom edges are excluded, so side-by-side rectangles never both contain a point.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X < XMax && point.Y >= Y && point.Y < YMax;

    public Rect Intersect(Rect other)
    {
        var x = MathF.Max(X, other.X);
        var y = MathF.Max(Y, other.Y);
        var xMax = MathF.Min(XMax, other.XMax);
        var yMax = MathF.Min(YMax, other.YMax);
        // Disjoint inputs give size 0: x spans 0 to 10 and 20 to 30 would otherwise give -10.
        return new Rect(x, y, MathF.Max(0, xMax - x), MathF.Max(0, yMax - y));
    }

    public Rect Offset(Vector2 by) => this with { X = X + by.X, Y = Y + by.Y };
}
