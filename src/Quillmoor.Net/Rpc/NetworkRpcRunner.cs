using Quillmoor.Engine;

namespace Quillmoor.Net;

/// <summary>
/// Runs received remote-call handlers for the whole process: on the network thread that received them (the default,
/// for tools and servers without a scene), or, after <see cref="UseMainThread"/>, handed to the engine's main thread.
/// </summary>
public static class NetworkRpcRunner
{
    private static volatile bool s_mainThread;

    public static bool RunsOnMainThread => s_mainThread;

    public static void UseMainThread() => s_mainThread = true;

    public static void UseNetworkThread() => s_mainThread = false;

    internal static void Run(RpcArgs args, Action<RpcArgs> handler)
    {
        if (s_mainThread)
            MainThread.Enqueue(() => Invoke(args, handler));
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
