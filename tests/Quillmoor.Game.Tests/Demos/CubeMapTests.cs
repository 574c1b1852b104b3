using System.Numerics;

namespace Quillmoor.Game.Tests.Demos;

public class CubeMapTests
{
    public static TheoryData<Vector3, Vector3, Vector3[], byte[]> KnownMaps() => new()
    {
        // Nothing ever placed: one cell at the origin.
        { Vector3.Zero, Vector3.Zero, [], [0x00] },
        // 3 x 2 x 1: indices 0, 2 and 4.
        { Vector3.Zero, new(2, 1, 0), [new(0, 0, 0), new(2, 0, 0), new(1, 1, 0)], [0x15] },
        // 2 x 4 x 3 below the origin: indices 0, 11 and 23.
        { new(-1, 0, -2), new(0, 3, 0), [new(-1, 0, -2), new(0, 1, -1), new(0, 3, 0)], [0x01, 0x08, 0x80] },
        // Every cube removed again: the box keeps its size, 5 x 5 x 5 = 125 cells in 16 bytes.
        { new(-2, -2, -2), new(2, 2, 2), [], new byte[16] },
        // A box starting off the grid: offsets are still whole numbers.
        { new(0.5f, 0, 0), new(3.5f, 0, 0), [new(1.5f, 0, 0), new(3.5f, 0, 0)], [0x0A] },
    };

    [Theory]
    [MemberData(nameof(KnownMaps))]
    public void Known_maps_are_written_and_read_to_the_byte(Vector3 min, Vector3 max, Vector3[] cubes, byte[] expected)
    {
        Assert.Equal(expected, CubeMap.Write(min, max, cubes));

        var read = new List<Vector3>();
        Assert.True(CubeMap.TryRead(min, max, expected, read, out var problem), problem);
        Assert.Null(problem);
        // The known cubes are listed in increasing index order, which is the order the reader yields.
        Assert.Equal(cubes, read);
    }

    [Fact]
    public void A_cube_at_the_high_corner_takes_the_last_index_even_in_the_largest_box()
    {
        var min = new Vector3(-100, -5, 7);
        var max = min + new Vector3(255, 255, 255);
        var map = CubeMap.Write(min, max, [max]);

        Assert.Equal(CubeMap.MaxBytes, map.Length);
        Assert.Equal(0x80, map[^1]);
        Assert.All(map.AsSpan(0, map.Length - 1).ToArray(), b => Assert.Equal(0, b));
        var read = new List<Vector3>();
        Assert.True(CubeMap.TryRead(min, max, map, read, out _));
        Assert.Equal(new[] { max }, read);
    }

    [Fact]
    public void Fractional_offsets_are_cut_toward_zero_and_cubes_outside_the_box_set_no_bit()
    {
        var min = Vector3.Zero;
        var max = new Vector3(3, 1, 0);
        // 4 x 2 x 1. (1.75, 0.5, 0) gives 1.75 + 0.5 x 4 = 3.75, cut to 3; (-0.5, 0, 0) is cut to 0. The last three
        // lie outside the box; (4, 0, 0) would otherwise take index 4, the cell (0, 1, 0).
        Vector3[] cubes = [new(1.75f, 0.5f, 0), new(-0.5f, 0, 0), new(4, 0, 0), new(0, 0, 1), new(float.NaN, 0, 0)];

        Assert.Equal(new byte[] { 0b0000_1001 }, CubeMap.Write(min, max, cubes));
    }

    [Fact]
    public void Writing_takes_any_sequence_of_positions()
    {
        var min = new Vector3(-1, 0, -2);
        var max = new Vector3(0, 3, 0);
        var registry = new Dictionary<Vector3, string> { [new(0, 3, 0)] = "c", [new(-1, 0, -2)] = "a", [new(0, 1, -1)] = "b" };

        Assert.Equal(new byte[] { 0x01, 0x08, 0x80 }, CubeMap.Write(min, max, registry.Keys));
        Assert.Equal(new byte[] { 0x01, 0x08, 0x80 }, CubeMap.Write(min, max, new List<Vector3>(registry.Keys)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Random_worlds_are_read_back_as_exactly_the_cubes_written(int seed)
    {
        var random = new Random(seed);
        var min = new Vector3(-random.Next(0, 40), -random.Next(0, 10), -random.Next(0, 40));
        var max = new Vector3(random.Next(0, 40), random.Next(0, 10), random.Next(0, 40));
        var size = max - min + Vector3.One;
        var cubes = new HashSet<Vector3>();
        var wanted = random.Next(0, (int)(size.X * size.Y * size.Z));
        for (var i = 0; i < wanted; i++)
            cubes.Add(min + new Vector3(random.Next(0, (int)size.X), random.Next(0, (int)size.Y), random.Next(0, (int)size.Z)));

        var map = CubeMap.Write(min, max, cubes);
        var read = new List<Vector3> { new(1000, 1000, 1000) };
        Assert.True(CubeMap.TryRead(min, max, map, read, out var problem), problem);

        // What was in the list stays, ahead of what was read.
        Assert.Equal(new Vector3(1000, 1000, 1000), read[0]);
        read.RemoveAt(0);
        Assert.Equal(cubes.Count, read.Count);
        Assert.True(cubes.SetEquals(read));
        // Increasing bit order is z, then y, then x.
        var ordered = read.OrderBy(p => p.Z).ThenBy(p => p.Y).ThenBy(p => p.X).ToList();
        Assert.Equal(ordered, read);
    }

    public static TheoryData<Vector3, Vector3, byte[], string> BadMaps() => new()
    {
        { new(float.NaN, 0, 0), Vector3.Zero, [0x00], "not all finite" },
        { Vector3.Zero, new(0, float.PositiveInfinity, 0), [0x00], "not all finite" },
        { new(0, 0, float.NegativeInfinity), Vector3.Zero, [0x00], "not all finite" },
        // W, H or D of zero: the high corner a whole unit below the low one.
        { new(1, 0, 0), Vector3.Zero, [], "no cells" },
        { Vector3.Zero, new(0, -1.5f, 0), [], "no cells" },
        { Vector3.Zero, new(0, 0, -3), [], "no cells" },
        // 2^24 + 1 cells would take a 2 MiB blob plus one byte; 2^24 - 1 + 1 cells along one axis would be fine.
        { Vector3.Zero, new(4096, 4095, 0), new byte[CubeMap.MaxBytes + 512], "more than" },
        { Vector3.Zero, new(1 << 24, 0, 0), new byte[CubeMap.MaxBytes], "more than" },
        // Far apart corners: a span no 32-bit integer holds, or an infinite one from finite corners.
        { new(-3e9f, 0, 0), new(3e9f, 0, 0), [], "more than" },
        { new(-3e38f, 0, 0), new(3e38f, 0, 0), [], "more than" },
        { new(0, 0, 0), new(65535, 65535, 65535), [], "more than" },
        // Lengths other than N, the length the box's map has.
        { Vector3.Zero, new(2, 1, 0), [], "should be 1 bytes long, not 0" },
        { Vector3.Zero, new(2, 1, 0), [0x15, 0x00], "should be 1 bytes long, not 2" },
        { new(-1, 0, -2), new(0, 3, 0), [0x01, 0x08], "should be 3 bytes long, not 2" },
        // 6 cells: bits 6 and 7 are spare and must be clear.
        { Vector3.Zero, new(2, 1, 0), [0x55], "past its last cell" },
        { Vector3.Zero, new(2, 1, 0), [0x80], "past its last cell" },
    };

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void Bad_maps_are_refused_whole_with_the_reason(Vector3 min, Vector3 max, byte[] data, string reason)
    {
        var read = new List<Vector3> { Vector3.One };

        Assert.False(CubeMap.TryRead(min, max, data, read, out var problem));

        Assert.Contains(reason, problem);
        Assert.Equal(new[] { Vector3.One }, read);
    }

    [Fact]
    public void The_largest_box_is_accepted_and_the_writer_refuses_bounds_that_make_no_map()
    {
        Assert.Null(CubeMap.CheckBounds(Vector3.Zero, new Vector3((1 << 24) - 1, 0, 0)));
        Assert.Null(CubeMap.CheckBounds(Vector3.Zero, new Vector3(4095, 4095, 0)));
        // A high corner less than a unit below the low one still spans one cell, as truncation toward zero has it.
        Assert.Null(CubeMap.CheckBounds(Vector3.Zero, new Vector3(-0.5f, 0, 0)));

        var error = Assert.Throws<ArgumentException>(() => CubeMap.Write(Vector3.Zero, new Vector3(4096, 4095, 0), []));
        Assert.Contains("more than", error.Message);
        Assert.NotNull(CubeMap.CheckBounds(new Vector3(1, 0, 0), Vector3.Zero));
    }
}
