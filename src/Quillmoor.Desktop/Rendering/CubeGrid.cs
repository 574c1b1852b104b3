using System.Numerics;
using Quillmoor.Engine;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// Opaque unit cubes standing unrotated on the integer grid, as a built world is made of. A face two such cubes
/// share can never be seen, so only the uncovered faces are drawn, joined into rectangles of one colour
/// (<see cref="FaceMerger"/>), one instanced call per direction of a 16-cell chunk, and none for a direction that
/// faces away from the camera across the whole chunk or for a chunk out of view. The grid
/// remembers its cubes between frames and hears only of the renderers that changed: a frame where nothing changed
/// visits no cube, and placing or removing one cube works out again only the chunks that touch its cell.
/// </summary>
internal sealed class CubeGrid : IDisposable
{
    private const int ChunkShift = 4;
    private const int ChunkSize = 1 << ChunkShift;

    /// <summary>The sphere around a chunk's cubes: from the centre of its middle to a far corner of a corner cube.</summary>
    private static readonly float ChunkRadius = MathF.Sqrt(3f) * ChunkSize / 2f;

    /// <summary>Beyond this a float no longer holds every integer next to its neighbours exactly.</summary>
    private const float MaxCoordinate = 1 << 20;

    private static readonly (int X, int Y, int Z)[] s_faceOffsets = [(1, 0, 0), (-1, 0, 0), (0, 1, 0), (0, -1, 0), (0, 0, 1), (0, 0, -1)];
    private static readonly Matrix4x4[] s_faceTurns = FaceTurns();

    /// <summary>Per direction, the axes of its normal, of its face's local x (across) and of its local y (up).</summary>
    private static readonly (int Normal, int Across, int Up)[] s_faceAxes = [.. s_faceTurns.Select(t =>
        (FaceMerger.AxisOf(new Vector3(t.M31, t.M32, t.M33)), FaceMerger.AxisOf(new Vector3(t.M11, t.M12, t.M13)), FaceMerger.AxisOf(new Vector3(t.M21, t.M22, t.M23))))];

    private readonly InstancedLitShader _shader;
    private readonly Mesh _faceMesh;
    private readonly Dictionary<MeshRenderer, GridCube> _cubes = [];
    private readonly Dictionary<GridCell, int> _occupancy = [];
    private readonly Dictionary<GridCell, CubeGridChunk> _chunks = [];
    private readonly List<CubeGridChunk> _dirty = [];
    private readonly FaceMerger _merger = new(ChunkSize);
    private readonly Action<int, float, float, float, float, Engine.Color> _emitMerged;
    private int _mergingFace;
    private InstanceBatch? _mergingBatch;
    private Vector3 _mergingOrigin;
    private bool _disposed;

    /// <summary>Needs the GL context.</summary>
    public CubeGrid(InstancedLitShader shader)
    {
        _shader = shader;
        _faceMesh = MeshBuilder.CubeFrontFace();
        _emitMerged = EmitMerged;
    }

    /// <summary>
    /// Takes a changed opaque cube renderer into the grid, or moves or recolours it there, when it stands on a grid
    /// cell; false means the caller draws it some other way (and the grid has let go of it).
    /// </summary>
    public bool Place(MeshRenderer renderer, Engine.Color color)
    {
        if (!TryCellOf(renderer.Transform.LocalToWorld, out var cell))
        {
            Remove(renderer);
            return false;
        }
        if (!_cubes.TryGetValue(renderer, out var cube))
        {
            var added = new GridCube(renderer, cell, color);
            _cubes.Add(renderer, added);
            Occupy(added);
            return true;
        }
        if (!cell.Equals(cube.Cell))
        {
            Vacate(cube);
            cube.Cell = cell;
            cube.Color = color;
            Occupy(cube);
        }
        else if (cube.Color != color)
        {
            cube.Color = color;
            MarkDirty(ChunkOf(cube.Cell));
        }
        return true;
    }

    /// <summary>Lets go of a renderer that left, was hidden or no longer stands on the grid; nothing if it was not here.</summary>
    public void Remove(MeshRenderer renderer)
    {
        if (_cubes.Remove(renderer, out var cube))
            Vacate(cube);
    }

    /// <summary>Chunks whose faces were worked out again by the last <see cref="RebuildChanged"/>.</summary>
    public int RebuiltChunks { get; private set; }

    /// <summary>Works out again the faces of the chunks the changes since the last call touched; the others keep theirs.</summary>
    public void RebuildChanged()
    {
        RebuiltChunks = _dirty.Count;
        foreach (var chunk in _dirty)
            Rebuild(chunk);
        _dirty.Clear();
    }

    /// <summary>
    /// Draws the chunks in view as seen from <paramref name="eye"/> (world space); the instanced shader must be enabled.
    /// </summary>
    public void Draw(in ViewVolume view, Vector3 eye)
    {
        foreach (var chunk in _chunks.Values)
        {
            var low = new Vector3(chunk.Key.X, chunk.Key.Y, chunk.Key.Z) * ChunkSize;
            var high = low + new Vector3(ChunkSize - 1);
            if (!view.MayContain((low + high) * 0.5f, ChunkRadius))
                continue;
            for (var face = 0; face < s_faceOffsets.Length; face++)
            {
                if (FacesAwayThroughout(face, eye, low, high))
                    continue;
                chunk.Faces[face].Draw();
            }
        }
    }

    /// <summary>
    /// True when every face of this direction in a chunk spanning cell centres <paramref name="low"/> to
    /// <paramref name="high"/> turns its back to the eye, so culling would drop each of them anyway.
    /// </summary>
    private static bool FacesAwayThroughout(int face, Vector3 eye, Vector3 low, Vector3 high) => face switch
    {
        0 => eye.X <= low.X + 0.5f,
        1 => eye.X >= high.X - 0.5f,
        2 => eye.Y <= low.Y + 0.5f,
        3 => eye.Y >= high.Y - 0.5f,
        4 => eye.Z <= low.Z + 0.5f,
        _ => eye.Z >= high.Z - 0.5f,
    };

    /// <summary>The cell of a world matrix that is a whole-number translation and nothing else.</summary>
    private static bool TryCellOf(in Matrix4x4 m, out GridCell cell)
    {
        cell = default;
        if (m.M11 != 1f || m.M22 != 1f || m.M33 != 1f || m.M44 != 1f
            || m.M12 != 0f || m.M13 != 0f || m.M14 != 0f
            || m.M21 != 0f || m.M23 != 0f || m.M24 != 0f
            || m.M31 != 0f || m.M32 != 0f || m.M34 != 0f)
            return false;
        if (!IsGridCoordinate(m.M41) || !IsGridCoordinate(m.M42) || !IsGridCoordinate(m.M43))
            return false;
        cell = new GridCell((int)m.M41, (int)m.M42, (int)m.M43);
        return true;
    }

    private static bool IsGridCoordinate(float value) => MathF.Abs(value) <= MaxCoordinate && MathF.Round(value) == value;

    private void Occupy(GridCube cube)
    {
        var cell = cube.Cell;
        _occupancy[cell] = _occupancy.GetValueOrDefault(cell) + 1;
        var key = ChunkKey(cell);
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            var faces = new InstanceBatch[s_faceOffsets.Length];
            for (var face = 0; face < faces.Length; face++)
                faces[face] = new InstanceBatch(_faceMesh, _shader);
            chunk = new CubeGridChunk(key, faces);
            _chunks.Add(key, chunk);
        }
        chunk.Add(cube);
        MarkAround(cell);
    }

    private void Vacate(GridCube cube)
    {
        var cell = cube.Cell;
        var count = _occupancy[cell] - 1;
        if (count == 0)
            _occupancy.Remove(cell);
        else
            _occupancy[cell] = count;
        ChunkOf(cell)!.Remove(cube);
        MarkAround(cell);
    }

    /// <summary>A cell's own chunk and those of its six neighbours, whose faces against it may appear or vanish.</summary>
    private void MarkAround(GridCell cell)
    {
        MarkDirty(ChunkOf(cell));
        foreach (var (x, y, z) in s_faceOffsets)
        {
            var neighbour = cell.Offset(x, y, z);
            if (!ChunkKey(neighbour).Equals(ChunkKey(cell)))
                MarkDirty(ChunkOf(neighbour));
        }
    }

    private void MarkDirty(CubeGridChunk? chunk)
    {
        if (chunk is null || chunk.Dirty)
            return;
        chunk.Dirty = true;
        _dirty.Add(chunk);
    }

    private void Rebuild(CubeGridChunk chunk)
    {
        chunk.Dirty = false;
        if (chunk.Cubes.Count == 0)
        {
            RemoveChunk(chunk);
            return;
        }
        var origin = new Vector3(chunk.Key.X, chunk.Key.Y, chunk.Key.Z) * ChunkSize;
        for (var face = 0; face < s_faceOffsets.Length; face++)
        {
            var (x, y, z) = s_faceOffsets[face];
            var (normalAxis, acrossAxis, upAxis) = s_faceAxes[face];
            foreach (var cube in chunk.Cubes)
            {
                var cell = cube.Cell;
                if (_occupancy.ContainsKey(cell.Offset(x, y, z)))
                    continue;
                var local = (X: cell.X & (ChunkSize - 1), Y: cell.Y & (ChunkSize - 1), Z: cell.Z & (ChunkSize - 1));
                _merger.Mark(Along(local, normalAxis), Along(local, acrossAxis), Along(local, upAxis), cube.Color);
            }
            var batch = chunk.Faces[face];
            batch.Clear();
            _mergingFace = face;
            _mergingBatch = batch;
            _mergingOrigin = origin;
            _merger.Merge(_emitMerged);
        }
        _mergingBatch = null;
    }

    private static int Along((int X, int Y, int Z) cell, int axis) => axis == 0 ? cell.X : axis == 1 ? cell.Y : cell.Z;

    /// <summary>One merged rectangle: the front face stretched across and up over its cells, centred on them.</summary>
    private void EmitMerged(int slice, float across, float up, float width, float height, Engine.Color color)
    {
        var (normalAxis, acrossAxis, upAxis) = s_faceAxes[_mergingFace];
        var centre = _mergingOrigin;
        centre = Add(centre, normalAxis, slice);
        centre = Add(centre, acrossAxis, across);
        centre = Add(centre, upAxis, up);
        var world = s_faceTurns[_mergingFace];
        world.M11 *= width;
        world.M12 *= width;
        world.M13 *= width;
        world.M21 *= height;
        world.M22 *= height;
        world.M23 *= height;
        world.M41 = centre.X;
        world.M42 = centre.Y;
        world.M43 = centre.Z;
        _mergingBatch!.Add(world, color);
    }

    private static Vector3 Add(Vector3 v, int axis, float amount) => axis switch
    {
        0 => v with { X = v.X + amount },
        1 => v with { Y = v.Y + amount },
        _ => v with { Z = v.Z + amount },
    };

    private void RemoveChunk(CubeGridChunk chunk)
    {
        _chunks.Remove(chunk.Key);
        chunk.Dispose();
    }

    private CubeGridChunk? ChunkOf(GridCell cell) => _chunks.GetValueOrDefault(ChunkKey(cell));

    private static GridCell ChunkKey(GridCell cell) => new(cell.X >> ChunkShift, cell.Y >> ChunkShift, cell.Z >> ChunkShift);

    /// <summary>
    /// Turns taking the front (+z) face to each face in the order of <see cref="s_faceOffsets"/>: rows are where
    /// local x, y and z go, with y = z × x so each is a rotation and keeps the winding.
    /// </summary>
    private static Matrix4x4[] FaceTurns()
    {
        var turns = new Matrix4x4[s_faceOffsets.Length];
        for (var face = 0; face < turns.Length; face++)
        {
            var (x, y, z) = s_faceOffsets[face];
            var normal = new Vector3(x, y, z);
            var across = MathF.Abs(normal.X) > 0.5f ? Vector3.UnitY : Vector3.UnitX;
            var up = Vector3.Cross(normal, across);
            turns[face] = new Matrix4x4(
                across.X, across.Y, across.Z, 0f,
                up.X, up.Y, up.Z, 0f,
                normal.X, normal.Y, normal.Z, 0f,
                0f, 0f, 0f, 1f);
        }
        return turns;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var chunk in _chunks.Values)
            chunk.Dispose();
        _chunks.Clear();
        Raylib.UnloadMesh(_faceMesh);
    }
}
