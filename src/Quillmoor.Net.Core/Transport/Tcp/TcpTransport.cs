using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Net;

/// <summary>
/// <see cref="INetTransport"/> over TCP: length-prefixed frames (see <see cref="TcpWire"/>) and a bounded send queue
/// per connection. One thread, the session's <see cref="Owner"/>, serves every socket without blocking: it waits until
/// the listening socket or a connection turns readable (or a connection that had more to send turns writable), reads
/// what arrived and hands each frame to the listener where it was read, then writes what every connection has queued,
/// once per round, and runs the keep-alives and deadlines. Sends may come from any thread: they queue on their
/// connection and wake the owner.
/// </summary>
public sealed class TcpTransport : INetTransport, IOwnedTransport
{
    /// <summary>How long <see cref="Shutdown"/> with a goodbye, or a kick, waits for the other side to close its end.</summary>
    private const int GoodbyeGraceMilliseconds = 1000;

    private const int ReceiveChunkBytes = 64 * 1024;

    private readonly TransportOptions _options;
    private readonly ConcurrentDictionary<uint, TcpLink> _connected = new();
    private readonly ConcurrentQueue<TcpLink> _toWrite = new();
    private readonly ManualResetEventSlim _linksEnded = new(false);
    private readonly int _checkInterval;
    private ITransportListener? _listener;
    private Socket? _listenSocket;
    private TcpLink? _clientLink;
    private DiscoveryResponder? _discovery;
    private int _started;
    private volatile bool _shutdown;
    private int _localPort;
    private int _connectedCount;
    private int _handshakeCount;

    // Owner only.
    private readonly List<TcpLink> _links = [];
    private readonly Dictionary<Socket, TcpLink> _bySocket = [];
    private readonly List<TcpLink> _ending = [];
    private byte[]? _chunk;
    private uint _lastNumber;
    private long _acceptCount;
    private long _lastHandshakeLimitLog = -10_000;
    private int _handshakeLimitClosed;
    private long _nextCheck;
    private bool _shuttingDown;
    private long _shutdownDeadline;
    private Task? _connecting;
    private CancellationTokenSource? _connectTimeout;
    private IPEndPoint? _host;
    private byte[] _helloPayload = [];

    public TcpTransport(bool isServer, TransportOptions options)
    {
        IsServer = isServer;
        _options = options ?? throw new ArgumentNullException(nameof(options));
        _checkInterval = Math.Clamp(Math.Min(_options.TimeoutMilliseconds, _options.HandshakeTimeoutMilliseconds) / 10, 5, 250);
        Owner = new OwnerLoop(isServer ? "Quillmoor TCP host" : "Quillmoor TCP client");
    }

    public bool IsServer { get; }

    /// <summary>The thread that owns this transport's sockets and its session's protocol.</summary>
    public OwnerLoop Owner { get; }

    public int LocalPort => Volatile.Read(ref _localPort);

    /// <summary>Threads of this transport still running: none once <see cref="Shutdown"/> returned.</summary>
    internal int LiveThreadCount => Owner.IsRunning ? 1 : 0;

    /// <summary>Host: sockets in the handshake now.</summary>
    internal int HandshakeCount => Volatile.Read(ref _handshakeCount);

    /// <summary>Host: connections whose hello was accepted and which have not ended.</summary>
    internal int ConnectedCount => Volatile.Read(ref _connectedCount);

    /// <summary>Bytes waiting in a connection's send queue, for tests; -1 when unknown.</summary>
    internal long QueuedBytes(uint connection) => FindConnected(connection)?.Queue.Bytes ?? -1;

    public string? Listen(IPAddress address, int port, ITransportListener listener)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(listener);
        if (!IsServer)
            return "This TCP transport is a client's; it cannot listen.";
        if (port is < 0 or > IPEndPoint.MaxPort)
            return $"Cannot host on TCP port {port}: not a port number.";
        if (_shutdown)
            return "This TCP transport was shut down.";
        if (Volatile.Read(ref _started) != 0)
            return "This TCP transport is listening already.";
        Socket? socket = null;
        try
        {
            socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            AllowRebindOverTimeWait(socket);
            socket.Bind(new IPEndPoint(address, port));
            socket.Listen(Math.Max(16, _options.MaxHandshakes));
            socket.Blocking = false;
        }
        catch (Exception exception) when (exception is SocketException or ArgumentException or NotSupportedException)
        {
            socket?.Dispose();
            return $"Cannot host on TCP {address}:{port}: {exception.Message}";
        }
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            socket.Dispose();
            return "This TCP transport is listening already.";
        }
        _listener = listener;
        _listenSocket = socket;
        Volatile.Write(ref _localPort, ((IPEndPoint)socket.LocalEndPoint!).Port);
        StartOwner();
        // Local discovery is UDP: the host answers it on the UDP port with its listener's number.
        _discovery = DiscoveryResponder.TryStart(address, LocalPort);
        return null;
    }

    public string? Connect(IPEndPoint host, int localPort, ReadOnlySpan<byte> hello, ITransportListener listener)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(listener);
        if (IsServer)
            return "This TCP transport is a host's; it cannot connect.";
        if (hello.Length > TcpWire.MaxHelloBytes)
            return $"The hello is {hello.Length} bytes, more than the {TcpWire.MaxHelloBytes} a TCP hello may be.";
        if (localPort is < 0 or > IPEndPoint.MaxPort)
            return $"Cannot connect from local port {localPort}: not a port number.";
        if (_shutdown)
            return "This TCP transport was shut down.";
        if (Volatile.Read(ref _started) != 0)
            return "This TCP transport is connecting or connected already.";
        Socket? socket = null;
        try
        {
            socket = new Socket(host.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            var any = host.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;
            socket.Bind(new IPEndPoint(any, localPort));
        }
        catch (Exception exception) when (exception is SocketException or ArgumentException or NotSupportedException)
        {
            socket?.Dispose();
            return $"Cannot open a TCP socket to reach {host}: {exception.Message}";
        }
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            socket.Dispose();
            return "This TCP transport is connecting or connected already.";
        }
        _listener = listener;
        _host = host;
        _helloPayload = TcpWire.HelloPayload(hello);
        Volatile.Write(ref _localPort, ((IPEndPoint)socket.LocalEndPoint!).Port);
        var link = new TcpLink(this, socket, isHostSide: false, host.ToString(), _options.SendQueueLimitBytes) { ReportsEnd = true };
        _clientLink = link;
        Owner.Post(() => StartConnecting(link));
        StartOwner();
        return null;
    }

    public void Send(uint connection, ReadOnlySpan<byte> message, DeliveryKind delivery)
    {
        if (FindConnected(connection) is not { } link)
            return;
        if (message.Length == 0 || message.Length > ProtocolLimits.MaxMessageBytes)
        {
            NetLog.LogWarning($"Dropped a message of {message.Length} bytes for {link.Describe}: TCP carries 1 to {ProtocolLimits.MaxMessageBytes} bytes.");
            return;
        }
        switch (link.Queue.Enqueue(message))
        {
            case SendQueue.Result.Queued:
                QueueWrite(link);
                break;
            case SendQueue.Result.Overflow:
                Owner.Post(() =>
                {
                    var detail = $"its send queue passed {link.Queue.LimitBytes} bytes: the other side does not keep up";
                    if (link.Abort(TransportCloseReason.QueueOverflow, detail))
                        NetLog.LogWarning($"Closed {link.Describe}: {detail}.");
                    EndAtRoundEnd(link);
                });
                break;
        }
    }

    /// <summary>Nothing to do: the owner writes what was queued at the end of its round, and a send off it wakes it.</summary>
    public void Flush()
    {
    }

    public void Disconnect(uint connection)
    {
        if (IsServer && _connected.TryGetValue(connection, out var link))
        {
            // Nothing sent after the kick goes out, though the owner closes the link a moment later.
            link.Queue.Complete();
            Owner.Post(() =>
            {
                link.CloseGracefully(TransportCloseReason.Kicked, "closed by the host", GoodbyeGraceMilliseconds);
                QueueWrite(link);
            });
        }
    }

    public void Shutdown(bool sayGoodbye)
    {
        if (_shutdown)
            return;
        _shutdown = true;
        _discovery?.Stop();
        if (Owner.IsOwnerThread)
        {
            // Inside a callback: the owner ends by itself once the links have.
            BeginShutdown(sayGoodbye);
            return;
        }
        if (Owner.IsRunning)
        {
            Owner.Post(() => BeginShutdown(sayGoodbye));
            var deadline = Environment.TickCount64 + GoodbyeGraceMilliseconds + 5000;
            while (!_linksEnded.Wait(50) && Owner.IsRunning && Environment.TickCount64 < deadline)
            {
            }
        }
        Owner.Stop();
        if (!Owner.WaitForEnd(5000))
            NetLog.LogWarning("The TCP transport's owner did not end within 5 s of its shutdown (is a listener call stuck?).");
        // What the owner did not get to (it ended before, or never started).
        _listenSocket?.Close();
        foreach (var link in _links)
            link.Abort(TransportCloseReason.Closed, "shut down");
        _clientLink?.Abort(TransportCloseReason.Closed, "shut down");
        _connected.Clear();
    }

    private void StartOwner() => Owner.Start(Pump, WaitOn, onExit: () =>
    {
        _connectTimeout?.Cancel();
        _connectTimeout?.Dispose();
    });

    /// <summary>Owner: the sockets whose reading (or writing, for links with bytes the socket did not take) wakes it.</summary>
    private void WaitOn(List<Socket> read, List<Socket> write)
    {
        if (_listenSocket is { } listening && !_shuttingDown)
            read.Add(listening);
        foreach (var link in _links)
        {
            if (link.IsDone || link.State == TcpLink.LinkState.Connecting)
                continue;
            read.Add(link.Socket);
            if (link.WantsWrite)
                write.Add(link.Socket);
        }
    }

    /// <summary>
    /// Owner: one round. Reads, then writes what that queued, then the deadlines; returns when it is due again. A round
    /// that moved bytes may have changed a link's state, so the deadlines are looked at again soon after it; a quiet
    /// transport sleeps until the next one (a keep-alive, a timeout, a handshake or a goodbye running out).
    /// </summary>
    private int Pump()
    {
        var active = !_toWrite.IsEmpty;
        if (_connecting is { IsCompleted: true })
        {
            FinishConnecting();
            active = true;
        }
        foreach (var socket in Owner.ReadyToRead)
        {
            if (ReferenceEquals(socket, _listenSocket))
            {
                AcceptWaiting();
                active = true;
            }
            else if (_bySocket.TryGetValue(socket, out var link) && !link.IsDone)
            {
                link.Read(_chunk ??= new byte[ReceiveChunkBytes]);
                active = true;
            }
        }
        foreach (var socket in Owner.ReadyToWrite)
        {
            if (_bySocket.TryGetValue(socket, out var link))
            {
                QueueWrite(link);
                active = true;
            }
        }
        var now = Environment.TickCount64;
        if (now >= _nextCheck)
            _nextCheck = CheckDeadlines(now);
        active |= !_toWrite.IsEmpty || _ending.Count > 0;
        WriteQueued();
        EndFinishedLinks();
        if (active)
            _nextCheck = Math.Min(_nextCheck, now + _checkInterval);
        if (_shuttingDown && (_links.Count == 0 || now > _shutdownDeadline))
        {
            foreach (var link in _links)
                link.Abort(TransportCloseReason.Closed, "shut down");
            EndFinishedLinks();
            _linksEnded.Set();
            Owner.Stop();
            return Timeout.Infinite;
        }
        var due = _shuttingDown ? Math.Min(_nextCheck, _shutdownDeadline + 1) : _nextCheck;
        return due == long.MaxValue ? Timeout.Infinite : (int)Math.Clamp(due - now, 1, int.MaxValue);
    }

    private void QueueWrite(TcpLink link)
    {
        if (link.TryQueueWrite())
            _toWrite.Enqueue(link);
        Owner.Wake();
    }

    private void WriteQueued()
    {
        while (_toWrite.TryDequeue(out var link))
        {
            link.Write();
            if (link.IsDone)
                EndAtRoundEnd(link);
        }
    }

    /// <summary>Owner: a link whose socket closed (or was closed) ends, and is reported, at the end of this round.</summary>
    private void EndAtRoundEnd(TcpLink link)
    {
        if (!_ending.Contains(link))
            _ending.Add(link);
    }

    private void EndFinishedLinks()
    {
        foreach (var link in _links)
        {
            if (link.IsDone && !_ending.Contains(link))
                _ending.Add(link);
        }
        // Reporting an end may end more (a listener that kicks): those join the list and go in this round too.
        for (var i = 0; i < _ending.Count; i++)
            EndLink(_ending[i]);
        _ending.Clear();
    }

    /// <summary>Host, owner: takes every connection waiting at the listening socket into the handshake.</summary>
    private void AcceptWaiting()
    {
        var listening = _listenSocket!;
        for (var first = true; first || listening.Poll(0, SelectMode.SelectRead); first = false)
        {
            Socket socket;
            try
            {
                socket = listening.Accept();
            }
            catch (SocketException exception) when (exception.SocketErrorCode is SocketError.WouldBlock or SocketError.ConnectionReset or SocketError.ConnectionAborted)
            {
                if (exception.SocketErrorCode == SocketError.WouldBlock)
                    return;
                continue;
            }
            catch (SocketException exception)
            {
                NetLog.LogWarning($"TCP accept failed: {exception.Message}");
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            // A full handshake pool makes room by closing its oldest socket: silent sockets cannot keep a real player
            // out, since a player's hello comes right after its connect and the oldest idle ones go first.
            if (HandshakeCount >= _options.MaxHandshakes)
                EvictOldestHandshake();
            string remote;
            try
            {
                remote = socket.RemoteEndPoint?.ToString() ?? "?";
            }
            catch (SocketException)
            {
                socket.Close(0);
                continue;
            }
            Interlocked.Increment(ref _handshakeCount);
            var link = new TcpLink(this, socket, isHostSide: true, remote, _options.SendQueueLimitBytes)
            {
                HandshakeDeadline = Environment.TickCount64 + _options.HandshakeTimeoutMilliseconds,
                AcceptOrder = ++_acceptCount,
            };
            link.Prepare();
            Add(link);
        }
    }

    private void Add(TcpLink link)
    {
        _links.Add(link);
        _bySocket[link.Socket] = link;
    }

    /// <summary>Client, owner: starts the TCP connect; its end wakes the owner.</summary>
    private void StartConnecting(TcpLink link)
    {
        if (_shutdown)
            return;
        Add(link);
        _connectTimeout = new CancellationTokenSource(_options.ConnectTimeoutMilliseconds);
        var owner = Owner;
        _connecting = link.Socket.ConnectAsync(_host!, _connectTimeout.Token).AsTask();
        _connecting.ContinueWith(static (_, state) => ((OwnerLoop)state!).Wake(), owner, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void FinishConnecting()
    {
        var task = _connecting!;
        _connecting = null;
        var link = _clientLink!;
        if (link.IsDone || link.State != TcpLink.LinkState.Connecting)
            return;
        string? failure = null;
        if (task.IsCanceled)
            failure = $"no TCP answer from {_host} within {_options.ConnectTimeoutMilliseconds} ms";
        else if (task.Exception?.InnerException is SocketException socketFailure)
            failure = $"cannot reach {_host}: {socketFailure.Message}";
        else if (task.IsFaulted)
            failure = "shut down";
        if (failure is not null)
        {
            link.Abort(TransportCloseReason.Unreachable, failure);
            return;
        }
        link.OnSocketConnected();
        link.Queue.Enqueue(_helloPayload);
        QueueWrite(link);
    }

    /// <summary>Host, owner: a socket's first frame. True when the link goes on as a connection.</summary>
    internal bool HandleHello(TcpLink link, ReadOnlySpan<byte> frame)
    {
        if (!frame.StartsWith(TcpWire.HelloMagic))
        {
            LeaveHandshake(link);
            if (link.Abort(TransportCloseReason.Failed, "not a Quillmoor hello"))
                NetLog.LogWarning($"Closed {link.Describe}: its first frame is not a Quillmoor TCP hello.");
            return false;
        }
        if (_shutdown)
            return false;
        var hello = frame[TcpWire.HelloMagic.Length..];
        string? refusal;
        var number = 0u;
        if (ConnectedCount >= _options.MaxConnections)
        {
            refusal = $"the host is full ({_options.MaxConnections} players)";
        }
        else
        {
            number = _lastNumber + 1;
            try
            {
                refusal = _listener!.OnHello(number, hello, link.Remote);
            }
            catch (Exception exception)
            {
                NetLog.LogException($"The session failed on the hello of {link.Describe}: {exception}");
                refusal = "the host failed on the hello";
            }
            if (refusal is null && link.TryAccept())
            {
                // The reply goes into the queue before anyone can find the connection to send to it.
                link.Number = number;
                _lastNumber = number;
                link.Queue.Enqueue(TcpWire.AcceptMagic);
                link.ReportsEnd = true;
                Interlocked.Increment(ref _connectedCount);
                _connected[number] = link;
            }
        }
        LeaveHandshake(link);
        QueueWrite(link);
        if (refusal is not null)
        {
            NetLog.Log($"Refused {link.Describe}: {refusal}.");
            link.Queue.Enqueue(TcpWire.RefusePayload(refusal));
            link.CloseGracefully(TransportCloseReason.Refused, refusal, GoodbyeGraceMilliseconds);
            return false;
        }
        if (!link.ReportsEnd || _shutdown)
            return false;
        try
        {
            _listener!.OnConnected(number);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"The session failed on the start of {link.Describe}: {exception}");
        }
        return true;
    }

    /// <summary>Client, owner: the host's first frame.</summary>
    internal bool HandleReply(TcpLink link, ReadOnlySpan<byte> frame)
    {
        if (frame.SequenceEqual(TcpWire.AcceptMagic))
        {
            if (!link.TryAccept() || _shutdown)
                return false;
            try
            {
                _listener!.OnConnected(0);
            }
            catch (Exception exception)
            {
                NetLog.LogException($"The session failed on the start of {link.Describe}: {exception}");
            }
            return true;
        }
        if (frame.StartsWith(TcpWire.RefuseMagic))
        {
            var reason = TcpWire.ReadReason(frame);
            NetLog.Log($"The host at {link.Remote} refused us: {reason}.");
            link.CloseGracefully(TransportCloseReason.Refused, reason, GoodbyeGraceMilliseconds);
            QueueWrite(link);
            return false;
        }
        if (link.Abort(TransportCloseReason.Failed, "the host did not answer with a Quillmoor TCP handshake"))
            NetLog.LogWarning($"Closed {link.Describe}: its first frame is not a Quillmoor TCP handshake reply.");
        return false;
    }

    /// <summary>Owner: a session message.</summary>
    internal void Deliver(TcpLink link, ReadOnlySpan<byte> message)
    {
        if (_shutdown)
            return;
        try
        {
            _listener!.OnReceive(link.Number, message);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"The session failed on a message from {link.Describe}: {exception}");
        }
    }

    private TcpLink? FindConnected(uint connection)
    {
        TcpLink? link;
        if (IsServer)
            _connected.TryGetValue(connection, out link);
        else
            link = connection == 0 ? _clientLink : null;
        return link is { State: TcpLink.LinkState.Connected } ? link : null;
    }

    private void LeaveHandshake(TcpLink link)
    {
        if (link.TryLeaveHandshake())
            Interlocked.Decrement(ref _handshakeCount);
    }

    private void EvictOldestHandshake()
    {
        TcpLink? oldest = null;
        foreach (var link in _links)
        {
            if (link.IsHostSide && link.State == TcpLink.LinkState.Handshake && !link.IsDone && (oldest is null || link.AcceptOrder < oldest.AcceptOrder))
                oldest = link;
        }
        if (oldest is null)
            return;
        if (oldest.Abort(TransportCloseReason.TimedOut, "closed to make room for a newer connection"))
            LogHandshakeLimit();
        // Out of the count now, so the pool has room for the newcomer.
        LeaveHandshake(oldest);
    }

    private void LogHandshakeLimit()
    {
        _handshakeLimitClosed++;
        var now = Environment.TickCount64;
        if (now - _lastHandshakeLimitLog < 1000)
            return;
        NetLog.LogWarning($"Closed the {_handshakeLimitClosed} oldest TCP socket(s) still in the handshake to make room for newer ones: {_options.MaxHandshakes} may wait at once.");
        _lastHandshakeLimitLog = now;
        _handshakeLimitClosed = 0;
    }

    /// <summary>
    /// Owner: keep-alives for quiet links, and the end of those silent or slow to close for too long. Returns when the
    /// next of those is due (<see cref="long.MaxValue"/> for none).
    /// </summary>
    private long CheckDeadlines(long now)
    {
        var keepAliveAfter = Math.Max(1, _options.TimeoutMilliseconds / 4);
        var next = long.MaxValue;
        foreach (var link in _links)
        {
            if (link.IsDone)
                continue;
            switch (link.State)
            {
                case TcpLink.LinkState.Handshake when link.IsHostSide:
                    if (now > link.HandshakeDeadline && link.Abort(TransportCloseReason.TimedOut, "no hello in time"))
                        NetLog.Log($"Closed {link.Describe}: no hello within {_options.HandshakeTimeoutMilliseconds} ms.");
                    next = Math.Min(next, link.HandshakeDeadline + 1);
                    break;
                case TcpLink.LinkState.Handshake or TcpLink.LinkState.Connected:
                    if (now - link.LastReceived > _options.TimeoutMilliseconds)
                    {
                        var detail = $"nothing arrived for {_options.TimeoutMilliseconds} ms";
                        if (link.Abort(TransportCloseReason.TimedOut, detail))
                            NetLog.LogWarning($"Closed {link.Describe}: {detail}.");
                        break;
                    }
                    next = Math.Min(next, link.LastReceived + _options.TimeoutMilliseconds + 1);
                    if (link.State != TcpLink.LinkState.Connected)
                        break;
                    if (now - link.LastSent < keepAliveAfter)
                    {
                        next = Math.Min(next, link.LastSent + keepAliveAfter);
                        break;
                    }
                    // A link with bytes still queued needs no keep-alive; it is looked at again a keep-alive later.
                    if (link.Queue.EnqueueKeepAliveIfIdle())
                        QueueWrite(link);
                    next = Math.Min(next, now + keepAliveAfter);
                    break;
                case TcpLink.LinkState.Closing:
                    if (now > link.CloseDeadline)
                        link.Abort(TransportCloseReason.Closed, "the other side did not close in time");
                    next = Math.Min(next, link.CloseDeadline + 1);
                    break;
            }
        }
        return Math.Max(next, now + 1);
    }

    /// <summary>Owner: the transport's end begins: no more accepts; every link ends politely or at once.</summary>
    private void BeginShutdown(bool sayGoodbye)
    {
        _shuttingDown = true;
        _shutdownDeadline = Environment.TickCount64 + GoodbyeGraceMilliseconds;
        _listenSocket?.Close();
        _listenSocket = null;
        _connectTimeout?.Cancel();
        foreach (var link in _links)
        {
            if (sayGoodbye)
            {
                link.CloseGracefully(TransportCloseReason.Closed, "shut down", GoodbyeGraceMilliseconds);
                QueueWrite(link);
            }
            else
            {
                link.Abort(TransportCloseReason.Closed, "shut down");
            }
        }
    }

    /// <summary>Owner, last: closes a link, forgets it and reports its end.</summary>
    private void EndLink(TcpLink link)
    {
        if (link.State == TcpLink.LinkState.Ended)
            return;
        var wasHandshake = link.State == TcpLink.LinkState.Handshake;
        link.Finish();
        if (!IsServer && wasHandshake)
            link.TrySetEnd(TransportCloseReason.Refused, "the host closed the connection without answering");
        LeaveHandshake(link);
        if (IsServer && link.Number != 0 && _connected.TryRemove(new KeyValuePair<uint, TcpLink>(link.Number, link)))
            Interlocked.Decrement(ref _connectedCount);
        _links.Remove(link);
        _bySocket.Remove(link.Socket);
        if (_shutdown || !link.ReportsEnd)
            return;
        var (reason, detail) = link.End;
        try
        {
            _listener!.OnDisconnected(link.Number, reason, detail);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"The session failed on the end of {link.Describe}: {exception}");
        }
        // A client's one link is over: so is its owner.
        if (!IsServer)
            Owner.Stop();
    }

    /// <summary>
    /// Lets a new host bind the port while the last one's closed connections linger in TIME_WAIT. Plain SO_REUSEADDR,
    /// set by number: .NET's ReuseAddress also sets SO_REUSEPORT on Unix, which would let two hosts share the port.
    /// Windows binds over TIME_WAIT anyway (and its SO_REUSEADDR would allow stealing the port), so it is left alone.
    /// </summary>
    private static void AllowRebindOverTimeWait(Socket socket)
    {
        if (OperatingSystem.IsLinux())
            socket.SetRawSocketOption(1, 2, BitConverter.GetBytes(1)); // SOL_SOCKET, SO_REUSEADDR
        else if (OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
            socket.SetRawSocketOption(0xffff, 0x4, BitConverter.GetBytes(1));
    }
}
