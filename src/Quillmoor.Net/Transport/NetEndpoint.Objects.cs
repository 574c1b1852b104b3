/*
 * Keeps the table of networked objects and replicates their creation and destruction from the
 * server to the clients. The server alone assigns ids and decides: host calls and client requests
 * meet in CreateOnServer and ScheduleDestroy, which return null on success or a reason for
 * refusal. A client changes its table when ObjectCreated or ObjectDestroyed arrives, not when it
 * asks. Clients that aren't ready are skipped by these broadcasts; MarkReady later sends them the
 * existing objects and buffered calls. The private methods expect Gate to be held, by the public
 * methods or by HandleMessage.
 */
using System.Numerics;

namespace Quillmoor.Net;

public abstract partial class NetEndpoint
{
    /// <summary>
    /// Guarded by Gate. On the server it is the authority; on a client it mirrors what the host has
    /// announced.
    /// </summary>
    private readonly Dictionary<uint, NetworkObject> _objects = [];
    /// <summary>
    /// Incremented before use, so the first object gets id 1. Rising ids are what make sorting by
    /// ObjectId mean oldest first.
    /// </summary>
    private uint _nextObjectId;

    /// <summary>A snapshot of the networked objects on this side, oldest first.</summary>
    public IReadOnlyList<NetworkObject> Objects
    {
        get
        {
            lock (Gate)
                return [.. _objects.Values.OrderBy(o => o.ObjectId)];
        }
    }

    public NetworkObject? FindObject(uint objectId)
    {
        lock (Gate)
            return _objects.GetValueOrDefault(objectId);
    }

    /// <summary>
    /// Creates an object this side owns. On the host it exists at once and is returned; a client asks the host and
    /// gets null: the object arrives with <see cref="ObjectCreated"/> once the host gave it an id (find it by
    /// <see cref="NetworkObject.IsOwner"/>).
    /// </summary>
    public NetworkObject? CreateObject(int contractIdentity, int templateIndex, Vector3 position, Quaternion rotation)
    {
        lock (Gate)
        {
            if (IsServer)
            {
                var refusal = CreateOnServer(NetPlayer.HostId, contractIdentity, templateIndex, position, rotation, out var created);
                // On refusal created is null, so the host's caller gets null as well and the log
                // holds the reason.
                if (refusal is not null)
                    NetLog.LogWarning($"Not creating an object: {refusal}.");
                return created;
            }
            if (!IsConnected)
            {
                NetLog.LogWarning("Not creating an object: not connected.");
                return null;
            }
            var request = new PacketWriter().Begin(MessageType.CreateRequest);
            request.WriteInt(contractIdentity);
            request.WriteInt(templateIndex);
            // The host compares this with the connection the request came from and drops the
            // request if they differ.
            request.WriteVarUInt(MyNetworkId);
            request.WriteVector3(position);
            request.WriteQuaternion(rotation);
            Send(NetPlayer.HostId, request);
            return null;
        }
    }

    /// <summary>Destroys an object on every peer. The host destroys what it likes; a client asks, and the host refuses unless it owns the object.</summary>
    public void DestroyObject(NetworkObject networkObject, int delayMilliseconds = 0)
    {
        lock (Gate)
        {
            if (IsServer)
            {
                // Passing HostId satisfies the ownership check, so the host can destroy objects of
                // other players; the id and delay checks still apply.
                var refusal = ScheduleDestroy(NetPlayer.HostId, networkObject.ObjectId, delayMilliseconds);
                if (refusal is not null)
                    NetLog.LogWarning($"Not destroying object {networkObject.ObjectId}: {refusal}.");
                return;
            }
            var request = new PacketWriter().Begin(MessageType.DestroyRequest);
            request.WriteVarUInt(networkObject.ObjectId);
            request.WriteInt(delayMilliseconds);
            Send(NetPlayer.HostId, request);
        }
    }

    /// <summary>
    /// The checks come before the id is taken and the object stored, so a refusal leaves the table
    /// and the id counter unchanged.
    /// </summary>
    private string? CreateOnServer(uint owner, int contractIdentity, int templateIndex, Vector3 position, Quaternion rotation, out NetworkObject? created)
    {
        created = null;
        if (!Contracts.TryGet(contractIdentity, out var contract))
            return $"unknown contract id {contractIdentity}";
        // With a TemplateCount of 3, indexes 0 to 2 pass and 3 is refused; with 0, the upper bound
        // is skipped but negative indexes are still refused.
        if (templateIndex < 0 || (contract.TemplateCount > 0 && templateIndex >= contract.TemplateCount))
            return $"{contract} has no template {templateIndex}";
        // One NaN or infinity makes the whole sum non-finite, and opposite infinities add up to
        // NaN, so one test per sum covers the components. Finite values so large that their sum
        // overflows are refused too.
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
            return "position or rotation is not finite";
        var id = ++_nextObjectId;
        created = new NetworkObject(this, id, contract, owner, templateIndex, _hostSceneBuildIndex, position, rotation);
        _objects.Add(id, created);
        var message = WriteObjectCreated(created);
        foreach (var player in _players)
        {
            // A client that isn't ready gets this object from MarkReady instead; sending it now as
            // well would make ReadObjectCreated reject the second copy.
            if (!player.IsHost && player.IsReady)
                Send(player.NetworkId, message);
        }
        Raise(ObjectCreated, created);
        return null;
    }

    /// <summary>
    /// ReadObjectCreated reads these fields in the same order, so the two must change together.
    /// </summary>
    private static PacketWriter WriteObjectCreated(NetworkObject networkObject)
    {
        var message = new PacketWriter().Begin(MessageType.ObjectCreated);
        message.WriteVarUInt(networkObject.ObjectId);
        message.WriteInt(networkObject.ContractIdentity);
        message.WriteInt(networkObject.TemplateIndex);
        message.WriteVarUInt(networkObject.OwnerId);
        message.WriteInt(networkObject.SceneBuildIndex);
        message.WriteVector3(networkObject.Position);
        message.WriteQuaternion(networkObject.Rotation);
        return message;
    }

    private void ReadCreateRequest(uint from, ref PacketReader reader)
    {
        var contract = reader.ReadInt();
        var template = reader.ReadInt();
        var owner = reader.ReadVarUInt();
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        reader.ExpectEnd();
        // Throwing, here and for a refusal below, sends the request to DropMessage, so it counts
        // towards the sender's bad-message limit.
        if (owner != from)
            throw new MalformedMessageException($"a client may only create objects it owns, not for player {owner}");
        var refusal = CreateOnServer(from, contract, template, position, rotation, out _);
        if (refusal is not null)
            throw new MalformedMessageException(refusal);
    }

    private void ReadDestroyRequest(uint from, ref PacketReader reader)
    {
        var objectId = reader.ReadVarUInt();
        var delay = reader.ReadInt();
        reader.ExpectEnd();
        var refusal = ScheduleDestroy(from, objectId, delay);
        if (refusal is not null)
            throw new MalformedMessageException(refusal);
    }

    private string? ScheduleDestroy(uint sender, uint objectId, int delayMilliseconds)
    {
        if (!_objects.TryGetValue(objectId, out var target))
            return $"unknown object id {objectId}";
        if (sender != NetPlayer.HostId && sender != target.OwnerId)
            return $"player {sender} does not own object {objectId}";
        // Both ends are allowed: 0 destroys at once and 60,000 ms is the longest wait.
        if (delayMilliseconds < 0 || delayMilliseconds > ProtocolLimits.MaxDestroyDelayMilliseconds)
            return $"destroy delay {delayMilliseconds} ms is out of range";
        if (delayMilliseconds == 0)
        {
            DestroyNow(target);
            return null;
        }
        // The continuation runs later on a pool thread without Gate, so it takes the lock and
        // looks the object up again. If the object was destroyed in the meantime, for example
        // because its owner left, nothing happens.
        _ = Task.Delay(delayMilliseconds).ContinueWith(_ =>
        {
            lock (Gate)
            {
                if (_objects.TryGetValue(objectId, out var still) && still == target)
                    DestroyNow(target);
            }
        }, TaskScheduler.Default);
        return null;
    }

    /// <summary>Server: removes the object and its buffered calls and tells every ready client.</summary>
    private void DestroyNow(NetworkObject target)
    {
        // Makes a repeated destroy harmless: the message and the event go out only for the call
        // that actually removed the object.
        if (!_objects.Remove(target.ObjectId))
            return;
        target.IsDestroyed = true;
        // Otherwise a client becoming ready later would be sent calls for an object it was never
        // told about.
        _buffered.RemoveAll(c => c.ObjectId == target.ObjectId);
        var message = new PacketWriter().Begin(MessageType.ObjectDestroyed);
        message.WriteVarUInt(target.ObjectId);
        foreach (var player in _players)
        {
            if (!player.IsHost && player.IsReady)
                Send(player.NetworkId, message);
        }
        Raise(ObjectDestroyed, target);
    }

    private void ReadObjectCreated(ref PacketReader reader)
    {
        var id = reader.ReadVarUInt();
        var contractIdentity = reader.ReadInt();
        var template = reader.ReadInt();
        var owner = reader.ReadVarUInt();
        var scene = reader.ReadInt();
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        reader.ExpectEnd();
        if (!Contracts.TryGet(contractIdentity, out var contract))
            throw new MalformedMessageException($"unknown contract id {contractIdentity}");
        // Checked before the object is built, so a repeated id is dropped with a warning and the
        // existing object stays in place.
        if (_objects.ContainsKey(id))
            throw new MalformedMessageException($"object {id} exists already");
        var created = new NetworkObject(this, id, contract, owner, template, scene, position, rotation);
        _objects.Add(id, created);
        Raise(ObjectCreated, created);
    }

    private void ReadObjectDestroyed(ref PacketReader reader)
    {
        var id = reader.ReadVarUInt();
        reader.ExpectEnd();
        // Removal and lookup are one step; an id that is unknown or already removed is rejected
        // without raising the event.
        if (!_objects.Remove(id, out var target))
            throw new MalformedMessageException($"unknown object id {id}");
        target.IsDestroyed = true;
        Raise(ObjectDestroyed, target);
    }

    /// <summary>Server: the client has its scene; it gets every object, then the buffered calls in the order they were made.</summary>
    private void MarkReady(uint from)
    {
        var player = FindPlayer(from) ?? throw new MalformedMessageException("ready from no player");
        if (player.IsReady)
            throw new MalformedMessageException("ready twice");
        // The flag is set and the backlog sent under one hold of Gate, so an object created by
        // another thread falls either into this loop or into the later broadcast, not both.
        player.IsReady = true;
        // Objects go before the buffered calls because the calls refer to them by id.
        foreach (var existing in _objects.Values.OrderBy(o => o.ObjectId))
            Send(from, WriteObjectCreated(existing));
        foreach (var call in _buffered)
        {
            // OthersBuffered excludes the caller, so a player does not get its own call replayed;
            // other buffered calls are sent to it even if it made them.
            if (call.Receivers == Receivers.OthersBuffered && call.Sender == from)
                continue;
            Send(from, call.Relay);
        }
    }
}
