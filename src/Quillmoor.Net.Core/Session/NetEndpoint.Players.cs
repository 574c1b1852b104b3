using System.Net;
using System.Text;

namespace Quillmoor.Net;

public sealed partial class NetEndpoint
{
    private const int InstanceIdBytes = 16;

    // Made once per process, when the first endpoint is set up; every endpoint of the process shares it.
    private static readonly Guid s_instanceId = Guid.NewGuid();

    /// <summary>Host: names and instance ids from accepted hellos, until the transport reports the connection up.</summary>
    private readonly Dictionary<uint, (string Name, Guid InstanceId)> _pendingNames = [];

    /// <summary>Host: where each player joined or joining came from, for the limit per address.</summary>
    private readonly Dictionary<uint, IPAddress> _playerAddresses = [];

    /// <summary>This process's random identifier, the same for every endpoint in it; the host learns each peer's from its hello.</summary>
    public static Guid InstanceId => s_instanceId;

    /// <summary>The hello: the chosen name (possibly empty), then the process's instance id.</summary>
    private void WriteHello(PacketWriter hello)
    {
        hello.WriteString(CleanName(PlayerName));
        Span<byte> id = stackalloc byte[InstanceIdBytes];
        InstanceId.TryWriteBytes(id);
        hello.WriteBytes(id);
    }

    string? ITransportListener.OnHello(uint connection, ReadOnlySpan<byte> hello, string remote)
    {
        string? name;
        var instanceId = Guid.Empty;
        string reason;
        try
        {
            var reader = new PacketReader(hello);
            var version = reader.ReadByte();
            if (version != ProtocolLimits.Version)
                return $"protocol version {version}, this host speaks {ProtocolLimits.Version}";
            if ((MessageType)reader.ReadByte() != MessageType.Hello)
                return "the first message is not a hello";
            name = reader.ReadString(ProtocolLimits.MaxStringLength);
            // A bare hello (a tool's, a test's) may leave the id out; one that carries it carries all of it.
            if (!reader.AtEnd)
            {
                var id = reader.ReadBytesSpan(InstanceIdBytes);
                if (id.Length != InstanceIdBytes)
                    throw new MalformedMessageException($"an instance id of {id.Length} bytes");
                instanceId = new Guid(id);
            }
            reader.ExpectEnd();
            reason = "";
        }
        catch (MalformedMessageException exception)
        {
            name = null;
            reason = exception.Message;
        }
        if (name is null)
        {
            _dropLog.LogWarning("hello", $"Refused a connection from {remote}: {reason}.");
            return reason;
        }
        using var scope = Enter();
        var address = AddressOf(remote);
        if (address is not null)
        {
            var fromThere = _playerAddresses.Count(p => p.Key != connection && p.Value.Equals(address));
            if (fromThere >= Options.MaxPlayersPerAddress)
            {
                var refusal = $"{Options.MaxPlayersPerAddress} players already play from {address}";
                _dropLog.Log($"address limit {address}", $"Refused a connection from {remote}: {refusal}.");
                return refusal;
            }
            _playerAddresses[connection] = address;
        }
        _pendingNames[connection] = (CleanName(name), instanceId);
        return null;
    }

    /// <summary>The address of a transport's "address:port" text, plain IPv4 where it is one; null when it cannot be read.</summary>
    private static IPAddress? AddressOf(string remote)
    {
        if (!IPEndPoint.TryParse(remote, out var endPoint))
            return null;
        return endPoint.Address.IsIPv4MappedToIPv6 ? endPoint.Address.MapToIPv4() : endPoint.Address;
    }

    void ITransportListener.OnConnected(uint connection)
    {
        if (!IsServer)
            return;
        using var scope = Enter();
        if (!IsBound)
            return;
        if (!_pendingNames.Remove(connection, out var hello))
            hello = ("", Guid.Empty);
        AcceptPlayer(connection, hello.Name, hello.InstanceId);
    }

    void ITransportListener.OnReceive(uint connection, ReadOnlySpan<byte> message) => HandleMessage(connection, message);

    void ITransportListener.OnDisconnected(uint connection, TransportCloseReason reason, string detail)
    {
        if (IsServer)
        {
            using var scope = Enter();
            _pendingNames.Remove(connection);
            _playerAddresses.Remove(connection);
            if (reason == TransportCloseReason.QueueOverflow)
                Warn($"Player {connection} does not keep up with what the host sends; it is dropped so the others are not held up.");
            PlayerLost(connection, reason == TransportCloseReason.TimedOut);
            return;
        }
        ClientLinkEnded(reason, detail);
    }

    /// <summary>A name from a hello, fit for a log line and a label: one line, no control characters, not too long; empty when none was chosen.</summary>
    internal static string CleanName(string name)
    {
        var builder = new StringBuilder(Math.Min(name.Length, ProtocolLimits.MaxPlayerNameLength));
        foreach (var rune in name.EnumerateRunes())
        {
            if (builder.Length >= ProtocolLimits.MaxPlayerNameLength)
                break;
            var category = Rune.GetUnicodeCategory(rune);
            var unfit = Rune.IsControl(rune) || category is System.Globalization.UnicodeCategory.LineSeparator
                or System.Globalization.UnicodeCategory.ParagraphSeparator or System.Globalization.UnicodeCategory.Format;
            if (unfit)
                builder.Append('?');
            else if (builder.Length + rune.Utf16SequenceLength <= ProtocolLimits.MaxPlayerNameLength)
                builder.Append(rune.ToString());
            else
                break;
        }
        return builder.ToString().Trim();
    }

    /// <summary>Server: a client passed the handshake. It is welcomed and the others are told.</summary>
    private void AcceptPlayer(uint id, string name, Guid instanceId)
    {
        var player = new NetPlayer(id, name, isHost: false) { InstanceId = instanceId };
        var players = (NetPlayer[])[.. _players, player];
        _players = players;
        var welcome = Writer().Begin(MessageType.Welcome);
        welcome.WriteVarUInt(id);
        welcome.WriteULong(TimeMilliseconds);
        welcome.WriteInt(_hostSceneBuildIndex);
        welcome.WriteVarUInt((uint)players.Length);
        foreach (var p in players)
            WritePlayer(welcome, p);
        Send(id, welcome);
        var joined = Writer().Begin(MessageType.PlayerJoined);
        WritePlayer(joined, player);
        foreach (var other in players)
        {
            if (!other.IsHost && other != player)
                Send(other.NetworkId, joined);
        }
        Info($"{player} joined.");
        Raise(PlayerAccepted, player);
    }

    /// <summary>Server: a client is gone. Its objects go with it on every peer, so a crash leaves no character behind.</summary>
    private void PlayerLost(uint id, bool timedOut)
    {
        var player = FindPlayer(id);
        if (player is null || player.IsHost)
            return;
        _players = [.. _players.Where(p => p != player)];
        ForgetPending(id);
        foreach (var owned in _objects.Values.Where(o => o.OwnerId == id).OrderBy(o => o.ObjectId).ToArray())
            DestroyNow(owned);
        _pendingDestroys.RemoveAll(d => d.Sender == id);
        var left = Writer().Begin(MessageType.PlayerLeft);
        left.WriteVarUInt(id);
        left.WriteBool(timedOut);
        foreach (var other in _players)
        {
            if (!other.IsHost)
                Send(other.NetworkId, left);
        }
        Info(timedOut ? $"{player} timed out." : $"{player} disconnected.");
        Raise(timedOut ? PlayerTimedOut : PlayerDisconnected, player);
    }

    /// <summary>Client: the link to the host ended by itself; its transport has closed, and is shut for good off this thread.</summary>
    private void ClientLinkEnded(TransportCloseReason reason, string detail)
    {
        bool wasConnected;
        using (Enter())
        {
            if (!IsBound)
                return;
            wasConnected = IsConnected;
            _isBound = false;
            _isConnected = false;
            ClearState();
        }
        StopTicker();
        if (_transport is { } transport)
            ThreadPool.UnsafeQueueUserWorkItem(_ => transport.Shutdown(sayGoodbye: false), null);
        if (wasConnected)
        {
            NetLog.Log($"Disconnected from {_joinTarget}: {Describe(reason, detail)}.");
            try
            {
                Disconnected?.Invoke();
            }
            catch (Exception exception)
            {
                NetLog.LogException($"A network event handler failed: {exception}");
            }
            return;
        }
        var text = reason switch
        {
            TransportCloseReason.Refused => $"The host at {_joinTarget} refused to let us join: {(detail.Length > 0 ? detail : "no reason given")}.",
            _ => $"No host answered at {_joinTarget}.",
        };
        ReportFailure(text);
        try
        {
            JoinFailed?.Invoke(text);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"A network event handler failed: {exception}");
        }
    }

    private static string Describe(TransportCloseReason reason, string detail) => reason switch
    {
        TransportCloseReason.TimedOut => "the host timed out",
        TransportCloseReason.Closed => "the host closed the game",
        TransportCloseReason.QueueOverflow => "the host did not keep up",
        _ => detail.Length > 0 ? detail : reason.ToString(),
    };

    private static void WritePlayer(PacketWriter writer, NetPlayer player)
    {
        writer.WriteVarUInt(player.NetworkId);
        writer.WriteString(player.Name);
        writer.WriteBool(player.IsHost);
    }

    private static NetPlayer ReadPlayer(ref PacketReader reader) => new(reader.ReadVarUInt(), CleanName(reader.ReadString()), reader.ReadBool());

    /// <summary>Runs where the welcome is read, once its state is in and before its events: tests hold the reader here.</summary>
    internal Action? WelcomeReadForTest { get; set; }

    private void ReadWelcome(ref PacketReader reader)
    {
        var myId = reader.ReadVarUInt();
        var hostTime = reader.ReadULong();
        var scene = reader.ReadInt();
        var count = reader.ReadVarUInt();
        if (count > 4096)
            throw new MalformedMessageException($"{count} players");
        var players = new NetPlayer[count];
        for (var i = 0; i < count; i++)
            players[i] = ReadPlayer(ref reader);
        reader.ExpectEnd();
        if (IsConnected)
            throw new MalformedMessageException("welcomed twice");
        MyNetworkId = myId;
        Interlocked.Exchange(ref _clockOffsetMilliseconds, (long)hostTime - ElapsedMilliseconds);
        _players = players;
        Volatile.Write(ref _hostSceneBuildIndex, scene);
        _isConnected = true;
        WelcomeReadForTest?.Invoke();
        // A distance set before the welcome was kept only here; the host learns it now.
        if (_proximityDistance != NetPlayer.DefaultProximityDistance)
            SendProximityDistance(_proximityDistance);
        if (FindPlayer(myId) is { } me)
            Raise(PlayerAccepted, me);
        Raise(HostSceneChanged, scene);
        if (!_holdObjectCreation)
            Defer(ReportReady);
    }

    private void ReadPlayerJoined(ref PacketReader reader)
    {
        var player = ReadPlayer(ref reader);
        reader.ExpectEnd();
        if (FindPlayer(player.NetworkId) is not null)
            throw new MalformedMessageException($"player {player.NetworkId} is already here");
        _players = [.. _players, player];
        Raise(PlayerAccepted, player);
    }

    private void ReadPlayerLeft(ref PacketReader reader)
    {
        var id = reader.ReadVarUInt();
        var timedOut = reader.ReadBool();
        reader.ExpectEnd();
        var player = FindPlayer(id) ?? throw new MalformedMessageException($"no player {id}");
        _players = [.. _players.Where(p => p != player)];
        Raise(timedOut ? PlayerTimedOut : PlayerDisconnected, player);
    }
}
