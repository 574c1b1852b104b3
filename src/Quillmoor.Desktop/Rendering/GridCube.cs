using Quillmoor.Engine;

namespace Quillmoor.Desktop;

/// <summary>What the cube grid remembers of one renderer between frames: where it stands and in what colour.</summary>
internal sealed class GridCube(MeshRenderer renderer, CubeCell cell, Engine.Color color)
{
    public MeshRenderer Renderer { get; } = renderer;

    public CubeCell Cell { get; set; } = cell;

    public Engine.Color Color { get; set; } = color;

    /// <summary>Slot in its chunk's list, for removal in constant time.</summary>
    public int ChunkSlot { get; set; } = -1;
}
