using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// Unit cubes standing unrotated on the whole-number grid, kept as cells rather than as a scene object each: a kind
/// byte per cell in dense blocks of 16³ cells, and a colour per kind. A cube costs about a byte where the world is
/// built up, and placing or removing one is an array write. Ray casts hit its cubes one by one (it is a collider),
/// and the renderer draws them with the other grid cubes, told which blocks changed. Cells are in world space: the
/// object's transform is not applied.
/// </summary>
public sealed partial class CubeVolume : Collider
{
    public const int ChunkShift = 4;
    public const int ChunkSize = 1 << ChunkShift;
    public const int CellsPerChunk = ChunkSize * ChunkSize * ChunkSize;

    /// <summary>Beyond this a float no longer holds every whole number next to its neighbours exactly.</summary>
    public const int MaxCoordinate = 1 << 20;

    private const int ChunkMask = ChunkSize - 1;

    private readonly Dictionary<CubeCell, CubeVolumeChunk> _chunks = [];
    private readonly Color[] _palette = new Color[256];
    private readonly List<CubeCell> _changedChunks = [];
    private RendererRegistry? _renderers;
    private CubeCell _lowChunk;
    private CubeCell _highChunk;
    private bool _chunkBoxStale;

    /// <summary>Cubes standing.</summary>
    public int Count { get; private set; }

    /// <summary>The keys of the blocks that hold cubes (a cell's block is its coordinates shifted by <see cref="ChunkShift"/>).</summary>
    public IEnumerable<CubeCell> ChunkKeys => _chunks.Keys;

    /// <summary>Whether the renderer draws the cubes: enabled, on an active object still in its scene.</summary>
    public bool IsShown => Enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>The cell whose cube <paramref name="position"/> is the centre of: whole numbers within <see cref="MaxCoordinate"/>.</summary>
    public static bool TryCellOf(Vector3 position, out CubeCell cell)
    {
        cell = default;
        if (!IsGridCoordinate(position.X) || !IsGridCoordinate(position.Y) || !IsGridCoordinate(position.Z))
            return false;
        cell = new CubeCell((int)position.X, (int)position.Y, (int)position.Z);
        return true;
    }

    private static bool IsGridCoordinate(float value) => MathF.Abs(value) <= MaxCoordinate && MathF.Round(value) == value;

    private static bool IsInRange(CubeCell cell) =>
        Math.Abs(cell.X) <= MaxCoordinate && Math.Abs(cell.Y) <= MaxCoordinate && Math.Abs(cell.Z) <= MaxCoordinate;

    public static CubeCell ChunkKeyOf(CubeCell cell) => new(cell.X >> ChunkShift, cell.Y >> ChunkShift, cell.Z >> ChunkShift);

    /// <summary>A cell's place in its block's array of kinds.</summary>
    public static int IndexInChunk(int x, int y, int z) => (x & ChunkMask) | ((y & ChunkMask) << ChunkShift) | ((z & ChunkMask) << (2 * ChunkShift));

    /// <summary>The colour cubes of <paramref name="kind"/> (1 to 255; 0 is an empty cell) are drawn in.</summary>
    public Color ColorOf(byte kind) => _palette[kind];

    public void SetColor(byte kind, Color color)
    {
        if (kind == 0 || _palette[kind] == color)
            return;
        _palette[kind] = color;
        MarkAllChanged();
    }

    /// <summary>The kind of the cube in <paramref name="cell"/>, 0 where none stands.</summary>
    public byte KindAt(CubeCell cell) =>
        _chunks.TryGetValue(ChunkKeyOf(cell), out var chunk) ? chunk.Kinds[IndexInChunk(cell.X, cell.Y, cell.Z)] : (byte)0;

    public bool Contains(CubeCell cell) => KindAt(cell) != 0;

    /// <summary>The kinds of one block's cells (see <see cref="IndexInChunk"/>), empty when it holds no cube.</summary>
    public ReadOnlyMemory<byte> ChunkKinds(CubeCell chunkKey) => _chunks.TryGetValue(chunkKey, out var chunk) ? chunk.Kinds : default;

    /// <summary>Puts a cube of <paramref name="kind"/> (1 to 255) into an empty cell; false when one stands there or the cell is out of range.</summary>
    public bool Add(CubeCell cell, byte kind)
    {
        if (kind == 0 || !IsInRange(cell))
            return false;
        var key = ChunkKeyOf(cell);
        if (!_chunks.TryGetValue(key, out var chunk))
        {
            chunk = new CubeVolumeChunk();
            _chunks.Add(key, chunk);
            GrowChunkBox(key);
        }
        ref var slot = ref chunk.Kinds[IndexInChunk(cell.X, cell.Y, cell.Z)];
        if (slot != 0)
            return false;
        slot = kind;
        chunk.Count++;
        Count++;
        CellChanged(cell, key, chunk);
        return true;
    }

    /// <summary>Takes the cube out of <paramref name="cell"/>; false when none stood there.</summary>
    public bool Remove(CubeCell cell)
    {
        var key = ChunkKeyOf(cell);
        if (!_chunks.TryGetValue(key, out var chunk))
            return false;
        ref var slot = ref chunk.Kinds[IndexInChunk(cell.X, cell.Y, cell.Z)];
        if (slot == 0)
            return false;
        slot = 0;
        chunk.Count--;
        Count--;
        CellChanged(cell, key, chunk);
        if (chunk.Count == 0)
        {
            _chunks.Remove(key);
            _chunkBoxStale = true;
            ShapeChanged();
        }
        return true;
    }

    /// <summary>Takes every cube out.</summary>
    public void Clear()
    {
        if (Count == 0)
            return;
        MarkAllChanged();
        _chunks.Clear();
        Count = 0;
        _chunkBoxStale = true;
        ShapeChanged();
    }

    /// <summary>Appends every standing cube's cell, block by block.</summary>
    public void CollectCells(List<CubeCell> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.EnsureCapacity(into.Count + Count);
        foreach (var (key, chunk) in _chunks)
        {
            var kinds = chunk.Kinds;
            for (var i = 0; i < kinds.Length; i++)
            {
                if (kinds[i] != 0)
                    into.Add(new CubeCell((key.X << ChunkShift) | (i & ChunkMask), (key.Y << ChunkShift) | ((i >> ChunkShift) & ChunkMask), (key.Z << ChunkShift) | (i >> (2 * ChunkShift))));
            }
        }
    }

    /// <summary>Hands over the blocks whose drawn faces may have changed since the last call, each once.</summary>
    public void TakeChangedChunks(List<CubeCell> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        into.AddRange(_changedChunks);
        foreach (var key in _changedChunks)
        {
            if (_chunks.TryGetValue(key, out var chunk))
                chunk.Changed = false;
        }
        _changedChunks.Clear();
    }

    internal override void Attach(EngineRuntime runtime)
    {
        base.Attach(runtime);
        if (_renderers is not null)
            return;
        _renderers = runtime.Renderers;
        _renderers.AddVolume(this);
    }

    internal override void Detach(EngineRuntime runtime)
    {
        base.Detach(runtime);
        _renderers?.RemoveVolume(this);
        _renderers = null;
    }

    internal override void ActivityChanged() => MarkAllChanged();

    /// <summary>Every block counts as changed, for a renderer that starts listening or a volume shown or hidden.</summary>
    internal void MarkAllChanged()
    {
        if (_renderers is not { IsListening: true })
            return;
        foreach (var (key, chunk) in _chunks)
        {
            if (chunk.Changed)
                continue;
            chunk.Changed = true;
            _changedChunks.Add(key);
        }
    }

    /// <summary>A cell's own block, and the block beside it where the cell lies on their common face.</summary>
    private void CellChanged(CubeCell cell, CubeCell key, CubeVolumeChunk chunk)
    {
        if (_renderers is not { IsListening: true })
            return;
        if (!chunk.Changed)
        {
            chunk.Changed = true;
            _changedChunks.Add(key);
        }
        MarkNeighbour(cell.X & ChunkMask, key.Offset(-1, 0, 0), key.Offset(1, 0, 0));
        MarkNeighbour(cell.Y & ChunkMask, key.Offset(0, -1, 0), key.Offset(0, 1, 0));
        MarkNeighbour(cell.Z & ChunkMask, key.Offset(0, 0, -1), key.Offset(0, 0, 1));
    }

    private void MarkNeighbour(int local, CubeCell below, CubeCell above)
    {
        if (local == 0)
            MarkChunk(below);
        else if (local == ChunkMask)
            MarkChunk(above);
    }

    /// <summary>Marks a block, even one that holds no cube here: the renderer's faces of another source may border it.</summary>
    private void MarkChunk(CubeCell key)
    {
        if (_chunks.TryGetValue(key, out var chunk))
        {
            if (chunk.Changed)
                return;
            chunk.Changed = true;
        }
        _changedChunks.Add(key);
    }

    private void GrowChunkBox(CubeCell key)
    {
        if (_chunks.Count == 1 && !_chunkBoxStale)
        {
            _lowChunk = _highChunk = key;
            ShapeChanged();
            return;
        }
        if (_chunkBoxStale)
        {
            ShapeChanged();
            return;
        }
        var low = new CubeCell(Math.Min(_lowChunk.X, key.X), Math.Min(_lowChunk.Y, key.Y), Math.Min(_lowChunk.Z, key.Z));
        var high = new CubeCell(Math.Max(_highChunk.X, key.X), Math.Max(_highChunk.Y, key.Y), Math.Max(_highChunk.Z, key.Z));
        if (low == _lowChunk && high == _highChunk)
            return;
        _lowChunk = low;
        _highChunk = high;
        ShapeChanged();
    }

    /// <summary>The box of the blocks that hold cubes, worked out again after a block emptied.</summary>
    private void FreshenChunkBox()
    {
        if (!_chunkBoxStale)
            return;
        _chunkBoxStale = false;
        var first = true;
        foreach (var key in _chunks.Keys)
        {
            if (first)
            {
                _lowChunk = _highChunk = key;
                first = false;
                continue;
            }
            _lowChunk = new CubeCell(Math.Min(_lowChunk.X, key.X), Math.Min(_lowChunk.Y, key.Y), Math.Min(_lowChunk.Z, key.Z));
            _highChunk = new CubeCell(Math.Max(_highChunk.X, key.X), Math.Max(_highChunk.Y, key.Y), Math.Max(_highChunk.Z, key.Z));
        }
    }
}
