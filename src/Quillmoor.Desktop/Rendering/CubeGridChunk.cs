using Quillmoor.Engine;

namespace Quillmoor.Desktop;

/// <summary>
/// The grid cubes of one block of cells and the faces of theirs that nothing covers, one instanced batch per
/// direction, so a direction whose every face turns away from the camera is not drawn at all.
/// </summary>
internal sealed class CubeGridChunk(CubeCell key, InstanceBatch[] faces, IWholeCubeBatch wholeCubes) : IDisposable
{
    private readonly List<GridCube> _cubes = [];

    /// <summary>The chunk's cell in the grid of chunks.</summary>
    public CubeCell Key { get; } = key;

    /// <summary>Indexed like the grid's face directions.</summary>
    public InstanceBatch[] Faces { get; } = faces;

    /// <summary>Every cube with a face uncovered, drawn whole: one brick for them all, or a point or a triangle each.</summary>
    public IWholeCubeBatch WholeCubes { get; } = wholeCubes;

    /// <summary>Drawn as <see cref="WholeCubes"/> rather than as <see cref="Faces"/>: fewer triangles that way.</summary>
    public bool DrawsWholeCubes { get; set; }

    public IReadOnlyList<GridCube> Cubes => _cubes;

    /// <summary>Waits in the grid's list for its faces to be worked out again.</summary>
    public bool Dirty { get; set; }

    public void Add(GridCube cube)
    {
        cube.ChunkSlot = _cubes.Count;
        _cubes.Add(cube);
    }

    public void Remove(GridCube cube)
    {
        // Swap-remove: the order of the cubes means nothing.
        var last = _cubes[^1];
        _cubes[cube.ChunkSlot] = last;
        last.ChunkSlot = cube.ChunkSlot;
        _cubes.RemoveAt(_cubes.Count - 1);
        cube.ChunkSlot = -1;
    }

    public void Dispose()
    {
        foreach (var batch in Faces)
            batch.Dispose();
        WholeCubes.Dispose();
    }
}
