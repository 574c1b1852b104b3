using System.Numerics;

namespace Quillmoor.Engine.Tests.Navigation;

/// <summary>Builds the pieces of a level in code: walkable ground and box walls that paths must go around.</summary>
internal static class TestLevel
{
    /// <summary>A 30 x 30 box whose top is at <paramref name="top"/>, marked as walkable ground.</summary>
    public static SceneObject Ground(float top = 0f, float size = 30f)
    {
        var o = new SceneObject("Ground");
        o.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 1f, size));
        o.AddComponent<NavMeshSurface>();
        return o;
    }

    /// <summary>A 2-high wall standing on ground at <paramref name="groundTop"/>, turned by <paramref name="yawDegrees"/>.</summary>
    public static SceneObject Wall(Vector3 center, Vector2 footprint, float yawDegrees = 0f, float groundTop = 0f)
    {
        var o = new SceneObject("Wall");
        o.Transform.Position = new Vector3(center.X, groundTop + 1f, center.Z);
        o.Transform.Rotation = MathUtil.Euler(0f, yawDegrees, 0f);
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(footprint.X, 2f, footprint.Y));
        o.AddComponent<NavMeshObstacle>();
        return o;
    }

    /// <summary>Distance in x-z from a point to the wall's own (turned) footprint; 0 inside it.</summary>
    public static float DistanceToFootprint(SceneObject wall, Vector3 point)
    {
        var box = wall.GetComponent<BoxCollider>()!;
        var local = wall.Transform.InverseTransformPoint(point) - box.Center;
        var half = box.Size * 0.5f;
        var dx = MathF.Max(0f, MathF.Abs(local.X) - half.X);
        var dz = MathF.Max(0f, MathF.Abs(local.Z) - half.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>The least clearance any point of the polyline keeps from the wall, sampled finely.</summary>
    public static float Clearance(IReadOnlyList<Vector3> corners, SceneObject wall)
    {
        var least = float.PositiveInfinity;
        for (var i = 0; i + 1 < corners.Count; i++)
        {
            var a = corners[i];
            var b = corners[i + 1];
            var samples = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.01f));
            for (var s = 0; s <= samples; s++)
                least = MathF.Min(least, DistanceToFootprint(wall, Vector3.Lerp(a, b, s / (float)samples)));
        }
        return least;
    }

    public static float FlatLength(IReadOnlyList<Vector3> corners)
    {
        var total = 0f;
        for (var i = 0; i + 1 < corners.Count; i++)
            total += Vector2.Distance(new Vector2(corners[i].X, corners[i].Z), new Vector2(corners[i + 1].X, corners[i + 1].Z));
        return total;
    }
}
