using System.Diagnostics;

namespace Quillmoor.ListingServer.Tests.Support;

/// <summary>Polls a condition with a deadline, so a test says what it waits for and never sleeps blindly.</summary>
public static class Eventually
{
    public static async Task HoldsAsync(Func<Task<bool>> condition, string what, int timeoutMilliseconds = 5000)
    {
        var watch = Stopwatch.StartNew();
        using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(10));
        while (!await condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMilliseconds)
                throw new TimeoutException($"Waited {timeoutMilliseconds} ms for {what}, in vain.");
            await tick.WaitForNextTickAsync();
        }
    }
}
