using System.Diagnostics;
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

    /// <summary>How far from the eye (in cells, to a chunk's middle) a chunk of scattered cubes is drawn as whole cubes, at least.</summary>
    private const float WholeCubesBeyond = 40f;

    /// <summary>Chunks reworked in a frame whatever the time: the chunks one edit touches, with room to spare.</summary>
    private const int ChunksPerFrameAtLeast = 16;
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
    private readonly IWholeCubeShader _wholeCubeShader;
    private readonly List<CubeGridChunk> _wholeCubeChunks = [];
    private readonly HashSet<GridCube> _exposedMeshCubes = [];
    private readonly List<bool[]> _exposedVolumeCells = [];
    private readonly Dictionary<MeshRenderer, GridCube> _cubes = [];
    private readonly Dictionary<CubeCell, int> _occupancy = [];
    private readonly Dictionary<CubeCell, CubeGridChunk> _chunks = [];
    private readonly List<CubeGridChunk> _dirty = [];
    private readonly List<CubeVolume> _volumes = [];
    private int _nextDirty;
    private readonly List<CubeVolume> _shownVolumes = [];
    private readonly List<CubeCell> _changedChunks = [];
    private readonly ChunkSource[] _sources = [.. Enumerable.Range(0, 7).Select(_ => new ChunkSource())];
    private readonly FaceMerger _merger = new(ChunkSize);
    private readonly Action<int, float, float, float, float, Engine.Color> _emitMerged;
    private int _mergingFace;
    private InstanceBatch? _mergingBatch;
    private Vector3 _mergingOrigin;
    private bool _disposed;

    /// <summary>Needs the GL context.</summary>
    public CubeGrid(InstancedLitShader shader, IWholeCubeShader wholeCubeShader)
    {
        _wholeCubeShader = wholeCubeShader;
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

    /// <summary>Chunks changed and not yet worked out again: a world that arrived whole is still being taken in.</summary>
    public int PendingChunks => _dirty.Count - _nextDirty;

    /// <summary>
    /// Works out again the faces of the chunks the changes since the last call touched; the others keep theirs.
    /// When a world arrives in bulk, the work stops once <paramref name="budget"/> has gone (after
    /// <see cref="ChunksPerFrameAtLeast"/> chunks, so the few chunks of an edit are always done at once) and goes on
    /// in the next frame, so no frame waits for the whole world.
    /// </summary>
    public void RebuildChanged(TimeSpan budget)
    {
        var started = Stopwatch.GetTimestamp();
        var rebuilt = 0;
        while (_nextDirty < _dirty.Count)
        {
            if (rebuilt >= ChunksPerFrameAtLeast && Stopwatch.GetElapsedTime(started) >= budget)
                break;
            var chunk = _dirty[_nextDirty++];
            // A chunk removed after it was marked has nothing left to draw.
            if (chunk.Dirty)
                Rebuild(chunk);
            rebuilt++;
        }
        RebuiltChunks = rebuilt;
        if (_nextDirty < _dirty.Count)
            return;
        _dirty.Clear();
        _nextDirty = 0;
    }

    /// <summary>
    /// Draws the chunks in view as seen from <paramref name="eye"/> (world space); the instanced shader must be enabled.
    /// <paramref name="pixelsPerUnit"/> is how many pixels a unit one unit in front of the eye spans on screen.
    /// </summary>
    public void Draw(in ViewVolume view, Vector3 eye, float pixelsPerUnit)
    {
        _wholeCubeChunks.Clear();
        // A cube's screen box is at most twice its size over its distance; the nearest cube of a chunk stands a
        // chunk radius nearer than the middle.
        var wholeCubesBeyond = MathF.Max(WholeCubesBeyond, 2f * pixelsPerUnit / _wholeCubeShader.MaxCubePixels + ChunkRadius);
        foreach (var chunk in _chunks.Values)
        {
            var low = new Vector3(chunk.Key.X, chunk.Key.Y, chunk.Key.Z) * ChunkSize;
            var high = low + new Vector3(ChunkSize - 1);
            if (!view.MayContain((low + high) * 0.5f, ChunkRadius))
                continue;
            // Close by, a cube covers many pixels, each casting its ray: there the faces cost less.
            if (chunk.DrawsWholeCubes && Vector3.DistanceSquared(eye, (low + high) * 0.5f) > wholeCubesBeyond * wholeCubesBeyond)
            {
                _wholeCubeChunks.Add(chunk);
                continue;
            }
            for (var face = 0; face < s_faceOffsets.Length; face++)
            {
                if (FacesAwayThroughout(face, eye, low, high))
                    continue;
                chunk.Faces[face].Draw();
            }
        }
    }

    /// <summary>
    /// Draws the chunks in view drawn as whole cubes, found by the last <see cref="Draw"/>, with their own shader,
    /// after the instanced shader has been let go.
    /// </summary>
    public void DrawWholeCubes(Vector3 eye)
    {
        if (_wholeCubeChunks.Count == 0)
            return;
        _wholeCubeShader.Begin(eye);
        foreach (var chunk in _wholeCubeChunks)
            chunk.WholeCubes.Draw();
        _wholeCubeShader.End();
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
    private static bool TryCellOf(in Matrix4x4 m, out CubeCell cell)
    {
        cell = default;
        if (m.M11 != 1f || m.M22 != 1f || m.M33 != 1f || m.M44 != 1f
            || m.M12 != 0f || m.M13 != 0f || m.M14 != 0f
            || m.M21 != 0f || m.M23 != 0f || m.M24 != 0f
            || m.M31 != 0f || m.M32 != 0f || m.M34 != 0f)
            return false;
        if (!IsGridCoordinate(m.M41) || !IsGridCoordinate(m.M42) || !IsGridCoordinate(m.M43))
            return false;
        cell = new CubeCell((int)m.M41, (int)m.M42, (int)m.M43);
        return true;
    }

    private static bool IsGridCoordinate(float value) => MathF.Abs(value) <= MaxCoordinate && MathF.Round(value) == value;

    private void Occupy(GridCube cube)
    {
        var cell = cube.Cell;
        _occupancy[cell] = _occupancy.GetValueOrDefault(cell) + 1;
        var chunk = ChunkAt(ChunkKey(cell));
        chunk.Add(cube);
        MarkAround(cell);
    }

    private CubeGridChunk ChunkAt(CubeCell key)
    {
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            var faces = new InstanceBatch[s_faceOffsets.Length];
            for (var face = 0; face < faces.Length; face++)
                faces[face] = new InstanceBatch(_faceMesh, _shader);
            chunk = new CubeGridChunk(key, faces, _wholeCubeShader.NewBatch());
            _chunks.Add(key, chunk);
        }
        return chunk;
    }

    /// <summary>
    /// Takes in the cube volumes' changes: the blocks they report, and all of a volume's blocks when it comes, goes,
    /// or is shown or hidden.
    /// </summary>
    public void SyncVolumes(IReadOnlyList<CubeVolume> current)
    {
        for (var i = _volumes.Count - 1; i >= 0; i--)
        {
            var volume = _volumes[i];
            if (current.Contains(volume))
                continue;
            _volumes.RemoveAt(i);
            MarkChunks(volume.ChunkKeys);
        }
        foreach (var volume in current)
        {
            if (_volumes.Contains(volume))
                continue;
            _volumes.Add(volume);
            MarkChunks(volume.ChunkKeys);
        }
        _shownVolumes.Clear();
        foreach (var volume in _volumes)
        {
            volume.TakeChangedChunks(_changedChunks);
            MarkChunks(_changedChunks);
            if (volume.IsShown)
                _shownVolumes.Add(volume);
        }
    }

    private void MarkChunks(IEnumerable<CubeCell> keys)
    {
        foreach (var key in keys)
            MarkDirty(ChunkAt(key));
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
    private void MarkAround(CubeCell cell)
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
        CollectSources(chunk.Key);
        if (chunk.Cubes.Count == 0 && !_sources[0].HasVolumeCubes)
        {
            RemoveChunk(chunk);
            return;
        }
        var origin = new Vector3(chunk.Key.X, chunk.Key.Y, chunk.Key.Z) * ChunkSize;
        _exposedMeshCubes.Clear();
        while (_exposedVolumeCells.Count < _shownVolumes.Count)
            _exposedVolumeCells.Add(new bool[CubeVolume.CellsPerChunk]);
        var rectangles = 0;
        for (var face = 0; face < s_faceOffsets.Length; face++)
        {
            var (x, y, z) = s_faceOffsets[face];
            var (normalAxis, acrossAxis, upAxis) = s_faceAxes[face];
            foreach (var cube in chunk.Cubes)
            {
                var cell = cube.Cell;
                var local = (X: cell.X & (ChunkSize - 1), Y: cell.Y & (ChunkSize - 1), Z: cell.Z & (ChunkSize - 1));
                if (IsCovered(face, local.X + x, local.Y + y, local.Z + z, cell.Offset(x, y, z)))
                    continue;
                _exposedMeshCubes.Add(cube);
                _merger.Mark(Along(local, normalAxis), Along(local, acrossAxis), Along(local, upAxis), cube.Color);
            }
            MarkVolumeFaces(chunk.Key, face);
            var batch = chunk.Faces[face];
            batch.Clear();
            _mergingFace = face;
            _mergingBatch = batch;
            _mergingOrigin = origin;
            _merger.Merge(_emitMerged);
            rectangles += batch.Count;
        }
        _mergingBatch = null;
        ChooseWholeCubes(chunk, rectangles);
    }

    /// <summary>
    /// A chunk of scattered cubes is drawn a triangle a cube rather than two a face when that takes well under half
    /// the triangles: about half the faces turn away from the eye, so merged faces cost about one triangle each.
    /// </summary>
    private void ChooseWholeCubes(CubeGridChunk chunk, int rectangles)
    {
        var exposed = _exposedMeshCubes.Count;
        for (var v = 0; v < _shownVolumes.Count; v++)
        {
            foreach (var flag in _exposedVolumeCells[v])
                exposed += flag ? 1 : 0;
        }
        var batch = chunk.WholeCubes;
        batch.Clear();
        chunk.DrawsWholeCubes = exposed * 2 < rectangles;
        if (chunk.DrawsWholeCubes)
        {
            foreach (var cube in _exposedMeshCubes)
                batch.Add(cube.Cell, cube.Color);
            var baseCell = new CubeCell(chunk.Key.X * ChunkSize, chunk.Key.Y * ChunkSize, chunk.Key.Z * ChunkSize);
            for (var v = 0; v < _shownVolumes.Count; v++)
            {
                var flags = _exposedVolumeCells[v];
                var kinds = _shownVolumes[v].ChunkKinds(chunk.Key).Span;
                for (var i = 0; i < flags.Length; i++)
                {
                    if (!flags[i])
                        continue;
                    var cell = baseCell.Offset(i & (ChunkSize - 1), (i >> ChunkShift) & (ChunkSize - 1), i >> (2 * ChunkShift));
                    batch.Add(cell, _shownVolumes[v].ColorOf(kinds[i]));
                }
            }
        }
        for (var v = 0; v < _shownVolumes.Count; v++)
            Array.Clear(_exposedVolumeCells[v]);
    }

    /// <summary>The uncovered faces of one direction of the volumes' cubes in the chunk, marked for merging.</summary>
    private void MarkVolumeFaces(CubeCell key, int face)
    {
        var (normalAxis, acrossAxis, upAxis) = s_faceAxes[face];
        var (dx, dy, dz) = s_faceOffsets[face];
        var baseX = key.X * ChunkSize;
        var baseY = key.Y * ChunkSize;
        var baseZ = key.Z * ChunkSize;
        for (var v = 0; v < _shownVolumes.Count; v++)
        {
            var volume = _shownVolumes[v];
            var exposed = _exposedVolumeCells[v];
            var kinds = volume.ChunkKinds(key).Span;
            if (kinds.IsEmpty)
                continue;
            for (var i = 0; i < kinds.Length; i++)
            {
                var kind = kinds[i];
                if (kind == 0)
                    continue;
                var local = (X: i & (ChunkSize - 1), Y: (i >> ChunkShift) & (ChunkSize - 1), Z: i >> (2 * ChunkShift));
                if (IsCovered(face, local.X + dx, local.Y + dy, local.Z + dz, new CubeCell(baseX + local.X + dx, baseY + local.Y + dy, baseZ + local.Z + dz)))
                    continue;
                exposed[i] = true;
                _merger.Mark(Along(local, normalAxis), Along(local, acrossAxis), Along(local, upAxis), volume.ColorOf(kind));
            }
        }
    }

    /// <summary>
    /// Whether a cube stands in the neighbour cell at chunk-local (<paramref name="x"/>, <paramref name="y"/>,
    /// <paramref name="z"/>), which may lie in the next chunk along <paramref name="face"/>; <paramref name="cell"/>
    /// is the same cell in world cells.
    /// </summary>
    private bool IsCovered(int face, int x, int y, int z, CubeCell cell)
    {
        var inside = (uint)x < ChunkSize && (uint)y < ChunkSize && (uint)z < ChunkSize;
        var source = _sources[inside ? 0 : face + 1];
        if (source.HasMeshCubes && _occupancy.ContainsKey(cell))
            return true;
        if (!source.HasVolumeCubes)
            return false;
        var index = CubeVolume.IndexInChunk(x, y, z);
        foreach (var kinds in source.Kinds)
        {
            if (kinds.Span[index] != 0)
                return true;
        }
        return false;
    }

    /// <summary>What stands in a chunk and in its six neighbours, looked up once per rebuild rather than per cell.</summary>
    private void CollectSources(CubeCell key)
    {
        for (var i = 0; i <= s_faceOffsets.Length; i++)
        {
            var at = i == 0 ? key : key.Offset(s_faceOffsets[i - 1].X, s_faceOffsets[i - 1].Y, s_faceOffsets[i - 1].Z);
            var source = _sources[i];
            source.HasMeshCubes = _chunks.TryGetValue(at, out var chunk) && chunk.Cubes.Count > 0;
            source.Kinds.Clear();
            foreach (var volume in _shownVolumes)
            {
                var kinds = volume.ChunkKinds(at);
                if (!kinds.IsEmpty)
                    source.Kinds.Add(kinds);
            }
        }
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

    private CubeGridChunk? ChunkOf(CubeCell cell) => _chunks.GetValueOrDefault(ChunkKey(cell));

    private static CubeCell ChunkKey(CubeCell cell) => new(cell.X >> ChunkShift, cell.Y >> ChunkShift, cell.Z >> ChunkShift);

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

    /// <summary>What one chunk of the neighbourhood being rebuilt holds.</summary>
    private sealed class ChunkSource
    {
        public bool HasMeshCubes { get; set; }

        public List<ReadOnlyMemory<byte>> Kinds { get; } = [];

        public bool HasVolumeCubes => Kinds.Count > 0;
    }
}
