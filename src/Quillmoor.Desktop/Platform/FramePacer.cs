using System.Diagnostics;

namespace Quillmoor.Desktop;

/// <summary>
/// Holds a steady frame rate. Raylib's own limiter sleeps a little too long every frame and lands
/// below 60; a running deadline pays the overshoot back on the next frame.
/// </summary>
internal sealed class FramePacer(double framesPerSecond)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _period = 1.0 / framesPerSecond;
    private double _deadline = 1.0 / framesPerSecond;
    private double _lastFrameStart;

    /// <summary>Seconds since the previous call, the elapsed time the engine is given.</summary>
    public float NextFrame()
    {
        var now = _clock.Elapsed.TotalSeconds;
        var elapsed = now - _lastFrameStart;
        _lastFrameStart = now;
        return (float)elapsed;
    }

    /// <summary>Waits until this frame's deadline: sleeps most of the way, then spins the last bit.</summary>
    public void WaitForDeadline()
    {
        var remaining = _deadline - _clock.Elapsed.TotalSeconds;
        if (remaining > 0.002)
            Thread.Sleep(TimeSpan.FromSeconds(remaining - 0.0015));
        while (_clock.Elapsed.TotalSeconds < _deadline)
            Thread.SpinWait(50);
        // Never bank more than one frame of debt, or a hitch is followed by a burst of frames.
        _deadline = Math.Max(_deadline + _period, _clock.Elapsed.TotalSeconds);
    }
}
