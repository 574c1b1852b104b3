using System.Collections.Concurrent;

namespace Quillmoor.Engine;

/// <summary>
/// One runtime's work handed to its main thread from any thread. The frame loop runs it after the fixed-step hooks
/// of each fixed step, in the order queued; what is queued for the frame's start runs first thing in the next frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _work = new();
    private readonly ConcurrentQueue<Action> _frameStart = new();

    public void Enqueue(Action work) => _work.Enqueue(work);

    /// <summary>Queues work for the start of the next frame, before its scene load and its hooks (the network's hand-off).</summary>
    public void EnqueueAtFrameStart(Action work) => _frameStart.Enqueue(work);

    public int PendingCount => _work.Count + _frameStart.Count;

    /// <summary>Runs what was queued for the frame's start; work queued while running waits for the next frame.</summary>
    internal void DrainFrameStart() => Drain(_frameStart);

    /// <summary>Runs what is queued now; work queued while running waits for the next drain.</summary>
    internal void Drain() => Drain(_work);

    /// <summary>Moves what waits here to <paramref name="target"/>, in order: work queued before a runtime existed runs in it.</summary>
    internal void MoveTo(MainThreadQueue target)
    {
        while (_frameStart.TryDequeue(out var work))
            target._frameStart.Enqueue(work);
        while (_work.TryDequeue(out var work))
            target._work.Enqueue(work);
    }

    internal void Clear()
    {
        _work.Clear();
        _frameStart.Clear();
    }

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
}
