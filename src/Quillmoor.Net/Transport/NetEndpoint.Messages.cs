/*
 * Decodes received messages, dispatches them by role and keeps the player list current on server
 * and client. HandleMessage checks the version, takes Gate and enters the server's or client's
 * switch; the Read methods here parse the whole payload before they change state. They reject
 * input by throwing MalformedMessageException, which DropMessage logs and, on the server, counts
 * against the sender. Joining runs from ReadHello through AcceptPlayer, which sends the welcome,
 * to ReadWelcome, which reports ready unless object creation is held. PlayerLost and
 * LocalDisconnected undo that on the server and the client.
 */
using System.Diagnostics;

namespace Quillmoor.Net;

public abstract partial class NetEndpoint
{
    /// <summary>
    /// While true, ReadWelcome does not report ready, so the host keeps objects back from this
    /// client until readiness is reported some other way.
    /// </summary>
    private bool _holdObjectCreation;

    /// <summary>Where every received message enters. Whatever is wrong with it ends here as one warning line.</summary>
    private protected void HandleMessage(uint from, ReadOnlySpan<byte> data) => HandleMessage(from, data, countBytes: true);

    private void HandleMessage(uint from, ReadOnlySpan<byte> data, bool countBytes)
    {
        // Interlocked because the total is updated before Gate is taken.
        if (countBytes)
            Interlocked.Add(ref _bytesReceived, data.Length);
        // Declared outside the try so both catch blocks can name the message; it stays 0 if the
        // data ends or the version fails before the type byte is read.
        var type = (MessageType)0;
        try
        {
            var reader = new PacketReader(data);
            var version = reader.ReadByte();
            if (version != ProtocolLimits.Version)
                throw new MalformedMessageException($"protocol version {version}, expected {ProtocolLimits.Version}");
            type = (MessageType)reader.ReadByte();
            // The handlers below rely on this lock when they touch players and objects and don't
            // take it themselves. Version and type are read first, so a message of another version
            // is dropped without waiting for Gate.
            lock (Gate)
            {
                if (IsServer)
                    HandleServerMessage(from, type, ref reader);
                else
                    HandleClientMessage(type, ref reader);
            }
        }
        catch (MalformedMessageException exception)
        {
            // Runs after the lock above has been released by the exception leaving its block, so a
            // kick does not happen under this method's hold on Gate.
            DropMessage(from, type, exception.Message);
        }
        catch (Exception exception)
        {
            // Other exceptions are logged but not counted as a bad message, so a failure in a
            // handler doesn't push the sender towards disconnection.
            NetLog.LogException($"Handling {type} from player {from} failed: {exception}");
        }
    }

    private void DropMessage(uint from, MessageType type, string reason)
    {
        var name = Enum.IsDefined(type) ? type.ToString() : $"message of type {(byte)type}";
        NetLog.LogWarning($"Dropped {name} from player {from}: {reason}.");
        // Only a server counts bad messages, and only for a known player other than the host;
        // otherwise the warning is all that happens.
        if (!IsServer || FindPlayer(from) is not { IsHost: false } player)
            return;
        // Equality makes the kick happen once: with a limit of 20, the 20th drop disconnects,
        // while a 21st already in flight raises the count to 21 and is only logged. The increment
        // is atomic because Gate is not held here.
        if (Interlocked.Increment(ref player.BadMessages) == ProtocolLimits.BadMessageLimit)
        {
            NetLog.LogWarning($"Disconnecting {player}: {ProtocolLimits.BadMessageLimit} bad messages.");
            TransportKick(from);
        }
    }

    /// <summary>
    /// Runs under Gate, taken by HandleMessage. Hello has no case because ReadHello handles it
    /// during the handshake, so one sent later is dropped as a message a client does not send.
    /// </summary>
    private void HandleServerMessage(uint from, MessageType type, ref PacketReader reader)
    {
        switch (type)
        {
            case MessageType.Ping:
                AnswerPing(from, ref reader);
                break;
            case MessageType.Pong:
                // The host's clock is the reference for the session, so a client's pong gives the
                // server a round trip but must not move its clock.
                ReadPong(ref reader, updateClock: false);
                break;
            case MessageType.Ready:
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
            case MessageType.Heartbeat:
                reader.ExpectEnd();
                break;
            default:
                throw new MalformedMessageException(Enum.IsDefined(type) ? "not a message a client sends" : "unknown message type");
        }
    }

    private void HandleClientMessage(MessageType type, ref PacketReader reader)
    {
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
                // A client talks only to the host, so the answer goes there and the handler needs
                // no sender.
                AnswerPing(NetPlayer.HostId, ref reader);
                break;
            case MessageType.Pong:
                ReadPong(ref reader, updateClock: true);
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
            case MessageType.SceneChanged:
                var scene = reader.ReadInt();
                reader.ExpectEnd();
                Volatile.Write(ref _hostSceneBuildIndex, scene);
                Raise(HostSceneChanged, scene);
                break;
            case MessageType.Heartbeat:
                reader.ExpectEnd();
                break;
            default:
                throw new MalformedMessageException(Enum.IsDefined(type) ? "not a message a host sends" : "unknown message type");
        }
    }

    /// <summary>The first message of a client: the protocol version and its name.</summary>
    internal static PacketWriter WriteHello(string playerName)
    {
        var message = new PacketWriter().Begin(MessageType.Hello);
        message.WriteString(playerName);
        return message;
    }

    /// <summary>Checks a client's first message; null and a reason when it is not a hello of our version.</summary>
    internal static string? ReadHello(ReadOnlySpan<byte> data, out string reason)
    {
        // The handshake runs outside HandleMessage, so malformed data has to be caught here; it
        // becomes a refusal reason and no player's bad-message count changes.
        try
        {
            var reader = new PacketReader(data);
            var version = reader.ReadByte();
            if (version != ProtocolLimits.Version)
            {
                reason = $"protocol version {version}, expected {ProtocolLimits.Version}";
                return null;
            }
            if ((MessageType)reader.ReadByte() != MessageType.Hello)
            {
                reason = "first message is not a hello";
                return null;
            }
            var name = reader.ReadString();
            reader.ExpectEnd();
            reason = "";
            return name;
        }
        catch (MalformedMessageException exception)
        {
            reason = exception.Message;
            return null;
        }
    }

    private protected void SetHoldObjectCreation(bool hold) => _holdObjectCreation = hold;

    /// <summary>Server: a client passed the handshake. It is welcomed and the others are told.</summary>
    private protected void AcceptPlayer(uint id, string name)
    {
        NetPlayer player;
        lock (Gate)
        {
            player = new NetPlayer(id, name, isHost: false);
            // The new array includes the newcomer, so the welcome lists it too and ReadWelcome can
            // find its own player by id. Objects are not sent here; they wait for the client's
            // Ready message and MarkReady.
            var players = (NetPlayer[])[.. _players, player];
            SetPlayers(players);
            var welcome = new PacketWriter().Begin(MessageType.Welcome);
            welcome.WriteVarUInt(id);
            welcome.WriteULong(TimeMilliseconds);
            welcome.WriteInt(_hostSceneBuildIndex);
            welcome.WriteVarUInt((uint)players.Length);
            foreach (var p in players)
                WritePlayer(welcome, p);
            Send(id, welcome);
            var joined = new PacketWriter().Begin(MessageType.PlayerJoined);
            WritePlayer(joined, player);
            foreach (var other in players)
            {
                // The newcomer is skipped because its welcome already lists it, and
                // ReadPlayerJoined rejects an id that is already present.
                if (!other.IsHost && other != player)
                    Send(other.NetworkId, joined);
            }
            Raise(PlayerAccepted, player);
        }
    }

    /// <summary>Server: a client is gone. Its objects go with it on every peer, so a crash leaves no character behind.</summary>
    private protected void PlayerLost(uint id, bool timedOut)
    {
        lock (Gate)
        {
            var player = FindPlayer(id);
            // An id that was never accepted or was already removed ends here, so a loss reported
            // twice is announced once.
            if (player is null || player.IsHost)
                return;
            // Removed before its objects are destroyed, because DestroyNow sends to whoever is in
            // _players and the connection is gone.
            SetPlayers([.. _players.Where(p => p != player)]);
            // Copied to an array because DestroyNow removes entries from _objects during the loop.
            foreach (var owned in _objects.Values.Where(o => o.OwnerId == id).OrderBy(o => o.ObjectId).ToArray())
                DestroyNow(owned);
            var left = new PacketWriter().Begin(MessageType.PlayerLeft);
            left.WriteVarUInt(id);
            left.WriteBool(timedOut);
            foreach (var other in _players)
            {
                if (!other.IsHost)
                    Send(other.NetworkId, left);
            }
            NetLog.Log(timedOut ? $"{player} timed out." : $"{player} disconnected.");
            Raise(timedOut ? PlayerTimedOut : PlayerDisconnected, player);
        }
    }

    /// <summary>Client: the connection to the host is gone.</summary>
    private protected void LocalDisconnected(string reason)
    {
        lock (Gate)
        {
            // A second report of the same disconnect finds both flags false and returns, so the
            // log line and the event are not repeated.
            if (!IsBound && !IsConnected)
                return;
            IsBound = false;
            IsConnected = false;
            _objects.Clear();
            SetPlayers([]);
        }
        // Logged and raised after Gate is released, so subscribers don't run under this method's
        // lock.
        NetLog.Log($"Disconnected: {reason}.");
        RaiseDisconnected();
    }

    private static void WritePlayer(PacketWriter writer, NetPlayer player)
    {
        writer.WriteVarUInt(player.NetworkId);
        writer.WriteString(player.Name);
        writer.WriteBool(player.IsHost);
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the reads follow WritePlayer's order: id, name,
    /// host flag. Reordering either side alone breaks the format.
    /// </summary>
    private static NetPlayer ReadPlayer(ref PacketReader reader) => new(reader.ReadVarUInt(), reader.ReadString(), reader.ReadBool());

    private void ReadWelcome(ref PacketReader reader)
    {
        var myId = reader.ReadVarUInt();
        var hostTime = reader.ReadULong();
        var scene = reader.ReadInt();
        var count = reader.ReadVarUInt();
        // Checked before the array is allocated, so a huge count in a short message can't reserve
        // memory for players that aren't there.
        if (count > 4096)
            throw new MalformedMessageException($"{count} players");
        var players = new NetPlayer[count];
        for (var i = 0; i < count; i++)
            players[i] = ReadPlayer(ref reader);
        reader.ExpectEnd();
        // Tested once the payload is complete and before any field is set, so a broken or repeated
        // welcome leaves the session as it was.
        if (IsConnected)
            throw new MalformedMessageException("welcomed twice");
        MyNetworkId = myId;
        // The offset is what must be added to the local clock to get host time: host time 50,000
        // with 2,000 ms elapsed here gives 48,000. Travel time is not included; ReadPong later
        // replaces this with a corrected value.
        Interlocked.Exchange(ref _clockOffsetMilliseconds, (long)hostTime - _clock.ElapsedMilliseconds);
        SetPlayers(players);
        Volatile.Write(ref _hostSceneBuildIndex, scene);
        IsConnected = true;
        // Works only after SetPlayers. PlayerAccepted is raised here for this player alone; those
        // already in the session are found in the player list.
        if (FindPlayer(myId) is { } me)
            Raise(PlayerAccepted, me);
        Raise(HostSceneChanged, scene);
        if (!_holdObjectCreation)
            ReportReady();
    }

    private void ReadPlayerJoined(ref PacketReader reader)
    {
        var player = ReadPlayer(ref reader);
        reader.ExpectEnd();
        if (FindPlayer(player.NetworkId) is not null)
            throw new MalformedMessageException($"player {player.NetworkId} is already here");
        SetPlayers([.. _players, player]);
        Raise(PlayerAccepted, player);
    }

    private void ReadPlayerLeft(ref PacketReader reader)
    {
        var id = reader.ReadVarUInt();
        var timedOut = reader.ReadBool();
        reader.ExpectEnd();
        var player = FindPlayer(id) ?? throw new MalformedMessageException($"no player {id}");
        SetPlayers([.. _players.Where(p => p != player)]);
        Raise(timedOut ? PlayerTimedOut : PlayerDisconnected, player);
    }

    private void AnswerPing(uint from, ref PacketReader reader)
    {
        // An opaque value for this side: it is the sender's own Stopwatch timestamp, echoed
        // unchanged so that ReadPong can measure with a single clock.
        var sentAt = reader.ReadLong();
        reader.ExpectEnd();
        var pong = new PacketWriter().Begin(MessageType.Pong);
        pong.WriteLong(sentAt);
        pong.WriteULong(TimeMilliseconds);
        Send(from, pong);
    }

    private void ReadPong(ref PacketReader reader, bool updateClock)
    {
        var sentAt = reader.ReadLong();
        var theirTime = reader.ReadULong();
        reader.ExpectEnd();
        var now = Stopwatch.GetTimestamp();
        // A real echo is positive and not later than now on this machine's Stopwatch; other values
        // would give a meaningless round trip.
        if (sentAt <= 0 || sentAt > now)
            throw new MalformedMessageException("pong answers no ping of ours");
        var roundTrip = Stopwatch.GetElapsedTime(sentAt, now).TotalMilliseconds;
        if (updateClock)
        {
            // Assumes both directions take equally long. With a round trip of 80 ms and a host
            // time of 10,000, the host is now at about 10,040; with 3,000 ms elapsed here, the
            // offset becomes 7,040.
            var hostNow = (long)theirTime + (long)(roundTrip / 2);
            Interlocked.Exchange(ref _clockOffsetMilliseconds, hostNow - _clock.ElapsedMilliseconds);
        }
        Raise(PingReceived, roundTrip);
    }
}
