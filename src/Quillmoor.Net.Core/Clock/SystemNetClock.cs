/*
 * Forwards to the runtime and keeps no state, so one instance can be shared.
 */
using System.Diagnostics;

namespace Quillmoor.Net;

/// <summary>The machine's monotonic clock and a thread-pool timer.</summary>
public sealed class SystemNetClock : INetClock
{
    public static SystemNetClock Instance { get; } = new();

    private SystemNetClock()
    {
    }

    public long GetTimestamp() => Stopwatch.GetTimestamp();

    /// <summary>
    /// The first tick comes one period in; ticks slower than the period can overlap.
    /// </summary>
    public IDisposable StartTimer(int periodMilliseconds, Action tick) => new Timer(_ => tick(), null, periodMilliseconds, periodMilliseconds);
}
