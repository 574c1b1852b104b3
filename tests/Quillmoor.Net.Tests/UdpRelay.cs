using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Net.Tests;

/// <summary>
/// A UDP relay on 127.0.0.1 between one client and the host: it forwards everything the client sends, and what
/// the host sends back only while <see cref="ForwardToClient"/> holds, so a host sees a peer that stops acknowledging.
/// Given a replay delay, it also sends the client's first datagram (its connection request) a second time, that long
/// after the first, as a retried or duplicated request arrives.
/// </summary>
internal sealed class UdpRelay : IDisposable
{
    private readonly Socket _front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket _back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly IPEndPoint _host;
    private readonly Thread _up;
    private readonly Thread _down;
    private volatile IPEndPoint? _client;
    private readonly int? _replayFirstAfterMilliseconds;
    private Timer? _replay;
    private volatile bool _stopped;
    private volatile bool _replayed;

    public UdpRelay(int hostPort, int? replayFirstAfterMilliseconds = null)
    {
        _replayFirstAfterMilliseconds = replayFirstAfterMilliseconds;
        _host = new IPEndPoint(IPAddress.Loopback, hostPort);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        _up = new Thread(Up) { IsBackground = true, Name = "relay up" };
        _down = new Thread(Down) { IsBackground = true, Name = "relay down" };
        _up.Start();
        _down.Start();
    }

    public int Port { get; }

    public volatile bool ForwardToClient = true;

    /// <summary>The client's first datagram went to the host a second time.</summary>
    public bool Replayed => _replayed;

    public void Dispose()
    {
        _stopped = true;
        _replay?.Dispose();
        _front.Close();
        _back.Close();
        _up.Join(1000);
        _down.Join(1000);
    }

    private void Up()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Loopback, 0);
        while (!_stopped)
        {
            try
            {
                var length = _front.ReceiveFrom(buffer, ref from);
                _client = (IPEndPoint)from;
                _back.SendTo(buffer.AsSpan(0, length), _host);
                if (_replayFirstAfterMilliseconds is { } delay && _replay is null)
                {
                    var first = buffer[..length];
                    _replay = new Timer(_ => Replay(first), null, delay, Timeout.Infinite);
                }
            }
            catch (SocketException) when (!_stopped)
            {
            }
            catch (Exception) when (_stopped)
            {
            }
        }
    }

    private void Replay(byte[] datagram)
    {
        try
        {
            _back.SendTo(datagram, _host);
            _replayed = true;
        }
        catch (Exception) when (_stopped)
        {
        }
    }

    private void Down()
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Loopback, 0);
        while (!_stopped)
        {
            try
            {
                var length = _back.ReceiveFrom(buffer, ref from);
                if (ForwardToClient && _client is { } client)
                    _front.SendTo(buffer.AsSpan(0, length), client);
            }
            catch (SocketException) when (!_stopped)
            {
            }
            catch (Exception) when (_stopped)
            {
            }
        }
    }
}
