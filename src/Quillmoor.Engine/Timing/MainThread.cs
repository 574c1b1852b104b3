using System.Collections.Concurrent;

namespace Quillmoor.Engine;

/// <summary>
/// Work handed to the main thread from any thread. The frame loop runs it after the fixed-step hooks
/// of each fixed step, in the order queued; what is queued for the frame's start runs first thing in the next frame.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> s_work = new();
    private static readonly ConcurrentQueue<Action> s_frameStart = new();

    public static void Enqueue(Action work) => s_work.Enqueue(work);

    /// <summary>Queues work for the start of the next frame, before its scene load and its hooks (the network's hand-off).</summary>
    public static void EnqueueAtFrameStart(Action work) => s_frameStart.Enqueue(work);

    public static int PendingCount => s_work.Count + s_frameStart.Count;

    /// <summary>Runs what was queued for the frame's start; work queued while running waits for the next frame.</summary>
    internal static void DrainFrameStart() => Drain(s_frameStart);

    /// <summary>Runs what is queued now; work queued while running waits for the next drain.</summary>
    internal static void Drain() => Drain(s_work);

    private static void Drain(ConcurrentQueue<Action> queue)
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var work); i++)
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

    internal static void Clear()
    {
        s_work.Clear();
        s_frameStart.Clear();
    }
}
