/*
 * Carries remote calls from the caller to the handlers that run them. A client's SendRpc checks
 * and encodes a call and sends it to the host, where ReadRpcRequest decodes and checks it again
 * and passes it to Route; the host's own calls go from SendRpc straight to Route. Route builds one
 * relay message, stores it if the call is buffered, sends it to the chosen clients and runs the
 * call on the host when it is included. Clients decode the relay in ReadRpcRelay and end in
 * RunLocally, as the host does. Both readers set a call aside while its object waits for a
 * behaviour.
 */
namespace Quillmoor.Net;

public abstract partial class NetEndpoint
{
    /// <summary>Buffered calls in the order they were made, across objects, as relayed to the players then.</summary>
    private readonly List<BufferedCall> _buffered = [];

    /// <summary>
    /// Relay is the finished message Route sent, with the sender and arguments already in it, so it
    /// must not be written to again.
    /// </summary>
    private sealed record BufferedCall(uint ObjectId, uint Sender, Receivers Receivers, PacketWriter Relay);

    /// <summary>Checks a call against its contract and sends it; the host routes its own calls at once.</summary>
    internal bool SendRpc(NetworkObject target, int rpcId, Receivers receivers, uint targetPlayer, object[] args)
    {
        var signature = target.Contract.FindRpc(rpcId);
        string? problem = null;
        if (target.IsDestroyed)
            problem = "the object is destroyed";
        else if (signature is null)
            problem = $"{target.Contract} has no call {rpcId}";
        else if (!Enum.IsDefined(receivers))
            problem = $"{receivers} is not a receiver set";
        else
            problem = signature.Check(args);
        // A null signature has a problem text in every branch above; testing it too lets the rest
        // use signature without null checks.
        if (problem is not null || signature is null)
        {
            NetLog.LogWarning($"Not sending call {rpcId} on object {target.ObjectId}: {problem}.");
            return false;
        }
        // Arguments are encoded before the lock is taken and before anything is sent, so a value
        // the codec refuses leaves no partial call behind.
        var encoded = new PacketWriter();
        try
        {
            for (var i = 0; i < args.Length; i++)
                ArgumentCodec.Write(encoded, signature.ArgumentTypes[i], args[i]);
        }
        catch (ArgumentException exception)
        {
            NetLog.LogWarning($"Not sending {signature.Name} on object {target.ObjectId}: {exception.Message}");
            return false;
        }
        // The lock is reentrant, so a handler that Route runs on this thread may call SendRpc
        // again.
        lock (Gate)
        {
            if (IsServer)
            {
                if (receivers == Receivers.Target && FindPlayer(targetPlayer) is null)
                {
                    NetLog.LogWarning($"Not sending {signature.Name}: no player {targetPlayer}.");
                    return false;
                }
                Route(NetPlayer.HostId, target, signature, receivers, targetPlayer, encoded.WrittenSpan, args);
                return true;
            }
            if (!IsConnected)
            {
                NetLog.LogWarning($"Not sending {signature.Name}: not connected.");
                return false;
            }
            // ReadRpcRequest reads these fields in the same order, so change both together. The
            // sender is not among them: the host takes it from the connection the message came in
            // on.
            var request = new PacketWriter(encoded.Length + 16).Begin(MessageType.Rpc);
            request.WriteVarUInt(target.ObjectId);
            request.WriteByte((byte)rpcId);
            request.WriteByte((byte)receivers);
            if (receivers == Receivers.Target)
                request.WriteVarUInt(targetPlayer);
            request.WriteByte((byte)args.Length);
            request.WriteRaw(encoded.WrittenSpan);
            Send(NetPlayer.HostId, request);
            // True means the call was passed to Send, which only logs a failure; it does not
            // confirm delivery.
            return true;
        }
    }

    /// <summary>Server: a client's call, checked in full before anyone sees it.</summary>
    private void ReadRpcRequest(uint from, ref PacketReader reader)
    {
        var objectId = reader.ReadVarUInt();
        // Must come before the call id is looked up, as the contract may not know it yet. The
        // whole message is kept, so the later replay starts again from its first field.
        if (TryHoldForBehaviour(from, objectId, reader.Message))
            return;
        var rpcId = reader.ReadByte();
        var receivers = (Receivers)reader.ReadByte();
        if (!Enum.IsDefined(receivers))
            throw new MalformedMessageException($"receiver set {(byte)receivers} is unknown");
        // The id is in the message only for Target. The 0 used otherwise is not mistaken for the
        // host, because Route looks at it only for Target.
        var targetPlayer = receivers == Receivers.Target ? reader.ReadVarUInt() : 0;
        var args = ReadCall(objectId, rpcId, ref reader, out var target, out var signature, out var encoded);
        if (signature.OwnerOnly && from != target.OwnerId)
            throw new MalformedMessageException($"{signature.Name} is for the owner of object {objectId} only");
        if (receivers == Receivers.Target && FindPlayer(targetPlayer) is null)
            throw new MalformedMessageException($"no player {targetPlayer} to target");
        Route(from, target, signature, receivers, targetPlayer, encoded, args);
    }

    /// <summary>
    /// Client: reads the fields in the order Route writes them. The sender comes from the message,
    /// since the host relays calls for others.
    /// </summary>
    private void ReadRpcRelay(ref PacketReader reader)
    {
        var objectId = reader.ReadVarUInt();
        if (TryHoldForBehaviour(NetPlayer.HostId, objectId, reader.Message))
            return;
        var rpcId = reader.ReadByte();
        var sender = reader.ReadVarUInt();
        var args = ReadCall(objectId, rpcId, ref reader, out var target, out var signature, out _);
        RunLocally(target, signature, sender, args);
    }

    /// <summary>Reads the argument count and the tagged arguments of a call on a known object, against its contract.</summary>
    private object[] ReadCall(uint objectId, byte rpcId, ref PacketReader reader, out NetworkObject target, out RpcSignature signature, out ReadOnlySpan<byte> encoded)
    {
        var count = reader.ReadByte();
        if (!_objects.TryGetValue(objectId, out target!))
            throw new MalformedMessageException($"unknown object id {objectId}");
        signature = target.Contract.FindRpc(rpcId) ?? throw new MalformedMessageException($"unknown rpc id {rpcId} for {target.Contract}");
        // Checked before any argument is decoded: a count of 3 for a call with two argument types
        // ends here, so the loop below cannot index past the types.
        if (count != signature.ArgumentTypes.Count)
            throw new MalformedMessageException($"{signature.Name} takes {signature.ArgumentTypes.Count} arguments, {count} sent");
        var start = reader.Position;
        var args = new object[count];
        for (var i = 0; i < count; i++)
            args[i] = ArgumentCodec.Read(ref reader, signature.ArgumentTypes[i]);
        // The argument bytes just decoded, which Route forwards without encoding them again.
        // ExpectEnd then refuses a message with anything after its last argument.
        encoded = reader.Slice(start);
        reader.ExpectEnd();
        return args;
    }

    /// <summary>Server: sends a checked call to its receivers, keeps it if buffered, and runs it here if the host is one of them.</summary>
    private void Route(uint sender, NetworkObject target, RpcSignature signature, Receivers receivers, uint targetPlayer, ReadOnlySpan<byte> encoded, object[] args)
    {
        // One writer serves every receiver and the buffer, so it must stay unchanged once built.
        var relay = new PacketWriter(encoded.Length + 12).Begin(MessageType.RpcRelay);
        relay.WriteVarUInt(target.ObjectId);
        relay.WriteByte((byte)signature.Id);
        relay.WriteVarUInt(sender);
        relay.WriteByte((byte)args.Length);
        relay.WriteRaw(encoded);

        // With sender 2, owner 3 and players 0, 2 and 3: Others gives 0 and 3, Owner gives 3,
        // Server gives 0.
        bool Includes(uint player) => receivers switch
        {
            Receivers.All or Receivers.AllBuffered => true,
            Receivers.Others or Receivers.OthersBuffered => player != sender,
            Receivers.Owner => player == target.OwnerId,
            Receivers.Server => player == NetPlayer.HostId,
            Receivers.Target => player == targetPlayer,
            _ => false,
        };

        // Done before any send, so a call refused for a full buffer reaches nobody.
        if (receivers is Receivers.AllBuffered or Receivers.OthersBuffered)
        {
            var kept = 0;
            foreach (var call in _buffered)
            {
                if (call.ObjectId == target.ObjectId)
                    kept++;
            }
            if (kept >= ProtocolLimits.MaxBufferedCallsPerObject)
                throw new MalformedMessageException($"object {target.ObjectId} holds {kept} buffered calls already");
            _buffered.Add(new BufferedCall(target.ObjectId, sender, receivers, relay));
        }
        foreach (var player in _players)
        {
            // The host is skipped because it runs the call directly below, and clients that have
            // not reported ready get nothing here.
            if (!player.IsHost && player.IsReady && Includes(player.NetworkId))
                Send(player.NetworkId, relay);
        }
        // Runs last, so calls made by the handler go out after this one.
        if (Includes(NetPlayer.HostId))
            RunLocally(target, signature, sender, args);
    }

    /// <summary>
    /// With <see cref="HoldCallsUntilBound"/>, a call for an object whose behaviour is not bound yet waits whole on the
    /// object: its contract's calls may only be learned from that behaviour. It is handled when one is bound.
    /// </summary>
    private bool TryHoldForBehaviour(uint from, uint objectId, ReadOnlySpan<byte> message)
    {
        // An unknown object is not held; it returns false and ReadCall then rejects the message.
        if (!HoldCallsUntilBound || !_objects.TryGetValue(objectId, out var target) || target.Behaviour is not null)
            return false;
        // Copied because the span is only valid during this call, while the held message outlives
        // it.
        target.HoldMessage(from, message.ToArray());
        return true;
    }

    /// <summary>Handles messages that waited for a behaviour, in the order they came.</summary>
    internal void ReplayHeld(IReadOnlyList<(uint From, byte[] Message)> held)
    {
        foreach (var (from, message) in held)
            HandleMessage(from, message, countBytes: false);
    }

    private void RunLocally(NetworkObject target, RpcSignature signature, uint sender, object[] args)
    {
        var call = new RpcArgs(target, signature, sender, args);
        // Received calls passed this test in TryHoldForBehaviour; the host's own calls meet it
        // first here and wait already decoded.
        if (HoldCallsUntilBound && target.Behaviour is null)
        {
            target.Hold(call);
            return;
        }
        // A call without a handler on this side is dropped silently.
        if (target.GetHandler(signature.Id) is { } handler)
            NetworkRpcRunner.Run(call, handler);
    }
}
