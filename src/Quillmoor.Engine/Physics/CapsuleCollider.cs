using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A capsule standing along the local y axis: <see cref="Height"/> from end to end including the round caps.
/// The radius scales with the larger of the x and z scale, the height with the y scale.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private Vector3 _worldA;
    private Vector3 _worldB;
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

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>The axis segment between the centres of the caps and the radius, in world space.</summary>
    internal void GetWorldSegment(out Vector3 a, out Vector3 b, out float radius)
    {
        EnsureShape();
        a = _worldA;
        b = _worldB;
        radius = _worldRadius;
    }

    private protected override Bounds RebuildWorldShape(Matrix4x4 localToWorld)
    {
        var scale = Transform.LossyScale;
        _worldRadius = MathF.Abs(_radius) * MaxAbs(scale.X, scale.Z);
        var height = MathF.Abs(_height) * MathF.Abs(scale.Y);
        var halfSegment = MathF.Max(0f, height * 0.5f - _worldRadius);
        var center = Vector3.Transform(_center, localToWorld);
        var up = Transform.Up;
        _worldA = center - up * halfSegment;
        _worldB = center + up * halfSegment;
        var r = new Vector3(_worldRadius);
        return new Bounds(Vector3.Min(_worldA, _worldB) - r, Vector3.Max(_worldA, _worldB) + r);
    }

    private protected override bool IntersectShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal) =>
        ShapeMath.RayCapsule(origin, direction, _worldA, _worldB, _worldRadius, out distance, out normal) && distance <= maxDistance;
}
