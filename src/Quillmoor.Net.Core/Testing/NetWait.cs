using System.Diagnostics;

namespace Quillmoor.Net.Testing;

/// <summary>Polls a condition with a deadline, so network tests say what they wait for and never sleep blindly.</summary>
public static class NetWait
{
    /// <summary>
    /// Generous: with every test project running at once a loaded machine can take seconds to start sockets and
    /// threads. A wait returns as soon as its condition holds, so only a test that fails pays the whole of it.
    /// </summary>
    public const int DefaultTimeoutMilliseconds = 15000;

    public static bool Until(Func<bool> condition, int timeoutMilliseconds = DefaultTimeoutMilliseconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMilliseconds)
                return condition();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Throws naming <paramref name="what"/> when the condition does not hold in time.</summary>
    public static void For(Func<bool> condition, string what, int timeoutMilliseconds = DefaultTimeoutMilliseconds)
    {
        if (!Until(condition, timeoutMilliseconds))
            throw new TimeoutException($"Waited {timeoutMilliseconds} ms for {what}, in vain.");
    }
}
