/*
 * Takes received bytes from HandleMessage to the handler for their type, and keeps the ping
 * exchange that measures round trips and sets a client's clock. HandleOne checks the version,
 * reads the type and routes by role; a client unpacks a batch by sending each inner message
 * through HandleOne again. Handlers refuse input by throwing MalformedMessageException, which
 * HandleOne turns into a logged drop and, on the server, a count towards disconnecting the sender.
 * Log lines and disconnects are handed to Defer instead of being run in place.
 */
using System.Diagnostics;

namespace Quillmoor.Net;

public sealed partial class NetEndpoint
{
    /// <summary>Where every received message enters. Whatever is wrong with it ends here as one (rate-limited) warning line.</summary>
    private void HandleMessage(uint from, ReadOnlySpan<byte> data)
    {
        // Counted before the scope is entered, hence atomically, and even when the endpoint turns
        // out not to be bound.
        Interlocked.Add(ref _bytesReceived, data.Length);
        using var scope = Enter();
        if (!IsBound)
            return;
        HandleOne(from, data, insideBatch: false);
    }

    private void HandleOne(uint from, ReadOnlySpan<byte> data, bool insideBatch)
    {
        // Declared outside the try so the catch blocks can name the type; it stays 0 if the
        // message fails before its type is read.
        var type = (MessageType)0;
        try
        {
            var reader = new PacketReader(data);
            var version = reader.ReadByte();
            if (version != ProtocolLimits.Version)
                throw new MalformedMessageException($"protocol version {version}, expected {ProtocolLimits.Version}");
            type = (MessageType)reader.ReadByte();
            // Only a client unpacks batches, and only one level deep. A nested batch, or one sent
            // to the server, falls through to the handlers below and is refused by their default
            // case.
            if (type == MessageType.Batch && !IsServer && !insideBatch)
            {
                ReadBatch(ref reader);
                return;
            }
            if (IsServer)
                HandleServerMessage(from, type, ref reader);
            else
                HandleClientMessage(type, ref reader);
        }
        catch (MalformedMessageException exception)
        {
            DropMessage(from, type, exception.Message);
        }
        catch (Exception exception)
        {
            // Only the line is captured, so no closure is made for the messages that do not fail.
            var line = $"Handling {type} from player {from} failed: {exception.Message}";
            // Other exceptions are logged but not counted against the sender, unlike malformed
            // messages.
            Defer(() => NetLog.LogException(line));
        }
    }

    private void ReadBatch(ref PacketReader reader)
    {
        var count = reader.ReadVarUInt();
        for (var i = 0; i < count; i++)
        {
            var length = reader.ReadVarUInt();
            // Checked while still unsigned: a length above int.MaxValue would turn negative in the
            // casts below.
            if (length > ProtocolLimits.MaxMessageBytes)
                throw new MalformedMessageException($"a batched message of {length} bytes");
            var start = reader.Position;
            // Moves past the inner message before it is handled, so the next one is found however
            // this one ends. HandleOne catches its failures, so one bad message does not stop the
            // rest of the batch.
            reader.Skip((int)length);
            HandleOne(NetPlayer.HostId, reader.Message.Slice(start, (int)length), insideBatch: true);
        }
        reader.ExpectEnd();
    }

    /// <summary>Drops a bad message with a line (at most one per sender every few seconds, then a count); a client that keeps at it is disconnected.</summary>
    private void DropMessage(uint from, MessageType type, string reason)
    {
        var name = Enum.IsDefined(type) ? type.ToString() : $"message of type {(byte)type}";
        var line = $"Dropped {name} from {DescribePlayer(from)}: {reason}.";
        // The key joins sender and type byte, so different kinds of bad message from one player
        // are logged under separate keys.
        var key = $"drop {from} {(byte)type}";
        var log = _dropLog;
        Defer(() => log.LogWarning(key, line));
        CountMisbehaviour(from);
    }

    /// <summary>Counts a refused message against a client; at the limit it is disconnected.</summary>
    private void CountMisbehaviour(uint from)
    {
        // Does nothing on a client, for the host's own player or for an id that is no player.
        if (!IsServer || FindPlayer(from) is not { IsHost: false } player)
            return;
        // Compares for equality, so the 20th bad message starts the disconnect and a 21st arriving
        // before it takes effect does not queue another.
        if (Interlocked.Increment(ref player.BadMessages) != ProtocolLimits.BadMessageLimit)
            return;
        Warn($"Disconnecting {player}: {ProtocolLimits.BadMessageLimit} bad messages.");
        if (_transport is { } transport)
            Defer(() => transport.Disconnect(from));
    }

    private void HandleServerMessage(uint from, MessageType type, ref PacketReader reader)
    {
        // A sender without a player is logged through the drop path, but there is no player to
        // count it against.
        if (FindPlayer(from) is null)
            throw new MalformedMessageException("not a player of this session");
        switch (type)
        {
            case MessageType.Ping:
                AnswerPing(from, ref reader);
                break;
            case MessageType.Pong:
                // The host's clock is the reference, so a client's pong only updates the round
                // trip.
                ReadPong(from, ref reader, updateClock: false);
                break;
            case MessageType.Ready:
                // Ready has no body. Trailing bytes must be refused before MarkReady, which marks
                // the player and sends the whole replay.
                reader.ExpectEnd();
                MarkReady(from);
                break;
            case MessageType.CreateRequest:
                ReadCreateRequest(from, ref reader);
                break;
            case MessageType.DestroyRequest:
                ReadDestroyRequest(from, ref reader);
                break;
            case MessageType.Rpc:
                ReadRpcRequest(from, ref reader);
                break;
            case MessageType.FieldUpdate:
                ReadFieldUpdate(from, ref reader);
                break;
            case MessageType.ProximityDistance:
                ReadProximityDistance(from, ref reader);
                break;
            default:
                throw new MalformedMessageException(Enum.IsDefined(type) ? "not a message a client sends" : "unknown message type");
        }
    }

    private void HandleClientMessage(MessageType type, ref PacketReader reader)
    {
        // Messages inside a batch pass this check one by one, so a batch cannot bring anything in
        // ahead of the welcome.
        if (!IsConnected && type != MessageType.Welcome)
            throw new MalformedMessageException("a message before the welcome");
        switch (type)
        {
            case MessageType.Welcome:
                ReadWelcome(ref reader);
                break;
            case MessageType.PlayerJoined:
                ReadPlayerJoined(ref reader);
                break;
            case MessageType.PlayerLeft:
                ReadPlayerLeft(ref reader);
                break;
            case MessageType.Ping:
                AnswerPing(NetPlayer.HostId, ref reader);
                // Half an interval keeps a host that pings on demand from doubling our own pings.
                if (Stopwatch.GetElapsedTime(_lastPingTicks, _time.GetTimestamp()).TotalMilliseconds >= PingIntervalMilliseconds / 2)
                    SendPings();
                break;
            case MessageType.Pong:
                ReadPong(NetPlayer.HostId, ref reader, updateClock: true);
                break;
            case MessageType.ObjectCreated:
                ReadObjectCreated(ref reader);
                break;
            case MessageType.ObjectDestroyed:
                ReadObjectDestroyed(ref reader);
                break;
            case MessageType.RpcRelay:
                ReadRpcRelay(ref reader);
                break;
            case MessageType.FieldUpdate:
                ReadFieldRelay(ref reader);
                break;
            case MessageType.RpcRefused:
                ReadRpcRefused(ref reader);
                break;
            case MessageType.SceneChanged:
                var scene = reader.ReadInt();
                // Checked before the scene is stored, so a message with extra bytes changes
                // nothing and raises no event.
                reader.ExpectEnd();
                Volatile.Write(ref _hostSceneBuildIndex, scene);
                Raise(HostSceneChanged, scene);
                break;
            default:
                throw new MalformedMessageException(Enum.IsDefined(type) ? "not a message a host sends" : "unknown message type");
        }
    }

    /// <summary>
    /// Pings and pongs go unreliably: a lost one only skips one measure, and a reliable one would cost an
    /// acknowledgement each way, which wakes an idle host once more per player every second.
    /// </summary>
    private void SendPings()
    {
        // The same timestamp goes out in the ping and returns in the pong, so the round trip is
        // measured on this side's clock alone.
        _lastPingTicks = _time.GetTimestamp();
        var message = Writer().Begin(MessageType.Ping);
        message.WriteLong(_lastPingTicks);
        if (IsServer)
        {
            // Players still loading are pinged too; IsReady is not asked here.
            foreach (var player in _players)
            {
                if (!player.IsHost)
                    Send(player.NetworkId, message, DeliveryKind.UnreliableSequenced);
            }
        }
        else if (IsConnected)
        {
            Send(NetPlayer.HostId, message, DeliveryKind.UnreliableSequenced);
        }
    }

    private void AnswerPing(uint from, ref PacketReader reader)
    {
        var sentAt = reader.ReadLong();
        reader.ExpectEnd();
        var pong = Writer().Begin(MessageType.Pong);
        // Echoed unread, since it only has meaning on the sender's clock; the time after it is
        // this side's own.
        pong.WriteLong(sentAt);
        pong.WriteULong(TimeMilliseconds);
        Send(from, pong, DeliveryKind.UnreliableSequenced);
    }

    private void ReadPong(uint from, ref PacketReader reader, bool updateClock)
    {
        var sentAt = reader.ReadLong();
        var theirTime = reader.ReadULong();
        reader.ExpectEnd();
        var now = _time.GetTimestamp();
        // A timestamp of zero or below, or one later than now, cannot come from a ping sent here,
        // and would give a false or negative round trip.
        if (sentAt <= 0 || sentAt > now)
            throw new MalformedMessageException("pong answers no ping of ours");
        // Needs _time to count in Stopwatch ticks, the unit this conversion assumes.
        var roundTrip = Stopwatch.GetElapsedTime(sentAt, now).TotalMilliseconds;
        if (updateClock)
        {
            // Takes the trip back as half the round trip. With their time 10,000 and a round trip
            // of 80 ms, the host is now at 10,040; if 9,000 ms have elapsed here, the offset
            // becomes 1,040.
            var hostNow = (long)theirTime + (long)(roundTrip / 2);
            Interlocked.Exchange(ref _clockOffsetMilliseconds, hostNow - ElapsedMilliseconds);
        }
        // On the host this holds the latest pong from any player; the figure for each player is
        // kept on the player below.
        Volatile.Write(ref _lastRoundTrip, roundTrip);
        if (FindPlayer(from) is { } player)
            player.RoundTripMilliseconds = roundTrip;
        Raise(PingReceived, roundTrip);
    }
}
