using System.Diagnostics;

namespace Quillmoor.ListingServer.Tests;

/// <summary>Polls an asynchronous condition with a deadline, for what a store or server does in its own time.</summary>
internal static class RedisTestWait
{
    public static async Task ForAsync(Func<Task<bool>> condition, string what, int timeoutMilliseconds = 10_000)
    {
        var watch = Stopwatch.StartNew();
        while (!await condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMilliseconds)
                throw new TimeoutException($"Waited {timeoutMilliseconds} ms for {what}, in vain.");
#pragma warning disable RS0030 // Rest between the polls of a wait bounded by its deadline.
            await Task.Delay(20);
#pragma warning restore RS0030
        }
    }
}
