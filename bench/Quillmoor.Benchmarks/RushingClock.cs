using Quillmoor.Net;

namespace Quillmoor.Benchmarks;

/// <summary>
/// A clock on which a second passes at every look: a host given it refills every player's call rates at once, so a
/// benchmark that floods a rate-limited call measures the relay, rate check included, and never a refusal. Its timer
/// fires once a real ping interval, whatever period is asked: on rushed time every tick is owed a ping, and the host
/// should ping its players as often as in play, not at every tick.
/// </summary>
internal sealed class RushingClock : INetClock
{
    private long _ticks;

    public long GetTimestamp() => Interlocked.Add(ref _ticks, System.Diagnostics.Stopwatch.Frequency);

    public IDisposable StartTimer(int periodMilliseconds, Action tick) => SystemNetClock.Instance.StartTimer(NetEndpoint.PingIntervalMilliseconds, tick);
}
