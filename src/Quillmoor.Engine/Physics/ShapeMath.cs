using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>World-space ray tests of the round shapes; all hit only from outside.</summary>
internal static class ShapeMath
{
    /// <summary>Entry distance into a ball; false when the ray misses it, or starts inside it.</summary>
    public static bool RaySphere(Vector3 origin, Vector3 direction, Vector3 center, float radius, out float distance)
    {
        distance = 0f;
        var m = origin - center;
        var b = Vector3.Dot(m, direction);
        var c = Vector3.Dot(m, m) - radius * radius;
        if (c > 0f && b > 0f)
            return false;
        var discriminant = b * b - c;
        if (discriminant < 0f)
            return false;
        var t = -b - MathF.Sqrt(discriminant);
        if (t < 0f)
        {
            // Only an origin on the surface heading inwards counts (t rounds to just below zero there).
            if (c > 0f || b >= 0f || c < -1e-6f * radius * radius)
                return false;
            t = 0f;
        }
        distance = t;
        return true;
    }

    /// <summary>Entry distance into a capsule around the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static bool RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var axis = b - a;
        var length = axis.Length();
        var closest = ClosestOnSegment(origin, a, axis, length);
        if (Vector3.DistanceSquared(origin, closest) < radius * radius)
            return false;

        var best = float.PositiveInfinity;
        if (length > 1e-6f)
        {
            // The side of the cylinder: the ray and the offset with their components along the axis taken out.
            var u = axis / length;
            var m = origin - a;
            var dPerp = direction - Vector3.Dot(direction, u) * u;
            var mPerp = m - Vector3.Dot(m, u) * u;
            var qa = Vector3.Dot(dPerp, dPerp);
            if (qa > 1e-12f)
            {
                var qb = Vector3.Dot(mPerp, dPerp);
                var qc = Vector3.Dot(mPerp, mPerp) - radius * radius;
                var discriminant = qb * qb - qa * qc;
                if (discriminant >= 0f)
                {
                    var t = (-qb - MathF.Sqrt(discriminant)) / qa;
                    var s = Vector3.Dot(m + direction * t, u);
                    if (t >= 0f && s >= 0f && s <= length)
                        best = t;
                }
            }
        }
        // The first entry into the union of the side and the two end balls is the earliest entry into any of them.
        if (RaySphere(origin, direction, a, radius, out var ta) && ta < best)
            best = ta;
        if (length > 1e-6f && RaySphere(origin, direction, b, radius, out var tb) && tb < best)
            best = tb;
        if (float.IsPositiveInfinity(best))
            return false;
        distance = best;
        var point = origin + direction * best;
        var n = point - ClosestOnSegment(point, a, axis, length);
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -direction;
        return true;
    }

    private static Vector3 ClosestOnSegment(Vector3 point, Vector3 a, Vector3 axis, float length)
    {
        if (length <= 1e-6f)
            return a;
        var s = Math.Clamp(Vector3.Dot(point - a, axis) / (length * length), 0f, 1f);
        return a + axis * s;
    }
}
