/*
 * Carries sessions over TCP for either end. On a host, the accept thread turns each socket into a
 * link whose reader takes the first frame to HandleHello and later ones to Deliver; a client has a
 * single link, whose reader connects, sends the hello and takes the answer to HandleReply. Both
 * kinds finish in EndLink on their own reader thread, where the listener hears of the end. The
 * tick thread aborts overdue links and queues keep-alives. An instance serves one successful
 * Listen or Connect, and Shutdown ends it for good.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Net;

/// <summary>
/// <see cref="INetTransport"/> over TCP: length-prefixed frames (see <see cref="TcpWire"/>), one reader and one writer
/// thread per connection, a bounded send queue per connection, and one tick thread for keep-alives and deadlines.
/// No call blocks on the network; every listener call comes from the connection's reader thread, never under a lock
/// that <see cref="Send"/> takes.
/// </summary>
public sealed class TcpTransport : INetTransport
{
    /// <summary>How long <see cref="Shutdown"/> with a goodbye, or a kick, waits for the other side to close its end.</summary>
    private const int GoodbyeGraceMilliseconds = 1000;

    private readonly TransportOptions _options;
    /// <summary>
    /// Used as a concurrent set; the byte means nothing. A link stays here from its creation until
    /// its reader reaches EndLink, so aborted and closing links are still found when it is walked.
    /// </summary>
    private readonly ConcurrentDictionary<TcpLink, byte> _links = new();
    /// <summary>
    /// Accepted connections by number, filled on a host only; a client's one connection is found
    /// through _clientLink.
    /// </summary>
    private readonly ConcurrentDictionary<uint, TcpLink> _connected = new();
    private readonly ConcurrentDictionary<Thread, byte> _threads = new();
    /// <summary>
    /// Held for the whole of Listen and Connect and while _shutdown is set, so a start either
    /// completes before Shutdown goes on or sees the flag and fails.
    /// </summary>
    private readonly object _lifecycleGate = new();
    /// <summary>
    /// Makes the check for room, the numbering, the listener's answer and the registration one
    /// step, so two hellos at once cannot take the same number or the same last place.
    /// </summary>
    private readonly object _helloGate = new();
    private readonly ManualResetEventSlim _stopTicking = new(false);
    private readonly CancellationTokenSource _shutdownToken = new();
    private ITransportListener? _listener;
    private Socket? _listenSocket;
    private TcpLink? _clientLink;
    private Thread? _acceptThread;
    private Thread? _tickThread;
    private DiscoveryResponder? _discovery;
    private volatile bool _started;
    private volatile bool _shutdown;
    private int _localPort;
    /// <summary>
    /// Written under _helloGate. The first accepted connection gets 1, which leaves 0 to mean "not
    /// numbered" on a host and "the host" on a client.
    /// </summary>
    private uint _lastNumber;
    private int _connectedCount;
    private int _handshakeCount;
    /// <summary>
    /// Touched by the accept thread alone, so a plain increment is enough.
    /// </summary>
    private long _acceptCount;
    /// <summary>
    /// Starts far enough back that the first eviction is logged even right after boot: at tick 0
    /// the difference is already 10,000 ms, well past the 1000 ms limit.
    /// </summary>
    private long _lastHandshakeLimitLog = -10_000;
    private int _handshakeLimitClosed;

    public TcpTransport(bool isServer, TransportOptions options)
    {
        IsServer = isServer;
        _options = options ?? throw new ArgumentNullException(nameof(options));
    }

    public bool IsServer { get; }

    /// <summary>
    /// 0 until Listen or Connect has bound a socket, then the port in use, also when port 0 was
    /// asked for.
    /// </summary>
    public int LocalPort => Volatile.Read(ref _localPort);

    /// <summary>Threads of this transport still running: none once <see cref="Shutdown"/> returned.</summary>
    internal int LiveThreadCount => _threads.Keys.Count(t => t.IsAlive);

    /// <summary>Host: sockets in the handshake now.</summary>
    internal int HandshakeCount => Volatile.Read(ref _handshakeCount);

    /// <summary>Host: connections whose hello was accepted and which have not ended.</summary>
    internal int ConnectedCount => Volatile.Read(ref _connectedCount);

    /// <summary>Bytes waiting in a connection's send queue, for tests; -1 when unknown.</summary>
    internal long QueuedBytes(uint connection) => FindConnected(connection)?.Queue.Bytes ?? -1;

    /// <summary>
    /// Returns null on success or a sentence saying why not; only null arguments throw. Port 0 lets
    /// the system choose a free port.
    /// </summary>
    public string? Listen(IPAddress address, int port, ITransportListener listener)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(listener);
        if (!IsServer)
            return "This TCP transport is a client's; it cannot listen.";
        if (port is < 0 or > IPEndPoint.MaxPort)
            return $"Cannot host on TCP port {port}: not a port number.";
        lock (_lifecycleGate)
        {
            if (_shutdown)
                return "This TCP transport was shut down.";
            if (_started)
                return "This TCP transport is listening already.";
            Socket? socket = null;
            try
            {
                socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                AllowRebindOverTimeWait(socket);
                socket.Bind(new IPEndPoint(address, port));
                // The backlog never goes below 16: a MaxHandshakes of 4 gives 16, one of 64 gives
                // 64.
                socket.Listen(Math.Max(16, _options.MaxHandshakes));
            }
            catch (Exception exception) when (exception is SocketException or ArgumentException or NotSupportedException)
            {
                // _started is still false here, so the caller may try again on the same transport,
                // for example with another port.
                socket?.Dispose();
                return $"Cannot host on TCP {address}:{port}: {exception.Message}";
            }
            // The listener and the socket are stored before any thread starts, because AcceptLoop
            // and the readers use them without a lock.
            _listener = listener;
            _listenSocket = socket;
            Volatile.Write(ref _localPort, ((IPEndPoint)socket.LocalEndPoint!).Port);
            _started = true;
            _acceptThread = StartThread(AcceptLoop, "Quillmoor TCP accept", smallStack: true);
            _tickThread = StartThread(TickLoop, "Quillmoor TCP tick", smallStack: true);
            // Local discovery is UDP: the host answers it on the UDP port with its listener's number.
            _discovery = DiscoveryResponder.TryStart(address, Volatile.Read(ref _localPort));
        }
        return null;
    }

    /// <summary>
    /// Null means only that the attempt has begun: the connect itself runs in ClientLoop on the
    /// reader thread, and its failure reaches the listener later through OnDisconnected.
    /// </summary>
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
        // A span cannot be captured by the reader's lambda, so the payload is built as an array
        // before the thread starts.
        var helloPayload = TcpWire.HelloPayload(hello);
        lock (_lifecycleGate)
        {
            if (_shutdown)
                return "This TCP transport was shut down.";
            if (_started)
                return "This TCP transport is connecting or connected already.";
            Socket? socket = null;
            try
            {
                socket = new Socket(host.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
                // The local address has to be of the host's address family, or the socket could
                // not be bound.
                var any = host.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any;
                socket.Bind(new IPEndPoint(any, localPort));
            }
            catch (Exception exception) when (exception is SocketException or ArgumentException or NotSupportedException)
            {
                socket?.Dispose();
                return $"Cannot open a TCP socket to reach {host}: {exception.Message}";
            }
            _listener = listener;
            Volatile.Write(ref _localPort, ((IPEndPoint)socket.LocalEndPoint!).Port);
            // A client link reports its end from the start, so a connect that never succeeds is
            // reported too. A host link does so only once its hello was accepted.
            var link = new TcpLink(this, socket, isHostSide: false, host.ToString(), _options.SendQueueLimitBytes) { ReportsEnd = true };
            _clientLink = link;
            // Added before the reader starts; a connect that fails at once could otherwise run
            // EndLink's removal first and leave a dead link in the set.
            _links[link] = 0;
            _started = true;
            link.StartReader(() => ClientLoop(link, socket, host, helloPayload), "Quillmoor TCP client read");
            _tickThread = StartThread(TickLoop, "Quillmoor TCP tick", smallStack: true);
        }
        return null;
    }

    /// <summary>
    /// Only queues the message; an unknown connection, or one not in the Connected state, drops it
    /// silently. The delivery kind is not read, since a TCP stream is reliable and ordered whatever
    /// was asked.
    /// </summary>
    public void Send(uint connection, ReadOnlySpan<byte> message, DeliveryKind delivery)
    {
        if (FindConnected(connection) is not { } link)
            return;
        if (message.Length == 0 || message.Length > ProtocolLimits.MaxMessageBytes)
        {
            NetLog.LogWarning($"Dropped a message of {message.Length} bytes for {link.Describe}: TCP carries 1 to {ProtocolLimits.MaxMessageBytes} bytes.");
            return;
        }
        if (link.Queue.Enqueue(message) != SendQueue.Result.Overflow)
            return;
        // The caller may hold its session's lock: the socket is closed and the line written off its thread.
        ThreadPool.UnsafeQueueUserWorkItem(static overflowing =>
        {
            var detail = $"its send queue passed {overflowing.Queue.LimitBytes} bytes: the other side does not keep up";
            // Several sends can overflow before the link is closed, each queuing this work, so the
            // warning depends on what Abort returns.
            if (overflowing.Abort(TransportCloseReason.QueueOverflow, detail))
                NetLog.LogWarning($"Closed {overflowing.Describe}: {detail}.");
        }, link, preferLocal: false);
    }

    /// <summary>Nothing to do: each connection's writer sends as soon as a message is queued.</summary>
    public void Flush()
    {
    }

    /// <summary>
    /// Does nothing on a client or for an unknown number. The link keeps its place in _connected,
    /// and so in the connection count, until its reader ends.
    /// </summary>
    public void Disconnect(uint connection)
    {
        if (IsServer && _connected.TryGetValue(connection, out var link))
            link.CloseGracefully(TransportCloseReason.Kicked, "closed by the host", GoodbyeGraceMilliseconds);
    }

    /// <summary>
    /// Stops the sources of new links first (hellos, ticks, accepts) and only then closes the links
    /// there are. The listener gets no OnDisconnected for them, because EndLink stays silent once
    /// _shutdown is set. A later call returns at once.
    /// </summary>
    public void Shutdown(bool sayGoodbye)
    {
        lock (_lifecycleGate)
        {
            if (_shutdown)
                return;
            // HandleHello tests this flag inside _helloGate, so once the gate has been taken and
            // released below, each hello has either been registered in full or will be turned
            // away.
            _shutdown = true;
        }
        // No hello is being taken past this point, so no connection is added or numbered later.
        lock (_helloGate)
        {
        }
        _discovery?.Stop();
        _shutdownToken.Cancel();
        _stopTicking.Set();
        // The tick thread has to be gone before _stopTicking is disposed, since its loop waits on
        // that event.
        Join(_tickThread, Timeout.Infinite);
        // Closing the socket makes the blocked Accept throw; AcceptLoop then sees _shutdown and
        // returns, which lets the join below finish.
        _listenSocket?.Close();
        Join(_acceptThread, Timeout.Infinite);

        // Taken after the accept thread has ended, so no link can be missing from it. Readers may
        // go on removing themselves from _links while the array is walked.
        var links = _links.Keys.ToArray();
        foreach (var link in links)
        {
            if (sayGoodbye)
                link.CloseGracefully(TransportCloseReason.Closed, "shut down", GoodbyeGraceMilliseconds);
            else
                link.Abort(TransportCloseReason.Closed, "shut down");
        }
        // One deadline for all links together: if the first reader takes 700 ms to end, the next
        // gets the remaining 300, and once it has passed the others are only checked and aborted.
        var deadline = Environment.TickCount64 + GoodbyeGraceMilliseconds;
        foreach (var link in links)
        {
            if (!Join(link.ReaderThread, (int)Math.Max(0, deadline - Environment.TickCount64)))
                link.Abort(TransportCloseReason.Closed, "shut down");
        }
        foreach (var link in links)
        {
            // Waits again because an aborted reader still has to run EndLink. One that is stuck is
            // logged and left behind; being a background thread, it does not keep the process
            // alive.
            if (!Join(link.ReaderThread, 5000))
                NetLog.LogWarning($"The reader of {link.Describe} did not end within 5 s of the transport's shutdown (is a listener call stuck?).");
        }
        _connected.Clear();
        _stopTicking.Dispose();
        // A client reader that gets round to asking for the token only now meets an
        // ObjectDisposedException, which ClientLoop handles.
        _shutdownToken.Dispose();
    }

    /// <summary>
    /// Runs the body so that an exception is logged instead of ending the process, and keeps
    /// _threads up to date. A small stack is 256 KB; 0 asks for the default size.
    /// </summary>
    internal Thread StartThread(ThreadStart body, string name, bool smallStack)
    {
        // Declared ahead of the lambda so that its finally block can name the thread to remove.
        Thread? thread = null;
        thread = new Thread(
            () =>
            {
                try
                {
                    body();
                }
                catch (Exception exception)
                {
                    NetLog.LogException($"{name} thread failed: {exception}");
                }
                finally
                {
                    _threads.TryRemove(thread!, out _);
                }
            },
            smallStack ? 256 * 1024 : 0)
        {
            IsBackground = true,
            Name = name,
        };
        // Registered before the start: a body that ended at once would otherwise be removed before
        // it was added and stay in the set.
        _threads[thread] = 0;
        thread.Start();
        return thread;
    }

    /// <summary>Host, on the link's reader: its first frame. True when the link goes on as a connection.</summary>
    internal bool HandleHello(TcpLink link, ReadOnlySpan<byte> frame)
    {
        // A frame with the wrong magic ends in an abort with no answer, unlike a refusal, which is
        // sent with its reason.
        if (!frame.StartsWith(TcpWire.HelloMagic))
        {
            LeaveHandshake(link);
            if (link.Abort(TransportCloseReason.Failed, "not a Quillmoor hello"))
                NetLog.LogWarning($"Closed {link.Describe}: its first frame is not a Quillmoor TCP hello.");
            return false;
        }
        var hello = frame[TcpWire.HelloMagic.Length..];
        string? refusal;
        var number = 0u;
        lock (_helloGate)
        {
            // Nothing needs undoing here: the reader goes on to EndLink, which takes the link out
            // of the handshake count.
            if (_shutdown)
                return false;
            // Counts accepted connections only, including those still closing. A full host refuses
            // without asking the listener.
            if (Volatile.Read(ref _connectedCount) >= _options.MaxConnections)
            {
                refusal = $"the host is full ({_options.MaxConnections} players)";
            }
            else
            {
                // Only offered for now: _lastNumber moves on at acceptance. After 4, a refused
                // hello that was offered 5 leaves 5 for the next one.
                number = _lastNumber + 1;
                try
                {
                    // Null accepts, any text refuses. The call is made inside the gate, so hellos
                    // are judged one at a time and a slow answer holds up the others.
                    refusal = _listener!.OnHello(number, hello, link.Remote);
                }
                catch (Exception exception)
                {
                    NetLog.LogException($"The session failed on the hello of {link.Describe}: {exception}");
                    // A listener that throws counts as one that refused, so the client gets an
                    // answer and no half-made connection remains.
                    refusal = "the host failed on the hello";
                }
                if (refusal is null)
                {
                    // The reply goes into the queue before anyone can find the connection to send to it.
                    link.Number = number;
                    _lastNumber = number;
                    link.Queue.Enqueue(TcpWire.AcceptMagic);
                    // When this returns false the link is not registered and ReportsEnd stays
                    // false, so the listener hears neither OnConnected nor OnDisconnected for it.
                    if (link.TryAccept())
                    {
                        link.ReportsEnd = true;
                        Interlocked.Increment(ref _connectedCount);
                        _connected[number] = link;
                    }
                }
            }
        }
        LeaveHandshake(link);
        if (refusal is not null)
        {
            NetLog.Log($"Refused {link.Describe}: {refusal}.");
            // Queued ahead of a graceful close, not an abort, so that the client can read why it
            // was refused.
            link.Queue.Enqueue(TcpWire.RefusePayload(refusal));
            link.CloseGracefully(TransportCloseReason.Refused, refusal, GoodbyeGraceMilliseconds);
            return false;
        }
        // ReportsEnd tells here whether TryAccept succeeded above.
        if (!link.ReportsEnd || _shutdown)
            return false;
        try
        {
            // Called outside the gate but on the link's reader, before it reads on, so it comes
            // ahead of this link's first OnReceive. If it throws, the connection goes on all the
            // same.
            _listener!.OnConnected(number);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"The session failed on the start of {link.Describe}: {exception}");
        }
        return true;
    }

    /// <summary>Client, on the link's reader: the host's first frame.</summary>
    internal bool HandleReply(TcpLink link, ReadOnlySpan<byte> frame)
    {
        // An acceptance has to match the whole frame; a refusal only has to start with its magic,
        // because the reason follows it.
        if (frame.SequenceEqual(TcpWire.AcceptMagic))
        {
            if (!link.TryAccept() || _shutdown)
                return false;
            try
            {
                // A client knows its host as connection 0, the one number FindConnected takes on
                // this side.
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
            return false;
        }
        if (link.Abort(TransportCloseReason.Failed, "the host did not answer with a Quillmoor TCP handshake"))
            NetLog.LogWarning($"Closed {link.Describe}: its first frame is not a Quillmoor TCP handshake reply.");
        return false;
    }

    /// <summary>On the link's reader: a session message.</summary>
    internal void Deliver(TcpLink link, ReadOnlySpan<byte> message)
    {
        if (_shutdown)
            return;
        try
        {
            // A listener that throws loses this message only; the link stays open and the next
            // frame is read.
            _listener!.OnReceive(link.Number, message);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"The session failed on a message from {link.Describe}: {exception}");
        }
    }

    /// <summary>
    /// Gives a link only while it is Connected. During the handshake or while closing it gives
    /// null, so Send drops the message and QueuedBytes answers -1.
    /// </summary>
    private TcpLink? FindConnected(uint connection)
    {
        TcpLink? link;
        if (IsServer)
            _connected.TryGetValue(connection, out link);
        else
            link = connection == 0 ? _clientLink : null;
        return link is { State: TcpLink.LinkState.Connected } ? link : null;
    }

    /// <summary>
    /// Reached from HandleHello and again from EndLink for the same link; TryLeaveHandshake decides
    /// whether the count drops.
    /// </summary>
    private void LeaveHandshake(TcpLink link)
    {
        if (link.TryLeaveHandshake())
            Interlocked.Decrement(ref _handshakeCount);
    }

    private void AcceptLoop()
    {
        var listenSocket = _listenSocket!;
        while (!_shutdown)
        {
            Socket socket;
            try
            {
                socket = listenSocket.Accept();
            }
            catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
            {
                if (_shutdown || exception is ObjectDisposedException)
                    return;
                // The client gave up between connecting and being accepted, which says nothing
                // about the listening socket, so the loop goes straight on.
                if (exception is SocketException { SocketErrorCode: SocketError.ConnectionReset or SocketError.ConnectionAborted })
                    continue;
                NetLog.LogWarning($"TCP accept failed: {exception.Message}");
                // Keeps a lasting error, such as too many open files, from turning the loop into a
                // busy spin that floods the log.
                Thread.Sleep(100);
                continue;
            }
            if (_shutdown)
            {
                // This socket came in while Shutdown was starting. It has no link, so nothing else
                // would close it.
                socket.Close(0);
                return;
            }
            // A full handshake pool makes room by closing its oldest socket: silent sockets cannot keep a real player
            // out, since a player's hello comes right after its connect and the oldest idle ones go first.
            if (Volatile.Read(ref _handshakeCount) >= _options.MaxHandshakes)
                EvictOldestHandshake();
            string remote;
            try
            {
                // Throws when the other side is gone already. It is read before the handshake
                // count goes up, so there is no count to undo.
                remote = socket.RemoteEndPoint?.ToString() ?? "?";
            }
            catch (SocketException)
            {
                socket.Close(0);
                continue;
            }
            // Raised before the reader starts, because that reader lowers it again, perhaps at
            // once.
            Interlocked.Increment(ref _handshakeCount);
            var link = new TcpLink(this, socket, isHostSide: true, remote, _options.SendQueueLimitBytes)
            {
                HandshakeDeadline = Environment.TickCount64 + _options.HandshakeTimeoutMilliseconds,
                AcceptOrder = ++_acceptCount,
            };
            _links[link] = 0;
            link.StartWriter();
            link.StartReader(() => HostLoop(link), "Quillmoor TCP read");
        }
    }

    /// <summary>
    /// Picks the lowest AcceptOrder among the links in the handshake. Aborted ones are skipped
    /// because they stay in _links until their readers end, and a burst would otherwise pick the
    /// same one repeatedly. The count falls only when that reader leaves, so it can pass the limit
    /// briefly.
    /// </summary>
    private void EvictOldestHandshake()
    {
        TcpLink? oldest = null;
        foreach (var link in _links.Keys)
        {
            if (link.IsHostSide && link.State == TcpLink.LinkState.Handshake && !link.IsAborted && (oldest is null || link.AcceptOrder < oldest.AcceptOrder))
                oldest = link;
        }
        if (oldest is not null && oldest.Abort(TransportCloseReason.TimedOut, "closed to make room for a newer connection"))
            LogHandshakeLimit();
    }

    /// <summary>
    /// Writes at most about one line a second, with the number closed since the last. After a line
    /// at 5000 ms, 30 closings up to 5900 are only counted, and the next at 6100 logs 31.
    /// </summary>
    private void LogHandshakeLimit()
    {
        var closed = Interlocked.Increment(ref _handshakeLimitClosed);
        var now = Environment.TickCount64;
        if (now - Interlocked.Read(ref _lastHandshakeLimitLog) < 1000)
            return;
        Interlocked.Exchange(ref _lastHandshakeLimitLog, now);
        Interlocked.Exchange(ref _handshakeLimitClosed, 0);
        NetLog.LogWarning($"Closed the {closed} oldest TCP socket(s) still in the handshake to make room for newer ones: {_options.MaxHandshakes} may wait at once.");
    }

    private void HostLoop(TcpLink link)
    {
        link.ReadLoop();
        EndLink(link);
    }

    /// <summary>
    /// The whole life of a client's reader thread: connect, send the hello, read until the end.
    /// Blocking on the connect here keeps the caller of Connect free.
    /// </summary>
    private void ClientLoop(TcpLink link, Socket socket, IPEndPoint host, byte[] helloPayload)
    {
        string? failure = null;
        try
        {
            // Cancelled by whichever comes first, the connect timeout or Shutdown.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_shutdownToken.Token);
            timeout.CancelAfter(_options.ConnectTimeoutMilliseconds);
            try
            {
                socket.ConnectAsync(host, timeout.Token).AsTask().GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
                // A cancel by Shutdown lands here too, but its text never reaches the listener,
                // since EndLink reports nothing after a shutdown.
                failure = $"no TCP answer from {host} within {_options.ConnectTimeoutMilliseconds} ms";
            }
            catch (SocketException exception)
            {
                failure = $"cannot reach {host}: {exception.Message}";
            }
            catch (ObjectDisposedException)
            {
                failure = "shut down";
            }
        }
        catch (ObjectDisposedException)
        {
            failure = "shut down"; // the shutdown token went away before we started
        }
        if (failure is not null)
        {
            // ReadLoop never runs on this path, so the link is closed and ended here.
            link.Abort(TransportCloseReason.Unreachable, failure);
            EndLink(link);
            return;
        }
        link.OnSocketConnected();
        link.StartWriter();
        // Must be queued before ReadLoop blocks: the host sends nothing until it has read a hello.
        link.Queue.Enqueue(helloPayload);
        link.ReadLoop();
        // Still in the handshake after reading has ended means that HandleReply neither accepted
        // nor closed the link.
        if (link.State == TcpLink.LinkState.Handshake)
            link.TrySetEnd(TransportCloseReason.Refused, "the host closed the connection without answering");
        EndLink(link);
    }

    /// <summary>On the link's reader, last: closes it, forgets it and reports its end.</summary>
    private void EndLink(TcpLink link)
    {
        link.Finish();
        LeaveHandshake(link);
        // Removes the entry only if it holds this very link, and lowers the count only if it did.
        // A link whose TryAccept failed has a number but no entry, and must not be subtracted.
        if (IsServer && link.Number != 0 && _connected.TryRemove(new KeyValuePair<uint, TcpLink>(link.Number, link)))
            Interlocked.Decrement(ref _connectedCount);
        _links.TryRemove(link, out _);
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
    }

    private void TickLoop()
    {
        // A quarter of the timeout, so several keep-alives fit into it: 10,000 ms gives 2500. The
        // floor of 1 covers timeouts below 4 ms, where the division gives 0.
        var keepAliveAfter = Math.Max(1, _options.TimeoutMilliseconds / 4);
        // A tenth of the shorter limit, kept within 5 to 250 ms: limits of 10,000 and 5000 give
        // 500, cut to 250, while a limit of 100 gives 10. A deadline may thus be noticed up to one
        // interval late.
        var interval = Math.Clamp(Math.Min(_options.TimeoutMilliseconds, _options.HandshakeTimeoutMilliseconds) / 10, 5, 250);
        // Gives false when the interval has passed, and true as soon as Shutdown sets the event,
        // which ends the loop without waiting out the interval.
        while (!_stopTicking.Wait(interval))
        {
            var now = Environment.TickCount64;
            foreach (var link in _links.Keys)
            {
                switch (link.State)
                {
                    // A host measures the handshake from the accept, not from the last byte, so a
                    // peer that trickles bytes cannot stretch it. A client's own handshake falls
                    // to the next case, which goes by silence.
                    case TcpLink.LinkState.Handshake when link.IsHostSide:
                        if (now > link.HandshakeDeadline && link.Abort(TransportCloseReason.TimedOut, "no hello in time"))
                            NetLog.Log($"Closed {link.Describe}: no hello within {_options.HandshakeTimeoutMilliseconds} ms.");
                        break;
                    case TcpLink.LinkState.Handshake or TcpLink.LinkState.Connected:
                        if (now - link.LastReceived > _options.TimeoutMilliseconds)
                        {
                            var detail = $"nothing arrived for {_options.TimeoutMilliseconds} ms";
                            if (link.Abort(TransportCloseReason.TimedOut, detail))
                                NetLog.LogWarning($"Closed {link.Describe}: {detail}.");
                        }
                        else if (link.State == TcpLink.LinkState.Connected && now - link.LastSent >= keepAliveAfter)
                        {
                            link.Queue.EnqueueKeepAliveIfIdle();
                        }
                        break;
                    case TcpLink.LinkState.Closing:
                        // Enforces the grace time after kicks and refusals. During Shutdown this
                        // thread is gone already, and Shutdown keeps its own deadline.
                        if (now > link.CloseDeadline)
                            link.Abort(TransportCloseReason.Closed, "the other side did not close in time");
                        break;
                }
            }
        }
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

    /// <summary>
    /// True when the thread has ended, was never started or is the caller itself. The last case
    /// lets a listener call Shutdown from a reader thread without waiting for itself.
    /// </summary>
    private static bool Join(Thread? thread, int milliseconds) =>
        thread is null || thread == Thread.CurrentThread || thread.Join(milliseconds);
}
