/*
 * Drives a NavAgent through whole frames in a headless host and checks where it walks, turns,
 * stops and replans. WalkAcross builds the level most tests share: ground, a wall open at one end,
 * and a character with an agent and a Walker that asks for the same goal each frame. The Walker
 * records the agent's state in late update, and the tests examine those records or the agent
 * itself. Tests that set the destination themselves disable the Walker first.
 */
using System.Numerics;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Engine.Tests.Navigation;

public class NavAgentTests
{
    /// <summary>
    /// Raised above zero so that height mistakes show: an agent on the mesh stands at GroundTop +
    /// BaseOffset, which is 1.5.
    /// </summary>
    private const float GroundTop = 0.5f;
    private const float BaseOffset = 1f;
    private static readonly Vector3 s_start = new(-12f, 0f, -12f);
    private static readonly Vector3 s_goal = new(12f, 0f, 12f);

    /// <summary>Calls SetDestination every frame as the game does, and writes down the agent after it has moved.</summary>
    private sealed class Walker : Component
    {
        public Vector3 Goal { get; set; }

        public NavAgent Agent => GetComponent<NavAgent>()!;

        public List<(Vector3 Position, float Remaining, Vector3 Desired)> Frames { get; } = [];

        protected override void Update() => Agent.SetDestination(Goal);

        protected override void LateUpdate() => Frames.Add((Transform.Position, Agent.RemainingDistance, Agent.DesiredVelocity));
    }

    /// <summary>
    /// Returns the host still running, so the caller owns it and has to dispose it. Walker and wall
    /// are filled in by the scene callback, which has run by the time the constructor returns.
    /// </summary>
    private static (HeadlessHost Host, Walker Walker, SceneObject Wall) WalkAcross(float stoppingDistance, bool updateRotation = true, Quaternion? startRotation = null)
    {
        Walker? walker = null;
        SceneObject? wall = null;
        var host = new HeadlessHost(_ =>
        {
            // The ground ends at x 15. The wall is 24 long with its centre at -3, so it covers x
            // from -15 to 9 and leaves 9 to 15 open.
            TestLevel.Ground(GroundTop);
            // A wall across the level, open only at its right end.
            wall = TestLevel.Wall(new Vector3(-3f, 0f, 0f), new Vector2(24f, 1f), groundTop: GroundTop);
            var character = new SceneObject("Character");
            // Starts 3 units up, so the agent has to be brought down to the mesh before its first
            // recorded frame.
            character.Transform.Position = s_start + new Vector3(0f, 3f, 0f);
            character.Transform.Rotation = startRotation ?? Quaternion.Identity;
            character.AddComponent<NavAgent>(a =>
            {
                a.BaseOffset = BaseOffset;
                a.StoppingDistance = stoppingDistance;
                a.UpdateRotation = updateRotation;
            });
            walker = character.AddComponent<Walker>(w => w.Goal = s_goal);
        });
        return (host, walker!, wall!);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_walks_around_the_wall_to_its_destination_and_stops(float stoppingDistance)
    {
        var (host, walker, wall) = WalkAcross(stoppingDistance);
        using var _ = host;
        var agent = walker.Agent;

        // About 41 units of path at 3.5 units a second is some 700 frames at 60 a second.
        host.RunUntil(() => agent.HasPath && agent.RemainingDistance <= stoppingDistance, maxFrames: 1200, "the agent to arrive");
        // Further frames after arrival let the agent settle, so the checks below also show that it
        // stays put.
        host.RunFrames(30);

        // A floor on the frame count catches an agent that moves faster than its speed allows, or
        // jumps.
        Assert.True(walker.Frames.Count > 500, $"arrived after {walker.Frames.Count} frames, too soon for its speed");
        var planned = agent.PathCorners[0];
        for (var i = 0; i < walker.Frames.Count; i++)
        {
            var (position, remaining, _) = walker.Frames[i];
            Assert.True(MathF.Abs(position.Y - (GroundTop + BaseOffset)) < 1e-4f, $"frame {i}: y is {position.Y}");
            Assert.True(TestLevel.DistanceToFootprint(wall, position) >= 0.5f - 1e-3f, $"frame {i}: {position} is inside the widened wall");
            if (i > 0)
                Assert.True(remaining <= walker.Frames[i - 1].Remaining + 1e-3f, $"frame {i}: remaining distance grew to {remaining}");
        }
        Assert.True(agent.RemainingDistance <= stoppingDistance);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // Height is left out, as the goal lies at y 0 while the agent stands at 1.5.
        var flatGoal = new Vector2(s_goal.X, s_goal.Z);
        var flatEnd = new Vector2(agent.Transform.Position.X, agent.Transform.Position.Z);
        // With a stopping distance of 1.5 the agent must end 1.49 to 1.501 from the goal, neither
        // short of it nor further in.
        Assert.InRange(Vector2.Distance(flatGoal, flatEnd), stoppingDistance - 0.01f, stoppingDistance + 1e-3f);
        // Asked for the same point every frame, the agent kept the path it planned at the start.
        Assert.Equal(planned, agent.PathCorners[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_agent_turns_towards_where_it_walks_only_when_asked_to(bool updateRotation)
    {
        var start = MathUtil.Euler(0f, 200f, 0f);
        var (host, walker, _) = WalkAcross(0f, updateRotation, start);
        using var _ = host;
        var agent = walker.Agent;
        var before = agent.Transform.Rotation;

        // Two seconds at 60 frames a second, well short of the whole walk, so the agent is still
        // moving and its velocity can be normalised.
        host.RunFrames(120);

        if (!updateRotation)
        {
            Assert.Equal(before, agent.Transform.Rotation);
            return;
        }
        var heading = Vector3.Normalize(new Vector3(agent.Velocity.X, 0f, agent.Velocity.Z));
        // A dot product of 0.99 allows about 8 degrees between facing and walking.
        Assert.True(Vector3.Dot(agent.Transform.Forward, heading) > 0.99f, $"faces {agent.Transform.Forward}, walks {heading}");
    }

    [Fact]
    public void An_agent_placed_off_the_mesh_snaps_onto_it_and_warps_onto_it()
    {
        NavAgent? agent = null;
        SceneObject? block = null;
        using var host = new HeadlessHost(_ =>
        {
            TestLevel.Ground(GroundTop);
            // The block covers 4 to 6 in x and z, so the agent's start at 5.2, 5.4 lies inside it.
            block = TestLevel.Wall(new Vector3(5f, 0f, 5f), new Vector2(2f, 2f), groundTop: GroundTop);
            var o = new SceneObject("Agent");
            o.Transform.Position = new Vector3(5.2f, 7f, 5.4f);
            agent = o.AddComponent<NavAgent>(a => a.BaseOffset = BaseOffset);
        });

        host.RunFrame();

        var snapped = agent!.Transform.Position;
        Assert.Equal(GroundTop + BaseOffset, snapped.Y, 4);
        Assert.InRange(TestLevel.DistanceToFootprint(block!, snapped), 0.5f, 1f);

        // Warp takes effect at once, without a frame. The target's x of 40 is pulled back to the
        // ground's edge less the radius, 15 - 0.5, z stays at -2, and y becomes the standing
        // height.
        agent.Warp(new Vector3(40f, -3f, -2f));

        Assert.Equal(new Vector3(14.5f, GroundTop + BaseOffset, -2f), agent.Transform.Position, new Vector3Tolerance(2e-3f));
    }

    [Fact]
    public void Resetting_the_path_stops_the_agent()
    {
        var (host, walker, _) = WalkAcross(0f);
        using var _ = host;
        var agent = walker.Agent;
        // Otherwise the Walker would set the destination again each frame and undo the reset
        // below.
        walker.Enabled = false;
        agent.SetDestination(s_goal);
        host.RunFrames(60);
        // Near the full speed of 3.5, so the stop that follows is a real one.
        Assert.True(agent.Velocity.Length() > 3f);

        agent.ResetPath();

        Assert.False(agent.HasPath);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.Equal(Vector3.Zero, agent.DesiredVelocity);
        // The desired velocity drops to zero at once, while the actual velocity may take some
        // frames to follow.
        host.RunUntil(() => agent.Velocity == Vector3.Zero, maxFrames: 60, "the agent to slow to a stop");
        var stoppedAt = agent.Transform.Position;
        host.RunFrames(10);
        Assert.Equal(stoppedAt, agent.Transform.Position);
    }

    [Fact]
    public void An_agent_replans_when_the_mesh_changes_under_its_path()
    {
        var (host, walker, wall) = WalkAcross(0f);
        using var _ = host;
        var agent = walker.Agent;
        // At 3.5 units a second the agent covers at most 3.5 units here, so it is still left of x
        // 0 when the wall moves.
        host.RunFrames(60);

        // Close the gap the path runs through; open one at the other end.
        wall.Transform.Position = new Vector3(3f, wall.Transform.Position.Y, 0f);

        // HasPath is part of the condition because RemainingDistance also reads 0 when there is no
        // path.
        host.RunUntil(() => agent.HasPath && agent.RemainingDistance <= 0f, maxFrames: 1500, "the agent to arrive by the new gap");
        // The moved wall covers x from -9 to 15, so the way round lies left of -9. The last corner
        // is skipped because it is the goal, at x 12.
        Assert.True(agent.PathCorners.SkipLast(1).All(c => c.X < 0f), "the path still uses the closed gap");
        // The first 60 records were made with the wall in its old place; the one after them is
        // left out as well.
        Assert.All(walker.Frames.Skip(61), f => Assert.True(TestLevel.DistanceToFootprint(wall, f.Position) >= 0.5f - 1e-3f, $"{f.Position} is inside the moved wall"));
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(0f, float.NegativeInfinity)]
    public void A_destination_that_is_not_a_finite_point_is_ignored_and_the_path_kept(float x, float z)
    {
        var (host, walker, _) = WalkAcross(0f);
        using var _ = host;
        var agent = walker.Agent;
        walker.Enabled = false;
        agent.SetDestination(s_goal);
        host.RunFrames(5);
        // Copied, so a later change to the agent's own corners would show in the comparison.
        var corners = agent.PathCorners.ToArray();

        Assert.False(agent.SetDestination(new Vector3(x, 0f, z)));

        Assert.Equal(corners, agent.PathCorners);
        Assert.Equal(corners[^1], agent.Destination);
    }

    /// <summary>Compares vectors within a tolerance, for Assert.Equal.</summary>
    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that are merely close count as equal here, and equal values must share a hash
        /// code, so the hash is constant.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
