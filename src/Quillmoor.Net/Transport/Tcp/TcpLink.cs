using System.Net.Sockets;

namespace Quillmoor.Net;

/// <summary>
/// One TCP socket of a <see cref="TcpTransport"/>, from accept (or connect) to its end. It reads on its own thread,
/// which also makes every listener call for this connection, in order, and reports its end last; it writes on a
/// second thread from its <see cref="SendQueue"/>, so nobody else ever waits on this socket. Any thread may end it:
/// the first reason given is the one reported.
/// </summary>
internal sealed class TcpLink : ITcpFrameSink
{
    public enum LinkState
    {
        /// <summary>Client: the TCP connect is under way.</summary>
        Connecting,

        /// <summary>Host: waiting for the hello. Client: waiting for the host's reply.</summary>
        Handshake,

        /// <summary>The hello was accepted; session messages flow.</summary>
        Connected,

        /// <summary>Ending politely: the queue drains, then we send our end and wait for theirs.</summary>
        Closing,

        /// <summary>The reader has finished.</summary>
        Ended,
    }

    private const int ReceiveChunkBytes = 64 * 1024;
    private const int CoalesceBytes = 64 * 1024;

    private readonly TcpTransport _transport;
    private readonly Socket _socket;
    private readonly TcpFrameReader _frames = new(ProtocolLimits.MaxMessageBytes);
    private readonly object _endGate = new();
    private int _state;
    private TransportCloseReason? _endReason;
    private string _endDetail = "";
    private int _aborted;
    private int _inHandshakeCount;
    private long _lastReceived;
    private long _lastSent;
    private Thread? _reader;
    private Thread? _writer;

    public TcpLink(TcpTransport transport, Socket socket, bool isHostSide, string remote, long limitBytes)
    {
        _transport = transport;
        _socket = socket;
        IsHostSide = isHostSide;
        Remote = remote;
        Queue = new SendQueue(limitBytes);
        _state = (int)(isHostSide ? LinkState.Handshake : LinkState.Connecting);
        _lastReceived = _lastSent = Environment.TickCount64;
    }

    public bool IsHostSide { get; }

    public string Remote { get; }

    public SendQueue Queue { get; }

    /// <summary>The connection's number once accepted (the host is 0 on a client).</summary>
    public uint Number { get; set; }

    /// <summary>Set before <see cref="ITransportListener.OnConnected"/> (or from the start on a client): its end is reported.</summary>
    public bool ReportsEnd { get; set; }

    /// <summary>Host: when a socket that has not said hello is closed (Environment.TickCount64).</summary>
    public long HandshakeDeadline { get; init; } = long.MaxValue;

    /// <summary>When a polite close gives up waiting for the other side and aborts.</summary>
    public long CloseDeadline { get; private set; } = long.MaxValue;

    public LinkState State => (LinkState)Volatile.Read(ref _state);

    /// <summary>Host: the order sockets were accepted in, oldest lowest.</summary>
    public long AcceptOrder { get; init; }

    /// <summary>Closed hard from this side; its reader reports the end soon.</summary>
    public bool IsAborted => Volatile.Read(ref _aborted) != 0;

    public long LastReceived => Interlocked.Read(ref _lastReceived);

    public long LastSent => Interlocked.Read(ref _lastSent);

    public Thread? ReaderThread => _reader;

    public string Describe => Number != 0 || !IsHostSide ? $"TCP connection {Number} ({Remote})" : $"TCP socket from {Remote}";

    /// <summary>True once, for the caller that takes this socket out of the host's handshake count.</summary>
    public bool TryLeaveHandshake() => IsHostSide && Interlocked.Exchange(ref _inHandshakeCount, 1) == 0;

    /// <summary>Handshake → Connected; false when the link is already ending.</summary>
    public bool TryAccept() => Interlocked.CompareExchange(ref _state, (int)LinkState.Connected, (int)LinkState.Handshake) == (int)LinkState.Handshake;

    public void StartReader(ThreadStart body, string name) => _reader = _transport.StartThread(body, name, smallStack: false);

    /// <summary>Client: the TCP connect succeeded; the handshake starts.</summary>
    public void OnSocketConnected()
    {
        Interlocked.Exchange(ref _lastReceived, Environment.TickCount64);
        Interlocked.CompareExchange(ref _state, (int)LinkState.Handshake, (int)LinkState.Connecting);
    }

    public void StartWriter()
    {
        try
        {
            _socket.NoDelay = true;
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // Closed already: the reader finds out.
        }
        _writer = _transport.StartThread(WriteLoop, "Quillmoor TCP write", smallStack: true);
    }

    /// <summary>Records why the link ends, unless a reason was recorded before. True for the first.</summary>
    public bool TrySetEnd(TransportCloseReason reason, string detail)
    {
        lock (_endGate)
        {
            if (_endReason is not null)
                return false;
            _endReason = reason;
            _endDetail = detail;
            return true;
        }
    }

    public (TransportCloseReason Reason, string Detail) End
    {
        get
        {
            lock (_endGate)
                return (_endReason ?? TransportCloseReason.Closed, _endDetail);
        }
    }

    /// <summary>Ends the link at once: queued frames are dropped and the other side sees a reset. True when this call set the reason.</summary>
    public bool Abort(TransportCloseReason reason, string detail)
    {
        var first = TrySetEnd(reason, detail);
        if (Interlocked.Exchange(ref _aborted, 1) != 0)
            return first;
        Queue.Close();
        try
        {
            _socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // Already closed.
        }
        _socket.Close();
        return first;
    }

    /// <summary>
    /// Ends the link politely: what is queued still goes out, then our end of the stream; the reader waits for the other
    /// side to close its end (until <paramref name="graceMilliseconds"/>, then it aborts). Nothing more is delivered.
    /// </summary>
    public bool CloseGracefully(TransportCloseReason reason, string detail, int graceMilliseconds)
    {
        var first = TrySetEnd(reason, detail);
        while (true)
        {
            var state = Volatile.Read(ref _state);
            if (state >= (int)LinkState.Closing)
                return first;
            if (Interlocked.CompareExchange(ref _state, (int)LinkState.Closing, state) == state)
                break;
        }
        CloseDeadline = Environment.TickCount64 + graceMilliseconds;
        if (_writer is null)
            Abort(reason, detail); // no writer (still connecting): nothing to send politely
        else
            Queue.Complete();
        return first;
    }

    /// <summary>The reader's body once the socket is connected: reads until the stream ends, then ends the link.</summary>
    public void ReadLoop()
    {
        var chunk = new byte[ReceiveChunkBytes];
        try
        {
            while (true)
            {
                var read = _socket.Receive(chunk);
                if (read == 0)
                {
                    TrySetEnd(TransportCloseReason.Closed, "the other side closed the connection");
                    break;
                }
                Interlocked.Exchange(ref _lastReceived, Environment.TickCount64);
                if (State >= LinkState.Closing)
                    continue; // draining until the other side's end
                var error = _frames.Push(chunk.AsSpan(0, read), this);
                if (error is not null)
                {
                    if (Abort(TransportCloseReason.Failed, error))
                        NetLog.LogWarning($"Closed {Describe}: {error}.");
                    break;
                }
            }
        }
        catch (SocketException exception)
        {
            EndFromSocketError(exception);
        }
        catch (ObjectDisposedException)
        {
            TrySetEnd(TransportCloseReason.Closed, "closed");
        }
    }

    /// <summary>The reader's last step: closes everything of this link and waits for its writer.</summary>
    public void Finish()
    {
        TrySetEnd(TransportCloseReason.Closed, "closed");
        Volatile.Write(ref _state, (int)LinkState.Ended);
        Queue.Close();
        _socket.Close();
        _writer?.Join();
    }

    bool ITcpFrameSink.OnFrame(ReadOnlySpan<byte> frame)
    {
        switch (State)
        {
            case LinkState.Handshake:
                return IsHostSide ? _transport.HandleHello(this, frame) : _transport.HandleReply(this, frame);
            case LinkState.Connected:
                _transport.Deliver(this, frame);
                return State == LinkState.Connected;
            default:
                return false;
        }
    }

    private void WriteLoop()
    {
        var batch = new List<SendQueue.Frame>();
        var staging = new byte[CoalesceBytes];
        try
        {
            while (Queue.Take(batch))
            {
                var staged = 0;
                foreach (var frame in batch)
                {
                    if (staged + frame.Length > staging.Length)
                    {
                        SendAll(staging, staged);
                        staged = 0;
                    }
                    if (frame.Length > staging.Length)
                    {
                        SendAll(frame.Buffer, frame.Length);
                        continue;
                    }
                    frame.Buffer.AsSpan(0, frame.Length).CopyTo(staging.AsSpan(staged));
                    staged += frame.Length;
                }
                if (staged > 0)
                    SendAll(staging, staged);
                Queue.Release(batch);
                Interlocked.Exchange(ref _lastSent, Environment.TickCount64);
            }
            if (State == LinkState.Closing && Volatile.Read(ref _aborted) == 0)
                _socket.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException exception)
        {
            EndFromSocketError(exception);
            Abort(TransportCloseReason.Failed, exception.Message);
        }
        catch (ObjectDisposedException)
        {
            // Closed under us: whoever closed it gave the reason.
        }
        finally
        {
            Queue.Release(batch);
        }
    }

    private void SendAll(byte[] buffer, int length)
    {
        var sent = 0;
        while (sent < length)
            sent += _socket.Send(buffer, sent, length - sent, SocketFlags.None);
    }

    private void EndFromSocketError(SocketException exception)
    {
        switch (exception.SocketErrorCode)
        {
            case SocketError.ConnectionReset:
                TrySetEnd(TransportCloseReason.Failed, "the other side reset the connection");
                break;
            case SocketError.Shutdown or SocketError.Disconnecting:
                TrySetEnd(TransportCloseReason.Closed, "the other side closed the connection");
                break;
            case SocketError.OperationAborted or SocketError.Interrupted or SocketError.ConnectionAborted:
                TrySetEnd(TransportCloseReason.Closed, "closed");
                break;
            default:
                TrySetEnd(TransportCloseReason.Failed, exception.Message);
                break;
        }
    }
}
