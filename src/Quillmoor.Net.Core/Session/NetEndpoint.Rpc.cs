/*
 * Sends, checks and routes remote calls on network objects. A local call passes CheckCall, is
 * encoded into a per-thread writer and reaches SendEncodedOnOwner, by way of the owner thread when
 * one runs elsewhere. From there a client sends a request to the host, while the host goes
 * straight on to routing. The host checks a client's request in ReadRpcRequest, may pass it
 * through a relay hook, and Route then sends it to the chosen players and runs it locally if the
 * host is among them. Clients take the relayed form in ReadRpcRelay, and RunHandler finally gives
 * a call to its handler.
 */
using System.Numerics;

namespace Quillmoor.Net;

public sealed partial class NetEndpoint
{
    /// <summary>
    /// Scratch space for encoding, one writer per thread and reset before each use. Its bytes hold
    /// only until the next call is encoded on the same thread, so whatever outlives the send must
    /// be copied first.
    /// </summary>
    [ThreadStatic] private static PacketWriter? t_arguments;

    /// <summary>
    /// Defer as a delegate, made on first use in RunHandler and kept, so that running a call does
    /// not allocate a new one each time.
    /// </summary>
    private Action<Action>? _defer;

    /// <summary>Checks a call against its contract and sends it; the host routes its own calls at once. Never throws.</summary>
    internal bool SendRpc(NetworkObject target, int rpcId, Receivers receivers, uint targetPlayer, object[] args)
    {
        var signature = CheckCall(target, rpcId, receivers);
        if (signature is null)
            return false;
        if (signature.Check(args) is { } problem)
        {
            NetLog.LogWarning($"Not sending call {rpcId} on object {target.ObjectId}: {problem}.");
            return false;
        }
        var encoded = t_arguments ??= new PacketWriter(256);
        encoded.Reset();
        // An argument the codec rejects becomes a warning and a false result. The bytes written
        // before it stay in the scratch writer, which does no harm because the next encode resets
        // it first.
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
        return SendEncoded(target, signature, receivers, targetPlayer, encoded.WrittenSpan);
    }

    /// <summary>A call of one typed argument, encoded without boxing it.</summary>
    internal bool SendRpc<T>(NetworkObject target, int rpcId, Receivers receivers, uint targetPlayer, T arg)
    {
        // Texts and arrays are checked against their limits on the general path; only value types need the fast one.
        if (!typeof(T).IsValueType)
            return SendRpc(target, rpcId, receivers, targetPlayer, [arg!]);
        var signature = CheckCall(target, rpcId, receivers);
        if (signature is null)
            return false;
        var encoded = t_arguments ??= new PacketWriter(256);
        encoded.Reset();
        // The order of these tests matters. The count comes first, so ArgumentTypes[0] exists when
        // it is read, and TryWrite comes last because it writes as well as tests: a null problem
        // means the argument is already encoded. A call declared with two arguments stops at
        // "takes 2 arguments, 1 given" with nothing written.
        var problem = signature.ArgumentTypes.Count != 1 ? $"{signature.Name} takes {signature.ArgumentTypes.Count} arguments, 1 given"
            : !IsFinite(arg) ? $"{signature.Name} argument 0 is not a finite number"
            : !ArgumentCodec.TryWrite(encoded, signature.ArgumentTypes[0], arg) ? $"{signature.Name} argument 0 must be {signature.ClrTypes[0].Name}, not {typeof(T).Name}"
            : null;
        if (problem is not null)
        {
            NetLog.LogWarning($"Not sending call {rpcId} on object {target.ObjectId}: {problem}.");
            return false;
        }
        return SendEncoded(target, signature, receivers, targetPlayer, encoded.WrittenSpan);
    }

    /// <summary>
    /// Reinterprets the value in place instead of boxing it, which is valid only because the typeof
    /// test before each Unsafe.As proves that T is that exact type. One bad component is enough:
    /// (NaN, 0, 0) fails. Types without a branch here count as finite.
    /// </summary>
    private static bool IsFinite<T>(T value)
    {
        if (typeof(T) == typeof(Vector3))
        {
            var v = System.Runtime.CompilerServices.Unsafe.As<T, Vector3>(ref value);
            return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
        }
        if (typeof(T) == typeof(float))
            return float.IsFinite(System.Runtime.CompilerServices.Unsafe.As<T, float>(ref value));
        if (typeof(T) == typeof(Vector4))
        {
            var v = System.Runtime.CompilerServices.Unsafe.As<T, Vector4>(ref value);
            return float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);
        }
        return true;
    }

    /// <summary>
    /// The gate both SendRpc overloads pass: the signature when the call may go on, or null once
    /// the reason is logged. A destroyed object is reported as such even if the call id is unknown
    /// too, and a null problem also proves that the signature was found.
    /// </summary>
    private static RpcSignature? CheckCall(NetworkObject target, int rpcId, Receivers receivers)
    {
        var signature = target.Contract.FindRpc(rpcId);
        var problem = target.IsDestroyed ? "the object is destroyed"
            : signature is null ? $"{target.Contract} has no call {rpcId}"
            : !Enum.IsDefined(receivers) ? $"{receivers} is not a receiver set"
            : null;
        if (problem is null)
            return signature;
        NetLog.LogWarning($"Not sending call {rpcId} on object {target.ObjectId}: {problem}.");
        return null;
    }

    private bool SendEncoded(NetworkObject target, RpcSignature signature, Receivers receivers, uint targetPlayer, ReadOnlySpan<byte> encoded)
    {
        // Off a running owner's thread the work is posted, so true means only that the call was
        // queued; a check that fails later shows as a warning, not in the result. If failure is
        // already visible, SendEncodedOnOwner is called directly so that it can log the reason and
        // return its result.
        if (_owner is { IsOwnerThread: false, IsRunning: true } owner)
        {
            // What the caller is told is what it can know: bound or connected, the target a player.
            if (IsServer ? !IsBound || (receivers == Receivers.Target && FindPlayer(targetPlayer) is null) : !IsConnected)
                return SendEncodedOnOwner(target, signature, receivers, targetPlayer, encoded);
            // A lambda cannot capture a span, and this one lies in the calling thread's scratch
            // writer, which that thread's next call overwrites before the posted work may have
            // run.
            var copy = encoded.ToArray();
            owner.Post(() =>
            {
                using var scope = Enter();
                SendEncodedOnOwner(target, signature, receivers, targetPlayer, copy);
            });
            return true;
        }
        using var inline = Enter();
        return SendEncodedOnOwner(target, signature, receivers, targetPlayer, encoded);
    }

    /// <summary>
    /// Makes the last state checks and either routes or sends. The host's own calls go on under
    /// HostId and do not pass ReadRpcRequest, so its server-only, owner-only and rate checks apply
    /// to clients' requests alone.
    /// </summary>
    private bool SendEncodedOnOwner(NetworkObject target, RpcSignature signature, Receivers receivers, uint targetPlayer, ReadOnlySpan<byte> encoded)
    {
        if (IsServer)
        {
            if (!IsBound)
            {
                Warn($"Not sending {signature.Name}: the host is not bound.");
                return false;
            }
            if (receivers == Receivers.Target && FindPlayer(targetPlayer) is null)
            {
                Warn($"Not sending {signature.Name}: no player {targetPlayer}.");
                return false;
            }
            // The host's own calls pass the same check as its players' (a chat line is stamped the same way).
            if (signature.RelayHook is { } hook)
                RelayThroughHook(NetPlayer.HostId, target, signature, receivers, targetPlayer, encoded, hook);
            else
                Route(NetPlayer.HostId, target, signature, receivers, targetPlayer, encoded);
            return true;
        }
        if (!IsConnected)
        {
            Warn($"Not sending {signature.Name}: not connected.");
            return false;
        }
        // ReadRpcRequest reads these fields in the same order and hands over to ReadCall at the
        // argument count, so both ends must change together. The target id is present only for
        // Receivers.Target; for other sets the count follows the receiver byte directly.
        var request = Writer().Begin(MessageType.Rpc);
        request.WriteVarUInt(target.ObjectId);
        request.WriteByte((byte)signature.Id);
        request.WriteByte((byte)receivers);
        if (receivers == Receivers.Target)
            request.WriteVarUInt(targetPlayer);
        request.WriteByte((byte)signature.ArgumentTypes.Count);
        request.WriteRaw(encoded);
        Send(NetPlayer.HostId, request);
        return true;
    }

    /// <summary>Server: a client's call, checked in full (object, call, arguments, limits, sender) before anyone sees it.</summary>
    private void ReadRpcRequest(uint from, ref PacketReader reader)
    {
        var objectId = reader.ReadVarUInt();
        var rpcId = reader.ReadByte();
        var receivers = (Receivers)reader.ReadByte();
        // Checked before reading on, because the receiver set decides whether a target id comes
        // next in the bytes.
        if (!Enum.IsDefined(receivers))
            throw new MalformedMessageException($"receiver set {(byte)receivers} is unknown");
        var targetPlayer = receivers == Receivers.Target ? reader.ReadVarUInt() : 0;
        var encoded = ReadCall(objectId, rpcId, ref reader, out var target, out var signature);
        if (signature.ServerOnly)
        {
            // Counted before the throw, which leaves the method and would skip anything after it.
            FindPlayer(from)?.CountRefusedCall();
            throw new MalformedMessageException($"{signature.Name} is sent by the host only");
        }
        if (signature.OwnerOnly && from != target.OwnerId)
            throw new MalformedMessageException($"{signature.Name} is for the owner of object {objectId} only");
        if (receivers == Receivers.Target && FindPlayer(targetPlayer) is null)
            throw new MalformedMessageException($"no player {targetPlayer} to target");
        // The rate comes after the other checks, so a call they refuse never reaches WithinRate. A
        // call over the rate is dropped with a plain return, not treated as a malformed message.
        if (signature.Rate is { } rate && !WithinRate(FindPlayer(from)!, target, signature, rate))
            return;
        if (signature.RelayHook is { } hook)
        {
            RelayThroughHook(from, target, signature, receivers, targetPlayer, encoded, hook);
            return;
        }
        Route(from, target, signature, receivers, targetPlayer, encoded);
    }

    /// <summary>
    /// Lets the contract's hook inspect or replace the arguments before routing. A null result
    /// refuses the call; an exception or an array that does not fit the signature drops it with a
    /// warning. The hook's result changes only the arguments: sender, object and receivers go on to
    /// Route as they came in. The sender must be a known player, the host's own included.
    /// </summary>
    private void RelayThroughHook(uint from, NetworkObject target, RpcSignature signature, Receivers receivers, uint targetPlayer, ReadOnlySpan<byte> encoded, RpcRelayHook hook)
    {
        var sender = FindPlayer(from)!;
        var args = RpcArgs.Kept(target, signature, from, encoded).Decoded();
        object[]? relayed;
        try
        {
            relayed = hook(sender, target, args);
        }
        catch (Exception exception)
        {
            Warn($"The relay check of {signature.Name} failed: {exception.Message}; the call is dropped.");
            return;
        }
        if (relayed is null)
        {
            Refuse(sender, NetLogKind.Info, $"Refused {signature.Name} from {DescribePlayer(from)}: its relay check refused it.");
            return;
        }
        // The hook's array gets the same check as a caller's arguments, since the loop below
        // encodes each item by the signature's type at its index.
        if (signature.Check(relayed) is { } problem)
        {
            Warn($"The relay check of {signature.Name} gave arguments that do not fit: {problem}; the call is dropped.");
            return;
        }
        // A writer of its own rather than the thread's scratch one, because for a call the host
        // sends inline the incoming span lies in that scratch writer.
        var rewritten = new PacketWriter(encoded.Length + 64);
        for (var i = 0; i < relayed.Length; i++)
            ArgumentCodec.Write(rewritten, signature.ArgumentTypes[i], relayed[i]);
        Route(from, target, signature, receivers, targetPlayer, rewritten.WrittenSpan);
    }

    /// <summary>
    /// Reads what Route wrote: object, call, original sender, then the count and arguments. There
    /// is no receiver set in it, as the host has already chosen who gets the call.
    /// </summary>
    private void ReadRpcRelay(ref PacketReader reader)
    {
        var objectId = reader.ReadVarUInt();
        var rpcId = reader.ReadByte();
        var sender = reader.ReadVarUInt();
        var encoded = ReadCall(objectId, rpcId, ref reader, out var target, out var signature);
        RunLocally(target, signature, sender, encoded);
    }

    /// <summary>Reads and checks the argument count and the tagged arguments of a call on a known object, against its contract.</summary>
    private ReadOnlySpan<byte> ReadCall(uint objectId, byte rpcId, ref PacketReader reader, out NetworkObject target, out RpcSignature signature)
    {
        // Read here to keep the order of the bytes, though it can be compared only once the object
        // and its signature are found.
        var count = reader.ReadByte();
        if (!_objects.TryGetValue(objectId, out target!))
            throw new MalformedMessageException($"unknown object id {objectId}");
        signature = target.Contract.FindRpc(rpcId) ?? throw new MalformedMessageException($"unknown rpc id {rpcId} for {target.Contract}");
        if (count != signature.ArgumentTypes.Count)
            throw new MalformedMessageException($"{signature.Name} takes {signature.ArgumentTypes.Count} arguments, {count} sent");
        // Validate moves the reader across the arguments, so the slice from this position is their
        // encoded form, ready to be passed on without encoding again. With arguments from position
        // 9 up to 21 it is 12 bytes long, and ExpectEnd then rejects a message with anything after
        // them.
        var start = reader.Position;
        ArgumentCodec.Validate(ref reader, signature);
        var encoded = reader.Slice(start);
        reader.ExpectEnd();
        return encoded;
    }

    /// <summary>Server: sends a checked call to its receivers, keeps it if buffered, and runs it here if the host is one of them.</summary>
    private void Route(uint sender, NetworkObject target, RpcSignature signature, Receivers receivers, uint targetPlayer, ReadOnlySpan<byte> encoded)
    {
        // Built once: the same bytes go to each ready receiver, to the buffered calls and to the
        // pending ones. The field order must match ReadRpcRelay.
        var relay = Writer().Begin(MessageType.RpcRelay);
        relay.WriteVarUInt(target.ObjectId);
        relay.WriteByte((byte)signature.Id);
        relay.WriteVarUInt(sender);
        relay.WriteByte((byte)signature.ArgumentTypes.Count);
        relay.WriteRaw(encoded);
        var relayBytes = relay.WrittenSpan;
        var buffered = receivers is Receivers.AllBuffered or Receivers.OthersBuffered;
        var senderPlayer = FindPlayer(sender);
        // Counts clients' calls only; the host's own calls and a sender that is no longer a player
        // do not match the pattern.
        if (senderPlayer is { IsHost: false })
        {
            senderPlayer.CountAcceptedCall();
            Interlocked.Increment(ref _acceptedCalls);
        }
        if (buffered && senderPlayer is not null)
            AddBuffered(senderPlayer, target.ObjectId, receivers, relayBytes);
        foreach (var player in _players)
        {
            // The host is passed over here because it gets the call through RunLocally after the
            // loop, not as a message.
            if (player.IsHost || !Includes(player, sender, senderPlayer, target, receivers, targetPlayer))
                continue;
            // A receiver that is not ready yet gets an unbuffered call through AddPending. A
            // buffered one is not added there as well, since AddBuffered has dealt with it above.
            if (player.IsReady)
                Send(player.NetworkId, relayBytes);
            else if (!buffered)
                AddPending(player, target.ObjectId, relayBytes);
        }
        if (FindPlayer(NetPlayer.HostId) is { } host && Includes(host, sender, senderPlayer, target, receivers, targetPlayer))
            RunLocally(target, signature, sender, encoded);
    }

    /// <summary>
    /// Decides whether one player receives the call. With players 4, 5 and 6 and sender 5, Others
    /// picks 4 and 6, while All picks the sender too. Proximity includes the sender and measures
    /// with the sender's distance, so it need not be mutual: five units apart, a sender with
    /// distance 10 reaches a player whose own distance of 2 would not reach back. An unlisted set
    /// reaches nobody.
    /// </summary>
    private static bool Includes(NetPlayer player, uint sender, NetPlayer? senderPlayer, NetworkObject target, Receivers receivers, uint targetPlayer) => receivers switch
    {
        Receivers.All or Receivers.AllBuffered => true,
        Receivers.Others or Receivers.OthersBuffered => player.NetworkId != sender,
        Receivers.Owner => player.NetworkId == target.OwnerId,
        Receivers.Server => player.IsHost,
        Receivers.Target => player.NetworkId == targetPlayer,
        Receivers.AllProximity => player.NetworkId == sender || (senderPlayer is not null && WithinProximity(senderPlayer, player)),
        _ => false,
    };

    /// <summary>This endpoint's given-back call arguments, reused for the calls that follow.</summary>
    internal RpcArgsPool ArgsPool { get; } = new();

    /// <summary>
    /// Runs a call here once the lock is let go, after the events raised before it: a handler that the object-created
    /// event installs is in place for the calls that follow the object in the same batch.
    /// </summary>
    private void RunLocally(NetworkObject target, RpcSignature signature, uint sender, ReadOnlySpan<byte> encoded)
    {
        var call = RpcArgs.Rent(target, signature, sender, encoded);
        // Once TryHold has taken the call, the object keeps it; deferring it here as well would
        // run it twice.
        if (HoldCallsUntilBound && target.TryHold(call))
            return;
        DeferCall(call);
    }

    /// <summary>Hands a call to its handler, through this endpoint's dispatcher or the process-wide runner.</summary>
    internal void RunHandler(RpcArgs call)
    {
        // The handler is looked up when the call runs, not when it arrived, so the one installed
        // at that moment is used. Without a handler the call does not reach the runner, so it is
        // released here.
        if (call.NetworkObject.GetHandler(call.RpcId) is { } handler)
            NetworkRpcRunner.Run(call, handler, CallDispatcher, deferInline: t_depth > 0 || IsOnOwnerThread, _defer ??= Defer);
        else
            call.Release();
    }
}
