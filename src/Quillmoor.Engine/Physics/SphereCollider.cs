/*
 * Tests rays against a ball using a cached world centre and radius, which the setters only mark
 * stale and the base class's EnsureShape rebuilds before bounds, casts or the world accessors read
 * them.
 */
using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>; the radius scales with the largest absolute axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private Vector3 _worldCenter;
    private float _worldRadius;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal Vector3 WorldCenter
    {
        get { EnsureShape(); return _worldCenter; }
    }

    internal float WorldRadius
    {
        get { EnsureShape(); return _worldRadius; }
    }

    private protected override Bounds RebuildWorldShape(Matrix4x4 localToWorld)
    {
        var scale = Transform.LossyScale;
        _worldCenter = Vector3.Transform(_center, localToWorld);
        // The nested calls pick the largest of three magnitudes: radius 0.5 under scale (1, -3, 2)
        // gives 1.5, so mirroring never makes it negative.
        _worldRadius = MathF.Abs(_radius) * MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z);
        return Bounds.FromCenterExtents(_worldCenter, new Vector3(_worldRadius));
    }

    private protected override bool IntersectShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        normal = default;
        // Reads the cached fields directly, relying on Intersect to call EnsureShape first. A hit
        // beyond maxDistance still leaves its distance set, so only the return value tells.
        if (!ShapeMath.RaySphere(origin, direction, _worldCenter, _worldRadius, out distance) || distance > maxDistance)
            return false;
        normal = Vector3.Normalize(origin + direction * distance - _worldCenter);
        return true;
    }
}
