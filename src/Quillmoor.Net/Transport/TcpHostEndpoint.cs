/*
 * Accepts TCP clients and turns their frames into session calls on the base endpoint. Bind opens
 * the listener and starts the accept thread and the timer; an accepted socket goes into _all, and
 * its first frame must be a hello before it gets a player id and a place in _connections. Closing
 * a started connection only ends its socket: its read thread then calls OnClosed, which does the
 * bookkeeping. Callbacks therefore arrive on several threads, which is why the maps are concurrent
 * and ids come from an interlocked counter.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Net;

/// <summary>
/// A host over TCP with length-prefixed frames. Each connection reads on its own thread; a heartbeat timer keeps the
/// links alive and drops a client silent for <see cref="NetEndpoint.TimeoutMilliseconds"/> as timed out.
/// </summary>
public sealed class TcpHostEndpoint(int maxConnections) : NetEndpoint
{
    /// <summary>
    /// Accepted players only, by id; sends and kicks look here.
    /// </summary>
    private readonly ConcurrentDictionary<uint, TcpConnection> _connections = new();
    /// <summary>
    /// Started connections, including those still without a hello; a set, so the byte value means
    /// nothing.
    /// </summary>
    private readonly ConcurrentDictionary<TcpConnection, byte> _all = new();
    private Socket? _listener;
    private Timer? _heartbeat;
    private int _nextPlayerId;
    private volatile bool _stopping;

    public int MaxConnections { get; } = maxConnections;

    public override bool IsServer => true;

    public override int LocalPort => (_listener?.LocalEndPoint as IPEndPoint)?.Port ?? 0;

    public void Bind(string host, ushort port)
    {
        var address = AddressParser.Parse(host, allowAny: true);
        if (address is null)
        {
            ReportFailure($"Cannot host on \"{host}\": not an IPv4 address.");
            return;
        }
        try
        {
            var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                listener.Bind(new IPEndPoint(address, port));
                listener.Listen(64);
            }
            catch
            {
                listener.Dispose();
                throw;
            }
            _listener = listener;
            StartAsHost();
            var acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "Quillmoor TCP accept" };
            acceptThread.Start();
            // Four checks per timeout, held within 25 to 1000 ms: a timeout of 2000 gives 500, 60
            // gives 25, and 10000 gives 1000.
            var interval = Math.Clamp(TimeoutMilliseconds / 4, 25, 1000);
            _heartbeat = new Timer(_ => Heartbeat(), null, interval, interval);
            NetLog.Log($"Hosting on TCP {host}:{LocalPort}.");
        }
        catch (Exception exception)
        {
            ReportFailure($"Cannot host on {host}:{port}: {exception.Message}");
        }
    }

    private void AcceptLoop()
    {
        while (!_stopping && _listener is { } listener)
        {
            Socket socket;
            try
            {
                socket = listener.Accept();
            }
            catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
            {
                if (!_stopping)
                    NetLog.LogWarning($"TCP accept stopped: {exception.Message}");
                return;
            }
            var connection = new TcpConnection(socket);
            // Connections still waiting for their hello count too, so they can fill the session. A
            // refused one was never started, so OnClosed does not run for it.
            if (_all.Count >= MaxConnections)
            {
                NetLog.Log($"Refused a connection from {connection.Remote}: the session is full ({MaxConnections}).");
                connection.Close();
                continue;
            }
            // Added before the read thread starts, so that OnClosed finds the entry to remove even
            // if the link ends at once.
            _all[connection] = 0;
            connection.Start(OnFrame, OnClosed);
        }
    }

    private void OnFrame(TcpConnection connection, ReadOnlySpan<byte> frame)
    {
        if (connection.Accepted)
        {
            HandleMessage(connection.PlayerId, frame);
            return;
        }
        var name = ReadHello(frame, out var reason);
        if (name is null)
        {
            NetLog.LogWarning($"Refused a connection from {connection.Remote}: {reason}.");
            connection.Close();
            return;
        }
        // Increment returns the new value, so the first player gets 1. Id and flag are set before
        // the connection is published in _connections.
        connection.PlayerId = (uint)Interlocked.Increment(ref _nextPlayerId);
        connection.Accepted = true;
        _connections[connection.PlayerId] = connection;
        AcceptPlayer(connection.PlayerId, name);
    }

    private void OnClosed(TcpConnection connection, string reason, bool timedOut)
    {
        _all.TryRemove(connection, out _);
        if (!connection.Accepted)
            return;
        _connections.TryRemove(connection.PlayerId, out _);
        if (!_stopping)
            PlayerLost(connection.PlayerId, timedOut);
    }

    private void Heartbeat()
    {
        var beat = new PacketWriter().Begin(MessageType.Heartbeat);
        foreach (var connection in _all.Keys)
        {
            // The clock starts when the connection is made and restarts on a complete frame, so a
            // client that sends no hello is dropped too.
            if (connection.SinceLastReceive.TotalMilliseconds > TimeoutMilliseconds)
            {
                // Must come before Close, which wakes the read thread; that thread reads the flag
                // and passes it to OnClosed.
                connection.TimedOut = true;
                connection.Close(abort: true);
                continue;
            }
            if (connection.Accepted)
                Send(connection.PlayerId, beat);
        }
    }

    private protected override void TransportSend(uint playerId, ReadOnlySpan<byte> message, bool reliable)
    {
        if (_connections.TryGetValue(playerId, out var connection))
            connection.Send(message);
    }

    private protected override void TransportKick(uint playerId)
    {
        if (_connections.TryGetValue(playerId, out var connection))
            connection.Close();
    }

    private protected override void TransportShutdown(bool forced)
    {
        // Set first, so the accept loop and OnClosed treat the closes below as intended: no
        // warning and no PlayerLost.
        _stopping = true;
        _heartbeat?.Dispose();
        _listener?.Close();
        foreach (var connection in _all.Keys)
            connection.Close(abort: forced);
        _connections.Clear();
    }
}
