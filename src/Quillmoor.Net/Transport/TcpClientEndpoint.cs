/*
 * Connects to a host, passes the frames that arrive to HandleMessage and hands outgoing messages
 * to one TcpConnection. Connect blocks until the socket is open, then starts reading, sends the
 * hello and starts a timer that watches for a silent host and sends heartbeats. A failed connect
 * ends in ReportFailure, a lost connection in LocalDisconnected.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Net;

/// <summary>A client over TCP with length-prefixed frames, reading on its own thread and sending heartbeats.</summary>
public sealed class TcpClientEndpoint : NetEndpoint
{
    /// <summary>
    /// Null until a connect succeeds; messages sent before that are dropped.
    /// </summary>
    private TcpConnection? _connection;
    private Socket? _socket;
    private Timer? _heartbeat;

    public override bool IsServer => false;

    public override int LocalPort => (_socket?.LocalEndPoint as IPEndPoint)?.Port ?? 0;

    /// <summary>How long a connect may take before it counts as failed.</summary>
    public int ConnectTimeoutMilliseconds { get; set; } = 3000;

    public void Connect(string host, ushort port, bool holdObjectCreation = false)
    {
        SetHoldObjectCreation(holdObjectCreation);
        var address = AddressParser.Parse(host, allowAny: false);
        if (address is null)
        {
            ReportFailure($"Cannot connect to \"{host}\": not an IPv4 address.");
            return;
        }
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            // Running out of time cancels the connect, which the catch below reports like any
            // other failure.
            using var cancel = new CancellationTokenSource(ConnectTimeoutMilliseconds);
            socket.ConnectAsync(new IPEndPoint(address, port), cancel.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (Exception exception)
        {
            socket.Dispose();
            ReportFailure($"Cannot connect to {host}:{port}: {exception.Message}");
            return;
        }
        _socket = socket;
        var connection = new TcpConnection(socket) { Accepted = true };
        // Stored before Start, because a frame handled at once on the reading thread may send a
        // reply, which would be dropped while this is null.
        _connection = connection;
        IsBound = true;
        connection.Start((_, frame) => HandleMessage(NetPlayer.HostId, frame), (_, reason, timedOut) => LocalDisconnected(timedOut ? "the host timed out" : reason));
        connection.Send(WriteHello(PlayerName).WrittenSpan);
        // A quarter of the timeout, kept within 25 to 1000 ms: 10,000 gives 1000, 2000 gives 500,
        // and 60 gives 25.
        var interval = Math.Clamp(TimeoutMilliseconds / 4, 25, 1000);
        _heartbeat = new Timer(_ => Heartbeat(), null, interval, interval);
    }

    private void Heartbeat()
    {
        if (_connection is not { } connection || connection.IsClosed)
        {
            // The timer ends itself on the first tick after the connection has closed.
            _heartbeat?.Dispose();
            return;
        }
        if (connection.SinceLastReceive.TotalMilliseconds > TimeoutMilliseconds)
        {
            // Set before closing, so that the close is reported as a timeout.
            connection.TimedOut = true;
            connection.Close(abort: true);
            return;
        }
        // Before the session is connected no heartbeat goes out, but the silence check above
        // already applies, so an unanswered hello times out too.
        if (IsConnected)
        {
            lock (Gate)
                Send(NetPlayer.HostId, new PacketWriter().Begin(MessageType.Heartbeat));
        }
    }

    private protected override void TransportSend(uint playerId, ReadOnlySpan<byte> message, bool reliable) => _connection?.Send(message);

    /// <summary>
    /// Empty because a client has no players to remove.
    /// </summary>
    private protected override void TransportKick(uint playerId) { }

    private protected override void TransportShutdown(bool forced)
    {
        _heartbeat?.Dispose();
        _connection?.Close(abort: forced);
    }

    /// <summary>Stops sending heartbeats while the socket stays open, so the host sees a silent player: for timeout tests.</summary>
    internal void StopHeartbeatForTest() => _heartbeat?.Dispose();

    /// <summary>Sends bytes as they are, past every check: for tests that play a misbehaving client.</summary>
    internal void SendRawForTest(ReadOnlySpan<byte> message) => _connection?.Send(message);
}
