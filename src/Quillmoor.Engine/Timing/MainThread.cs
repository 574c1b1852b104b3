namespace Quillmoor.Engine;

/// <summary>
/// Work handed to the main thread from any thread: to the queue of the runtime the calling thread works for
/// (<see cref="EngineRuntime.MainThread"/>). The frame loop runs it after the fixed-step hooks of each fixed step, in
/// the order queued; what is queued for the frame's start runs first thing in the next frame.
/// </summary>
public static class MainThread
{
    /// <summary>Where work waits on a thread that works for no runtime; the next runtime created takes it over.</summary>
    internal static MainThreadQueue ProcessQueue { get; } = new();

    private static MainThreadQueue Target => EngineRuntime.Ambient?.MainThread ?? ProcessQueue;

    public static void Enqueue(Action work) => Target.Enqueue(work);

    /// <summary>Queues work for the start of the next frame, before its scene load and its hooks (the network's hand-off).</summary>
    public static void EnqueueAtFrameStart(Action work) => Target.EnqueueAtFrameStart(work);

    public static int PendingCount => Target.PendingCount;
}
