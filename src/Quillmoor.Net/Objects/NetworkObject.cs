using System.Numerics;

namespace Quillmoor.Net;

/// <summary>
/// The network side of a networked object: the id the server gave it, its contract, its owner and template, and the
/// handlers of its remote calls. It needs no scene; a <see cref="NetworkBehaviour"/> binds one to a scene object.
/// </summary>
public sealed class NetworkObject
{
    private readonly Action<RpcArgs>?[] _handlers = new Action<RpcArgs>?[NetContract.MaxRpcId + 1];
    private readonly Lock _transformLock = new();
    private Vector3 _position;
    private Quaternion _rotation;
    private List<RpcArgs>? _held;
    private List<(uint From, byte[] Message)>? _heldMessages;

    internal NetworkObject(NetEndpoint endpoint, uint objectId, NetContract contract, uint ownerId, int templateIndex, int sceneBuildIndex, Vector3 position, Quaternion rotation)
    {
        Endpoint = endpoint;
        ObjectId = objectId;
        Contract = contract;
        OwnerId = ownerId;
        TemplateIndex = templateIndex;
        SceneBuildIndex = sceneBuildIndex;
        _position = position;
        _rotation = rotation;
    }

    public NetEndpoint Endpoint { get; }

    public uint ObjectId { get; }

    public NetContract Contract { get; }

    public int ContractIdentity => Contract.Identity;

    public uint OwnerId { get; }

    public int TemplateIndex { get; }

    /// <summary>Build index of the scene the object lives in; a client holds it back until that scene is loaded.</summary>
    public int SceneBuildIndex { get; }

    public bool IsOwner => OwnerId == Endpoint.MyNetworkId;

    public bool IsDestroyed { get; internal set; }

    /// <summary>The behaviour bound to this object on this peer, if a manager made one.</summary>
    public NetworkBehaviour? Behaviour { get; internal set; }

    /// <summary>Last known position; the server sends it to players who join later.</summary>
    public Vector3 Position
    {
        get { lock (_transformLock) return _position; }
        set { lock (_transformLock) _position = value; }
    }

    public Quaternion Rotation
    {
        get { lock (_transformLock) return _rotation; }
        set { lock (_transformLock) _rotation = value; }
    }

    /// <summary>A call that arrived before any behaviour was bound; it runs once a behaviour is bound.</summary>
    internal void Hold(RpcArgs call)
    {
        _held ??= [];
        if (_held.Count < ProtocolLimits.MaxBufferedCallsPerObject)
            _held.Add(call);
        else
            NetLog.LogWarning($"Dropped {call.Signature.Name} on object {ObjectId}: too many calls wait for its behaviour.");
    }

    internal void HoldMessage(uint from, byte[] message)
    {
        _heldMessages ??= [];
        if (_heldMessages.Count < ProtocolLimits.MaxBufferedCallsPerObject)
            _heldMessages.Add((from, message));
        else
            NetLog.LogWarning($"Dropped a call on object {ObjectId}: too many calls wait for its behaviour.");
    }

    /// <summary>Binds <paramref name="behaviour"/> and runs the calls that waited for it, in the order they came.</summary>
    internal void Bind(NetworkBehaviour? behaviour)
    {
        List<RpcArgs>? held;
        lock (Endpoint.Gate)
        {
            Behaviour = behaviour;
            if (_heldMessages is { } messages)
            {
                _heldMessages = null;
                Endpoint.ReplayHeld(messages);
            }
            held = _held;
            _held = null;
            if (held is null)
                return;
            foreach (var call in held)
            {
                if (GetHandler(call.RpcId) is { } handler)
                    NetworkRpcRunner.Run(call, handler);
            }
        }
    }

    public void SetRpcHandler(int rpcId, Action<RpcArgs>? handler)
    {
        if (rpcId < NetContract.FirstRpcId || rpcId > NetContract.MaxRpcId)
            throw new ArgumentOutOfRangeException(nameof(rpcId), rpcId, "not a contract's call id");
        Volatile.Write(ref _handlers[rpcId], handler);
    }

    internal Action<RpcArgs>? GetHandler(int rpcId) => Volatile.Read(ref _handlers[rpcId]);

    /// <summary>Checks the arguments against the contract and sends the call reliably; false (with a log line) if refused here.</summary>
    public bool SendRpc(int rpcId, Receivers receivers, params object[] args) =>
        Endpoint.SendRpc(this, rpcId, receivers, 0, args);

    public bool SendRpcToPlayer(uint targetPlayerId, int rpcId, params object[] args) =>
        Endpoint.SendRpc(this, rpcId, Receivers.Target, targetPlayerId, args);

    public void Destroy(int delayMilliseconds = 0) => Endpoint.DestroyObject(this, delayMilliseconds);

    public override string ToString() => $"{Contract.Name} object {ObjectId} of player {OwnerId}";
}
