using System.Numerics;

namespace Quillmoor.Net;

/// <summary>
/// The network side of a networked object: the id the server gave it, its contract, its owner and template, its
/// synchronised fields and the handlers of its remote calls. It needs no scene; the manager binds one to a scene object.
/// </summary>
/// <remarks>
/// Calls that arrive before the object is bound (<see cref="MarkBound"/>) wait on it, in order and bounded, when its
/// endpoint holds calls until bound; relaying on the server never waits for that.
/// </remarks>
public sealed class NetworkObject
{
    private readonly Action<RpcArgs>?[] _handlers = new Action<RpcArgs>?[NetContract.MaxRpcId + 1];
    private readonly Lock _lock = new();
    private readonly NetworkFieldValues? _fields;
    private Vector3 _position;
    private Quaternion _rotation;
    private Queue<RpcArgs>? _held;
    private bool _heldOverflowReported;
    private volatile bool _bound;
    private int _updateIntervalMilliseconds = DefaultUpdateIntervalMilliseconds;

    /// <summary>How often, in milliseconds, an owner sends its changed fields unless the object says otherwise.</summary>
    public const int DefaultUpdateIntervalMilliseconds = 100;

    /// <summary>The scene build index of an object that lives across scene loads.</summary>
    public const int KeptAcrossScenes = -1;

    internal NetworkObject(NetEndpoint endpoint, uint objectId, NetContract contract, uint ownerId, int templateIndex, int sceneBuildIndex, Vector3 position, Quaternion rotation, bool scenePlaced = false)
    {
        Endpoint = endpoint;
        ObjectId = objectId;
        Contract = contract;
        OwnerId = ownerId;
        TemplateIndex = templateIndex;
        SceneBuildIndex = sceneBuildIndex;
        IsScenePlaced = scenePlaced;
        _position = position;
        _rotation = rotation;
        if (contract.Fields.Count > 0)
            _fields = new NetworkFieldValues(contract.Fields);
    }

    public NetEndpoint Endpoint { get; }

    public uint ObjectId { get; }

    public NetContract Contract { get; }

    public int ContractIdentity => Contract.Identity;

    public uint OwnerId { get; }

    /// <summary>The owning player, while it is in the session.</summary>
    public NetPlayer? Owner => Endpoint.FindPlayer(OwnerId);

    /// <summary>The template index, or for a scene-placed object its place in the scene.</summary>
    public int TemplateIndex { get; }

    /// <summary>Build index of the scene the object lives in (<see cref="KeptAcrossScenes"/>: any); a client holds it back until that scene is loaded.</summary>
    public int SceneBuildIndex { get; }

    /// <summary>Placed by its scene on every peer rather than made from a template.</summary>
    public bool IsScenePlaced { get; }

    public bool IsKeptAcrossScenes => SceneBuildIndex == KeptAcrossScenes;

    public bool IsOwner => OwnerId == Endpoint.MyNetworkId;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Handlers are installed: received calls run at once rather than wait.</summary>
    public bool IsBound => _bound;

    /// <summary>Last known position; the server sends it to players who join later.</summary>
    public Vector3 Position
    {
        get { lock (_lock) return _position; }
        set { lock (_lock) _position = value; }
    }

    public Quaternion Rotation
    {
        get { lock (_lock) return _rotation; }
        set { lock (_lock) _rotation = value; }
    }

    /// <summary>Milliseconds between two sends of changed fields by the owner, at least 10.</summary>
    public int UpdateIntervalMilliseconds
    {
        get => Volatile.Read(ref _updateIntervalMilliseconds);
        set => Volatile.Write(ref _updateIntervalMilliseconds, Math.Max(10, value));
    }

    public void SetRpcHandler(int rpcId, Action<RpcArgs>? handler)
    {
        if (rpcId < NetContract.FirstRpcId || rpcId > NetContract.MaxRpcId)
            throw new ArgumentOutOfRangeException(nameof(rpcId), rpcId, "not a contract's call id");
        Volatile.Write(ref _handlers[rpcId], handler);
    }

    internal Action<RpcArgs>? GetHandler(int rpcId) => Volatile.Read(ref _handlers[rpcId]);

    /// <summary>The handlers are in place: calls that waited run now, in the order they came.</summary>
    /// <remarks>
    /// Calls that arrive meanwhile still join the queue, so they run after the ones that waited; handlers run
    /// outside the object's lock, so a handler that sends cannot deadlock with the network thread.
    /// </remarks>
    public void MarkBound()
    {
        while (true)
        {
            Queue<RpcArgs>? held;
            lock (_lock)
            {
                held = _held;
                _held = null;
                if (held is null)
                {
                    _bound = true;
                    return;
                }
            }
            foreach (var call in held)
                Endpoint.RunHandler(call);
        }
    }

    /// <summary>Keeps a call until the object is bound; false when it may run now.</summary>
    internal bool TryHold(RpcArgs call)
    {
        lock (_lock)
        {
            if (_bound)
                return false;
            _held ??= new();
            if (_held.Count >= ProtocolLimits.MaxHeldCallsPerObject)
            {
                _held.Dequeue().Release();
                if (!_heldOverflowReported)
                {
                    _heldOverflowReported = true;
                    NetLog.LogWarning($"Object {ObjectId} is not in a scene here yet and holds {ProtocolLimits.MaxHeldCallsPerObject} calls; the oldest go.");
                }
            }
            _held.Enqueue(call);
            return true;
        }
    }

    /// <summary>Checks the arguments against the contract and sends the call reliably; false (with a log line) if refused here.</summary>
    public bool SendRpc(int rpcId, Receivers receivers, params object[] args) =>
        Endpoint.SendRpc(this, rpcId, receivers, 0, args);

    /// <summary>Sends a call of one argument without boxing it.</summary>
    public bool SendRpc<T>(int rpcId, Receivers receivers, T arg) =>
        Endpoint.SendRpc(this, rpcId, receivers, 0, arg);

    public bool SendRpcToPlayer(uint targetPlayerId, int rpcId, params object[] args) =>
        Endpoint.SendRpc(this, rpcId, Receivers.Target, targetPlayerId, args);

    public void Destroy(int delayMilliseconds = 0) => Endpoint.DestroyObject(this, delayMilliseconds);

    // Synchronised fields.

    public void SetField(int index, float value) => SetField(index, new Vector4(value, 0, 0, 0));

    public void SetField(int index, Vector3 value) => SetField(index, new Vector4(value, 0));

    public void SetField(int index, Quaternion value) => SetField(index, new Vector4(value.X, value.Y, value.Z, value.W));

    /// <summary>
    /// Writes a field on the owner; it goes out with the next update when it changed. A peer that does not own the
    /// object writes nothing, and a value that is not finite is ignored.
    /// </summary>
    public void SetField(int index, Vector4 value)
    {
        var fields = FieldsOrThrow(index);
        if (!IsOwner || !float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
            return;
        bool changed;
        lock (_lock)
        {
            changed = fields.Set(index, value);
            if (changed)
                fields.Dirty = true;
            // The owner shows what it writes.
            fields.Snap();
        }
        if (changed)
            Endpoint.FieldWritten();
    }

    /// <summary>Owner: fields written and not sent yet.</summary>
    internal bool HasUnsentFields
    {
        get
        {
            if (_fields is null)
                return false;
            lock (_lock)
                return _fields.Dirty;
        }
    }

    /// <summary>The newest value of a field: what the owner wrote, or what last arrived.</summary>
    public Vector4 GetField(int index)
    {
        var fields = FieldsOrThrow(index);
        lock (_lock)
            return fields.Get(index);
    }

    /// <summary>The value to show: eased toward the newest on a peer that does not own the object.</summary>
    public Vector4 GetInterpolated(int index)
    {
        var fields = FieldsOrThrow(index);
        lock (_lock)
            return fields.GetShown(index);
    }

    public Vector3 GetInterpolatedVector3(int index)
    {
        var value = GetInterpolated(index);
        return new Vector3(value.X, value.Y, value.Z);
    }

    public Vector3 GetFieldVector3(int index)
    {
        var value = GetField(index);
        return new Vector3(value.X, value.Y, value.Z);
    }

    /// <summary>The shown values become the newest at once, so a copy starts where the fields say.</summary>
    public void SnapInterpolation()
    {
        if (_fields is null)
            return;
        lock (_lock)
            _fields.Snap();
    }

    /// <summary>One interpolation step: each field's shown value moves its factor of the remaining way.</summary>
    public void StepInterpolation()
    {
        if (_fields is null || IsOwner)
            return;
        lock (_lock)
            _fields.Step();
    }

    internal bool HasFields => _fields is not null;

    internal void WriteFields(PacketWriter writer)
    {
        if (_fields is null)
        {
            writer.WriteByte(0);
            return;
        }
        lock (_lock)
            _fields.Write(writer);
    }

    internal void ReadFields(ref PacketReader reader, bool snap)
    {
        if (_fields is null)
        {
            if (reader.ReadByte() != 0)
                throw new MalformedMessageException($"{Contract} declares no fields");
            return;
        }
        lock (_lock)
            _fields.Read(ref reader, snap);
    }

    /// <summary>Owner: writes the fields when they changed and the interval has passed; false when nothing is due.</summary>
    internal bool TryTakeFieldUpdate(long nowTicks, long intervalTicks, PacketWriter writer)
    {
        if (_fields is null)
            return false;
        lock (_lock)
        {
            if (!_fields.Dirty || nowTicks - _fields.LastSentTicks < intervalTicks)
                return false;
            _fields.Dirty = false;
            _fields.LastSentTicks = nowTicks;
            _fields.Write(writer);
            return true;
        }
    }

    private NetworkFieldValues FieldsOrThrow(int index) =>
        _fields is not null && index >= 0 && index < _fields.Fields.Count
            ? _fields
            : throw new ArgumentOutOfRangeException(nameof(index), index, $"{Contract} has no field {index}");

    public override string ToString() => $"{Contract.Name} object {ObjectId} of player {OwnerId}";
}
