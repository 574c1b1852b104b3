using System.Diagnostics;
using Quillmoor.Engine;

namespace Quillmoor.Net;

/// <summary>
/// One side of a session, over some transport: the players, the networked objects, remote calls, ping, clock and byte
/// counters. The protocol lives here, once for every transport; the concrete endpoints only move bytes.
/// </summary>
/// <remarks>
/// Messages are handled on the transport's threads under one lock, so handlers and events raised from them see the
/// session in the order its messages arrived; they must return quickly and never wait on another thread.
/// The host is network id <see cref="NetPlayer.HostId"/> (0).
/// </remarks>
public abstract partial class NetEndpoint
{
    internal readonly Lock Gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _clockOffsetMilliseconds;
    private volatile NetPlayer[] _players = [];
    private long _bytesSent;
    private long _bytesReceived;
    private volatile bool _isBound;
    private volatile bool _isConnected;
    private int _hostSceneBuildIndex = -1;
    private bool _readySent;

    public abstract bool IsServer { get; }

    /// <summary>The local socket is up: listening on a host, connecting or connected on a client.</summary>
    public bool IsBound
    {
        get => _isBound;
        private protected set => _isBound = value;
    }

    /// <summary>A host is connected once bound; a client once the host has welcomed it.</summary>
    public bool IsConnected
    {
        get => _isConnected;
        private protected set => _isConnected = value;
    }

    /// <summary>The port the local socket is bound to (read it back after binding port 0).</summary>
    public abstract int LocalPort { get; }

    /// <summary>A snapshot, safe to read from any thread; the host is in it too.</summary>
    public IReadOnlyList<NetPlayer> Players => _players;

    public uint MyNetworkId { get; private protected set; }

    /// <summary>The name this side gives itself; set before binding or connecting.</summary>
    public string PlayerName { get; set; } = "Player";

    /// <summary>A peer silent for this long is dropped as timed out. Set before binding or connecting.</summary>
    public int TimeoutMilliseconds { get; set; } = 5000;

    public NetContractRegistry Contracts { get; } = new();

    /// <summary>
    /// The build index of the scene the host runs. A host sets it when its scene changes and its clients are told;
    /// on a client it is what the host last said.
    /// </summary>
    public int HostSceneBuildIndex
    {
        get => Volatile.Read(ref _hostSceneBuildIndex);
        set
        {
            if (!IsServer)
            {
                Volatile.Write(ref _hostSceneBuildIndex, value);
                return;
            }
            lock (Gate)
            {
                if (_hostSceneBuildIndex == value)
                    return;
                _hostSceneBuildIndex = value;
                var message = new PacketWriter().Begin(MessageType.SceneChanged);
                message.WriteInt(value);
                foreach (var player in _players)
                {
                    if (!player.IsHost)
                        Send(player.NetworkId, message);
                }
            }
        }
    }

    /// <summary>
    /// While set, calls that arrive for an object no behaviour is bound to yet wait on the object and run when one is
    /// bound; the manager sets it so buffered calls replayed right after creation are not lost.
    /// </summary>
    public bool HoldCallsUntilBound { get; set; }

    public event Action<NetPlayer>? PlayerAccepted;

    public event Action<NetPlayer>? PlayerDisconnected;

    public event Action<NetPlayer>? PlayerTimedOut;

    /// <summary>This side lost its connection: the host went away, refused us, or we were dropped.</summary>
    public event Action? Disconnected;

    public event Action<double>? PingReceived;

    /// <summary>A networked object now exists on this side (network thread; hand scene work to the main thread).</summary>
    public event Action<NetworkObject>? ObjectCreated;

    public event Action<NetworkObject>? ObjectDestroyed;

    /// <summary>On a client: the host's scene changed (or was first told, with the welcome).</summary>
    public event Action<int>? HostSceneChanged;

    /// <summary>Milliseconds on the session clock: the host's own; a client's estimate of the host's.</summary>
    public ulong TimeMilliseconds => (ulong)Math.Max(0, _clock.ElapsedMilliseconds + Interlocked.Read(ref _clockOffsetMilliseconds));

    /// <summary>Bytes of protocol messages received, framing of the transport aside.</summary>
    public long BytesReceived => Interlocked.Read(ref _bytesReceived);

    public long BytesSent => Interlocked.Read(ref _bytesSent);

    public NetPlayer? FindPlayer(uint networkId)
    {
        foreach (var player in _players)
        {
            if (player.NetworkId == networkId)
                return player;
        }
        return null;
    }

    /// <summary>Measures the round trip: a client to its host, a host to each client. Raises <see cref="PingReceived"/>.</summary>
    public void Ping()
    {
        var message = new PacketWriter().Begin(MessageType.Ping);
        message.WriteLong(Stopwatch.GetTimestamp());
        lock (Gate)
        {
            if (IsServer)
            {
                foreach (var player in _players)
                {
                    if (!player.IsHost)
                        Send(player.NetworkId, message);
                }
            }
            else if (IsConnected)
            {
                Send(NetPlayer.HostId, message);
            }
        }
    }

    /// <summary>Closes the session. Forced skips the goodbye, so the other side sees a timeout.</summary>
    public void Disconnect(bool forced)
    {
        try
        {
            TransportShutdown(forced);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"Closing the endpoint failed: {exception}");
        }
        IsBound = false;
        IsConnected = false;
        lock (Gate)
        {
            _objects.Clear();
            _buffered.Clear();
            _players = [];
        }
    }

    /// <summary>On a client: tells the host this side has its scene loaded, so it may send objects and calls.</summary>
    public void ReportReady()
    {
        if (IsServer || !IsConnected)
            return;
        lock (Gate)
        {
            if (_readySent)
                return;
            _readySent = true;
            Send(NetPlayer.HostId, new PacketWriter().Begin(MessageType.Ready));
        }
    }

    private protected abstract void TransportSend(uint playerId, ReadOnlySpan<byte> message, bool reliable);

    /// <summary>Drops a client (server side); the transport then reports it lost.</summary>
    private protected abstract void TransportKick(uint playerId);

    private protected abstract void TransportShutdown(bool forced);

    /// <summary>Sends one message to a player (a client's only peer is the host).</summary>
    private protected void Send(uint playerId, PacketWriter message, bool reliable = true)
    {
        var span = message.WrittenSpan;
        if (span.Length > ProtocolLimits.MaxMessageBytes || (!reliable && span.Length > ProtocolLimits.MaxUnreliableBytes))
        {
            NetLog.LogWarning($"Not sending a message of {span.Length} bytes: larger than the protocol allows.");
            return;
        }
        try
        {
            TransportSend(playerId, span, reliable);
            Interlocked.Add(ref _bytesSent, span.Length);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"Sending to player {playerId} failed: {exception}");
        }
    }

    /// <summary>Records a failure the caller will not see as an exception: the network log and the engine log.</summary>
    private protected static void ReportFailure(string message)
    {
        NetLog.LogWarning(message);
        Log.Error(message);
    }

    private protected void StartAsHost()
    {
        MyNetworkId = NetPlayer.HostId;
        _players = [new NetPlayer(NetPlayer.HostId, PlayerName, isHost: true) { IsReady = true }];
        _nextObjectId = 0;
        IsBound = true;
        IsConnected = true;
    }

    private void Raise<T>(Action<T>? handler, T value)
    {
        if (handler is null)
            return;
        try
        {
            handler(value);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"A network event handler failed: {exception}");
        }
    }

    private void RaiseDisconnected()
    {
        try
        {
            Disconnected?.Invoke();
        }
        catch (Exception exception)
        {
            NetLog.LogException($"A network event handler failed: {exception}");
        }
    }

    private void SetPlayers(NetPlayer[] players) => _players = players;
}
