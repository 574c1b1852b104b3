using System.Collections.Concurrent;
using System.Diagnostics;

namespace Quillmoor.Net;

/// <summary>
/// Records, in debug builds, every breach of the owner rule: a session's protocol touched off its owner thread while
/// that thread runs, or game work (an event, a call handler, a log line) run on an owner thread. Tests assert it empty.
/// </summary>
internal static class OwnerRule
{
    private static readonly ConcurrentQueue<string> s_breaches = new();

    public static IReadOnlyCollection<string> Breaches => s_breaches;

    [Conditional("DEBUG")]
    public static void ProtocolWork(OwnerLoop? owner)
    {
        if (owner is { IsRunning: true, IsOwnerThread: false })
            s_breaches.Enqueue($"The protocol of {owner.Name} was touched on thread \"{Thread.CurrentThread.Name}\" ({Environment.CurrentManagedThreadId}):{Environment.NewLine}{Environment.StackTrace}");
    }

    [Conditional("DEBUG")]
    public static void GameWork(string what)
    {
        if (OwnerLoop.Current is { } owner)
            s_breaches.Enqueue($"{what} ran on the owner thread of {owner.Name}:{Environment.NewLine}{Environment.StackTrace}");
    }
}
