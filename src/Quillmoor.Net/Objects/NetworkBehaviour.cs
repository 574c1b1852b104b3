using Quillmoor.Engine;

namespace Quillmoor.Net;

/// <summary>
/// Base of the game's networked behaviours. A subclass names its declared contract and attaches a handler to each of
/// its calls by id, usually in its created hook; the manager binds it to the <see cref="NetworkObject"/> the server made.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private readonly Dictionary<int, Action<RpcArgs>> _handlers = [];

    /// <summary>The network side of this object; null until the server has given it an id.</summary>
    public NetworkObject? networkObject { get; private set; }

    public bool IsOwner => networkObject?.IsOwner ?? false;

    public bool IsServer => networkObject?.Endpoint.IsServer ?? false;

    /// <summary>
    /// For a behaviour that its scene places on every peer: its place among the scene's placed objects (from 0), the
    /// same on every peer, so each peer's copy is matched to the host's object. -1 for objects made from templates.
    /// </summary>
    public int ScenePlacement { get; set; } = -1;

    /// <summary>The contract this behaviour speaks, the same declaration on every peer.</summary>
    protected abstract NetContract Declaration { get; }

    /// <summary>The declared contract, for the manager and tools.</summary>
    public NetContract Contract => Declaration;

    /// <summary>Raised on this behaviour once it is bound to its network object.</summary>
    public event Action<NetworkBehaviour>? NetworkStarted;

    /// <summary>Attaches the handler of one of the contract's calls. Declaring is code, so a call the contract lacks throws.</summary>
    protected void OnRpc(int rpcId, Action<RpcArgs> handler)
    {
        if (Declaration.FindRpc(rpcId) is null)
            throw new ArgumentException($"{Declaration} has no call {rpcId}.", nameof(rpcId));
        _handlers[rpcId] = handler;
        networkObject?.SetRpcHandler(rpcId, handler);
    }

    /// <summary>Checks the arguments against the contract and sends the call reliably.</summary>
    public bool SendRpc(int rpcId, Receivers receivers, params object[] args)
    {
        if (networkObject is null)
        {
            NetLog.LogWarning($"{GetType().Name} cannot send call {rpcId}: it has no network object yet.");
            return false;
        }
        return networkObject.SendRpc(rpcId, receivers, args);
    }

    /// <summary>Sends a call of one argument without boxing it.</summary>
    public bool SendRpc<T>(int rpcId, Receivers receivers, T arg)
    {
        if (networkObject is null)
        {
            NetLog.LogWarning($"{GetType().Name} cannot send call {rpcId}: it has no network object yet.");
            return false;
        }
        return networkObject.SendRpc(rpcId, receivers, arg);
    }

    public bool SendRpcToPlayer(uint targetPlayerId, int rpcId, params object[] args)
    {
        if (networkObject is null)
        {
            NetLog.LogWarning($"{GetType().Name} cannot send call {rpcId}: it has no network object yet.");
            return false;
        }
        return networkObject.SendRpcToPlayer(targetPlayerId, rpcId, args);
    }

    /// <summary>Runs once the behaviour is bound to its network object, before calls that waited for it run.</summary>
    protected virtual void NetworkStart() { }

    /// <summary>Binds this behaviour to <paramref name="target"/>: its handlers go on the object, then the calls that waited run.</summary>
    internal void Bind(NetworkObject target)
    {
        networkObject = target;
        foreach (var (id, handler) in _handlers)
            target.SetRpcHandler(id, handler);
        try
        {
            NetworkStart();
            NetworkStarted?.Invoke(this);
        }
        finally
        {
            target.MarkBound();
        }
    }
}
