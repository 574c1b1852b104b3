/*
 * Reduces an obstacle's collider to a flat x-z shape, so that the distance from a point to it can
 * be measured. Set chooses the shape by collider type and fills either the hull or the segment and
 * radius; _round records which, and Distance reads only that half. NavMeshWorld pools instances
 * and calls Set again on each bake, so Set must replace all that Distance will read. In the
 * Vector2 values, Y holds world z.
 */
using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// The x-z shadow of an obstacle's collider: a convex polygon for boxes and planes (oriented, so a turned wall
/// blocks only what it covers), or a rounded segment for spheres and capsules. Distances are measured in x-z.
/// </summary>
internal sealed class ObstacleFootprint
{
    /// <summary>
    /// SetHull writes at most 2n - 1 entries for n points, 15 for a box's eight corners, including
    /// the repeated start point.
    /// </summary>
    private readonly Vector2[] _hull = new Vector2[17];
    private int _hullCount;
    private bool _round;
    private Vector2 _a;
    private Vector2 _b;
    private float _radius;

    public Vector2 Min { get; private set; }

    public Vector2 Max { get; private set; }

    public float MinY { get; private set; }

    public float MaxY { get; private set; }

    public void Set(Collider collider)
    {
        var bounds = collider.WorldBounds;
        MinY = bounds.Min.Y;
        MaxY = bounds.Max.Y;
        // A pooled instance may last have held a sphere, so the flag is cleared here and only
        // SetRound sets it again.
        _round = false;
        Span<Vector3> corners = stackalloc Vector3[8];
        switch (collider)
        {
            case BoxCollider box:
                box.GetWorldCorners(corners);
                SetHull(corners);
                break;
            case PlaneCollider plane:
                plane.GetWorldCorners(corners[..4]);
                SetHull(corners[..4]);
                break;
            case SphereCollider sphere:
                SetRound(sphere.WorldCenter, sphere.WorldCenter, sphere.WorldRadius);
                break;
            case CapsuleCollider capsule:
                capsule.GetWorldSegment(out var a, out var b, out var r);
                SetRound(a, b, r);
                break;
            default:
                // Bit 0 of i picks x and bit 1 picks z, so the first four values already give the
                // four corners passed to SetHull.
                for (var i = 0; i < 8; i++)
                {
                    corners[i] = new Vector3(
                        (i & 1) == 0 ? bounds.Min.X : bounds.Max.X,
                        0f,
                        (i & 2) == 0 ? bounds.Min.Z : bounds.Max.Z);
                }
                SetHull(corners[..4]);
                break;
        }
    }

    /// <summary>Distance in x-z from <paramref name="p"/> to the footprint; 0 inside it.</summary>
    public float Distance(Vector2 p)
    {
        if (_round)
            return MathF.Max(0f, DistanceToSegment(p, _a, _b) - _radius);
        if (_hullCount == 1)
            return Vector2.Distance(p, _hull[0]);
        var inside = _hullCount >= 3;
        var best = float.PositiveInfinity;
        for (var i = 0; i < _hullCount; i++)
        {
            var a = _hull[i];
            var b = _hull[(i + 1) % _hullCount];
            // The hull runs counter-clockwise, so a negative cross product puts p outside this
            // edge. Fewer than three vertices enclose no area: an upright plane flattens to a
            // segment and gives the distance to it.
            if (Cross(b - a, p - a) < 0f)
                inside = false;
            best = MathF.Min(best, DistanceToSegment(p, a, b));
        }
        return inside ? 0f : best;
    }

    private void SetRound(Vector3 a, Vector3 b, float radius)
    {
        _round = true;
        _a = new Vector2(a.X, a.Z);
        _b = new Vector2(b.X, b.Z);
        _radius = radius;
        Min = Vector2.Min(_a, _b) - new Vector2(radius);
        Max = Vector2.Max(_a, _b) + new Vector2(radius);
    }

    /// <summary>Andrew's monotone chain over the projected points, counter-clockwise.</summary>
    private void SetHull(ReadOnlySpan<Vector3> points)
    {
        Span<Vector2> sorted = stackalloc Vector2[points.Length];
        for (var i = 0; i < points.Length; i++)
            sorted[i] = new Vector2(points[i].X, points[i].Z);
        // Insertion sort: at most eight points.
        for (var i = 1; i < sorted.Length; i++)
        {
            var key = sorted[i];
            var j = i - 1;
            while (j >= 0 && (sorted[j].X > key.X || (sorted[j].X == key.X && sorted[j].Y > key.Y)))
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = key;
        }
        var k = 0;
        for (var i = 0; i < sorted.Length; i++)
        {
            // Drops the last point unless the path turns left there; the small tolerance also
            // removes collinear points and the duplicates made by flattening a box's top onto its
            // bottom.
            while (k >= 2 && Cross(_hull[k - 1] - _hull[k - 2], sorted[i] - _hull[k - 2]) <= 1e-9f)
                k--;
            _hull[k++] = sorted[i];
        }
        // Keeps the upper pass from popping the end of the lower chain.
        var lower = k + 1;
        for (var i = sorted.Length - 2; i >= 0; i--)
        {
            while (k >= lower && Cross(_hull[k - 1] - _hull[k - 2], sorted[i] - _hull[k - 2]) <= 1e-9f)
                k--;
            _hull[k++] = sorted[i];
        }
        // The upper chain ends on the start point again, so the last entry is dropped: a square
        // leaves k at 5 and a count of 4.
        _hullCount = Math.Max(1, k - 1);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var p in sorted)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Min = min;
        Max = max;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    internal static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        // A sphere or an upright capsule flattens to a zero-length segment; s stays 0 then, which
        // avoids dividing by zero.
        var s = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * s);
    }
}
