using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// Colliders of the loaded scenes and ray casts against them. Casts go through a dynamic bounding volume
/// hierarchy; colliders that moved or changed shape are only marked, and their leaves are refitted at the next cast.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = [];
    private readonly List<Collider> _dirty = [];
    private readonly AabbTree _tree = new();

    internal PhysicsWorld()
    {
    }

    public int ColliderCount => _colliders.Count;

    /// <summary>The nearest hit within <paramref name="maxDistance"/>, found through the spatial index. See <see cref="Physics.Raycast"/> for the rules.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsCastable(ray, maxDistance))
            return false;
        FlushDirty();
        if (!_tree.Raycast(ray.Origin, ray.Direction, maxDistance, out var distance, out var normal, out var collider))
            return false;
        hit = new RaycastHit(ray.GetPoint(distance), normal, distance, collider!);
        return true;
    }

    /// <summary>The same cast, testing every collider one by one: the baseline the index is measured and checked against.</summary>
    public bool RaycastByScan(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsCastable(ray, maxDistance))
            return false;
        Collider? best = null;
        var bestDistance = maxDistance;
        var bestNormal = Vector3.Zero;
        var origin = ray.Origin;
        var direction = ray.Direction;
        foreach (var collider in _colliders)
        {
            if (!collider.IsHittable || !collider.Intersect(origin, direction, bestDistance, out var distance, out var normal))
                continue;
            if (best is null || distance < bestDistance)
            {
                best = collider;
                bestDistance = distance;
                bestNormal = normal;
            }
        }
        if (best is null)
            return false;
        hit = new RaycastHit(ray.GetPoint(bestDistance), bestNormal, bestDistance, best);
        return true;
    }

    internal void Add(Collider collider)
    {
        if (collider.RegistryIndex >= 0)
            return;
        collider.RegistryIndex = _colliders.Count;
        _colliders.Add(collider);
        MarkDirty(collider);
    }

    internal void Remove(Collider collider)
    {
        var index = collider.RegistryIndex;
        if (index < 0)
            return;
        // Swap-remove keeps removal constant time; the order of the list means nothing.
        var last = _colliders[^1];
        _colliders[index] = last;
        last.RegistryIndex = index;
        _colliders.RemoveAt(_colliders.Count - 1);
        collider.RegistryIndex = -1;
        if (collider.ProxyId >= 0)
        {
            _tree.DestroyProxy(collider.ProxyId);
            collider.ProxyId = -1;
        }
        // A collider still queued as dirty is skipped when the queue is flushed.
    }

    internal void MarkDirty(Collider collider)
    {
        if (collider.InDirtyList || collider.RegistryIndex < 0)
            return;
        collider.InDirtyList = true;
        _dirty.Add(collider);
    }

    private void FlushDirty()
    {
        if (_dirty.Count == 0)
            return;
        foreach (var collider in _dirty)
        {
            collider.InDirtyList = false;
            if (collider.RegistryIndex < 0)
                continue;
            var bounds = collider.WorldBounds;
            if (collider.ProxyId < 0)
                collider.ProxyId = _tree.CreateProxy(bounds, collider);
            else
                _tree.MoveProxy(collider.ProxyId, bounds);
        }
        _dirty.Clear();
    }

    private static bool IsCastable(Ray ray, float maxDistance) =>
        maxDistance >= 0f && !float.IsNaN(maxDistance) && ray.Direction.LengthSquared() > 0.5f
        && float.IsFinite(ray.Origin.X + ray.Origin.Y + ray.Origin.Z);
}
