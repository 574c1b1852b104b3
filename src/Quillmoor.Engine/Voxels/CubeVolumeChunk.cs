namespace Quillmoor.Engine;

/// <summary>One block of 16 × 16 × 16 cells of a cube volume: a kind byte per cell, x fastest, then y, then z.</summary>
internal sealed class CubeVolumeChunk
{
    public byte[] Kinds { get; } = new byte[CubeVolume.CellsPerChunk];

    public int Count { get; set; }

    /// <summary>Waits in the volume's list of chunks changed since the renderer last asked.</summary>
    public bool Changed { get; set; }
}
