using System.Diagnostics;
using System.Numerics;

namespace Quillmoor.Net;

public sealed partial class NetEndpoint
{
    /// <summary>Ids of scene-placed objects: the scene's build index and the object's place in it, above the ids the server counts up.</summary>
    private const uint ScenePlacedIdBase = 0x8000_0000;

    private readonly Dictionary<uint, NetworkObject> _objects = [];

    /// <summary>The objects by id, for readers on any thread; replaced whole whenever the set changes.</summary>
    private volatile NetworkObject[] _publishedObjects = [];
    private readonly List<PendingDestroy> _pendingDestroys = [];
    private uint _nextObjectId;

    private readonly record struct PendingDestroy(uint ObjectId, uint Sender, long DueTicks);

    /// <summary>A snapshot of the networked objects on this side, oldest first.</summary>
    public IReadOnlyList<NetworkObject> Objects => _publishedObjects;

    public NetworkObject? FindObject(uint objectId)
    {
        var objects = _publishedObjects;
        var low = 0;
        var high = objects.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) >>> 1;
            var id = objects[middle].ObjectId;
            if (id == objectId)
                return objects[middle];
            if (id < objectId)
                low = middle + 1;
            else
                high = middle - 1;
        }
        return null;
    }

    /// <summary>Publishes the set of objects after it changed, for <see cref="Objects"/> and <see cref="FindObject"/>.</summary>
    private void PublishObjects()
    {
        var objects = new NetworkObject[_objects.Count];
        _objects.Values.CopyTo(objects, 0);
        Array.Sort(objects, static (a, b) => a.ObjectId.CompareTo(b.ObjectId));
        _publishedObjects = objects;
    }

    /// <summary>
    /// Creates an object this side owns. On the host it exists at once and is returned; a client asks the host and
    /// gets null: the object arrives with <see cref="ObjectCreated"/> once the host gave it an id (find it by
    /// <see cref="NetworkObject.IsOwner"/>). A kept object lives across scene loads and is placed on every peer
    /// whatever scene it runs.
    /// </summary>
    public NetworkObject? CreateObject(int contractIdentity, int templateIndex, Vector3 position, Quaternion rotation, bool keepAcrossScenes = false)
    {
        if (IsServer)
            return OnOwnerAndWait(() => CreateOnOwner(contractIdentity, templateIndex, position, rotation, keepAcrossScenes));
        OnOwner(() => CreateOnOwner(contractIdentity, templateIndex, position, rotation, keepAcrossScenes));
        return null;
    }

    private NetworkObject? CreateOnOwner(int contractIdentity, int templateIndex, Vector3 position, Quaternion rotation, bool keepAcrossScenes)
    {
        if (IsServer)
        {
            if (!IsBound)
            {
                Warn("Not creating an object: the host is not bound.");
                return null;
            }
            var refusal = CreateOnServer(NetPlayer.HostId, contractIdentity, templateIndex, position, rotation, keepAcrossScenes, out var created);
            if (refusal is not null)
                Warn($"Not creating an object: {refusal}.");
            return created;
        }
        if (!IsConnected)
        {
            Warn("Not creating an object: not connected.");
            return null;
        }
        var request = Writer().Begin(MessageType.CreateRequest);
        request.WriteInt(contractIdentity);
        request.WriteInt(templateIndex);
        request.WriteVarUInt(MyNetworkId);
        request.WriteVector3(position);
        request.WriteQuaternion(rotation);
        request.WriteBool(keepAcrossScenes);
        Send(NetPlayer.HostId, request);
        return null;
    }

    /// <summary>
    /// Host: makes the network side of an object that the scene <paramref name="sceneBuildIndex"/> places on every peer
    /// at <paramref name="placeInScene"/>; the host owns it, and its id is the same on every peer, so each peer's copy of
    /// the scene finds its own. It goes when the host's scene changes. Null (with a line) on a client or a bad place.
    /// </summary>
    public NetworkObject? RegisterScenePlaced(int contractIdentity, int sceneBuildIndex, int placeInScene) =>
        OnOwnerAndWait(() => RegisterScenePlacedOnOwner(contractIdentity, sceneBuildIndex, placeInScene));

    private NetworkObject? RegisterScenePlacedOnOwner(int contractIdentity, int sceneBuildIndex, int placeInScene)
    {
        if (!IsServer || !IsBound)
        {
            Warn("Only a bound host registers scene-placed objects.");
            return null;
        }
        if (!Contracts.TryGet(contractIdentity, out var contract) || sceneBuildIndex is < 0 or > 0x7FFF || placeInScene is < 0 or > 0xFFFF)
        {
            Warn($"Not registering a scene-placed object of contract {contractIdentity} at {sceneBuildIndex}/{placeInScene}.");
            return null;
        }
        var id = ScenePlacedId(sceneBuildIndex, placeInScene);
        if (_objects.TryGetValue(id, out var existing))
            return existing;
        var created = new NetworkObject(this, id, contract, NetPlayer.HostId, placeInScene, sceneBuildIndex, Vector3.Zero, Quaternion.Identity, scenePlaced: true);
        Announce(created);
        return created;
    }

    /// <summary>The id a scene-placed object has on every peer.</summary>
    public static uint ScenePlacedId(int sceneBuildIndex, int placeInScene) => ScenePlacedIdBase | ((uint)sceneBuildIndex << 16) | (uint)placeInScene;

    /// <summary>Destroys an object on every peer. The host destroys what it likes; a client asks, and the host refuses unless it owns the object.</summary>
    public void DestroyObject(NetworkObject networkObject, int delayMilliseconds = 0) =>
        OnOwner(() => DestroyOnOwner(networkObject, delayMilliseconds));

    private void DestroyOnOwner(NetworkObject networkObject, int delayMilliseconds)
    {
        if (IsServer)
        {
            var refusal = ScheduleDestroy(NetPlayer.HostId, networkObject.ObjectId, delayMilliseconds);
            if (refusal is not null)
                Warn($"Not destroying object {networkObject.ObjectId}: {refusal}.");
            return;
        }
        if (!IsConnected)
            return;
        var request = Writer().Begin(MessageType.DestroyRequest);
        request.WriteVarUInt(networkObject.ObjectId);
        request.WriteInt(delayMilliseconds);
        Send(NetPlayer.HostId, request);
    }

    private string? CreateOnServer(uint owner, int contractIdentity, int templateIndex, Vector3 position, Quaternion rotation, bool kept, out NetworkObject? created)
    {
        created = null;
        if (!Contracts.TryGet(contractIdentity, out var contract))
            return $"unknown contract id {contractIdentity}";
        if (templateIndex < 0 || (contract.TemplateCount > 0 && templateIndex >= contract.TemplateCount))
            return $"{contract} has no template {templateIndex}";
        if (!float.IsFinite(position.X + position.Y + position.Z) || !float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W))
            return "position or rotation is not finite";
        var ownerPlayer = FindPlayer(owner);
        if (ownerPlayer is { IsHost: false } && ownerPlayer.LiveObjects >= ProtocolLimits.MaxObjectsPerPlayer)
            return $"{ownerPlayer} owns {ProtocolLimits.MaxObjectsPerPlayer} objects already";
        if (_nextObjectId + 1 >= ScenePlacedIdBase)
            return "the session has given out every object id";
        var id = ++_nextObjectId;
        created = new NetworkObject(this, id, contract, owner, templateIndex, kept ? NetworkObject.KeptAcrossScenes : _hostSceneBuildIndex, position, rotation);
        if (ownerPlayer is not null)
            ownerPlayer.LiveObjects++;
        Announce(created);
        return null;
    }

    /// <summary>Server: adds an object and tells every ready client.</summary>
    private void Announce(NetworkObject created)
    {
        _objects.Add(created.ObjectId, created);
        PublishObjects();
        var message = WriteObjectCreated(created, Writer());
        foreach (var player in _players)
        {
            if (!player.IsHost && player.IsReady)
                Send(player.NetworkId, message);
        }
        Raise(ObjectCreated, created);
    }

    private static PacketWriter WriteObjectCreated(NetworkObject networkObject, PacketWriter message)
    {
        message.Begin(MessageType.ObjectCreated);
        message.WriteVarUInt(networkObject.ObjectId);
        message.WriteInt(networkObject.ContractIdentity);
        message.WriteInt(networkObject.TemplateIndex);
        message.WriteVarUInt(networkObject.OwnerId);
        message.WriteInt(networkObject.SceneBuildIndex);
        message.WriteBool(networkObject.IsScenePlaced);
        message.WriteVector3(networkObject.Position);
        message.WriteQuaternion(networkObject.Rotation);
        networkObject.WriteFields(message);
        return message;
    }

    private void ReadCreateRequest(uint from, ref PacketReader reader)
    {
        var contract = reader.ReadInt();
        var template = reader.ReadInt();
        var owner = reader.ReadVarUInt();
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        var kept = reader.ReadBool();
        reader.ExpectEnd();
        if (owner != from)
            throw new MalformedMessageException($"a client may only create objects it owns, not for player {owner}");
        var refusal = CreateOnServer(from, contract, template, position, rotation, kept, out _);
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
        if (delayMilliseconds < 0 || delayMilliseconds > ProtocolLimits.MaxDestroyDelayMilliseconds)
            return $"destroy delay {delayMilliseconds} ms is out of range";
        if (delayMilliseconds == 0)
        {
            DestroyNow(target);
            return null;
        }
        foreach (var pending in _pendingDestroys)
        {
            // One delayed destroy per object is all it takes; later asks change nothing.
            if (pending.ObjectId == objectId)
                return null;
        }
        var senderPlayer = FindPlayer(sender);
        if (senderPlayer is { IsHost: false } && senderPlayer.PendingDestroys >= ProtocolLimits.MaxPendingDestroysPerPlayer)
            return $"{senderPlayer} has {ProtocolLimits.MaxPendingDestroysPerPlayer} delayed destroys waiting already";
        if (senderPlayer is not null)
            senderPlayer.PendingDestroys++;
        var due = _time.GetTimestamp() + delayMilliseconds * Stopwatch.Frequency / 1000;
        _pendingDestroys.Add(new PendingDestroy(objectId, sender, due));
        return null;
    }

    private void RunDueDestroys(long now)
    {
        if (_pendingDestroys.Count == 0)
            return;
        for (var i = 0; i < _pendingDestroys.Count; i++)
        {
            var pending = _pendingDestroys[i];
            if (pending.DueTicks > now)
                continue;
            _pendingDestroys.RemoveAt(i--);
            if (FindPlayer(pending.Sender) is { } sender)
                sender.PendingDestroys--;
            if (_objects.TryGetValue(pending.ObjectId, out var target))
                DestroyNow(target);
        }
    }

    /// <summary>Server: removes the object and its buffered calls and tells every ready client.</summary>
    private void DestroyNow(NetworkObject target)
    {
        if (!_objects.Remove(target.ObjectId))
            return;
        PublishObjects();
        target.IsDestroyed = true;
        if (!target.IsScenePlaced && FindPlayer(target.OwnerId) is { } owner)
            owner.LiveObjects--;
        ForgetBuffered(target.ObjectId);
        var message = Writer().Begin(MessageType.ObjectDestroyed);
        message.WriteVarUInt(target.ObjectId);
        foreach (var player in _players)
        {
            if (!player.IsHost && player.IsReady)
                Send(player.NetworkId, message);
        }
        Raise(ObjectDestroyed, target);
    }

    /// <summary>Server: the scene-placed objects of other scenes go when the host's scene changes.</summary>
    private void DestroySceneObjectsNotIn(int sceneBuildIndex)
    {
        foreach (var placed in _objects.Values.Where(o => o.IsScenePlaced && o.SceneBuildIndex != sceneBuildIndex).ToArray())
            DestroyNow(placed);
    }

    private void ReadObjectCreated(ref PacketReader reader)
    {
        var id = reader.ReadVarUInt();
        var contractIdentity = reader.ReadInt();
        var template = reader.ReadInt();
        var owner = reader.ReadVarUInt();
        var scene = reader.ReadInt();
        var scenePlaced = reader.ReadBool();
        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        if (!Contracts.TryGet(contractIdentity, out var contract))
            throw new MalformedMessageException($"unknown contract id {contractIdentity}");
        if (_objects.ContainsKey(id))
            throw new MalformedMessageException($"object {id} exists already");
        var created = new NetworkObject(this, id, contract, owner, template, scene, position, rotation, scenePlaced);
        created.ReadFields(ref reader, snap: true);
        reader.ExpectEnd();
        _objects.Add(id, created);
        PublishObjects();
        Raise(ObjectCreated, created);
    }

    private void ReadObjectDestroyed(ref PacketReader reader)
    {
        var id = reader.ReadVarUInt();
        reader.ExpectEnd();
        if (!_objects.Remove(id, out var target))
            throw new MalformedMessageException($"unknown object id {id}");
        PublishObjects();
        target.IsDestroyed = true;
        Raise(ObjectDestroyed, target);
    }

    /// <summary>
    /// Server: the client has its scene; it gets every object, then the buffered calls in the order they were made,
    /// then what waited for it, packed into batches so a long game's replay is a few large messages, not many small ones.
    /// </summary>
    private void MarkReady(uint from)
    {
        var player = FindPlayer(from) ?? throw new MalformedMessageException("ready from no player");
        if (player.IsReady)
            throw new MalformedMessageException("ready twice");
        player.IsReady = true;
        var batch = new ReplayBatch(this, from);
        var scratch = new PacketWriter(256);
        foreach (var existing in _objects.Values.OrderBy(o => o.ObjectId))
            batch.Add(WriteObjectCreated(existing, scratch).WrittenSpan);
        foreach (var call in BufferedCalls())
        {
            if (call.Receivers == Receivers.OthersBuffered && call.Sender == from)
                continue;
            batch.Add(call.Relay);
        }
        foreach (var pending in TakePending(from))
        {
            if (_objects.ContainsKey(pending.ObjectId))
                batch.Add(pending.Relay);
        }
        batch.Finish();
    }

    /// <summary>Packs whole messages for one player into batch messages of a bounded size.</summary>
    private sealed class ReplayBatch(NetEndpoint endpoint, uint to)
    {
        private readonly PacketWriter _writer = new(ProtocolLimits.BatchBytes + 1024);
        private int _count;
        private int _countPosition;

        public void Add(ReadOnlySpan<byte> message)
        {
            if (message.Length > ProtocolLimits.BatchBytes)
            {
                // A large message (a world map) goes on its own, in its place in the order.
                Finish();
                endpoint.Send(to, message);
                return;
            }
            if (_count > 0 && _writer.Length + message.Length + 5 > ProtocolLimits.BatchBytes)
                Finish();
            if (_count == 0)
            {
                _writer.Begin(MessageType.Batch);
                _countPosition = _writer.Length;
                // Room for the count, patched at the end: batches stay far below 2^21 messages.
                _writer.WriteByte(0x80);
                _writer.WriteByte(0x80);
                _writer.WriteByte(0);
            }
            _writer.WriteVarUInt((uint)message.Length);
            _writer.WriteRaw(message);
            _count++;
        }

        public void Finish()
        {
            if (_count == 0)
                return;
            _writer.Patch(_countPosition, (byte)(0x80 | (_count & 0x7F)));
            _writer.Patch(_countPosition + 1, (byte)(0x80 | ((_count >> 7) & 0x7F)));
            _writer.Patch(_countPosition + 2, (byte)((_count >> 14) & 0x7F));
            endpoint.Send(to, _writer);
            _count = 0;
        }
    }
}
