using Quillmoor.Engine;

namespace Quillmoor.Net;

/// <summary>
/// Base of the game's networked behaviours. A subclass names its contract and registers its remote calls by name
/// (ids from <see cref="NetContract.FirstRpcId"/> in registration order, the same on every peer), usually in its
/// created hook; the manager binds it to the <see cref="NetworkObject"/> the server made.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private readonly List<Registration> _registrations = [];

    /// <summary>The network side of this object; null until the server has given it an id.</summary>
    public NetworkObject? networkObject { get; private set; }

    public bool IsOwner => networkObject?.IsOwner ?? false;

    /// <summary>The identity number of this behaviour's contract, the same on every peer.</summary>
    protected abstract int ContractIdentity { get; }

    /// <summary>The contract identity, for the manager and tools.</summary>
    public int Contract => ContractIdentity;

    /// <summary>Raised on this behaviour once it is bound to its network object.</summary>
    public event Action<NetworkBehaviour>? NetworkStarted;

    public int RegisterRpc(string name, Action<RpcArgs> handler, params Type[] argumentTypes) =>
        RegisterRpc(name, handler, ownerOnly: false, argumentTypes);

    /// <summary>Registers a call; with <paramref name="ownerOnly"/> the server relays it only from the object's owner. Returns its id.</summary>
    public int RegisterRpc(string name, Action<RpcArgs> handler, bool ownerOnly, params Type[] argumentTypes)
    {
        foreach (var type in argumentTypes)
        {
            if (!ArgumentCodec.TryGetArgumentType(type, out _))
                throw new ArgumentException($"{name}: {type.Name} cannot be sent.", nameof(argumentTypes));
        }
        var registration = new Registration(name, handler, ownerOnly, argumentTypes, NetContract.FirstRpcId + _registrations.Count);
        _registrations.Add(registration);
        if (networkObject is { } bound)
            Install(bound, registration);
        return registration.Id;
    }

    /// <summary>Checks the arguments against the registration and sends the call reliably.</summary>
    public bool SendRpc(int rpcId, Receivers receivers, params object[] args)
    {
        if (networkObject is null)
        {
            NetLog.LogWarning($"{GetType().Name} cannot send call {rpcId}: it has no network object yet.");
            return false;
        }
        return networkObject.SendRpc(rpcId, receivers, args);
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

    /// <summary>Runs once the behaviour is bound to its network object.</summary>
    protected virtual void NetworkStart() { }

    /// <summary>Binds this behaviour to <paramref name="target"/>: its calls fill the contract if it has none yet, and its handlers go on the object.</summary>
    internal void Bind(NetworkObject target)
    {
        networkObject = target;
        foreach (var registration in _registrations)
            Install(target, registration);
        target.Bind(this);
        NetworkStart();
        NetworkStarted?.Invoke(this);
    }

    private static void Install(NetworkObject target, Registration registration)
    {
        var contract = target.Contract;
        var signature = contract.FindRpc(registration.Id);
        if (signature is null && contract.Rpcs.Count == registration.Id - NetContract.FirstRpcId)
            signature = contract.AddRpc(registration.Name, registration.OwnerOnly, registration.ArgumentTypes);
        if (signature is null || signature.Name != registration.Name || !signature.ClrTypes.SequenceEqual(registration.ArgumentTypes))
        {
            NetLog.LogWarning($"{registration.Name} (#{registration.Id}) does not match {contract}'s call {signature?.Name ?? "(none)"}; its handler is not installed.");
            return;
        }
        target.SetRpcHandler(registration.Id, registration.Handler);
    }

    private sealed record Registration(string Name, Action<RpcArgs> Handler, bool OwnerOnly, Type[] ArgumentTypes, int Id);
}
