namespace Quillmoor.Benchmarks;

/// <summary>
/// A clock on which a minute passes at every look: a host given it refills every player's call rates at once, so a
/// benchmark that floods a rate-limited call measures the relay, rate check included, and never a refusal.
/// </summary>
internal sealed class RushingClock : TimeProvider
{
    private long _ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Interlocked.Add(ref _ticks, TimeSpan.TicksPerMinute);
}
