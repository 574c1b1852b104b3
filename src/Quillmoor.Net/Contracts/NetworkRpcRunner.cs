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
    private static readonly Action<RpcArgs, Action<RpcArgs>> s_invoke = Invoke;

    public static bool RunsOnMainThread => s_mainThread;

    public static void UseMainThread() => s_mainThread = true;

    public static void UseNetworkThread() => s_mainThread = false;

    /// <summary>Runs the handler now or hands it on; a handler that throws is logged, never passed to the network thread.</summary>
    internal static void Run(RpcArgs args, Action<RpcArgs> handler, Action<Action>? dispatcher, bool deferInline, Action<Action> defer)
    {
        if (dispatcher is null && !s_mainThread && !deferInline)
            Invoke(args, handler);
        else
            HandOn(args, handler, dispatcher, defer);
    }

    // Apart, so a call run at once makes no closure.
    private static void HandOn(RpcArgs args, Action<RpcArgs> handler, Action<Action>? dispatcher, Action<Action> defer)
    {
        var work = args.InvokeLater(handler, s_invoke);
        if (dispatcher is not null)
            dispatcher(work);
        else if (s_mainThread && OwnerLoop.Current is not null)
            MainThread.EnqueueAtFrameStart(work);
        else if (s_mainThread)
            MainThread.Enqueue(work);
        else
            defer(work);
    }

    /// <summary>Runs the handler; its arguments go back to the layer when it returns (a handler keeps them with Keep()).</summary>
    private static void Invoke(RpcArgs args, Action<RpcArgs> handler)
    {
        OwnerRule.GameWork("A call handler");
        try
        {
            handler(args);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"Handler of {args.Signature.Name} on object {args.NetworkObject.ObjectId} failed: {exception}");
        }
        finally
        {
            args.Release();
        }
    }
}
