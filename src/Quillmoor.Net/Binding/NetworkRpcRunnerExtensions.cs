namespace Quillmoor.Net;

/// <summary>The engine's side of <see cref="NetworkRpcRunner"/>.</summary>
public static class NetworkRpcRunnerExtensions
{
    extension(NetworkRpcRunner)
    {
        /// <summary>Hands received calls' handlers to the engine's main thread, drained at the start of each frame.</summary>
        public static void UseMainThread() => NetworkRpcRunner.UseMainThread(EngineMainThread.Instance);
    }
}
