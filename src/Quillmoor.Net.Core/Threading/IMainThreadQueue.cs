namespace Quillmoor.Net;

/// <summary>
/// The game's main thread as the network sees it: work queued from any thread runs there in order. The engine binding
/// plugs in the engine's frame loop.
/// </summary>
public interface IMainThreadQueue
{
    /// <summary>Queues work for the main thread's next regular drain.</summary>
    void Enqueue(Action work);

    /// <summary>Queues work for the start of the next frame, before anything else in it (a session owner's hand-off).</summary>
    void EnqueueAtFrameStart(Action work);
}
