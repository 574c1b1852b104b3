/*
 * Checks how CubeMapBuild and the hosting game turn a written map into standing cubes over several
 * frames. Three tests run a headless host, where DeserializeMap places the first share itself and
 * later frames place the rest until MapProgress turns null; the remaining one steps CubeMapBuild
 * directly with its own placing callback. MapShare has to be set before DeserializeMap, because
 * that call already places by it.
 */
using System.Numerics;
using Quillmoor.Engine;

namespace Quillmoor.Game.Tests.Demos;

/// <summary>A received world built a share per frame: no frame places more than its share, and the world ends as the map says.</summary>
public class CubeMapBuildTests
{
    /// <summary>
    /// Both corners are included, and x runs fastest, then y, then z. That is the map's own bit
    /// order, so a position in this list is also the cell's place in the build: 10 x 5 x 10 cells
    /// here, with cells[50] at (-20, 1, -19).
    /// </summary>
    private static List<Vector3> Cells(Vector3 min, Vector3 max)
    {
        var cells = new List<Vector3>();
        for (var z = min.Z; z <= max.Z; z++)
        {
            for (var y = min.Y; y <= max.Y; y++)
            {
                for (var x = min.X; x <= max.X; x++)
                    cells.Add(new Vector3(x, y, z));
            }
        }
        return cells;
    }

    [Fact]
    public void A_large_map_stands_after_a_share_per_frame_with_its_progress_on_the_overlay()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        cubes.MapShare = 100;
        var (min, max) = (new Vector3(-20, 1, -20), new Vector3(-11, 5, -11));
        var cells = Cells(min, max);
        Assert.Equal(500, cells.Count);

        cubes.DeserializeMap(min, max, CubeMap.Write(min, max, cells));
        Assert.Equal(100, cubes.CubesByPosition().Count);
        var placedPerFrame = new List<int>();
        // MapProgress is null once nothing is left to build, which ends the loop.
        while (cubes.MapProgress is var (done, total))
        {
            Assert.Equal((cubes.CubesByPosition().Count, 500), (done, total));
            var before = cubes.CubesByPosition().Count;
            game.Host.RunFrame();
            placedPerFrame.Add(cubes.CubesByPosition().Count - before);
            // The frame that places the last share leaves no progress to show, so the overlay is
            // checked at 200, 300 and 400 cubes only. With 500 in all, count / 5 is the
            // percentage: 200 gives 40 %.
            if (cubes.MapProgress is not null)
            {
                var progress = game.Host.Runtime.GuiFrame.Commands.Last(c => c.Text.StartsWith("Building the world: ", StringComparison.Ordinal));
                Assert.Equal($"Building the world: {cubes.CubesByPosition().Count} of 500 cubes ({cubes.CubesByPosition().Count / 5} %)", progress.Text);
            }
        }
        // Four frames, not five: the first 100 cubes stood before the loop began.
        Assert.Equal([100, 100, 100, 100], placedPerFrame);
        Assert.Equal(cells.OrderBy(c => (c.Z, c.Y, c.X)), cubes.CubesByPosition().Keys.OrderBy(c => (c.Z, c.Y, c.X)));
        Assert.Equal(500, CubeWorldHostGame.CubesInScene());
        Assert.Equal((min, max), (cubes.Min, cubes.Max));
    }

    [Fact]
    public void Cubes_placed_and_removed_while_the_map_builds_stay_so_and_a_map_written_meanwhile_holds_the_whole_world()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        var peer = new CubeWorldPeer(game, "Builder");
        cubes.MapShare = 100;
        var (min, max) = (new Vector3(-20, 1, -20), new Vector3(-11, 5, -11));
        var cells = Cells(min, max);
        cubes.DeserializeMap(min, max, CubeMap.Write(min, max, cells));
        Assert.Equal(100, cubes.CubeCount);

        // The last cell of the map taken first by another template, one in the middle removed before it is built,
        // and one already built removed.
        var (taken, removedAhead, removedBuilt) = (cells[^1], cells[250], cells[50]);
        peer.SendCreate(2, taken);
        peer.SendDestroy(removedAhead);
        peer.SendDestroy(removedBuilt);
        game.RunNetworkUntil(() => cubes.HasCube(taken) && !cubes.HasCube(removedBuilt), "the calls made while the map builds");
        Assert.NotNull(cubes.MapProgress);

        // A player joining now gets every cube of the world, not only those built so far.
        var written = cubes.SerializeMap();
        Assert.Null(cubes.MapProgress);
        var expected = cells.Where(c => c != removedAhead && c != removedBuilt).ToList();
        Assert.Equal(CubeMap.Write(cubes.Min, cubes.Max, expected), written);
        Assert.Equal(expected.Count, cubes.CubeCount);
        // The build reached the taken cell later and left the player's template 2 there, while the
        // map's own cubes have template 0.
        Assert.Equal((2, 0), (cubes.TemplateAt(taken), cubes.TemplateAt(cells[0])));
        Assert.Equal(expected.Count, CubeWorldHostGame.CubesInScene());
    }

    [Fact]
    public void A_map_read_in_a_fixed_step_builds_one_share_in_that_frame_not_two()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        cubes.MapShare = 100;
        var (min, max) = (new Vector3(-20, 1, -20), new Vector3(-11, 5, -11));
        var map = CubeMap.Write(min, max, Cells(min, max));

        // As the map's handler queues it: the work runs in the next fixed step, before the frame's updates.
        MainThread.Enqueue(() => cubes.DeserializeMap(min, max, map));
        // A frame as long as one fixed step runs the queued work and then the updates; a second
        // share in the updates would make the count 200.
        game.Host.Runtime.RunFrame(Time.FixedDeltaTime);
        Assert.Equal(100, cubes.CubesByPosition().Count);
        game.Host.RunFrame();
        Assert.Equal(200, cubes.CubesByPosition().Count);
    }

    [Fact]
    public void A_cube_removed_or_placed_while_the_build_is_under_way_is_not_placed_by_it()
    {
        var build = new CubeMapBuild();
        var cells = Enumerable.Range(0, 10).Select(i => new Vector3(i, 0, 0)).ToList();
        var standing = new HashSet<Vector3>();
        void Place(Vector3 cell) => Assert.True(standing.Add(cell), $"{cell} placed twice");

        build.Add(Reader(new Vector3(0, 0, 0), new Vector3(9, 0, 0), cells));
        build.Step(3, Place);
        build.Removed(new Vector3(8, 0, 0));
        standing.Add(new Vector3(9, 0, 0)); // placed by a call meanwhile: the game's placing skips taken cells
        build.Add(Reader(new Vector3(20, 0, 0), new Vector3(20, 0, 0), [new Vector3(20, 0, 0)]));
        // Starts at 1 for the step already made. Ten cells remain to stand in the end, 0 to 7, 9
        // and 20, and the second map's cell waits behind the first map's, so shares of 3 need four
        // steps.
        var steps = 1;
        for (; !build.IsFinished; steps++)
            build.Step(3, cell => { if (!standing.Contains(cell)) Place(cell); });

        Assert.Equal(4, steps);
        Assert.Equal(cells.Where(c => c.X != 8).Append(new Vector3(20, 0, 0)).Order(Vector3Order.Instance), standing.Order(Vector3Order.Instance));
    }

    /// <summary>
    /// The bytes hold only bits, no bounds, so the reader must be given the same corners the map
    /// was written with.
    /// </summary>
    private static CubeMapReader Reader(Vector3 min, Vector3 max, List<Vector3> cells) =>
        CubeMapReader.TryOpen(min, max, CubeMap.Write(min, max, cells), out _)!;

    /// <summary>
    /// Vector3 has no ordering of its own, so sorting both sides for comparison needs this one.
    /// </summary>
    private sealed class Vector3Order : IComparer<Vector3>
    {
        public static readonly Vector3Order Instance = new();

        public int Compare(Vector3 a, Vector3 b) => (a.X, a.Y, a.Z).CompareTo((b.X, b.Y, b.Z));
    }
}
