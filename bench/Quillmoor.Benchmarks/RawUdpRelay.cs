using System.Net;
using LiteNetLib;
using Quillmoor.Net;
using Quillmoor.Net.Testing;

namespace Quillmoor.Benchmarks;

/// <summary>
/// LiteNetLib alone, set up as the UDP transport sets it up, with no session on top: a host that echoes a message to
/// its sender when it has one client, and otherwise forwards it to every other client, flushing at once as the
/// transport does. The callback given runs on a client's receive thread with the client's index.
/// </summary>
internal sealed class RawUdpRelay : IDisposable
{
    private readonly NetManager _host;
    private readonly List<NetManager> _clients = [];
    private readonly Lock _peersLock = new();
    private NetPeer[] _hostPeers = [];

    public RawUdpRelay(int clientCount, Action<int> onReceive, int connectTimeoutMilliseconds = 30_000)
    {
        var options = new TransportOptions { MaxConnections = clientCount };
        var hostListener = new EventBasedNetListener();
        hostListener.ConnectionRequestEvent += request => request.Accept();
        hostListener.PeerConnectedEvent += peer =>
        {
            lock (_peersLock)
                _hostPeers = [.. _hostPeers, peer];
        };
        hostListener.NetworkReceiveEvent += (from, reader, channel, _) => Relay(from, reader.PeekRemainingBytesSpan(), channel, clientCount == 1);
        _host = UdpSettings.CreateManager(hostListener, options);
        if (!_host.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0))
            throw new InvalidOperationException("The raw LiteNetLib host could not bind on 127.0.0.1.");
        var hostEndPoint = new IPEndPoint(IPAddress.Loopback, _host.LocalPort);
        for (var i = 0; i < clientCount; i++)
        {
            var index = i;
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveEvent += (_, _, _, _) => onReceive(index);
            var client = UdpSettings.CreateManager(listener, options);
            if (!client.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0))
                throw new InvalidOperationException($"Raw LiteNetLib client {i} could not bind on 127.0.0.1.");
            _clients.Add(client);
            client.Connect(hostEndPoint, "bench"u8.ToArray());
        }
        if (!NetWait.Until(() => _clients.All(c => c.FirstPeer?.ConnectionState == ConnectionState.Connected) && Volatile.Read(ref _hostPeers).Length == clientCount, connectTimeoutMilliseconds))
        {
            var connected = _clients.Count(c => c.FirstPeer?.ConnectionState == ConnectionState.Connected);
            Dispose();
            throw new InvalidOperationException($"Only {connected} of {clientCount} raw LiteNetLib clients connected to one host on 127.0.0.1 within {connectTimeoutMilliseconds} ms.");
        }
    }

    /// <summary>Sends one reliable ordered message from client <paramref name="from"/> and flushes at once.</summary>
    public void Send(int from, ReadOnlySpan<byte> message)
    {
        var client = _clients[from];
        client.FirstPeer!.Send(message, UdpTransport.ReliableChannel, DeliveryMethod.ReliableOrdered);
        client.TriggerUpdate();
    }

    private void Relay(NetPeer from, ReadOnlySpan<byte> message, byte channel, bool echo)
    {
        if (echo)
        {
            from.Send(message, channel, DeliveryMethod.ReliableOrdered);
        }
        else
        {
            foreach (var peer in Volatile.Read(ref _hostPeers))
            {
                if (peer != from)
                    peer.Send(message, channel, DeliveryMethod.ReliableOrdered);
            }
        }
        _host.TriggerUpdate();
    }

    public void Dispose()
    {
        foreach (var client in _clients)
            client.Stop();
        _host.Stop();
    }
}
