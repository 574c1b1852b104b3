/*
 * Checks how many fixed steps a frame may run and what happens to time beyond that bound. A Probe
 * component writes its calls to a static journal, and the tests count the entries after running
 * frames of chosen lengths.
 */
using Quillmoor.Engine.Testing;
using Quillmoor.Engine.Tests.Core;

namespace Quillmoor.Engine.Tests.Timing;

public class FixedStepBoundTests
{
    /// <summary>
    /// The journal is static and outlives a host, so entries of earlier tests are cleared first.
    /// </summary>
    private static HeadlessHost ProbeHost()
    {
        Probe.Journal.Clear();
        // Frames of exactly one step, so that the first frame leaves nothing owed.
        return new HeadlessHost(_ => new SceneObject("a").AddComponent<Probe>(p => p.Label = "a"), Time.FixedDeltaTime);
    }

    /// <summary>
    /// Clears the journal again, so only the steps of this one frame are counted.
    /// </summary>
    private static int FixedStepsIn(HeadlessHost host, float elapsedSeconds)
    {
        Probe.Journal.Clear();
        host.Runtime.RunFrame(elapsedSeconds);
        return Probe.Journal.Count(e => e == "a:fixed");
    }

    /// <summary>
    /// A step is 0.02 s: 0.05 s holds two whole steps and 0.08 s four, while 0.5 s would owe 25 and
    /// is cut to four.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 2)]
    [InlineData(0.08f, 4)]
    [InlineData(0.5f, 4)]
    [InlineData(30f, 4)]
    public void A_slow_frame_runs_at_most_the_bounded_steps(float elapsed, int expected)
    {
        using var host = ProbeHost();
        host.RunFrame();
        Assert.Equal(expected, FixedStepsIn(host, elapsed));
        Assert.True(expected <= FrameClock.MaximumFixedStepsPerFrame);
    }

    [Fact]
    public void A_slow_frame_leaves_no_steps_owed_to_the_next_and_game_time_dilates()
    {
        using var host = ProbeHost();
        host.RunFrame();
        var before = host.Runtime.Clock.Time;
        Assert.Equal(FrameClock.MaximumFixedStepsPerFrame, FixedStepsIn(host, 2f));
        Assert.Equal(FrameClock.MaximumFrameDelta, host.Runtime.Clock.Time - before, 4);
        Assert.Equal(FrameClock.MaximumFrameDelta, host.Runtime.Clock.DeltaTime, 4);
        // The frame after the stall is an ordinary one: at most the one step its own time owes.
        Assert.True(FixedStepsIn(host, 1f / 60f) <= 1);
    }

    [Fact]
    public void At_sixty_frames_a_second_game_time_and_steps_follow_real_time()
    {
        using var host = ProbeHost();
        Probe.Journal.Clear();
        for (var frame = 0; frame < 600; frame++)
            host.Runtime.RunFrame(1f / 60f);
        Assert.Equal(10f, host.Runtime.Clock.Time, 3);
        // Ten seconds hold 500 steps, but adding 1/60 in floats can leave the last one just short.
        Assert.InRange(Probe.Journal.Count(e => e == "a:fixed"), 499, 500);
        Assert.Equal(600, Probe.Journal.Count(e => e == "a:update"));
    }
}
