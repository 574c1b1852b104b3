namespace Quillmoor.Net;

/// <summary>
/// Where a session takes its time and its timer from: the machine's clock in play, a manual one on the simulated
/// network, so a test steps time instead of waiting for it.
/// </summary>
public interface INetClock
{
    /// <summary>Now, in <see cref="System.Diagnostics.Stopwatch.Frequency"/> ticks a second, from an arbitrary start; never goes back.</summary>
    long GetTimestamp();

    /// <summary>Calls <paramref name="tick"/> every <paramref name="periodMilliseconds"/> until the returned handle is disposed.</summary>
    IDisposable StartTimer(int periodMilliseconds, Action tick);
}
