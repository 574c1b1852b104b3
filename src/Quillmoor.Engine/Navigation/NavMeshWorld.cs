using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// The navigation mesh of the loaded level and the agents walking on it. The mesh is a grid of 0.25-unit cells
/// over the <see cref="NavMeshSurface"/> colliders, with <see cref="NavMeshObstacle"/> footprints cut out and every
/// edge pulled in by <see cref="AgentRadius"/>. It is baked lazily: the first query after a surface or obstacle was
/// added, removed, moved, resized, enabled or disabled rebakes it. Paths are A* over the cells, pulled straight to
/// the corners where a walker must turn.
/// </summary>
public sealed class NavMeshWorld
{
    private readonly EngineRuntime _runtime;
    private readonly List<NavMeshSurface> _surfaces = [];
    private readonly List<NavMeshObstacle> _obstacles = [];
    private readonly List<NavAgent> _agents = [];
    private readonly List<(Collider? Collider, int Version)> _bakedSources = [];
    private readonly List<Collider> _surfaceColliders = [];
    private readonly List<ObstacleFootprint> _footprintPool = [];
    private readonly List<ObstacleFootprint> _footprints = [];
    private readonly NavGrid _grid = new();
    private readonly GridPathfinder _pathfinder = new();
    private readonly List<Vector2> _corners2D = [];
    private float _surfaceTop;
    private bool _dirty = true;
    private float _agentRadius = 0.5f;
    private float _agentHeight = 2f;
    private float _cellSize = 0.25f;
    private float _maxSlope = 45f;

    internal NavMeshWorld(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>How far the mesh keeps agents' centres from obstacles and edges.</summary>
    public float AgentRadius
    {
        get => _agentRadius;
        set { _agentRadius = MathF.Max(0f, value); _dirty = true; }
    }

    /// <summary>Obstacles starting higher than this above the ground leave room to walk under them.</summary>
    public float AgentHeight
    {
        get => _agentHeight;
        set { _agentHeight = value; _dirty = true; }
    }

    public float CellSize
    {
        get => _cellSize;
        set { _cellSize = MathF.Max(0.01f, value); _dirty = true; }
    }

    /// <summary>Steepest ground, in degrees, that still counts as walkable.</summary>
    public float MaxSlope
    {
        get => _maxSlope;
        set { _maxSlope = value; _dirty = true; }
    }

    /// <summary>Bumped on every bake; paths planned on an older mesh are stale.</summary>
    internal int BakeVersion { get; private set; }

    /// <summary>
    /// Fills <paramref name="corners"/> with the path from <paramref name="from"/> to <paramref name="to"/>: the
    /// start, each turn, then the end, at ground height. Ends off the mesh (inside an obstacle, off the ground) go
    /// to the nearest walkable point. When the end cannot be reached, the corners lead to the reachable point
    /// nearest it and the result is false; it is false with no corners when there is no mesh.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners) =>
        CalculatePath(from, to, corners, out var complete) && complete;

    /// <summary>The nearest walkable point, at ground height, if one lies within <paramref name="maxDistance"/>.</summary>
    public bool SamplePosition(Vector3 point, out Vector3 nearestWalkable, float maxDistance)
    {
        EnsureBaked();
        nearestWalkable = point;
        var flat = new Vector2(point.X, point.Z);
        if (!_grid.FindNearest(flat, maxDistance, out var cell, out var nearest))
            return false;
        var candidate = new Vector3(nearest.X, HeightAt(nearest, cell), nearest.Y);
        if (Vector3.Distance(candidate, point) > maxDistance)
            return false;
        nearestWalkable = candidate;
        return true;
    }

    /// <summary>
    /// Height of the highest walkable surface under the x-z of <paramref name="point"/>; off the surfaces, the height
    /// at the nearest walkable point; 0 when there is no navigation mesh at all.
    /// </summary>
    public float SurfaceHeight(Vector3 point)
    {
        EnsureBaked();
        var flat = new Vector2(point.X, point.Z);
        if (NavGrid.TryGroundHeight(_surfaceColliders, flat, _surfaceTop, MinNormalY, out var height))
            return height;
        return _grid.FindNearest(flat, float.PositiveInfinity, out var cell, out var nearest) ? HeightAt(nearest, cell) : 0f;
    }

    internal bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, out bool complete)
    {
        corners.Clear();
        complete = false;
        EnsureBaked();
        if (!_grid.FindNearest(new Vector2(from.X, from.Z), float.PositiveInfinity, out var startCell, out var start)
            || !_grid.FindNearest(new Vector2(to.X, to.Z), float.PositiveInfinity, out var goalCell, out var goal))
            return false;
        complete = _pathfinder.FindCorners(_grid, startCell, start, goalCell, goal, _corners2D);
        foreach (var corner in _corners2D)
            corners.Add(new Vector3(corner.X, HeightAt(corner, -1), corner.Y));
        return true;
    }

    internal bool IsWalkable(Vector2 point) => _grid.IsWalkable(point);

    internal bool LineOfSight(Vector2 from, Vector2 to) => _grid.LineOfSight(from, to);

    internal bool TryNearest(Vector2 point, out Vector2 nearest) =>
        _grid.FindNearest(point, float.PositiveInfinity, out _, out nearest);

    /// <summary>Ground height at a walkable point: exact from the surfaces, the cell's baked height as a fallback.</summary>
    internal float HeightAt(Vector2 point, int cell)
    {
        if (NavGrid.TryGroundHeight(_surfaceColliders, point, _surfaceTop, MinNormalY, out var height))
            return height;
        if (cell < 0 && _grid.InGrid(_grid.CellX(point.X), _grid.CellZ(point.Y)))
            cell = _grid.CellZ(point.Y) * _grid.Width + _grid.CellX(point.X);
        return cell >= 0 ? _grid.Heights[cell] : 0f;
    }

    private float MinNormalY => MathF.Cos(_maxSlope * MathUtil.Deg2Rad) - 1e-4f;

    internal void AddSurface(NavMeshSurface surface)
    {
        _surfaces.Add(surface);
        _dirty = true;
    }

    internal void RemoveSurface(NavMeshSurface surface) => _dirty |= _surfaces.Remove(surface);

    internal void AddObstacle(NavMeshObstacle obstacle)
    {
        _obstacles.Add(obstacle);
        _dirty = true;
    }

    internal void RemoveObstacle(NavMeshObstacle obstacle) => _dirty |= _obstacles.Remove(obstacle);

    internal void AddAgent(NavAgent agent) => _agents.Add(agent);

    internal void RemoveAgent(NavAgent agent) => _agents.Remove(agent);

    /// <summary>Moves the agents; the frame loop calls it once per frame, after every component's update.</summary>
    internal void Step(float deltaTime)
    {
        if (_agents.Count == 0 || _runtime.QuitRequested)
            return;
        EnsureBaked();
        for (var i = 0; i < _agents.Count; i++)
            _agents[i].Step(deltaTime);
    }

    /// <summary>Rebakes when a source changed; otherwise a walk over the few sources comparing shape versions.</summary>
    internal void EnsureBaked()
    {
        if (!_dirty && !SourcesChanged())
            return;
        Bake();
    }

    private bool SourcesChanged()
    {
        var i = 0;
        foreach (var surface in _surfaces)
        {
            if (IsStale(_bakedSources[i++], surface))
                return true;
        }
        foreach (var obstacle in _obstacles)
        {
            if (IsStale(_bakedSources[i++], obstacle))
                return true;
        }
        return false;
    }

    private static bool IsStale((Collider? Collider, int Version) baked, Component source)
    {
        var collider = SourceCollider(source);
        return collider != baked.Collider || (collider is not null && collider.ShapeVersion != baked.Version);
    }

    /// <summary>The collider a source stands for, or null while the source is switched off.</summary>
    private static Collider? SourceCollider(Component source) =>
        source.Enabled && !source.IsDestroyed && source.SceneObject.ActiveInHierarchy ? source.GetComponent<Collider>() : null;

    private void Bake()
    {
        _dirty = false;
        _bakedSources.Clear();
        _surfaceColliders.Clear();
        _footprints.Clear();
        _surfaceTop = 0f;
        foreach (var surface in _surfaces)
        {
            var collider = SourceCollider(surface);
            _bakedSources.Add((collider, collider?.ShapeVersion ?? 0));
            if (collider is null)
                continue;
            _surfaceColliders.Add(collider);
            _surfaceTop = _surfaceColliders.Count == 1 ? collider.WorldBounds.Max.Y : MathF.Max(_surfaceTop, collider.WorldBounds.Max.Y);
        }
        _surfaceTop += 1f;
        foreach (var obstacle in _obstacles)
        {
            var collider = SourceCollider(obstacle);
            _bakedSources.Add((collider, collider?.ShapeVersion ?? 0));
            if (collider is null)
                continue;
            if (_footprintPool.Count <= _footprints.Count)
                _footprintPool.Add(new ObstacleFootprint());
            var footprint = _footprintPool[_footprints.Count];
            footprint.Set(collider);
            _footprints.Add(footprint);
        }
        _grid.Bake(_surfaceColliders, _footprints, _agentRadius, _agentHeight, _cellSize, _maxSlope);
        BakeVersion++;
    }
}
