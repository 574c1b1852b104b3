/*
 * Checks how the character walks to a target, how its run blend follows the walk, and how
 * CharacterMotor turns it. The walking tests set a target on the driver of an offline level, run
 * frames, then read the position, rotation or animator. The motor's numbers are checked apart from
 * that, with one Move call on a bare transform.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Movement;

public class TouchToMoveTests
{
    private static float IsRunning(OfflineLevel level) => level.Player.GetComponent<Animator>()!.GetFloat("isRunning");

    [Fact]
    public void The_run_blend_ramps_to_exactly_one_in_a_tenth_of_a_second_and_back_to_zero_on_arrival()
    {
        using var level = new OfflineLevel(4, 0);
        var start = level.Player.Transform.Position;
        level.Host.RunFrames(5);
        Assert.Equal(start, level.Player.Transform.Position);
        Assert.Equal(0f, IsRunning(level));

        level.Driver.target = new Vector3(10, 0, 10);
        level.Host.RunFrames(6);
        // Compared exactly, so the ramp has to end on one; the ten frames after it show that it
        // neither overshoots nor falls back.
        Assert.Equal(1f, IsRunning(level));
        level.Host.RunFrames(10);
        Assert.Equal(1f, IsRunning(level));

        level.Host.RunUntil(() => level.Driver.agent!.RemainingDistance <= level.Driver.agent.StoppingDistance, 600, "the character to arrive");
        level.Host.RunFrames(6);
        Assert.Equal(0f, IsRunning(level));
        // Only X and Z are compared, so the height of the ground does not count.
        Assert.True(Vector2.Distance(new Vector2(10, 10), new Vector2(level.Player.Transform.Position.X, level.Player.Transform.Position.Z)) <= 0.2f);
    }

    [Fact]
    public void Aiming_at_its_own_position_stops_the_character()
    {
        using var level = new OfflineLevel(4, 0);
        level.Driver.target = new Vector3(10, 0, 6);
        level.Host.RunFrames(30);
        level.Driver.SetTarget(level.Player.Transform.Position);
        level.Host.RunFrames(30);
        var stopped = level.Player.Transform.Position;
        level.Host.RunFrames(30);
        Assert.True(Vector3.Distance(stopped, level.Player.Transform.Position) <= level.Driver.agent!.StoppingDistance + 1e-3f);
    }

    /// <summary>
    /// The rate is the turn amount in radians times a speed that grows with the forward amount:
    /// 282.74 / (π/2) = 180 at 0, and 208.49 / 0.6435 = 324 at 0.8, which fits 180 + 0.8 × 180.
    /// Straight behind, -1 counts as 0: π × 180 = 565.49.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, MathF.PI / 2, 0f, 282.74f)]  // to the side at a standstill
    [InlineData(0f, -1f, MathF.PI, -1f, 565.49f)]    // straight behind: backward counts as standing
    [InlineData(0f, 1f, 0f, 1f, 0f)]                 // straight ahead does not turn
    [InlineData(0f, 0f, 0f, 0f, 0f)]                 // no wanted direction
    [InlineData(3f, 4f, 0.6435011f, 0.8f, 208.49f)]      // longer than 1: scaled to length 1 first
    public void The_motor_turns_by_the_turn_amount_times_a_speed_set_by_the_forward_amount(float x, float z, float turnAmount, float forwardAmount, float degreesPerSecond)
    {
        using var host = new HeadlessHost(_ => { });
        var character = new SceneObject("Character").Transform;
        var motor = new CharacterMotor();
        motor.Move(character, new Vector3(x, 0, z), 0.01f);

        Assert.Equal(turnAmount, motor.TurnAmount, 3);
        Assert.Equal(forwardAmount, motor.ForwardAmount, 3);
        var turned = MathF.Atan2(character.Forward.X, character.Forward.Z) * MathUtil.Rad2Deg;
        Assert.Equal(degreesPerSecond * 0.01f, turned, 1);
    }

    [Fact]
    public void Turn_speeds_change_turning_but_not_walking()
    {
        using var slow = new OfflineLevel(4, 0);
        slow.Driver.target = new Vector3(4, 0, -10);
        slow.Host.RunFrames(40);
        var slowPosition = slow.Player.Transform.Position;
        var slowRotation = slow.Player.Transform.Rotation;
        // The first level is closed before the second is built. The using disposes it again at the
        // end, so Dispose has to allow a second call.
        slow.Dispose();

        using var fast = new OfflineLevel(4, 0);
        fast.Driver.m_MovingTurnSpeed = 900;
        fast.Driver.m_StationaryTurnSpeed = 700;
        fast.Driver.target = new Vector3(4, 0, -10);
        fast.Host.RunFrames(40);

        Assert.True(Vector3.Distance(slowPosition, fast.Player.Transform.Position) < 1e-3f);
        // Shows that the new speeds took effect; without this, equal positions would prove
        // nothing.
        Assert.NotEqual(slowRotation, fast.Player.Transform.Rotation);
    }
}
