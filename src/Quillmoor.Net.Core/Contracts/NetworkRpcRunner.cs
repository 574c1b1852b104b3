namespace Quillmoor.Net;

/// <summary>
/// Runs received remote-call handlers for the whole process: on the network thread that received them (the default,
/// for tools and servers without a scene), or, after <see cref="UseMainThread"/>, handed to the engine's main thread.
/// An endpoint given its own dispatcher uses that instead.
/// </summary>
public static class NetworkRpcRunner
{
    private static volatile IMainThreadQueue? s_mainThread;
    private static readonly Action<RpcArgs, Action<RpcArgs>> s_invoke = Invoke;

    public static bool RunsOnMainThread => s_mainThread is not null;

    /// <summary>The engine binding's <c>UseMainThread()</c> passes the engine's main thread.</summary>
    public static void UseMainThread(IMainThreadQueue mainThread) => s_mainThread = mainThread;

    public static void UseNetworkThread() => s_mainThread = null;

    /// <summary>Runs the handler now or hands it on; a handler that throws is logged, never passed to the network thread.</summary>
    internal static void Run(RpcArgs args, Action<RpcArgs> handler, Action<Action>? dispatcher, bool deferInline, Action<Action> defer)
    {
        if (dispatcher is null && s_mainThread is null && !deferInline)
            Invoke(args, handler);
        else
            HandOn(args, handler, dispatcher, defer);
    }

    // Apart, so a call run at once makes no closure.
    private static void HandOn(RpcArgs args, Action<RpcArgs> handler, Action<Action>? dispatcher, Action<Action> defer)
    {
        var work = args.InvokeLater(handler, s_invoke);
        var mainThread = s_mainThread;
        if (dispatcher is not null)
            dispatcher(work);
        else if (mainThread is not null && OwnerLoop.Current is not null)
            mainThread.EnqueueAtFrameStart(work);
        else if (mainThread is not null)
            mainThread.Enqueue(work);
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
