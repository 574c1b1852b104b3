/*
 * Queries the navigation mesh directly, without agents. Each test lays out ground, walls or
 * platforms in a headless scene, then asks for a path, a nearest walkable point or a surface
 * height, through the runtime's Navigation or the static NavMesh. The expected numbers follow from
 * the level's sizes plus the agent radius by which obstacles are widened and the ground's edge is
 * pulled in. Queries work straight after the host is built, with no frame run first.
 */
using System.Numerics;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Engine.Tests.Navigation;

public class NavMeshPathTests
{
    /// <summary>
    /// The margin these tests expect around obstacles. It is not passed to the queries, so it has
    /// to agree with the radius the mesh is baked with.
    /// </summary>
    private const float AgentRadius = 0.5f;

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(90f)]
    public void A_path_goes_around_a_wall_and_keeps_the_agent_radius_clear_of_it(float yaw)
    {
        SceneObject? wall = null;
        using var host = new HeadlessHost(_ =>
        {
            TestLevel.Ground();
            // Half the wall's length plus the radius, 8 + 0.5, is the 8.5 in the length estimate
            // at the end.
            wall = TestLevel.Wall(Vector3.Zero, new Vector2(16f, 1f), yaw);
        });
        // Across the wall, whichever way it is turned: start and end lie on either side of its middle.
        var across = Vector3.Transform(new Vector3(0f, 0f, 6f), MathUtil.Euler(0f, yaw, 0f));
        var corners = new List<Vector3>();

        Assert.True(host.Runtime.Navigation.CalculatePath(-across, across, corners));

        // Start, at least one turn, and end; two corners would mean a line straight through the
        // wall.
        Assert.True(corners.Count >= 3, $"expected a turn, got {corners.Count} corners");
        Assert.True(Vector3.Distance(-across, corners[0]) < 1e-3f);
        Assert.True(Vector3.Distance(across, corners[^1]) < 1e-3f);
        Assert.True(TestLevel.Clearance(corners, wall!) >= AgentRadius - 1e-3f, "a segment cuts into the widened wall");
        // Pulled taut: every turn hugs the widened wall end, none is left over from the grid's zigzag.
        for (var i = 1; i < corners.Count - 1; i++)
            Assert.InRange(TestLevel.DistanceToFootprint(wall!, corners[i]), AgentRadius, AgentRadius + 0.5f);
        // Round the nearer end of the wall: two legs of about sqrt(8.5^2 + 6^2) each.
        Assert.InRange(TestLevel.FlatLength(corners), 20.8f, 22.5f);
    }

    [Fact]
    public void With_nothing_in_the_way_the_path_is_one_straight_segment()
    {
        using var host = new HeadlessHost(_ =>
        {
            TestLevel.Ground(top: 1.5f);
            // The block covers x from 7 to 9, or from 6.5 once widened, while the path below stays
            // at x 4 or less.
            TestLevel.Wall(new Vector3(8f, 0f, 0f), new Vector2(2f, 2f), groundTop: 1.5f);
        });
        var corners = new List<Vector3>();

        // The heights passed in, 7 and 0, are both replaced by the ground's 1.5 in the resulting
        // corners.
        Assert.True(NavMesh.CalculatePath(new Vector3(-10f, 7f, -10f), new Vector3(4f, 0f, 9f), corners));

        Assert.Equal([new Vector3(-10f, 1.5f, -10f), new Vector3(4f, 1.5f, 9f)], corners);
    }

    [Theory]
    [InlineData("inside an obstacle", 0.3f, 0f, -1.2f)]
    [InlineData("off the ground", 25f, 0f, 3f)]
    public void A_destination_off_the_mesh_ends_at_the_nearest_walkable_point(string where, float x, float y, float z)
    {
        SceneObject? block = null;
        using var host = new HeadlessHost(_ =>
        {
            TestLevel.Ground();
            // The block reaches 2 units each way, so the inside point at z -1.2 is nearest to the
            // side at z -2 and should come out near z -2.5.
            block = TestLevel.Wall(Vector3.Zero, new Vector2(4f, 4f));
        });
        var corners = new List<Vector3>();
        var destination = new Vector3(x, y, z);

        Assert.True(host.Runtime.Navigation.CalculatePath(new Vector3(-10f, 0f, -10f), destination, corners), where);

        var end = corners[^1];
        // The search radius must cover the farther case: from x 25 to the walkable edge at 14.5 is
        // 10.5 units.
        Assert.True(host.Runtime.Navigation.SamplePosition(destination, out var sampled, 20f));
        Assert.True(Vector3.Distance(end, sampled) < 1e-4f);
        if (where == "inside an obstacle")
        {
            // Right beside the widened block, on the side nearest the point: within a cell of the radius.
            Assert.InRange(TestLevel.DistanceToFootprint(block!, end), AgentRadius, AgentRadius + 0.45f);
            Assert.True(end.Z < 0f && MathF.Abs(end.X - x) < 0.3f, $"ended at {end}");
        }
        else
        {
            // The ground's edge, pulled in by the radius.
            Assert.InRange(end.X, 15f - AgentRadius - 0.3f, 15f - AgentRadius + 1e-3f);
            Assert.Equal(z, end.Z, 3);
        }
        Assert.Equal(0f, end.Y, 4);
        // Both points lie more than 0.4 from the mesh, about 1.3 and 10.5, so a search that short
        // has to fail.
        Assert.False(host.Runtime.Navigation.SamplePosition(destination, out _, 0.4f));
    }

    [Fact]
    public void A_turned_wall_blocks_only_its_own_footprint_not_its_bounding_box()
    {
        using var host = new HeadlessHost(_ =>
        {
            TestLevel.Ground();
            TestLevel.Wall(Vector3.Zero, new Vector2(10f, 1f), yawDegrees: 45f);
        });
        // Well inside the wall's axis-aligned bounds (about 3.9 each way) but 4.2 from its middle line.
        var beside = new Vector3(3f, 0f, 3f);

        // The point must come back unmoved. Had the wall been baked as its bounding box, the point
        // would lie inside and be pushed out.
        Assert.True(NavMesh.SamplePosition(beside, out var sampled, 1f));

        Assert.True(Vector3.Distance(beside, sampled) < 1e-4f, $"moved to {sampled}");
    }

    [Theory]
    [InlineData("moved away")]
    [InlineData("deactivated")]
    [InlineData("obstacle disabled")]
    [InlineData("destroyed")]
    public void The_mesh_is_rebaked_when_an_obstacle_changes(string change)
    {
        SceneObject? wall = null;
        using var host = new HeadlessHost(_ =>
        {
            TestLevel.Ground();
            wall = TestLevel.Wall(Vector3.Zero, new Vector2(16f, 1f));
        });
        var from = new Vector3(0f, 0f, -6f);
        var to = new Vector3(0f, 0f, 6f);
        var corners = new List<Vector3>();
        // Confirms that the wall forces a detour first, so the straight path later can only come
        // from the change.
        Assert.True(NavMesh.CalculatePath(from, to, corners));
        Assert.True(corners.Count > 2);

        switch (change)
        {
            case "moved away": wall!.Transform.Position = new Vector3(0f, 1f, 12f); break;
            case "deactivated": wall!.SetActive(false); break;
            case "obstacle disabled": wall!.GetComponent<NavMeshObstacle>()!.Enabled = false; break;
            // Destruction is carried out during a frame, so this case has to run one. The other
            // changes must be seen by the next query with no frame between.
            case "destroyed": SceneObject.Destroy(wall); host.RunFrame(); break;
        }

        Assert.True(NavMesh.CalculatePath(from, to, corners));
        // The list still held the detour's corners, so a count of 2 also shows that the call
        // replaces its contents.
        Assert.Equal(2, corners.Count);
        if (change == "moved away")
        {
            // And it blocks where it went.
            Assert.True(NavMesh.CalculatePath(from, new Vector3(0f, 0f, 14f), corners));
            Assert.True(corners.Count > 2);
        }
    }

    [Fact]
    public void The_surface_height_is_the_top_of_the_highest_surface_under_the_point()
    {
        using var host = new HeadlessHost(_ =>
        {
            TestLevel.Ground(top: 0.5f);
            var platform = new SceneObject("Platform");
            // The platform covers x from 4 to 8 and z from -2 to 2, and overlaps the ground below.
            platform.Transform.Position = new Vector3(6f, 1.25f, 0f);
            platform.AddComponent<PlaneCollider>(c => c.Size = new Vector2(4f, 4f));
            platform.AddComponent<NavMeshSurface>();
        });
        var navigation = host.Runtime.Navigation;

        Assert.Equal(0.5f, navigation.SurfaceHeight(new Vector3(-3f, 10f, 2f)), 4);
        // The height of the query point plays no part: at y 0 it lies below the platform and still
        // gets the platform's 1.25.
        Assert.Equal(1.25f, navigation.SurfaceHeight(new Vector3(6.5f, 0f, -1f)), 4);
        // Off every surface: the height at the nearest walkable point.
        Assert.Equal(0.5f, navigation.SurfaceHeight(new Vector3(40f, 0f, 0f)), 4);
    }

    [Fact]
    public void With_no_surface_there_is_no_path()
    {
        // The scene has an obstacle but no surface, so there is nothing to bake a mesh from.
        using var host = new HeadlessHost(_ => TestLevel.Wall(Vector3.Zero, Vector2.One));
        // Starts with an entry so that the empty list below proves a failed call clears it.
        var corners = new List<Vector3> { Vector3.One };

        Assert.False(NavMesh.CalculatePath(Vector3.Zero, new Vector3(5f, 0f, 5f), corners));
        Assert.Empty(corners);
        // Even a search radius of 100 finds nothing, so the failure is not a matter of distance.
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 100f));
    }
}
