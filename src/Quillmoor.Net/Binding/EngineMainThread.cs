using Quillmoor.Engine;

namespace Quillmoor.Net;

/// <summary>
/// The engine's main thread behind the network's queue: drained by the frame loop of the runtime the handing thread
/// works for, which a session's threads inherit from the game thread that started them.
/// </summary>
internal sealed class EngineMainThread : IMainThreadQueue
{
    public static EngineMainThread Instance { get; } = new();

    private EngineMainThread()
    {
    }

    public void Enqueue(Action work) => MainThread.Enqueue(work);

    public void EnqueueAtFrameStart(Action work) => MainThread.EnqueueAtFrameStart(work);
}
