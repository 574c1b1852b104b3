/*
 * Relays datagrams between a client, which talks to the front socket, and a host, which sees the
 * back socket as its peer. One background thread, started by the constructor, does the forwarding
 * and keeps the client's address and first datagram in locals. Only two volatile flags change
 * across threads: one stops the loop, the other reports the replay.
 */
using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Net.Tests.Transport;

/// <summary>
/// A loopback UDP relay between one client and a host that sends the client's first datagram (its connection request)
/// a second time, at once or a while later, as a retried or duplicated request would arrive.
/// </summary>
internal sealed class DuplicatingUdpProxy : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _host;
    private readonly int _replayAfterMilliseconds;
    private readonly Thread _thread;
    private volatile bool _stopped;
    private volatile bool _replayed;

    public DuplicatingUdpProxy(int hostPort, int replayAfterMilliseconds)
    {
        _host = new IPEndPoint(IPAddress.Loopback, hostPort);
        _replayAfterMilliseconds = replayAfterMilliseconds;
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _thread = new Thread(Run) { IsBackground = true, Name = "Duplicating UDP proxy" };
        _thread.Start();
    }

    public int Port => ((IPEndPoint)_front.LocalEndPoint!).Port;

    public bool Replayed => _replayed;

    private void Run()
    {
        var buffer = new byte[2048];
        EndPoint? client = null;
        byte[]? first = null;
        long replayAt = 0;
        var sockets = new List<Socket>(2);
        var deadline = Environment.TickCount64 + 20_000;
        while (!_stopped && Environment.TickCount64 < deadline)
        {
            // Checked before each select, so even with a delay of 0 the copy leaves one pass after
            // the first datagram was relayed.
            if (first is not null && !_replayed && Environment.TickCount64 >= replayAt)
            {
                _back.SendTo(first, _host);
                _replayed = true;
            }
            // Select strips the list down to the readable sockets, so it is refilled on each pass.
            sockets.Clear();
            sockets.Add(_front);
            sockets.Add(_back);
            // The timeout is in microseconds: after 5 ms at most the loop looks at the stop flag
            // and the replay time again.
            Socket.Select(sockets, null, null, 5_000);
            foreach (var socket in sockets)
            {
                EndPoint from = new IPEndPoint(IPAddress.Loopback, 0);
                int length;
                try
                {
                    length = socket.ReceiveFrom(buffer, ref from);
                }
                catch (SocketException)
                {
                    // A UDP receive can report an error caused by an earlier send, such as an
                    // unreachable port; the relay carries on.
                    continue;
                }
                if (socket == _front)
                {
                    client ??= from;
                    if (first is null)
                    {
                        // A range on an array makes a copy, which is needed because the next
                        // receive overwrites the buffer.
                        first = buffer[..length];
                        replayAt = Environment.TickCount64 + _replayAfterMilliseconds;
                    }
                    _back.SendTo(buffer.AsSpan(0, length), SocketFlags.None, _host);
                }
                else if (client is not null)
                    _front.SendTo(buffer.AsSpan(0, length), SocketFlags.None, client);
            }
        }
    }

    public void Dispose()
    {
        _stopped = true;
        // The thread should be out of its loop before the sockets it uses are closed.
        _thread.Join(2000);
        _front.Dispose();
        _back.Dispose();
    }
}
