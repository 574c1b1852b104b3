using Quillmoor.Engine;

namespace Quillmoor.Desktop;

/// <summary>
/// What a brick shader reads of one 16-cell chunk's cubes: a bit a cell (x fastest, then y, then z, 32 cells a
/// word), the box of the cells in use, and each cube's colour laid out as texels of a texture 256 wide (x + 16 z)
/// and one row per layer from the lowest used one up, so a chunk of a few low layers takes a few rows.
/// </summary>
internal sealed class CubeBrickCells
{
    public const int Size = 16;
    public const int Words = Size * Size * Size / 32;
    public const int TexelsPerRow = Size * Size;

    private const int Mask = Size - 1;

    private readonly uint[] _occupancy = new uint[Words];
    private readonly List<(int Index, uint Rgba)> _cubes = [];

    public int Count => _cubes.Count;

    /// <summary>The chunk's cell in the grid of chunks; known once a cube came.</summary>
    public CubeCell Key { get; private set; }

    /// <summary>The smallest chunk-local cell of the box around the cubes.</summary>
    public CubeCell Low { get; private set; }

    /// <summary>The largest chunk-local cell of that box.</summary>
    public CubeCell High { get; private set; }

    /// <summary>Texture rows the colours take: one a layer from <see cref="Low"/>'s up to <see cref="High"/>'s.</summary>
    public int Rows => Count == 0 ? 0 : High.Y - Low.Y + 1;

    public ReadOnlySpan<uint> Occupancy => _occupancy;

    public void Clear()
    {
        Array.Clear(_occupancy);
        _cubes.Clear();
    }

    /// <summary>Adds a cube; every cube of one filling lies in the same chunk, and a cell comes at most once.</summary>
    public void Add(CubeCell cell, Color color)
    {
        var key = new CubeCell(cell.X >> 4, cell.Y >> 4, cell.Z >> 4);
        var local = new CubeCell(cell.X & Mask, cell.Y & Mask, cell.Z & Mask);
        if (_cubes.Count == 0)
        {
            Key = key;
            Low = local;
            High = local;
        }
        else
        {
            if (key != Key)
                throw new ArgumentException($"Cell {cell} lies outside the brick's chunk {Key}.", nameof(cell));
            Low = new CubeCell(Math.Min(Low.X, local.X), Math.Min(Low.Y, local.Y), Math.Min(Low.Z, local.Z));
            High = new CubeCell(Math.Max(High.X, local.X), Math.Max(High.Y, local.Y), Math.Max(High.Z, local.Z));
        }
        var index = CubeVolume.IndexInChunk(local.X, local.Y, local.Z);
        _occupancy[index >> 5] |= 1u << (index & 31);
        _cubes.Add((index, color.R | ((uint)color.G << 8) | ((uint)color.B << 16) | ((uint)color.A << 24)));
    }

    /// <summary>
    /// Writes the colours into <paramref name="texels"/> (at least <see cref="Rows"/> × <see cref="TexelsPerRow"/>,
    /// red in the lowest byte): the cube at local (x, y, z) at row y − Low.Y, column x + 16 z. Cells without a cube
    /// are left as they were: the shader reads only cells whose bit is set.
    /// </summary>
    public void WriteColors(Span<uint> texels)
    {
        var lowY = Low.Y;
        foreach (var (index, rgba) in _cubes)
        {
            var x = index & Mask;
            var y = (index >> 4) & Mask;
            var z = index >> 8;
            texels[((y - lowY) * TexelsPerRow) + x + (Size * z)] = rgba;
        }
    }
}
