/*
 * Tests a voxel store against a slower model that is easy to trust: the same random cells go into
 * one CubeVolume and, in a second headless world, into one box collider each. Identical rays are
 * cast in both worlds, then half the cells are removed from both and new rays are cast. The
 * remaining tests use hand-picked cells to pin down which adds and removes are refused, what the
 * store lists, and which positions count as cells.
 */
using System.Numerics;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Engine.Tests.Voxels;

/// <summary>
/// A cube volume answers ray casts as a box collider per cube would, across block edges and at negative
/// coordinates, before and after cubes go from the middle; its cells and counts follow adds and removes.
/// </summary>
public class CubeVolumeTests
{
    /// <summary>
    /// The set drops repeats, so the loop runs until there are count different cells. Upper bounds
    /// are exclusive, which leaves 40 * 16 * 40 = 25,600 possible cells; a larger count would never
    /// finish.
    /// </summary>
    private static List<CubeCell> RandomCells(Random random, int count)
    {
        var cells = new HashSet<CubeCell>();
        while (cells.Count < count)
            cells.Add(new CubeCell(random.Next(-20, 20), random.Next(-6, 10), random.Next(-20, 20)));
        return [.. cells];
    }

    private static Ray RandomRay(Random random)
    {
        float Coordinate(float reach) => ((float)random.NextDouble() * 2f - 1f) * reach;
        var origin = new Vector3(Coordinate(30f), Coordinate(15f), Coordinate(30f));
        // The small offset gives an all-zero draw a length, without which normalising would yield
        // NaN.
        var direction = Vector3.Normalize(new Vector3(Coordinate(1f), Coordinate(1f), Coordinate(1f)) + new Vector3(1e-4f));
        return new Ray(origin, direction);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Ray_casts_hit_what_a_box_per_cube_would_hit_before_and_after_removals_from_the_middle(int seed)
    {
        // One seeded generator feeds the cells and then both rounds of rays, so a seed repeats
        // exactly and the second round gets fresh rays.
        var random = new Random(seed);
        var cells = RandomCells(random, 1500);
        CubeVolume? volume = null;
        var boxes = new Dictionary<CubeCell, SceneObject>();
        using var cellWorld = new HeadlessHost(_ =>
        {
            volume = new SceneObject("Cubes").AddComponent<CubeVolume>();
            foreach (var cell in cells)
                Assert.True(volume.Add(cell, 1));
        });
        using var boxWorld = new HeadlessHost(_ =>
        {
            foreach (var cell in cells)
            {
                var box = new SceneObject("Box");
                box.Transform.Position = cell.ToVector3();
                box.AddComponent<BoxCollider>();
                boxes.Add(cell, box);
            }
        });

        void CompareRays(string when)
        {
            var hits = 0;
            for (var i = 0; i < 400; i++)
            {
                var ray = RandomRay(random);
                // A reach of 80 covers the whole field: the farthest cube corner is about 75.5
                // from the farthest origin.
                var expected = boxWorld.Runtime.Physics.Raycast(ray, out var boxHit, 80f);
                var actual = cellWorld.Runtime.Physics.Raycast(ray, out var cellHit, 80f);
                var what = $"{when}: ray {i} from {ray.Origin} along {ray.Direction}";
                Assert.True(expected == actual, $"{what}: hit {actual}, a box per cube {expected}");
                if (!expected)
                    continue;
                hits++;
                Assert.True(MathF.Abs(boxHit.Distance - cellHit.Distance) < 1e-3f, $"{what}: distance {cellHit.Distance}, boxes {boxHit.Distance}");
                Assert.Equal(boxHit.Normal, cellHit.Normal);
                Assert.True(volume!.TryGetHitCell(cellHit, out var struck), what);
                Assert.Equal(boxHit.Transform.Position, struck.ToVector3());
            }
            // Two worlds that both miss would agree on everything, so a minimum of hits keeps the
            // comparison from passing on nothing.
            Assert.True(hits > 50, $"{when}: only {hits} of 400 rays hit, too few to compare");
        }

        CompareRays("all standing");
        // Every other cube goes, most of them from the middle of their blocks.
        for (var i = 0; i < cells.Count; i += 2)
        {
            Assert.True(volume!.Remove(cells[i]));
            SceneObject.Destroy(boxes[cells[i]]);
        }
        // Both worlds run a frame after the removals, so they are compared at the same stage.
        cellWorld.RunFrame();
        boxWorld.RunFrame();
        CompareRays("half removed");
        Assert.Equal(cells.Count / 2, volume!.Count);
    }

    [Fact]
    public void Cells_come_and_go_once_and_the_store_lists_what_stands()
    {
        CubeVolume? volume = null;
        using var host = new HeadlessHost(_ => volume = new SceneObject("Cubes").AddComponent<CubeVolume>());
        var edge = new CubeCell(15, -1, 16); // on the faces of three blocks
        Assert.True(volume!.Add(edge, 2));
        Assert.False(volume.Add(edge, 1)); // taken
        Assert.False(volume.Add(new CubeCell(0, 0, 0), 0)); // kind 0 is an empty cell
        Assert.False(volume.Add(new CubeCell(CubeVolume.MaxCoordinate + 1, 0, 0), 1));
        Assert.True(volume.Add(new CubeCell(-3, 4, 5), 1));
        // Still 2: the refused add of kind 1 did not overwrite the cell.
        Assert.Equal((byte)2, volume.KindAt(edge));

        var listed = new List<CubeCell>();
        volume.CollectCells(listed);
        // Sorted by X so that the test does not depend on the order in which cells are listed.
        Assert.Equal([new CubeCell(-3, 4, 5), edge], listed.OrderBy(c => c.X));
        Assert.True(volume.Remove(edge));
        Assert.False(volume.Remove(edge));
        Assert.Equal((1, 0), (volume.Count, (int)volume.KindAt(edge)));
        // The emptied block is gone: nothing is hit where it was.
        Assert.False(host.Runtime.Physics.Raycast(new Ray(new Vector3(15, -1, 30), -Vector3.UnitZ), out _));
        Assert.True(host.Runtime.Physics.Raycast(new Ray(new Vector3(-3, 4, 30), -Vector3.UnitZ), out var hit));
        // Cubes are centred on their cells, so the face towards the ray is at z = 5.5 and 30 - 5.5
        // = 24.5.
        Assert.Equal((new Vector3(0, 0, 1), 24.5f), (hit.Normal, hit.Distance));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.5f, 0.2f, -0.3f)]
    [InlineData(0f, 0f, 0f)]
    public void Whole_number_positions_are_cells_and_others_are_not(float x, float y, float z)
    {
        // Only the all-zero row is whole. Infinity equals its own rounding and would pass this
        // comparison, so it is checked separately below.
        var whole = x == MathF.Round(x) && y == MathF.Round(y) && z == MathF.Round(z);
        Assert.Equal(whole, CubeVolume.TryCellOf(new Vector3(x, y, z), out _));
        Assert.False(CubeVolume.TryCellOf(new Vector3(float.NaN, 0, 0), out _));
        Assert.False(CubeVolume.TryCellOf(new Vector3(0, float.PositiveInfinity, 0), out _));
    }
}
