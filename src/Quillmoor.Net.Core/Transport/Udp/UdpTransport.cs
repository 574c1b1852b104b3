using System.Buffers;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using LiteNetLib;

namespace Quillmoor.Net;

/// <summary>
/// <see cref="INetTransport"/> over UDP with LiteNetLib: reliable messages go ReliableOrdered on channel 0 (LiteNetLib
/// fragments the large ones), the rest Sequenced on channel 1. The hello is LiteNetLib's connection request data, and a
/// refusal goes back as the reject data.
/// <para>
/// LiteNetLib runs in manual mode on the session's <see cref="Owner"/>: that one thread reads the socket, runs
/// LiteNetLib's timers and calls the listener, so a message is handled where it was read, without a hand-off. A
/// received message reaches the listener straight from LiteNetLib's buffer; connects, closes and hellos wait until the
/// read in progress is over, so the listener sees one event at a time, in order, never from inside a LiteNetLib call
/// it made itself. Sends may come from any thread: they queue on their peer and wake the owner, which pushes them out.
/// </para>
/// </summary>
public sealed class UdpTransport : INetTransport, IOwnedTransport
{
    internal const byte ReliableChannel = 0;
    internal const byte SequencedChannel = 1;

    /// <summary>
    /// LiteNetLib's tick for every peer while reliable messages went out lately: resends of what was lost. Sends and
    /// acknowledgements do not wait for it: each peer that has something goes out on its own after every read.
    /// </summary>
    internal const int UpdateMilliseconds = 50;

    /// <summary>A refusal or goodbye text is cut to this many bytes, so it fits the single packet that carries it.</summary>
    private const int MaxReasonBytes = 400;

    /// <summary>How often a host behind a NAT renews its place at the introducer (the introducer forgets it after 60 s).</summary>
    internal const int NatRegistrationMilliseconds = 10_000;

    /// <summary>How long a client waits for the introducer's answer before it joins directly.</summary>
    internal const int NatIntroductionWaitMilliseconds = 2000;

    /// <summary>How often the owner looks for NAT punch events while NAT traversal is on.</summary>
    private const int NatPollMilliseconds = 10;

    /// <summary>With nothing sent or received for this long, LiteNetLib's timers (pings, timeouts) run at the idle pace.</summary>
    private const int BusyMilliseconds = 250;

    /// <summary>
    /// How often LiteNetLib's timers run on a link with nothing to send or resend, at most: its pings go every quarter
    /// of the timeout, and a shorter timeout runs them as often as that.
    /// </summary>
    private const int IdleUpdateMilliseconds = 250;

    /// <summary>
    /// How long an acknowledgement waits for others to the same peer, as LiteNetLib's own tick would: a burst of calls is
    /// acknowledged in a few packets, not one each. What goes out to a peer carries its acknowledgements at once.
    /// </summary>
    private const int AckDelayMilliseconds = 10;

    private static readonly FieldInfo? s_socketField = typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>
    /// One peer's update, to push out what waits for that peer alone: LiteNetLib's own update walks every peer, which
    /// costs a host of many idle players more than the message. Without it (another LiteNetLib) the whole update runs.
    /// </summary>
    private static readonly Action<LiteNetPeer, float>? s_updatePeer = typeof(LiteNetPeer)
        .GetMethod("Update", BindingFlags.NonPublic | BindingFlags.Instance, [typeof(float)])
        ?.CreateDelegate<Action<LiteNetPeer, float>>();

    /// <summary>Peers with messages waiting to go out.</summary>
    private readonly ConcurrentQueue<PeerState> _toFlush = new();

    /// <summary>Owner: peers that sent something reliable, whose acknowledgement waits a little to go out merged.</summary>
    private readonly Queue<PeerState> _acksDue = new();

    private long _firstAckDue;

    private readonly TransportOptions _options;
    private readonly int _idleUpdateMilliseconds;
    private readonly EventQueue _eventQueue;
    private readonly ConcurrentDictionary<uint, PeerState> _connections = new();
    private readonly NetLogThrottle _dropLog = new(TimeSpan.FromSeconds(5));

    /// <summary>
    /// Host: the addresses with a hello waiting or a connection up. LiteNetLib may raise a retried or duplicated
    /// request again while the first waits; only the first is answered.
    /// </summary>
    private readonly ConcurrentDictionary<IPEndPoint, byte> _claimedRemotes = new();

    /// <summary>NAT traversal; only with an introducer in the options.</summary>
    private readonly NatTraversal? _nat;

    // Owner only.
    private readonly List<UdpEvent> _pending = [];
    private bool _inListener;
    private bool _done;
    private long _lastUpdate;
    private long _natDeadline;
    private bool _awaitingIntroduction;
    private uint _nextConnection = 1;
    private int _live;
    private int _pendingHellos;

    private NetManager? _manager;
    private Socket? _socket;
    private volatile bool _managerStopped;
    private ITransportListener? _listener;
    private int _shutdown;
    private int _localPort;
    private int _flushRequested;

    /// <summary>Owner only: the pump is reading what arrived, and decides about flushing after that.</summary>
    private bool _reading;
    private long _lastActivity;

    // Client.
    private volatile PeerState? _server;
    private IPEndPoint? _hostEndPoint;
    private byte[] _hello = [];

    public UdpTransport(bool isServer, TransportOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        IsServer = isServer;
        _options = options;
        _idleUpdateMilliseconds = Math.Min(IdleUpdateMilliseconds, UdpSettings.PingIntervalMilliseconds(options));
        _eventQueue = new EventQueue(this);
        Owner = new OwnerLoop(isServer ? "Quillmoor UDP host" : "Quillmoor UDP client");
        if (!string.IsNullOrWhiteSpace(options.NatIntroducerHost))
            _nat = new NatTraversal(isServer, options.NatIntroducerHost.Trim(), options.NatIntroducerPort);
    }

    public bool IsServer { get; }

    /// <summary>The thread that owns this transport's socket and its session's protocol.</summary>
    public OwnerLoop Owner { get; }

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
            if (!manager.StartInManualMode(address, IPAddress.IPv6Any, port))
                return $"Cannot host on UDP {address}:{port}: the port could not be bound (in use?).";
            _listener = listener;
            _manager = manager;
            Volatile.Write(ref _localPort, manager.LocalPort);
            StartOwner(manager);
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
            if (!manager.StartInManualMode(localAddress, IPAddress.IPv6Any, localPort))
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
            // The owner asks the introducer first and connects once it answered or the wait is over.
            _hello = hello.ToArray();
            _awaitingIntroduction = true;
            StartOwner(manager);
            return null;
        }
        if (StartConnecting(host, hello) is { } failure)
        {
            StopManager(sayGoodbye: false);
            return failure;
        }
        StartOwner(manager);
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
                if (peer.GetPacketsCountInReliableQueue(ReliableChannel, ordered: true) > state.QueueBoundPackets)
                    Owner.Post(() => Close(state, TransportCloseReason.QueueOverflow));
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
            if (state.TryQueueFlush())
                _toFlush.Enqueue(state);
            if (delivery == DeliveryKind.ReliableOrdered)
                Volatile.Write(ref _lastActivity, Stopwatch.GetTimestamp());
        }
        catch (Exception exception) when (exception is TooBigPacketException or InvalidPacketException or ArgumentException or InvalidOperationException or ObjectDisposedException or SocketException)
        {
            NetLog.LogWarning($"UDP: could not queue a message of {message.Length} bytes to connection {state.Number}: {exception.Message}");
        }
    }

    /// <summary>Has the owner push queued messages out: after the read in progress when called there, else at once.</summary>
    public void Flush()
    {
        if (Volatile.Read(ref _shutdown) != 0 || _managerStopped)
            return;
        Volatile.Write(ref _flushRequested, 1);
        // A send made while the owner reads is pushed out by that very round, after the read: no round more.
        if (!(_reading && Owner.IsOwnerThread))
            Owner.Wake();
    }

    public void Disconnect(uint connection)
    {
        if (IsServer && Volatile.Read(ref _shutdown) == 0 && _connections.TryGetValue(connection, out var state))
            Owner.Post(() => Close(state, TransportCloseReason.Kicked));
    }

    public void Shutdown(bool sayGoodbye)
    {
        if (Interlocked.Exchange(ref _shutdown, 1) != 0)
            return;
        _nat?.StopRegistration();
        if (_manager is null)
        {
            Owner.Stop();
            return;
        }
        if (Owner.IsOwnerThread)
        {
            // Inside a callback LiteNetLib's read may still be going: the socket closes as soon as it is over.
            if (!_inListener)
                StopManager(sayGoodbye);
            else
                _stopWithGoodbye = sayGoodbye;
            _connections.Clear();
            Owner.Stop();
            return;
        }
        Owner.Post(() => StopManager(sayGoodbye));
        Owner.Stop();
        // An owner that ended by itself (a client whose link ended) left no one to run the post.
        StopManager(sayGoodbye);
        _connections.Clear();
    }

    private bool? _stopWithGoodbye;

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

    /// <summary>Owner: closes a connection from this side; the listener hears it with <paramref name="reason"/>.</summary>
    private void Close(PeerState state, TransportCloseReason reason)
    {
        if (!state.TryMarkClosing(reason))
            return;
        if (IsServer)
            _connections.TryRemove(new KeyValuePair<uint, PeerState>(state.Number, state));
        if (reason == TransportCloseReason.QueueOverflow)
            NetLog.LogWarning($"UDP: connection {state.Number} ({(IsServer ? state.Peer : _hostEndPoint)}) does not take its reliable messages: more than {_options.SendQueueLimitBytes} bytes ({state.QueueBoundPackets} packets) are waiting; closing it.");
        else
            NetLog.Log($"UDP: closing connection {state.Number} ({state.Peer}): {reason}.");
        // LiteNetLib reports the close from inside DisconnectPeer: it is made once the read in progress is over.
        _pending.Add(new UdpEvent(EventKind.CloseLocal, state.Peer, Reason: default));
        if (!_inListener)
            DeliverPending();
    }

    private void DisconnectNow(PeerState state)
    {
        if (_managerStopped || _manager is not { } manager)
            return;
        var goodbye = state.ClosingReason == TransportCloseReason.QueueOverflow ? "your send queue overflowed" : "kicked by the host";
        try
        {
            manager.DisconnectPeer(state.Peer, Encoding.UTF8.GetBytes(goodbye));
        }
        catch (Exception exception) when (exception is ObjectDisposedException or InvalidOperationException or SocketException)
        {
            NetLog.LogWarning($"UDP: closing connection {state.Number} failed: {exception.Message}");
        }
    }

    /// <summary>Closes the socket; on the owner, or once the owner has ended.</summary>
    private void StopManager(bool sayGoodbye)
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
        UdpLogBridge.Flush();
    }

    private void StartOwner(NetManager manager)
    {
        _socket = s_socketField?.GetValue(manager) as Socket;
        _lastUpdate = Stopwatch.GetTimestamp();
        _natDeadline = Environment.TickCount64 + NatIntroductionWaitMilliseconds;
        Owner.Start(Pump, () => _managerStopped ? null : _socket, onExit: () =>
        {
            if (Volatile.Read(ref _shutdown) != 0)
                StopManager(_stopWithGoodbye ?? false);
        });
    }

    /// <summary>
    /// Owner: reads what arrived, runs LiteNetLib's timers when due or when sends wait, and returns the milliseconds
    /// until it must run again with nothing arriving.
    /// </summary>
    private int Pump()
    {
        if (_done || _managerStopped || _manager is not { } manager)
            return Timeout.Infinite;
        if (_stopWithGoodbye is { } stopNow)
        {
            StopManager(stopNow);
            return Timeout.Infinite;
        }
        if (_awaitingIntroduction)
            return AwaitIntroduction(manager);
        try
        {
            // Everything that has arrived is read before anything goes out, so calls that come in a burst leave merged;
            // LiteNetLib reads until the socket is empty (or its bound), so a look at the socket here would only add a call.
            _reading = true;
            try
            {
                manager.PollEvents();
                DeliverPending();
            }
            finally
            {
                _reading = false;
            }
            if (_stopWithGoodbye is { } goodbye)
            {
                StopManager(goodbye);
                return Timeout.Infinite;
            }
            _nat?.Poll();
            var now = Stopwatch.GetTimestamp();
            var sinceUpdate = ElapsedMilliseconds(_lastUpdate, now);
            var busy = !IsServer && _server is not { IsConnected: true }
                || ElapsedMilliseconds(Volatile.Read(ref _lastActivity), now) < BusyMilliseconds;
            double interval = busy ? Math.Max(1, _options.UdpTickMilliseconds) : _idleUpdateMilliseconds;
            var flush = Interlocked.Exchange(ref _flushRequested, 0) != 0;
            if (sinceUpdate >= interval || (flush && s_updatePeer is null))
            {
                manager.ManualUpdate((float)sinceUpdate);
                _lastUpdate = now;
                sinceUpdate = 0;
                while (_toFlush.TryDequeue(out var sent))
                    sent.FlushTaken();
                while (_acksDue.TryDequeue(out var acked))
                    acked.AckTaken();
                DeliverPending();
            }
            else
            {
                FlushPeers();
            }
            if (_acksDue.Count > 0)
            {
                var ackWait = AckDelayMilliseconds - ElapsedMilliseconds(_firstAckDue, now);
                if (ackWait <= 0)
                    FlushAcks();
                else
                    interval = Math.Min(interval, sinceUpdate + ackWait);
            }
            var wait = (int)Math.Max(1, Math.Ceiling(interval - sinceUpdate));
            // Without LiteNetLib's socket to wait on, the owner looks at it every millisecond instead.
            if (_socket is null)
                return 1;
            return _nat is null ? wait : Math.Min(wait, NatPollMilliseconds);
        }
        catch (ObjectDisposedException)
        {
            // The socket closed under the read: the transport is shutting down.
            return Timeout.Infinite;
        }
    }

    /// <summary>Owner: pushes out what waits for each peer that has something, without moving its timers.</summary>
    private void FlushPeers()
    {
        while (_toFlush.TryDequeue(out var state))
        {
            state.FlushTaken();
            if (state.IsClosed || state.Peer.ConnectionState != ConnectionState.Connected)
                continue;
            s_updatePeer?.Invoke(state.Peer, 0);
        }
        DeliverPending();
    }

    /// <summary>Owner: sends the acknowledgements that waited, each peer's in one go.</summary>
    private void FlushAcks()
    {
        while (_acksDue.TryDequeue(out var state))
        {
            state.AckTaken();
            if (state.IsClosed || state.Peer.ConnectionState != ConnectionState.Connected)
                continue;
            s_updatePeer?.Invoke(state.Peer, 0);
        }
        DeliverPending();
    }

    private static double ElapsedMilliseconds(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Client, on the owner: asks the introducer to introduce us to the host and connects to where the punch got
    /// through, or directly to the host when no introduction came in time.
    /// </summary>
    private int AwaitIntroduction(NetManager manager)
    {
        var nat = _nat!;
        var host = _hostEndPoint!;
        if (!_asked.HasValue)
            _asked = nat.RequestIntroduction(host);
        manager.PollEvents();
        manager.ManualUpdate((float)ElapsedMilliseconds(_lastUpdate, _lastUpdate = Stopwatch.GetTimestamp()));
        var target = _asked.Value ? nat.Poll() : null;
        if (target is null && _asked.Value && Environment.TickCount64 < _natDeadline)
            return NatPollMilliseconds;
        _awaitingIntroduction = false;
        if (target is not null)
            NetLog.Log($"NAT introduction succeeded, joining {target}");
        else if (_asked.Value)
            NetLog.Log($"No NAT introduction within {NatIntroductionWaitMilliseconds / 1000} s; joining {host.Address}:{host.Port} directly");
        var failure = StartConnecting(target ?? host, _hello);
        if (failure is null)
            return 0;
        // Reported as a failed join, as a direct join that cannot start would be.
        StopManager(sayGoodbye: false);
        _done = true;
        NetLog.LogWarning($"UDP: {failure}");
        Call(() => _listener!.OnDisconnected(0, TransportCloseReason.Unreachable, failure), "a failed join");
        Owner.Stop();
        return Timeout.Infinite;
    }

    private bool? _asked;

    /// <summary>Owner: hands the listener what waited for LiteNetLib's call to be over, in the order it happened.</summary>
    private void DeliverPending()
    {
        for (var i = 0; i < _pending.Count && !_done; i++)
        {
            var e = _pending[i];
            try
            {
                _done = Handle(e);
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
        _pending.Clear();
        if (_done)
            Owner.Stop();
    }

    private void Call(Action callback, string what)
    {
        var outer = _inListener;
        _inListener = true;
        try
        {
            callback();
        }
        catch (Exception exception)
        {
            NetLog.LogException($"UDP: the transport listener threw on {what}: {exception}");
        }
        finally
        {
            _inListener = outer;
        }
    }

    /// <summary>Handles one event on the owner; true once a client's link has ended and the owner may stop.</summary>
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
                    Call(() => listener.OnConnected(0), "a connect");
                }
                return false;
            case EventKind.Receive:
                if (Resolve(e.Peer!) is { IsConnected: true, IsClosed: false } from)
                    Receive(listener, from.Number, e.Data.AsSpan(0, e.Length));
                return false;
            case EventKind.CloseLocal:
                if (Resolve(e.Peer!) is { } closing)
                    DisconnectNow(closing);
                return false;
            case EventKind.Disconnected:
                return HandleDisconnected(e, listener);
            default:
                return false;
        }
    }

    private void Receive(ITransportListener listener, uint connection, ReadOnlySpan<byte> message)
    {
        var outer = _inListener;
        _inListener = true;
        try
        {
            listener.OnReceive(connection, message);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"UDP: the transport listener threw on a message: {exception}");
        }
        finally
        {
            _inListener = outer;
        }
    }

    private PeerState? Resolve(NetPeer peer) => IsServer ? peer.Tag as PeerState : _server is { } server && server.Peer == peer ? server : null;

    private void HandleHello(in UdpEvent e, ITransportListener listener)
    {
        _pendingHellos--;
        var request = e.Request!;
        if (_live >= _options.MaxConnections)
        {
            NetLog.Log($"UDP: refused {request.RemoteEndPoint}: the host is full ({_options.MaxConnections} connections).");
            RejectAndRelease(request, $"the host is full ({_options.MaxConnections} players)");
            return;
        }
        var number = _nextConnection;
        string? refusal;
        var outer = _inListener;
        _inListener = true;
        try
        {
            refusal = listener.OnHello(number, e.Data.AsSpan(0, e.Length), request.RemoteEndPoint.ToString());
        }
        catch (Exception exception)
        {
            NetLog.LogException($"UDP: the transport listener threw on a hello from {request.RemoteEndPoint}: {exception}");
            refusal = "the host could not read the hello";
        }
        finally
        {
            _inListener = outer;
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
        Volatile.Write(ref _lastActivity, Stopwatch.GetTimestamp());
        Call(() => listener.OnConnected(number), "a connect");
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
        var reasonCode = e.Reason;
        var detailText = e.Detail;
        if (IsServer)
        {
            _connections.TryRemove(new KeyValuePair<uint, PeerState>(state.Number, state));
            if (state.Remote is { } remote)
                _claimedRemotes.TryRemove(remote, out _);
            _live--;
            var (reason, detail) = HostReason(state, reasonCode, detailText);
            Call(() => listener.OnDisconnected(state.Number, reason, detail), "a close");
            return false;
        }
        // The link is over: free the socket first, so the port can be bound again by the time the listener hears of it.
        StopManager(sayGoodbye: false);
        var (clientReason, clientDetail) = ClientReason(state, reasonCode, detailText);
        Call(() => listener.OnDisconnected(0, clientReason, clientDetail), "a close");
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
        CloseLocal,
    }

    /// <summary>One LiteNetLib event kept until its call is over; <see cref="Data"/> is rented from the shared pool.</summary>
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
        private int _closingReason = -1;

        public uint Number { get; } = number;

        public NetPeer Peer { get; } = peer;

        public long QueueBoundPackets { get; } = queueBoundPackets;

        /// <summary>Host: the address its hello came from.</summary>
        public IPEndPoint? Remote { get; } = remote;

        /// <summary>Reported connected (set on the owner before <see cref="ITransportListener.OnConnected"/>).</summary>
        public volatile bool IsConnected;

        /// <summary>Reported disconnected; owner only.</summary>
        public bool IsClosed;

        public bool IsClosing => Volatile.Read(ref _closingReason) >= 0;

        public TransportCloseReason? ClosingReason => Volatile.Read(ref _closingReason) is var r and >= 0 ? (TransportCloseReason)r : null;

        public bool TryMarkClosing(TransportCloseReason reason) => Interlocked.CompareExchange(ref _closingReason, (int)reason, -1) == -1;

        private int _flushQueued;

        /// <summary>True when this peer was not yet waiting to be flushed (so it is queued once).</summary>
        public bool TryQueueFlush() => Interlocked.Exchange(ref _flushQueued, 1) == 0;

        public void FlushTaken() => Volatile.Write(ref _flushQueued, 0);

        /// <summary>Owner only: an acknowledgement to this peer waits.</summary>
        public bool AckQueued;

        public void AckTaken() => AckQueued = false;
    }

    /// <summary>
    /// LiteNetLib's listener, called on the owner from inside LiteNetLib: a message goes to the listener at once when
    /// nothing waits before it; everything else waits until LiteNetLib's call is over.
    /// </summary>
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
            if (++transport._pendingHellos > Math.Max(1, transport._options.MaxHandshakes))
            {
                transport._pendingHellos--;
                transport._claimedRemotes.TryRemove(request.RemoteEndPoint, out _);
                request.Reject(Truncate("the host is busy with other joins; try again"));
                return;
            }
            var (data, length) = Copy(request.Data.PeekRemainingBytesSpan());
            transport._pending.Add(new UdpEvent(EventKind.Hello, null, request, data, length));
        }

        public void OnPeerConnected(NetPeer peer)
        {
            // A host reports a connection as soon as it accepted the hello.
            if (!transport.IsServer)
                transport._pending.Add(new UdpEvent(EventKind.Connected, peer));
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
            transport._pending.Add(new UdpEvent(EventKind.Disconnected, peer, Reason: disconnectInfo.Reason, Detail: detail));
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            // What came reliably is acknowledged soon, merged with the other acknowledgements to that peer.
            if (deliveryMethod != DeliveryMethod.Sequenced && deliveryMethod != DeliveryMethod.Unreliable && peer.Tag is PeerState { AckQueued: false } acked)
            {
                if (transport._acksDue.Count == 0)
                    transport._firstAckDue = Stopwatch.GetTimestamp();
                acked.AckQueued = true;
                transport._acksDue.Enqueue(acked);
            }
            if (transport._pending.Count == 0 && !transport._inListener && !transport._done)
            {
                // Straight from LiteNetLib's buffer: nothing waits before it.
                if (transport.Resolve(peer) is { IsConnected: true, IsClosed: false } from)
                    transport.Receive(transport._listener!, from.Number, reader.PeekRemainingBytesSpan());
                return;
            }
            var (data, length) = Copy(reader.PeekRemainingBytesSpan());
            transport._pending.Add(new UdpEvent(EventKind.Receive, peer, Data: data, Length: length));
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
