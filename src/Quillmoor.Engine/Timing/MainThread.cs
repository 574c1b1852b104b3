using System.Collections.Concurrent;

namespace Quillmoor.Engine;

/// <summary>
/// Work handed to the main thread from any thread. The frame loop runs it after the fixed-step hooks
/// of each fixed step, in the order queued.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_work = new();

    public static void Enqueue(Action work) => s_work.Enqueue(work);

    public static int PendingCount => s_work.Count;

    /// <summary>Runs what is queued now; work queued while running waits for the next drain.</summary>
    internal static void Drain()
    {
        var count = s_work.Count;
        for (var i = 0; i < count && s_work.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }
    }

    internal static void Clear() => s_work.Clear();
}
