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

    /// <summary>
    /// Waits until this frame's deadline: sleeps most of the way in slices of a millisecond, calling
    /// <paramref name="betweenSlices"/> after each, then spins the last bit.
    /// </summary>
    public void WaitForDeadline(Action? betweenSlices = null)
    {
        // Short slices let the program look at the input meanwhile, so a click shorter than a frame is seen.
        while (_deadline - _clock.Elapsed.TotalSeconds > 0.0025)
        {
            Thread.Sleep(1);
            betweenSlices?.Invoke();
        }
        while (_clock.Elapsed.TotalSeconds < _deadline)
            Thread.SpinWait(50);
        // Never bank more than one frame of debt, or a hitch is followed by a burst of frames.
        _deadline = Math.Max(_deadline + _period, _clock.Elapsed.TotalSeconds);
    }
}
