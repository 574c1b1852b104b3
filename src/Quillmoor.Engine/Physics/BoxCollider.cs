using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A box of <see cref="Size"/> around <see cref="Center"/> in the object's local space: rotated and scaled with it.
/// It keeps no matrices of its own (a built world holds a great many boxes): the transform caches the world matrix,
/// and the inverse is worked out per test, which for an unrotated, unscaled box is a subtraction.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    /// <summary>The eight corners in world space.</summary>
    internal void GetWorldCorners(Span<Vector3> corners)
    {
        var localToWorld = Transform.LocalToWorld;
        var half = _size * 0.5f;
        for (var i = 0; i < 8; i++)
        {
            var local = _center + new Vector3(
                (i & 1) == 0 ? -half.X : half.X,
                (i & 2) == 0 ? -half.Y : half.Y,
                (i & 4) == 0 ? -half.Z : half.Z);
            corners[i] = Vector3.Transform(local, localToWorld);
        }
    }

    private protected override Bounds RebuildWorldShape(Matrix4x4 localToWorld)
    {
        return TransformedBoxBounds(_center, Vector3.Abs(_size) * 0.5f, localToWorld);
    }

    private protected override bool IntersectShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var localToWorld = Transform.LocalToWorld;
        Matrix4x4 worldToLocal;
        if (IsTranslation(localToWorld))
        {
            worldToLocal = Matrix4x4.CreateTranslation(-localToWorld.Translation);
        }
        else if (!TryInvert(localToWorld, out worldToLocal))
        {
            return false;
        }
        // In local space the box is axis-aligned; the affine map keeps the ray parameter, so t is the world distance.
        var o = Vector3.Transform(origin, worldToLocal) - _center;
        var d = Vector3.TransformNormal(direction, worldToLocal);
        var half = Vector3.Abs(_size) * 0.5f;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < -ha || oa > ha)
                    return false;
                continue;
            }
            var inv = 1f / da;
            var t1 = (-ha - oa) * inv;
            var t2 = (ha - oa) * inv;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > enter)
            {
                enter = t1;
                enterAxis = axis;
                enterSign = sign;
            }
            if (t2 < exit)
                exit = t2;
            if (enter > exit)
                return false;
        }
        // A negative entry means the origin is inside (or the box is behind): no hit from inside.
        if (enterAxis < 0 || enter < 0f || enter > maxDistance)
            return false;
        distance = enter;
        normal = WorldNormalOfLocalAxis(worldToLocal, enterAxis, enterSign);
        return true;
    }

    private static bool IsTranslation(in Matrix4x4 m) =>
        m.M11 == 1f && m.M22 == 1f && m.M33 == 1f && m.M44 == 1f
        && m.M12 == 0f && m.M13 == 0f && m.M14 == 0f
        && m.M21 == 0f && m.M23 == 0f && m.M24 == 0f
        && m.M31 == 0f && m.M32 == 0f && m.M34 == 0f;
}
