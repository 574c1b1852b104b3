using System.Net.Sockets;

namespace Quillmoor.Net;

/// <summary>
/// One non-blocking TCP socket of a <see cref="TcpTransport"/>, from accept (or connect) to its end, served by the
/// transport's owner thread: it reads what the socket has when it is readable and writes its <see cref="SendQueue"/>
/// when the socket takes more. Only <see cref="Queue"/> and <see cref="State"/> are touched off the owner.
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

        /// <summary>Closed and forgotten.</summary>
        Ended,
    }

    private const int CoalesceBytes = 64 * 1024;

    /// <summary>Reads of one socket in one round at most, so a fast sender cannot keep the owner from the others.</summary>
    private const int MaxReadsPerRound = 4;

    private readonly TcpTransport _transport;
    private readonly TcpFrameReader _frames = new(ProtocolLimits.MaxMessageBytes);
    private volatile int _state;
    private TransportCloseReason? _endReason;
    private string _endDetail = "";
    private bool _aborted;
    private bool _leftHandshake;
    private bool _sentEnd;
    private int _queuedToWrite;

    // What was taken from the queue and not yet written: frames copied together, or one frame too large to copy.
    private byte[]? _staging;
    private int _stagedFrom;
    private int _stagedTo;
    private SendQueue.Frame? _large;
    private int _largeFrom;
    private SendQueue.Frame? _held;

    public TcpLink(TcpTransport transport, Socket socket, bool isHostSide, string remote, long limitBytes)
    {
        _transport = transport;
        Socket = socket;
        IsHostSide = isHostSide;
        Remote = remote;
        Queue = new SendQueue(limitBytes);
        _state = (int)(isHostSide ? LinkState.Handshake : LinkState.Connecting);
        LastReceived = LastSent = Environment.TickCount64;
    }

    public Socket Socket { get; }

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

    public LinkState State => (LinkState)_state;

    /// <summary>Host: the order sockets were accepted in, oldest lowest.</summary>
    public long AcceptOrder { get; init; }

    /// <summary>Closed hard from this side.</summary>
    public bool IsAborted => _aborted;

    /// <summary>Nothing more comes from or goes to this socket: the transport ends it at the end of the round.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Bytes wait that the socket did not take: wake when it is writable.</summary>
    public bool WantsWrite { get; private set; }

    public long LastReceived { get; private set; }

    public long LastSent { get; private set; }

    public string Describe => Number != 0 || !IsHostSide ? $"TCP connection {Number} ({Remote})" : $"TCP socket from {Remote}";

    /// <summary>True once, for the caller that takes this socket out of the host's handshake count.</summary>
    public bool TryLeaveHandshake()
    {
        if (!IsHostSide || _leftHandshake)
            return false;
        _leftHandshake = true;
        return true;
    }

    /// <summary>True when this link was not yet waiting to be written (so it is queued once); any thread.</summary>
    public bool TryQueueWrite() => Interlocked.Exchange(ref _queuedToWrite, 1) == 0;

    /// <summary>Handshake → Connected; false when the link is already ending.</summary>
    public bool TryAccept()
    {
        if (State != LinkState.Handshake)
            return false;
        _state = (int)LinkState.Connected;
        return true;
    }

    /// <summary>Client: the TCP connect succeeded; the handshake starts.</summary>
    public void OnSocketConnected()
    {
        LastReceived = Environment.TickCount64;
        if (State == LinkState.Connecting)
            _state = (int)LinkState.Handshake;
        Prepare();
    }

    /// <summary>A socket of ours from now: it never blocks the owner, and small frames go at once.</summary>
    public void Prepare()
    {
        try
        {
            Socket.Blocking = false;
            Socket.NoDelay = true;
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // Closed already: the next read finds out.
        }
    }

    /// <summary>Records why the link ends, unless a reason was recorded before. True for the first.</summary>
    public bool TrySetEnd(TransportCloseReason reason, string detail)
    {
        if (_endReason is not null)
            return false;
        _endReason = reason;
        _endDetail = detail;
        return true;
    }

    public (TransportCloseReason Reason, string Detail) End => (_endReason ?? TransportCloseReason.Closed, _endDetail);

    /// <summary>Ends the link at once: queued frames are dropped and the other side sees a reset. True when this call set the reason.</summary>
    public bool Abort(TransportCloseReason reason, string detail)
    {
        var first = TrySetEnd(reason, detail);
        if (_aborted)
            return first;
        _aborted = true;
        try
        {
            Socket.LingerState = new LingerOption(true, 0);
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // Already closed.
        }
        CloseSocket();
        return first;
    }

    /// <summary>
    /// Ends the link politely: what is queued still goes out, then our end of the stream; we wait for the other side to
    /// close its end (until <paramref name="graceMilliseconds"/>, then it aborts). Nothing more is delivered.
    /// </summary>
    public bool CloseGracefully(TransportCloseReason reason, string detail, int graceMilliseconds)
    {
        var first = TrySetEnd(reason, detail);
        var state = State;
        if (state >= LinkState.Closing)
            return first;
        _state = (int)LinkState.Closing;
        CloseDeadline = Environment.TickCount64 + graceMilliseconds;
        if (state == LinkState.Connecting)
            Abort(reason, detail); // not connected yet: nothing to send politely
        else
            Queue.Complete();
        return first;
    }

    /// <summary>Owner, when the socket is readable: reads what it has and hands its frames on.</summary>
    public void Read(byte[] chunk)
    {
        for (var reads = 0; reads < MaxReadsPerRound && !IsDone; reads++)
        {
            var read = Socket.Receive(chunk, 0, chunk.Length, SocketFlags.None, out var error);
            if (error == SocketError.WouldBlock)
                return;
            if (error != SocketError.Success)
            {
                EndFromSocketError(error);
                CloseSocket();
                return;
            }
            if (read == 0)
            {
                TrySetEnd(TransportCloseReason.Closed, "the other side closed the connection");
                CloseSocket();
                return;
            }
            LastReceived = Environment.TickCount64;
            if (State >= LinkState.Closing)
                continue; // draining until the other side's end
            var failure = _frames.Push(chunk.AsSpan(0, read), this);
            if (failure is not null)
            {
                if (Abort(TransportCloseReason.Failed, failure))
                    NetLog.LogWarning($"Closed {Describe}: {failure}.");
                return;
            }
            if (read < chunk.Length)
                return;
        }
    }

    /// <summary>
    /// Owner: writes what is queued until the socket takes no more (then <see cref="WantsWrite"/> is set); a completed
    /// queue written to the end ends our side of the stream.
    /// </summary>
    public void Write()
    {
        Volatile.Write(ref _queuedToWrite, 0);
        WantsWrite = false;
        while (!IsDone && State is LinkState.Handshake or LinkState.Connected or LinkState.Closing)
        {
            if (_stagedFrom < _stagedTo)
            {
                if (!SendSome(_staging!, ref _stagedFrom, _stagedTo))
                    return;
                Queue.Written(_stagedTo);
                _stagedFrom = _stagedTo = 0;
                continue;
            }
            if (_large is { } large)
            {
                if (!SendSome(large.Buffer, ref _largeFrom, large.Length))
                    return;
                Queue.Written(large.Length);
                SendQueue.ReturnBuffer(large);
                _large = null;
                _largeFrom = 0;
                continue;
            }
            if (!Stage())
            {
                if (State == LinkState.Closing && !_sentEnd && Queue.IsCompleting)
                {
                    _sentEnd = true;
                    try
                    {
                        Socket.Shutdown(SocketShutdown.Send);
                    }
                    catch (SocketException exception)
                    {
                        EndFromSocketError(exception.SocketErrorCode);
                        CloseSocket();
                    }
                }
                return;
            }
        }
    }

    /// <summary>Closes everything of this link; its buffers go back. The transport forgets it next.</summary>
    public void Finish()
    {
        TrySetEnd(TransportCloseReason.Closed, "closed");
        _state = (int)LinkState.Ended;
        CloseSocket();
        Queue.Close();
        long taken = _stagedTo;
        if (_held is { } held)
        {
            taken += held.Length;
            SendQueue.ReturnBuffer(held);
        }
        if (_large is { } large)
        {
            taken += large.Length;
            SendQueue.ReturnBuffer(large);
        }
        _held = _large = null;
        _stagedFrom = _stagedTo = 0;
        Queue.Written(taken);
    }

    bool ITcpFrameSink.OnFrame(ReadOnlySpan<byte> frame)
    {
        switch (State)
        {
            case LinkState.Handshake:
                return IsHostSide ? _transport.HandleHello(this, frame) : _transport.HandleReply(this, frame);
            case LinkState.Connected:
                _transport.Deliver(this, frame);
                return State == LinkState.Connected && !IsDone;
            default:
                return false;
        }
    }

    /// <summary>Moves queued frames into the staging buffer (or takes one too large for it). False when none wait.</summary>
    private bool Stage()
    {
        var staged = false;
        while (_held is { } frame || Queue.TryTake(out frame))
        {
            _held = null;
            if (frame.Length > CoalesceBytes)
            {
                if (_stagedTo > 0)
                {
                    _held = frame;
                    return true;
                }
                _large = frame;
                return true;
            }
            _staging ??= new byte[CoalesceBytes];
            if (_stagedTo + frame.Length > _staging.Length)
            {
                _held = frame;
                return true;
            }
            frame.Buffer.AsSpan(0, frame.Length).CopyTo(_staging.AsSpan(_stagedTo));
            _stagedTo += frame.Length;
            SendQueue.ReturnBuffer(frame);
            staged = true;
        }
        return staged;
    }

    /// <summary>Sends from <paramref name="from"/> to <paramref name="to"/>; true when all went, false when the socket is full or failed.</summary>
    private bool SendSome(byte[] buffer, ref int from, int to)
    {
        var sent = Socket.Send(buffer, from, to - from, SocketFlags.None, out var error);
        if (error == SocketError.WouldBlock)
        {
            WantsWrite = true;
            return false;
        }
        if (error != SocketError.Success)
        {
            EndFromSocketError(error);
            Abort(TransportCloseReason.Failed, error.ToString());
            return false;
        }
        LastSent = Environment.TickCount64;
        from += sent;
        if (from < to)
        {
            WantsWrite = true;
            return false;
        }
        return true;
    }

    private void CloseSocket()
    {
        IsDone = true;
        WantsWrite = false;
        Socket.Close();
    }

    private void EndFromSocketError(SocketError error)
    {
        switch (error)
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
                TrySetEnd(TransportCloseReason.Failed, error.ToString());
                break;
        }
    }
}
