using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A finite, two-sided, infinitely thin rectangle in the object's local x-z plane at y = 0, <see cref="Size"/>
/// long in local x and z. The normal of a hit faces the side the ray came from.
/// </summary>
public sealed class PlaneCollider : Collider
{
    private Vector2 _size = new(10f, 10f);
    private Matrix4x4 _worldToLocal;
    private Matrix4x4 _localToWorld;
    private bool _degenerate;

    /// <summary>Length along local x, then along local z.</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    /// <summary>The four corners in world space.</summary>
    internal void GetWorldCorners(Span<Vector3> corners)
    {
        EnsureShape();
        var hx = _size.X * 0.5f;
        var hz = _size.Y * 0.5f;
        corners[0] = Vector3.Transform(new Vector3(-hx, 0f, -hz), _localToWorld);
        corners[1] = Vector3.Transform(new Vector3(hx, 0f, -hz), _localToWorld);
        corners[2] = Vector3.Transform(new Vector3(hx, 0f, hz), _localToWorld);
        corners[3] = Vector3.Transform(new Vector3(-hx, 0f, hz), _localToWorld);
    }

    private protected override Bounds RebuildWorldShape(Matrix4x4 localToWorld)
    {
        _localToWorld = localToWorld;
        _degenerate = !TryInvert(localToWorld, out _worldToLocal);
        return TransformedBoxBounds(Vector3.Zero, new Vector3(MathF.Abs(_size.X) * 0.5f, 0f, MathF.Abs(_size.Y) * 0.5f), localToWorld);
    }

    private protected override bool IntersectShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        if (_degenerate)
            return false;
        var o = Vector3.Transform(origin, _worldToLocal);
        var d = Vector3.TransformNormal(direction, _worldToLocal);
        // An origin in the plane has no side to come from; a ray along the plane never crosses it.
        if (o.Y == 0f || MathF.Abs(d.Y) < 1e-12f)
            return false;
        var t = -o.Y / d.Y;
        if (t < 0f || t > maxDistance)
            return false;
        var x = o.X + d.X * t;
        var z = o.Z + d.Z * t;
        if (MathF.Abs(x) > MathF.Abs(_size.X) * 0.5f || MathF.Abs(z) > MathF.Abs(_size.Y) * 0.5f)
            return false;
        distance = t;
        normal = WorldNormalOfLocalAxis(_worldToLocal, 1, o.Y > 0f ? 1f : -1f);
        return true;
    }
}
