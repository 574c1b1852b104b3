using System.Diagnostics;

namespace Quillmoor.Net;

/// <summary>
/// A clock that moves only when told to, in whole milliseconds; its timers run on the thread that moves it, in the
/// order they fall due. The simulated network steps one of these.
/// </summary>
public sealed class ManualNetClock : INetClock
{
    private readonly List<ManualTimer> _timers = [];
    private long _order;

    /// <summary>Milliseconds since the clock started.</summary>
    public long NowMilliseconds { get; private set; }

    public long GetTimestamp() => NowMilliseconds * Stopwatch.Frequency / 1000;

    public IDisposable StartTimer(int periodMilliseconds, Action tick)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(periodMilliseconds, 1);
        var timer = new ManualTimer(this, periodMilliseconds, tick, NowMilliseconds + periodMilliseconds, _order++);
        _timers.Add(timer);
        return timer;
    }

    /// <summary>Moves the clock on by <paramref name="milliseconds"/>, a millisecond at a time, running each timer as it falls due.</summary>
    public void Advance(long milliseconds)
    {
        for (var i = 0; i < milliseconds; i++)
            Step();
    }

    /// <summary>Moves the clock on by one millisecond and runs the timers due by then.</summary>
    public void Step()
    {
        Tick();
        RunDueTimers();
    }

    /// <summary>Moves the clock on by one millisecond without running timers: the network delivers first, then runs them.</summary>
    internal void Tick() => NowMilliseconds++;

    internal void RunDueTimers()
    {
        // Timers started or stopped by a tick take effect at once; a snapshot keeps the walk safe.
        foreach (var timer in _timers.ToArray().OrderBy(t => t.Due).ThenBy(t => t.Order))
        {
            while (!timer.Stopped && timer.Due <= NowMilliseconds)
            {
                timer.Due += timer.Period;
                timer.Tick();
            }
        }
    }

    private sealed class ManualTimer(ManualNetClock clock, int period, Action tick, long due, long order) : IDisposable
    {
        public int Period { get; } = period;

        public Action Tick { get; } = tick;

        public long Order { get; } = order;

        public long Due { get; set; } = due;

        public bool Stopped { get; private set; }

        public void Dispose()
        {
            Stopped = true;
            clock._timers.Remove(this);
        }
    }
}
