using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A shape ray casts can hit, placed by its object's world transform. It registers with the physics world when
/// added and leaves it with its object. The world-space shape is cached and rebuilt only after the transform or a
/// shape setting changed.
/// </summary>
public abstract class Collider : Component
{
    private PhysicsWorld? _world;
    private bool _shapeDirty = true;
    private Bounds _worldBounds;

    /// <summary>Index in the physics world's list of colliders, -1 while not registered.</summary>
    internal int RegistryIndex { get; set; } = -1;

    /// <summary>Leaf of the spatial index holding this collider, -1 while it has none.</summary>
    internal int ProxyId { get; set; } = -1;

    /// <summary>Queued for a refit of its leaf at the next query.</summary>
    internal bool InDirtyList { get; set; }

    /// <summary>Bumped on every change of the world-space shape, so that baked data (the navigation mesh) can tell it is stale.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>The axis-aligned box around the collider in world space.</summary>
    public Bounds WorldBounds
    {
        get
        {
            EnsureShape();
            return _worldBounds;
        }
    }

    /// <summary>True when ray casts through the physics world may hit this collider.</summary>
    internal bool IsHittable => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Casts against this collider alone, whatever its enabled state; the same rules as <see cref="Physics.Raycast"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        if (ray.Direction.LengthSquared() > 0f && Intersect(ray.Origin, ray.Direction, maxDistance, out var distance, out var normal))
        {
            hit = new RaycastHit(ray.GetPoint(distance), normal, distance, this);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>The exact shape test against the cached world shape. The direction is a unit vector.</summary>
    internal bool Intersect(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal)
    {
        EnsureShape();
        return IntersectShape(origin, direction, maxDistance, out distance, out normal);
    }

    internal void EnsureShape()
    {
        if (!_shapeDirty)
            return;
        _worldBounds = RebuildWorldShape(Transform.LocalToWorld);
        _shapeDirty = false;
    }

    /// <summary>Recomputes the cached world-space shape from the object's world matrix and returns its bounds.</summary>
    private protected abstract Bounds RebuildWorldShape(Matrix4x4 localToWorld);

    /// <summary>
    /// Hits only from outside: an origin strictly inside the shape gives no hit, an origin on the surface heading in
    /// hits at distance 0.
    /// </summary>
    private protected abstract bool IntersectShape(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out Vector3 normal);

    /// <summary>Called by the shape setters of the concrete colliders.</summary>
    private protected void ShapeChanged()
    {
        ShapeVersion++;
        _shapeDirty = true;
        _world?.MarkDirty(this);
    }

    internal override void Attach(EngineRuntime runtime)
    {
        if (_world is not null)
            return;
        _world = runtime.Physics;
        SceneObject.WatchTransform();
        _shapeDirty = true;
        _world.Add(this);
    }

    internal override void Detach(EngineRuntime runtime)
    {
        if (_world is null)
            return;
        SceneObject.UnwatchTransform();
        _world.Remove(this);
        _world = null;
    }

    internal override void TransformMoved() => ShapeChanged();

    /// <summary>Inverse of a world matrix, or false for a degenerate one (a zero scale), which is never hit.</summary>
    private protected static bool TryInvert(Matrix4x4 matrix, out Matrix4x4 inverse) =>
        Matrix4x4.Invert(matrix, out inverse) && float.IsFinite(inverse.M11 + inverse.M22 + inverse.M33 + inverse.M44);

    /// <summary>The bounds of a local box of half-size <paramref name="extents"/> around <paramref name="center"/>, after the matrix.</summary>
    private protected static Bounds TransformedBoxBounds(Vector3 center, Vector3 extents, Matrix4x4 m)
    {
        var worldCenter = Vector3.Transform(center, m);
        var worldExtents = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return Bounds.FromCenterExtents(worldCenter, worldExtents);
    }

    /// <summary>
    /// The world normal of a local axis-aligned face: the column of the world-to-local matrix (the inverse
    /// transpose carries normals), so it stays right under non-uniform scale.
    /// </summary>
    private protected static Vector3 WorldNormalOfLocalAxis(in Matrix4x4 worldToLocal, int axis, float sign)
    {
        var n = axis switch
        {
            0 => new Vector3(worldToLocal.M11, worldToLocal.M21, worldToLocal.M31),
            1 => new Vector3(worldToLocal.M12, worldToLocal.M22, worldToLocal.M32),
            _ => new Vector3(worldToLocal.M13, worldToLocal.M23, worldToLocal.M33),
        };
        return Vector3.Normalize(n * sign);
    }

    /// <summary>The largest absolute component of the object's world scale, for shapes that stay round.</summary>
    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
