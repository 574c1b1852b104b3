/*
 * Cubes are added to a CubeBrickCells one by one, and its occupancy words, bounding box and colour
 * texels are then compared with values worked out by hand. The first cube fixes the chunk key.
 * Later cubes must lie in that same 16-cell chunk until Clear lets another chunk take over.
 */
using Quillmoor.Engine;

namespace Quillmoor.Desktop.Tests.Rendering;

/// <summary>A chunk's cubes as the brick shader reads them: a bit a cell, the box around them, a texel a colour.</summary>
public sealed class CubeBrickCellsTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(-16, 32, -1)]
    [InlineData(-1, -1, -1)]
    [InlineData(1 << 19, -(1 << 19), 7)]
    public void SetsTheBitTheShaderReadsForEachCellAndNoOther(int keyX, int keyY, int keyZ)
    {
        // A key of -1 covers world cells -16 to -1, so local 15 is world -1. Rounding towards zero
        // would put that cell in chunk 0.
        var origin = new CubeCell(keyX * 16, keyY * 16, keyZ * 16);
        (int X, int Y, int Z)[] locals = [(0, 0, 0), (15, 15, 15), (3, 9, 14), (15, 0, 1), (0, 1, 0)];
        var cells = new CubeBrickCells();
        foreach (var (x, y, z) in locals)
            cells.Add(origin.Offset(x, y, z), new Color(1, 2, 3));

        Assert.Equal(new CubeCell(keyX, keyY, keyZ), cells.Key);
        var set = new HashSet<(int, int, int)>(locals);
        for (var z = 0; z < 16; z++)
        {
            for (var y = 0; y < 16; y++)
            {
                for (var x = 0; x < 16; x++)
                {
                    // The shader's own lookup: index = x | y << 4 | z << 8, word index >> 5, bit index & 31.
                    var index = x | (y << 4) | (z << 8);
                    var bit = (cells.Occupancy[index >> 5] >> (index & 31)) & 1;
                    // All 4096 bits are checked, so a stray bit fails the test as surely as a
                    // missing one.
                    Assert.Equal(set.Contains((x, y, z)) ? 1u : 0u, bit);
                }
            }
        }
        Assert.Equal(new CubeCell(0, 0, 0), cells.Low);
        Assert.Equal(new CubeCell(15, 15, 15), cells.High);
    }

    [Fact]
    public void BoxesTheCubesAndLaysTheirColoursFromTheLowestLayerUp()
    {
        var cells = new CubeBrickCells();
        cells.Add(new CubeCell(16 + 2, 4, -16 + 5), new Color(10, 20, 30, 255));
        cells.Add(new CubeCell(16 + 9, 6, -16 + 1), new Color(40, 50, 60, 70));
        cells.Add(new CubeCell(16 + 4, 5, -16 + 12), new Color(1, 1, 1));

        Assert.Equal(new CubeCell(2, 4, 1), cells.Low);
        Assert.Equal(new CubeCell(9, 6, 12), cells.High);
        // Rows counts the layers from the lowest to the highest occupied y, both included: 6 - 4 +
        // 1 = 3.
        Assert.Equal(3, cells.Rows);
        var texels = new uint[cells.Rows * CubeBrickCells.TexelsPerRow];
        cells.WriteColors(texels);
        Assert.Equal(0xFF1E140Au, texels[(0 * 256) + 2 + (16 * 5)]);
        // World y 6 is layer 2 above the lowest cube, and z -15 is local 1, giving texel 2 * 256 +
        // 9 + 16 = 537. Red 40 (0x28) sits in the lowest byte and alpha 70 (0x46) in the highest.
        Assert.Equal(0x463C3228u, texels[(2 * 256) + 9 + (16 * 1)]);
        Assert.Equal(3, texels.Count(t => t != 0));
    }

    [Fact]
    public void RefusesACellOfAnotherChunkAndStartsAfreshWhenCleared()
    {
        var cells = new CubeBrickCells();
        cells.Add(new CubeCell(15, 0, 0), new Color(1, 1, 1));
        // Cell x 15 ends chunk 0 and x 16 begins chunk 1, so these neighbours cannot share a
        // brick.
        Assert.Throws<ArgumentException>(() => cells.Add(new CubeCell(16, 0, 0), new Color(1, 1, 1)));

        cells.Clear();
        Assert.Equal(0, cells.Count);
        Assert.Equal(0, cells.Rows);
        Assert.All(cells.Occupancy.ToArray(), word => Assert.Equal(0u, word));
        cells.Add(new CubeCell(16, 0, 0), new Color(1, 1, 1));
        Assert.Equal(new CubeCell(1, 0, 0), cells.Key);
        Assert.Equal(new CubeCell(0, 0, 0), cells.Low);
    }
}
