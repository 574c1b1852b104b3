using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LiteNetLib;

namespace Quillmoor.Net;

/// <summary>
/// <see cref="INetTransport"/> over UDP with LiteNetLib: reliable messages go ReliableOrdered on channel 0 (LiteNetLib
/// fragments the large ones), the rest Sequenced on channel 1. The hello is LiteNetLib's connection request data, and a
/// refusal goes back as the reject data.
/// <para>
/// LiteNetLib raises its events on its receive and logic threads, and on whatever thread calls
/// <see cref="LiteNetManager.DisconnectPeer(LiteNetPeer)"/>. This transport only queues them there and hands them to the
/// listener from one thread of its own, so the listener sees one event at a time, in the order they happened, never
/// on the caller's thread and never from inside LiteNetLib. That thread also accepts or refuses hellos and stops a
/// client's <see cref="NetManager"/> once its link has ended, so its socket and threads are gone before the listener
/// hears <see cref="ITransportListener.OnDisconnected"/>.
/// </para>
/// </summary>
public sealed class UdpTransport : INetTransport
{
    internal const byte ReliableChannel = 0;
    internal const byte SequencedChannel = 1;

    /// <summary>LiteNetLib's tick: resends, acks, pings and timeouts. Sends do not wait for it (<see cref="Flush"/>).</summary>
    internal const int UpdateMilliseconds = 10;

    /// <summary>A refusal or goodbye text is cut to this many bytes, so it fits the single packet that carries it.</summary>
    private const int MaxReasonBytes = 400;

    /// <summary>How often a host behind a NAT renews its place at the introducer (the introducer forgets it after 60 s).</summary>
    internal const int NatRegistrationMilliseconds = 10_000;

    /// <summary>How long a client waits for the introducer's answer before it joins directly.</summary>
    internal const int NatIntroductionWaitMilliseconds = 2000;

    /// <summary>How often the event thread looks for NAT punch events while NAT traversal is on.</summary>
    private const int NatPollMilliseconds = 10;

    private readonly TransportOptions _options;
    private readonly EventQueue _eventQueue;
    private readonly ConcurrentQueue<UdpEvent> _events = new();
    private readonly SemaphoreSlim _signal = new(0);
    private readonly Lock _managerLock = new();
    private readonly ConcurrentDictionary<uint, PeerState> _connections = new();

    /// <summary>
    /// Host: the addresses with a hello waiting or a connection up. LiteNetLib may raise a retried or duplicated
    /// request again while the first waits; only the first is answered.
    /// </summary>
    private readonly ConcurrentDictionary<IPEndPoint, byte> _claimedRemotes = new();
    private readonly NetLogThrottle _dropLog = new(TimeSpan.FromSeconds(5));

    /// <summary>NAT traversal; only with an introducer in the options.</summary>
    private readonly NatTraversal? _nat;

    private NetManager? _manager;
    private bool _managerStopped;
    private ITransportListener? _listener;
    private Thread? _dispatcher;
    private int _shutdown;
    private int _localPort;
    private int _pendingHellos;

    // Host, dispatcher thread only.
    private uint _nextConnection = 1;
    private int _live;

    // Client. The server's state is set on the event thread when the join waited for a NAT introduction.
    private volatile PeerState? _server;
    private IPEndPoint? _hostEndPoint;
    private byte[] _hello = [];

    public UdpTransport(bool isServer, TransportOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        IsServer = isServer;
        _options = options;
        _eventQueue = new EventQueue(this);
        if (!string.IsNullOrWhiteSpace(options.NatIntroducerHost))
            _nat = new NatTraversal(isServer, options.NatIntroducerHost.Trim(), options.NatIntroducerPort);
    }

    public bool IsServer { get; }

    public int LocalPort => Volatile.Read(ref _localPort);

    public string? Listen(IPAddress address, int port, ITransportListener listener)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(listener);
        if (!IsServer)
            return "This UDP transport is a client's; it cannot listen.";
        if (address.AddressFamily != AddressFamily.InterNetwork)
            return $"Cannot host on {address}: UDP hosting takes an IPv4 address.";
        if (port is < 0 or > IPEndPoint.MaxPort)
            return $"Cannot host on port {port}: not a port number.";
        if (StartedOrShutDown() is { } why)
            return why;
        try
        {
            var manager = CreateManager();
            // Local discovery requests come to the game socket as unconnected messages, broadcast or not.
            manager.UnconnectedMessagesEnabled = true;
            manager.BroadcastReceiveEnabled = true;
            _nat?.Enable(manager);
            if (!manager.Start(address, IPAddress.IPv6Any, port))
                return $"Cannot host on UDP {address}:{port}: the port could not be bound (in use?).";
            _listener = listener;
            _manager = manager;
            Volatile.Write(ref _localPort, manager.LocalPort);
            StartDispatcher();
            _nat?.StartRegistration(manager.LocalPort);
            return null;
        }
        catch (Exception exception) when (exception is SocketException or InvalidOperationException or ArgumentException)
        {
            return $"Cannot host on UDP {address}:{port}: {exception.Message}";
        }
    }

    public string? Connect(IPEndPoint host, int localPort, ReadOnlySpan<byte> hello, ITransportListener listener)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(listener);
        if (IsServer)
            return "This UDP transport is a host's; it cannot connect.";
        if (host.AddressFamily != AddressFamily.InterNetwork)
            return $"Cannot connect to {host}: UDP connects to IPv4 addresses only.";
        if (host.Address.Equals(IPAddress.Any) || host.Address.Equals(IPAddress.Broadcast) || host.Port == 0)
            return $"Cannot connect to {host}: not a host's address.";
        if (localPort is < 0 or > IPEndPoint.MaxPort)
            return $"Cannot connect from local port {localPort}: not a port number.";
        if (StartedOrShutDown() is { } why)
            return why;
        NetManager manager;
        try
        {
            manager = CreateManager();
            _nat?.Enable(manager);
            // A game on this machine needs no socket open to the network.
            var localAddress = IPAddress.IsLoopback(host.Address) ? IPAddress.Loopback : IPAddress.Any;
            if (!manager.Start(localAddress, IPAddress.IPv6Any, localPort))
                return $"Cannot connect to {host}: local UDP port {localPort} could not be bound (in use?).";
        }
        catch (Exception exception) when (exception is SocketException or InvalidOperationException or ArgumentException)
        {
            return $"Cannot connect to {host}: {exception.Message}";
        }
        _listener = listener;
        _manager = manager;
        _hostEndPoint = host;
        Volatile.Write(ref _localPort, manager.LocalPort);
        if (_nat is not null)
        {
            // The event thread asks the introducer first and connects once it answered or the wait is over.
            _hello = hello.ToArray();
            StartDispatcher();
            return null;
        }
        if (StartConnecting(host, hello) is { } failure)
        {
            StopManager(sayGoodbye: false);
            return failure;
        }
        StartDispatcher();
        return null;
    }

    /// <summary>Client: starts LiteNetLib's connection to <paramref name="target"/>. Null when it began, else why not.</summary>
    private string? StartConnecting(IPEndPoint target, ReadOnlySpan<byte> hello)
    {
        NetPeer? peer;
        try
        {
            peer = _manager!.Connect(target, hello);
        }
        catch (Exception exception) when (exception is SocketException or InvalidOperationException or ArgumentException or InvalidPacketException or TooBigPacketException or ObjectDisposedException)
        {
            return $"Cannot connect to {target}: {exception.Message}";
        }
        if (peer is null)
            return $"Cannot connect to {target}: LiteNetLib did not start the connection.";
        var server = new PeerState(0, peer, QueueBoundPackets(peer));
        peer.Tag = server;
        _server = server;
        return null;
    }

    public void Send(uint connection, ReadOnlySpan<byte> message, DeliveryKind delivery)
    {
        if (Volatile.Read(ref _shutdown) != 0 || Find(connection) is not { } state || state.IsClosing)
            return;
        var peer = state.Peer;
        try
        {
            if (delivery == DeliveryKind.ReliableOrdered)
            {
                peer.Send(message, ReliableChannel, DeliveryMethod.ReliableOrdered);
                // The caller may hold its session's lock: the peer is closed and the line written off its thread.
                if (peer.GetPacketsCountInReliableQueue(ReliableChannel, ordered: true) > state.QueueBoundPackets)
                    ThreadPool.UnsafeQueueUserWorkItem(static o => o.Transport.Close(o.State, TransportCloseReason.QueueOverflow), (Transport: this, State: state), preferLocal: false);
            }
            else
            {
                var largest = peer.GetMaxSinglePacketSize(DeliveryMethod.Sequenced);
                if (message.Length > largest)
                {
                    NetLog.LogWarning($"UDP: dropped an unreliable message of {message.Length} bytes to connection {state.Number}; at most {largest} fit one packet.");
                    return;
                }
                peer.Send(message, SequencedChannel, DeliveryMethod.Sequenced);
            }
        }
        catch (Exception exception) when (exception is TooBigPacketException or InvalidPacketException or ArgumentException or InvalidOperationException or ObjectDisposedException or SocketException)
        {
            NetLog.LogWarning($"UDP: could not queue a message of {message.Length} bytes to connection {state.Number}: {exception.Message}");
        }
    }

    public void Flush()
    {
        if (Volatile.Read(ref _shutdown) != 0)
            return;
        var manager = _manager;
        if (manager is null || Volatile.Read(ref _managerStopped))
            return;
        try
        {
            manager.TriggerUpdate();
        }
        catch (ObjectDisposedException)
        {
            // Stopped meanwhile.
        }
    }

    public void Disconnect(uint connection)
    {
        if (IsServer && Volatile.Read(ref _shutdown) == 0 && _connections.TryGetValue(connection, out var state))
            Close(state, TransportCloseReason.Kicked);
    }

    public void Shutdown(bool sayGoodbye)
    {
        if (Interlocked.Exchange(ref _shutdown, 1) != 0)
            return;
        _nat?.StopRegistration();
        StopManager(sayGoodbye);
        _connections.Clear();
        _signal.Release();
        var dispatcher = _dispatcher;
        if (dispatcher is not null && dispatcher != Thread.CurrentThread && !dispatcher.Join(2000))
            NetLog.LogWarning("UDP: the transport's event thread did not end within 2 s of shutdown (a listener callback blocks?).");
    }

    private string? StartedOrShutDown()
    {
        if (Volatile.Read(ref _shutdown) != 0)
            return "This UDP transport was shut down; make a new one.";
        return _manager is null ? null : "This UDP transport is already started.";
    }

    private NetManager CreateManager() => UdpSettings.CreateManager(_eventQueue, _options);

    /// <summary>The bound on queued reliable packets, from the byte limit and what one packet carries.</summary>
    private long QueueBoundPackets(NetPeer peer)
    {
        var perPacket = Math.Max(1, peer.GetMaxSinglePacketSize(DeliveryMethod.ReliableOrdered));
        return Math.Max(1, (_options.SendQueueLimitBytes + perPacket - 1) / perPacket);
    }

    private PeerState? Find(uint connection)
    {
        if (IsServer)
            return _connections.TryGetValue(connection, out var state) ? state : null;
        return connection == 0 && _server is { IsConnected: true } server ? server : null;
    }

    /// <summary>Closes a connection from this side; the listener hears it with <paramref name="reason"/>, from the event thread.</summary>
    private void Close(PeerState state, TransportCloseReason reason)
    {
        if (!state.TryMarkClosing(reason))
            return;
        if (IsServer)
            _connections.TryRemove(new KeyValuePair<uint, PeerState>(state.Number, state));
        string goodbye;
        if (reason == TransportCloseReason.QueueOverflow)
        {
            NetLog.LogWarning($"UDP: connection {state.Number} ({(IsServer ? state.Peer : _hostEndPoint)}) does not take its reliable messages: more than {_options.SendQueueLimitBytes} bytes ({state.QueueBoundPackets} packets) are waiting; closing it.");
            goodbye = "your send queue overflowed";
        }
        else
        {
            NetLog.Log($"UDP: closing connection {state.Number} ({state.Peer}): {reason}.");
            goodbye = "kicked by the host";
        }
        lock (_managerLock)
        {
            if (_managerStopped || _manager is not { } manager)
                return;
            try
            {
                manager.DisconnectPeer(state.Peer, Encoding.UTF8.GetBytes(goodbye));
            }
            catch (Exception exception) when (exception is ObjectDisposedException or InvalidOperationException or SocketException)
            {
                NetLog.LogWarning($"UDP: closing connection {state.Number} failed: {exception.Message}");
            }
        }
    }

    private void StopManager(bool sayGoodbye)
    {
        lock (_managerLock)
        {
            if (_managerStopped)
                return;
            _managerStopped = true;
            try
            {
                _manager?.Stop(sayGoodbye);
            }
            catch (Exception exception) when (exception is ObjectDisposedException or InvalidOperationException or SocketException)
            {
                NetLog.LogWarning($"UDP: stopping the socket failed: {exception.Message}");
            }
        }
        UdpLogBridge.Flush();
    }

    private void StartDispatcher()
    {
        var thread = new Thread(Dispatch)
        {
            IsBackground = true,
            Name = IsServer ? "Quillmoor UDP host events" : "Quillmoor UDP client events",
        };
        _dispatcher = thread;
        thread.Start();
    }

    private void Enqueue(in UdpEvent e)
    {
        _events.Enqueue(e);
        _signal.Release();
    }

    private void Dispatch()
    {
        if (!IsServer && _nat is not null && !JoinAfterIntroduction(_nat))
            return;
        var done = false;
        while (!done)
        {
            _signal.Wait(_nat is null ? Timeout.Infinite : NatPollMilliseconds);
            if (Volatile.Read(ref _shutdown) != 0)
                break;
            _nat?.Poll();
            // A wake may find several events (or none): the NAT poll wakes the thread without one.
            while (!done && _events.TryDequeue(out var e))
            {
                try
                {
                    done = Handle(e);
                }
                catch (Exception exception)
                {
                    NetLog.LogException($"UDP: the transport listener threw on {e.Kind}: {exception}");
                }
                finally
                {
                    if (e.Data is not null)
                        ArrayPool<byte>.Shared.Return(e.Data);
                }
            }
        }
    }

    /// <summary>
    /// Client, on the event thread: asks the introducer to introduce us to the host and connects to where the punch
    /// got through, or directly to the host when no introduction came in time. False when the transport is done.
    /// </summary>
    private bool JoinAfterIntroduction(NatTraversal nat)
    {
        var host = _hostEndPoint!;
        IPEndPoint? target = null;
        var asked = nat.RequestIntroduction(host);
        if (asked)
        {
            var deadline = Environment.TickCount64 + NatIntroductionWaitMilliseconds;
            while (Volatile.Read(ref _shutdown) == 0 && (target = nat.Poll()) is null && Environment.TickCount64 < deadline)
                _signal.Wait(NatPollMilliseconds);
        }
        if (Volatile.Read(ref _shutdown) != 0)
            return false;
        if (target is not null)
            NetLog.Log($"NAT introduction succeeded, joining {target}");
        else if (asked)
            NetLog.Log($"No NAT introduction within {NatIntroductionWaitMilliseconds / 1000} s; joining {host.Address}:{host.Port} directly");
        var failure = StartConnecting(target ?? host, _hello);
        if (failure is null)
            return true;
        // Reported as a failed join, as a direct join that cannot start would be.
        StopManager(sayGoodbye: false);
        NetLog.LogWarning($"UDP: {failure}");
        try
        {
            _listener!.OnDisconnected(0, TransportCloseReason.Unreachable, failure);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"UDP: the transport listener threw on a failed join: {exception}");
        }
        return false;
    }

    /// <summary>Handles one event on the event thread; true once a client's link has ended and the thread may stop.</summary>
    private bool Handle(in UdpEvent e)
    {
        var listener = _listener!;
        switch (e.Kind)
        {
            case EventKind.Hello:
                HandleHello(e, listener);
                return false;
            case EventKind.Connected:
                if (!IsServer && _server is { IsClosed: false } server && !server.IsConnected)
                {
                    server.IsConnected = true;
                    listener.OnConnected(0);
                }
                return false;
            case EventKind.Receive:
                if (Resolve(e.Peer!) is { IsConnected: true, IsClosed: false } from)
                    listener.OnReceive(from.Number, e.Data.AsSpan(0, e.Length));
                return false;
            case EventKind.Disconnected:
                return HandleDisconnected(e, listener);
            default:
                return false;
        }
    }

    private PeerState? Resolve(NetPeer peer) => IsServer ? peer.Tag as PeerState : _server is { } server && server.Peer == peer ? server : null;

    private void HandleHello(in UdpEvent e, ITransportListener listener)
    {
        Interlocked.Decrement(ref _pendingHellos);
        var request = e.Request!;
        if (_live >= _options.MaxConnections)
        {
            NetLog.Log($"UDP: refused {request.RemoteEndPoint}: the host is full ({_options.MaxConnections} connections).");
            RejectAndRelease(request, $"the host is full ({_options.MaxConnections} players)");
            return;
        }
        var number = _nextConnection;
        string? refusal;
        try
        {
            refusal = listener.OnHello(number, e.Data.AsSpan(0, e.Length), request.RemoteEndPoint.ToString());
        }
        catch (Exception exception)
        {
            NetLog.LogException($"UDP: the transport listener threw on a hello from {request.RemoteEndPoint}: {exception}");
            refusal = "the host could not read the hello";
        }
        if (Volatile.Read(ref _shutdown) != 0)
            return;
        if (refusal is not null)
        {
            RejectAndRelease(request, refusal);
            return;
        }
        NetPeer? peer;
        try
        {
            peer = request.Accept();
        }
        catch (Exception exception) when (exception is InvalidOperationException or ObjectDisposedException or SocketException)
        {
            NetLog.LogWarning($"UDP: accepting {request.RemoteEndPoint} failed: {exception.Message}");
            peer = null;
        }
        if (peer is null || peer.Tag is PeerState)
        {
            _claimedRemotes.TryRemove(request.RemoteEndPoint, out _);
            NetLog.LogWarning($"UDP: the connection request from {request.RemoteEndPoint} ended before it was accepted.");
            return;
        }
        _nextConnection++;
        var state = new PeerState(number, peer, QueueBoundPackets(peer), request.RemoteEndPoint) { IsConnected = true };
        peer.Tag = state;
        _connections[number] = state;
        _live++;
        listener.OnConnected(number);
    }

    private void RejectAndRelease(ConnectionRequest request, string reason)
    {
        Reject(request, reason);
        _claimedRemotes.TryRemove(request.RemoteEndPoint, out _);
    }

    private static void Reject(ConnectionRequest request, string reason)
    {
        try
        {
            request.Reject(Truncate(reason));
        }
        catch (Exception exception) when (exception is InvalidOperationException or ObjectDisposedException or SocketException)
        {
            NetLog.LogWarning($"UDP: refusing {request.RemoteEndPoint} failed: {exception.Message}");
        }
    }

    private static byte[] Truncate(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length <= MaxReasonBytes)
            return bytes;
        var cut = MaxReasonBytes;
        while (cut > 0 && (bytes[cut] & 0xC0) == 0x80)
            cut--;
        return bytes[..cut];
    }

    private bool HandleDisconnected(in UdpEvent e, ITransportListener listener)
    {
        if (Resolve(e.Peer!) is not { IsClosed: false } state)
            return false;
        state.IsClosed = true;
        if (IsServer)
        {
            _connections.TryRemove(new KeyValuePair<uint, PeerState>(state.Number, state));
            if (state.Remote is { } remote)
                _claimedRemotes.TryRemove(remote, out _);
            _live--;
            var (reason, detail) = HostReason(state, e.Reason, e.Detail);
            listener.OnDisconnected(state.Number, reason, detail);
            return false;
        }
        // The link is over: free the socket and LiteNetLib's threads first (never from inside LiteNetLib's own
        // callback), so the port can be bound again by the time the listener hears of it.
        StopManager(sayGoodbye: false);
        var (clientReason, clientDetail) = ClientReason(state, e.Reason, e.Detail);
        listener.OnDisconnected(0, clientReason, clientDetail);
        return true;
    }

    private static (TransportCloseReason, string) HostReason(PeerState state, DisconnectReason reason, string detail)
    {
        if (state.ClosingReason is { } local)
            return (local, local == TransportCloseReason.Kicked ? "kicked" : "its send queue overflowed");
        return reason switch
        {
            DisconnectReason.Timeout => (TransportCloseReason.TimedOut, "nothing heard from it"),
            DisconnectReason.RemoteConnectionClose => (TransportCloseReason.Closed, detail.Length > 0 ? detail : "it said goodbye"),
            DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable or DisconnectReason.InvalidProtocol
                => (TransportCloseReason.Failed, reason.ToString()),
            _ => (TransportCloseReason.Closed, reason.ToString()),
        };
    }

    private (TransportCloseReason, string) ClientReason(PeerState state, DisconnectReason reason, string detail)
    {
        if (state.ClosingReason is { } local)
            return (local, local == TransportCloseReason.QueueOverflow ? "the send queue to the host overflowed" : local.ToString());
        if (reason == DisconnectReason.ConnectionRejected)
            return (TransportCloseReason.Refused, detail.Length > 0 ? detail : "the host refused us");
        if (!state.IsConnected)
            return (TransportCloseReason.Unreachable, $"no host answered at {_hostEndPoint} ({reason})");
        return reason switch
        {
            DisconnectReason.Timeout => (TransportCloseReason.TimedOut, "nothing heard from the host"),
            DisconnectReason.RemoteConnectionClose => (TransportCloseReason.Closed, detail.Length > 0 ? detail : "the host said goodbye"),
            DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable or DisconnectReason.InvalidProtocol
                => (TransportCloseReason.Failed, reason.ToString()),
            _ => (TransportCloseReason.Closed, reason.ToString()),
        };
    }

    private enum EventKind
    {
        Hello,
        Connected,
        Receive,
        Disconnected,
    }

    /// <summary>One LiteNetLib event, copied off LiteNetLib's buffers; <see cref="Data"/> is rented from the shared pool.</summary>
    private readonly record struct UdpEvent(
        EventKind Kind,
        NetPeer? Peer,
        ConnectionRequest? Request = null,
        byte[]? Data = null,
        int Length = 0,
        DisconnectReason Reason = default,
        string Detail = "");

    private sealed class PeerState(uint number, NetPeer peer, long queueBoundPackets, IPEndPoint? remote = null)
    {
        /// <summary>Host: the address its hello came from.</summary>
        public IPEndPoint? Remote { get; } = remote;

        private int _closingReason = -1;

        public uint Number { get; } = number;

        public NetPeer Peer { get; } = peer;

        public long QueueBoundPackets { get; } = queueBoundPackets;

        /// <summary>Reported connected (set on the event thread before <see cref="ITransportListener.OnConnected"/>).</summary>
        public volatile bool IsConnected;

        /// <summary>Reported disconnected; event thread only.</summary>
        public bool IsClosed;

        public bool IsClosing => Volatile.Read(ref _closingReason) >= 0;

        public TransportCloseReason? ClosingReason => Volatile.Read(ref _closingReason) is var r and >= 0 ? (TransportCloseReason)r : null;

        public bool TryMarkClosing(TransportCloseReason reason) => Interlocked.CompareExchange(ref _closingReason, (int)reason, -1) == -1;
    }

    /// <summary>LiteNetLib's listener: copies each event into the queue and returns, whatever thread LiteNetLib calls it on.</summary>
    private sealed class EventQueue(UdpTransport transport) : INetEventListener
    {
        public void OnConnectionRequest(ConnectionRequest request)
        {
            if (!transport.IsServer || Volatile.Read(ref transport._shutdown) != 0)
            {
                request.RejectForce();
                return;
            }
            // The same address again while its first hello waits or its connection is up: LiteNetLib handles that one.
            if (!transport._claimedRemotes.TryAdd(request.RemoteEndPoint, 0))
                return;
            if (Interlocked.Increment(ref transport._pendingHellos) > Math.Max(1, transport._options.MaxHandshakes))
            {
                Interlocked.Decrement(ref transport._pendingHellos);
                transport._claimedRemotes.TryRemove(request.RemoteEndPoint, out _);
                request.Reject(Truncate("the host is busy with other joins; try again"));
                return;
            }
            var (data, length) = Copy(request.Data.PeekRemainingBytesSpan());
            transport.Enqueue(new UdpEvent(EventKind.Hello, null, request, data, length));
        }

        public void OnPeerConnected(NetPeer peer)
        {
            // A host reports a connection as soon as it accepted the hello, on its event thread.
            if (!transport.IsServer)
                transport.Enqueue(new UdpEvent(EventKind.Connected, peer));
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            var detail = "";
            if (disconnectInfo.AdditionalData is { AvailableBytes: > 0 } data)
            {
                try
                {
                    detail = Encoding.UTF8.GetString(data.PeekRemainingBytesSpan());
                }
                catch (ArgumentException)
                {
                    detail = "";
                }
            }
            if (disconnectInfo.SocketErrorCode != SocketError.Success && detail.Length == 0)
                detail = disconnectInfo.SocketErrorCode.ToString();
            transport.Enqueue(new UdpEvent(EventKind.Disconnected, peer, Reason: disconnectInfo.Reason, Detail: detail));
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            var (data, length) = Copy(reader.PeekRemainingBytesSpan());
            transport.Enqueue(new UdpEvent(EventKind.Receive, peer, Data: data, Length: length));
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
            NetLog.LogWarning($"UDP: socket error with {endPoint}: {socketError}.");

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
            // Only a host takes unconnected messages, and answers local discovery with them; they are tiny, so the answer goes at once.
            if (transport.IsServer && Volatile.Read(ref transport._shutdown) == 0 && transport._manager is { } manager)
                DiscoveryWire.Answer(manager, remoteEndPoint, reader.PeekRemainingBytesSpan(), (ushort)transport.LocalPort, transport._dropLog);
        }

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

        public void OnMessageDelivered(NetPeer peer, object userData) { }

        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

        private static (byte[] Data, int Length) Copy(ReadOnlySpan<byte> bytes)
        {
            var data = ArrayPool<byte>.Shared.Rent(Math.Max(1, bytes.Length));
            bytes.CopyTo(data);
            return (data, bytes.Length);
        }
    }
}
