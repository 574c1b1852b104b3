using Quillmoor.Engine;

namespace Quillmoor.Desktop;

/// <summary>What the cube grid remembers of one renderer between frames, so an unchanged cube costs a lookup.</summary>
internal sealed class GridCube(MeshRenderer renderer, GridCell cell, Engine.Color color, int transformVersion)
{
    public MeshRenderer Renderer { get; } = renderer;

    public GridCell Cell { get; set; } = cell;

    public Engine.Color Color { get; set; } = color;

    public int TransformVersion { get; set; } = transformVersion;

    /// <summary>The frame the renderer was last seen drawable; a cube not seen in a frame has left.</summary>
    public int SeenFrame { get; set; }

    /// <summary>Slot in its chunk's list, for removal in constant time.</summary>
    public int ChunkSlot { get; set; } = -1;
}
