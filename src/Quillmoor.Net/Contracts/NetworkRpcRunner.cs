using Quillmoor.Engine;

namespace Quillmoor.Net;

/// <summary>
/// Runs received remote-call handlers for the whole process: on the network thread that received them (the default,
/// for tools and servers without a scene), or, after <see cref="UseMainThread"/>, handed to the engine's main thread.
/// An endpoint given its own dispatcher uses that instead.
/// </summary>
public static class NetworkRpcRunner
{
    private static volatile bool s_mainThread;

    public static bool RunsOnMainThread => s_mainThread;

    public static void UseMainThread() => s_mainThread = true;

    public static void UseNetworkThread() => s_mainThread = false;

    /// <summary>Runs the handler now or hands it on; a handler that throws is logged, never passed to the network thread.</summary>
    internal static void Run(RpcArgs args, Action<RpcArgs> handler, Action<Action>? dispatcher, bool deferInline, Action<Action> defer)
    {
        if (dispatcher is not null)
            dispatcher(() => Invoke(args, handler));
        else if (s_mainThread)
            MainThread.Enqueue(() => Invoke(args, handler));
        else if (deferInline)
            defer(() => Invoke(args, handler));
        else
            Invoke(args, handler);
    }

    private static void Invoke(RpcArgs args, Action<RpcArgs> handler)
    {
        try
        {
            handler(args);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"Handler of {args.Signature.Name} on object {args.NetworkObject.ObjectId} failed: {exception}");
        }
    }
}
