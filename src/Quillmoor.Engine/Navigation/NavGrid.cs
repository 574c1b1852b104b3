using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// The baked navigation mesh: square cells over the walkable surfaces, each with the ground height at its centre and
/// whether an agent's centre may stand anywhere in it. A cell is walkable when ground lies under it and all around it
/// within the agent radius, and no obstacle footprint comes nearer than the radius plus half the cell diagonal to its
/// centre, so that every point of a walkable cell keeps at least the radius clear of every obstacle.
/// </summary>
internal sealed class NavGrid
{
    private const float CastHeadroom = 1f;
    private bool[] _ground = [];
    private (int X, int Z)[] _erosionOffsets = [];

    public float CellSize { get; private set; } = 0.25f;

    public float OriginX { get; private set; }

    public float OriginZ { get; private set; }

    public int Width { get; private set; }

    public int Depth { get; private set; }

    public float[] Heights { get; private set; } = [];

    public bool[] Walkable { get; private set; } = [];

    public int WalkableCount { get; private set; }

    public int CellCount => Width * Depth;

    public void Bake(List<Collider> surfaces, List<ObstacleFootprint> obstacles, float agentRadius, float agentHeight, float cellSize, float maxSlopeDegrees)
    {
        WalkableCount = 0;
        if (surfaces.Count == 0)
        {
            Width = Depth = 0;
            return;
        }
        var union = surfaces[0].WorldBounds;
        foreach (var surface in surfaces)
            union = union.Encapsulate(surface.WorldBounds);
        // Keep very large surfaces from asking for a huge grid: coarser cells instead.
        var area = (union.Size.X + cellSize) * (union.Size.Z + cellSize);
        if (area / (cellSize * cellSize) > 4_000_000f)
            cellSize = MathF.Sqrt(area / 4_000_000f);
        CellSize = cellSize;
        // Aligned to multiples of the cell size, so rebakes after small changes give the same cells.
        OriginX = MathF.Floor(union.Min.X / cellSize) * cellSize;
        OriginZ = MathF.Floor(union.Min.Z / cellSize) * cellSize;
        Width = Math.Max(1, (int)MathF.Ceiling((union.Max.X - OriginX) / cellSize));
        Depth = Math.Max(1, (int)MathF.Ceiling((union.Max.Z - OriginZ) / cellSize));
        var count = Width * Depth;
        if (Heights.Length != count)
        {
            Heights = new float[count];
            Walkable = new bool[count];
            _ground = new bool[count];
        }

        var top = union.Max.Y + CastHeadroom;
        var minNormalY = MathF.Cos(maxSlopeDegrees * MathUtil.Deg2Rad) - 1e-4f;
        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < Width; x++)
            {
                var index = z * Width + x;
                var center = CellCenter(x, z);
                _ground[index] = TryGroundHeight(surfaces, center, top, minNormalY, out var height);
                Heights[index] = height;
            }
        }

        BuildErosionOffsets(agentRadius);
        for (var z = 0; z < Depth; z++)
        {
            for (var x = 0; x < Width; x++)
                Walkable[z * Width + x] = _ground[z * Width + x] && IsGroundAllAround(x, z);
        }

        var clearance = agentRadius + cellSize * MathF.Sqrt(0.5f);
        foreach (var obstacle in obstacles)
            BlockAround(obstacle, clearance, agentHeight);

        foreach (var walkable in Walkable.AsSpan(0, count))
        {
            if (walkable)
                WalkableCount++;
        }
    }

    /// <summary>The highest walkable surface under an x-z point, cast straight down from above them all.</summary>
    public static bool TryGroundHeight(List<Collider> surfaces, Vector2 point, float top, float minNormalY, out float height)
    {
        height = 0f;
        var found = false;
        var ray = new Ray(new Vector3(point.X, top, point.Y), -Vector3.UnitY);
        foreach (var surface in surfaces)
        {
            var bounds = surface.WorldBounds;
            if (point.X < bounds.Min.X || point.X > bounds.Max.X || point.Y < bounds.Min.Z || point.Y > bounds.Max.Z)
                continue;
            if (!surface.Raycast(ray, out var hit) || hit.Normal.Y < minNormalY)
                continue;
            if (!found || hit.Point.Y > height)
            {
                height = hit.Point.Y;
                found = true;
            }
        }
        return found;
    }

    public Vector2 CellCenter(int x, int z) => new(OriginX + (x + 0.5f) * CellSize, OriginZ + (z + 0.5f) * CellSize);

    public Vector2 CellCenter(int index) => CellCenter(index % Width, index / Width);

    public int CellX(float x) => (int)MathF.Floor((x - OriginX) / CellSize);

    public int CellZ(float z) => (int)MathF.Floor((z - OriginZ) / CellSize);

    public bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    public bool IsWalkable(int x, int z) => InGrid(x, z) && Walkable[z * Width + x];

    public bool IsWalkable(Vector2 point) => IsWalkable(CellX(point.X), CellZ(point.Y));

    /// <summary>
    /// The walkable point nearest to <paramref name="point"/> in x-z, searching outwards ring by ring, or false
    /// when none lies within <paramref name="maxDistance"/>.
    /// </summary>
    public bool FindNearest(Vector2 point, float maxDistance, out int cell, out Vector2 nearest)
    {
        cell = -1;
        nearest = point;
        if (WalkableCount == 0)
            return false;
        var px = CellX(point.X);
        var pz = CellZ(point.Y);
        if (IsWalkable(px, pz))
        {
            cell = pz * Width + px;
            return true;
        }
        // Project onto the grid first: for any cell, the distance from the point is at least the
        // distance to the projection combined with the distance from the projection to the cell.
        var cx = Math.Clamp(px, 0, Width - 1);
        var cz = Math.Clamp(pz, 0, Depth - 1);
        var projected = new Vector2(
            Math.Clamp(point.X, OriginX, OriginX + Width * CellSize),
            Math.Clamp(point.Y, OriginZ, OriginZ + Depth * CellSize));
        var offGrid = Vector2.DistanceSquared(point, projected);
        var bestSquared = float.PositiveInfinity;
        var maxRing = Math.Max(Width, Depth);
        for (var ring = 0; ring <= maxRing; ring++)
        {
            var lowerBound = MathF.Max(0f, (ring - 1) * CellSize);
            var boundSquared = offGrid + lowerBound * lowerBound;
            if (boundSquared > bestSquared || boundSquared > maxDistance * maxDistance)
                break;
            for (var z = cz - ring; z <= cz + ring; z++)
            {
                if (z < 0 || z >= Depth)
                    continue;
                var edgeRow = z == cz - ring || z == cz + ring;
                for (var x = cx - ring; x <= cx + ring; x += edgeRow ? 1 : 2 * ring)
                {
                    if (x >= 0 && x < Width && Walkable[z * Width + x])
                    {
                        var candidate = ClosestPointInCell(x, z, point);
                        var d = Vector2.DistanceSquared(point, candidate);
                        if (d < bestSquared)
                        {
                            bestSquared = d;
                            cell = z * Width + x;
                            nearest = candidate;
                        }
                    }
                    if (ring == 0)
                        break;
                }
            }
        }
        return cell >= 0 && bestSquared <= maxDistance * maxDistance;
    }

    /// <summary>True when the segment runs through walkable cells only; where it passes a cell corner exactly, both side cells must be walkable too.</summary>
    public bool LineOfSight(Vector2 from, Vector2 to)
    {
        var ax = (from.X - OriginX) / CellSize;
        var az = (from.Y - OriginZ) / CellSize;
        var bx = (to.X - OriginX) / CellSize;
        var bz = (to.Y - OriginZ) / CellSize;
        var ix = (int)MathF.Floor(ax);
        var iz = (int)MathF.Floor(az);
        var ex = (int)MathF.Floor(bx);
        var ez = (int)MathF.Floor(bz);
        if (!IsWalkable(ix, iz) || !IsWalkable(ex, ez))
            return false;
        var dx = bx - ax;
        var dz = bz - az;
        var stepX = Math.Sign(dx);
        var stepZ = Math.Sign(dz);
        var deltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var deltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var maxX = stepX > 0 ? (ix + 1 - ax) * deltaX : stepX < 0 ? (ax - ix) * deltaX : float.PositiveInfinity;
        var maxZ = stepZ > 0 ? (iz + 1 - az) * deltaZ : stepZ < 0 ? (az - iz) * deltaZ : float.PositiveInfinity;
        var steps = Math.Abs(ex - ix) + Math.Abs(ez - iz);
        for (var i = 0; i < steps && (ix != ex || iz != ez); i++)
        {
            if (MathF.Abs(maxX - maxZ) < 1e-6f)
            {
                if (!IsWalkable(ix + stepX, iz) || !IsWalkable(ix, iz + stepZ))
                    return false;
                ix += stepX;
                iz += stepZ;
                maxX += deltaX;
                maxZ += deltaZ;
                i++;
            }
            else if (maxX < maxZ)
            {
                ix += stepX;
                maxX += deltaX;
            }
            else
            {
                iz += stepZ;
                maxZ += deltaZ;
            }
            if (!IsWalkable(ix, iz))
                return false;
        }
        return true;
    }

    /// <summary>The point of the cell's square nearest to <paramref name="point"/>, kept a hair inside so it maps back to the cell.</summary>
    public Vector2 ClosestPointInCell(int x, int z, Vector2 point)
    {
        var inset = CellSize * 1e-3f;
        var minX = OriginX + x * CellSize + inset;
        var minZ = OriginZ + z * CellSize + inset;
        return new Vector2(
            Math.Clamp(point.X, minX, minX + CellSize - 2f * inset),
            Math.Clamp(point.Y, minZ, minZ + CellSize - 2f * inset));
    }

    private void BuildErosionOffsets(float radius)
    {
        var reach = (int)MathF.Ceiling(radius / CellSize);
        var offsets = new List<(int, int)>();
        for (var z = -reach; z <= reach; z++)
        {
            for (var x = -reach; x <= reach; x++)
            {
                if ((x != 0 || z != 0) && MathF.Sqrt(x * x + z * z) * CellSize <= radius + 1e-4f)
                    offsets.Add((x, z));
            }
        }
        _erosionOffsets = [.. offsets];
    }

    /// <summary>Ground under every cell whose centre lies within the agent radius: keeps agents off the edges.</summary>
    private bool IsGroundAllAround(int x, int z)
    {
        foreach (var (ox, oz) in _erosionOffsets)
        {
            var nx = x + ox;
            var nz = z + oz;
            if (!InGrid(nx, nz) || !_ground[nz * Width + nx])
                return false;
        }
        return true;
    }

    private void BlockAround(ObstacleFootprint obstacle, float clearance, float agentHeight)
    {
        var x0 = Math.Max(0, CellX(obstacle.Min.X - clearance));
        var x1 = Math.Min(Width - 1, CellX(obstacle.Max.X + clearance));
        var z0 = Math.Max(0, CellZ(obstacle.Min.Y - clearance));
        var z1 = Math.Min(Depth - 1, CellZ(obstacle.Max.Y + clearance));
        for (var z = z0; z <= z1; z++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var index = z * Width + x;
                if (!Walkable[index])
                    continue;
                // Obstacles wholly under the ground or above an agent's head leave the cell open.
                var height = Heights[index];
                if (obstacle.MaxY < height - 0.01f || obstacle.MinY > height + agentHeight)
                    continue;
                if (obstacle.Distance(CellCenter(x, z)) < clearance)
                    Walkable[index] = false;
            }
        }
    }
}
