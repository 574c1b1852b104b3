/*
 * Listens for UDP clients and turns each LiteNetLib peer into a numbered player of NetEndpoint.
 * After Bind, a connection request goes through Admit, which checks the hello and the number of
 * peers, and then accepts it. OnPeerConnected registers the peer in _peers and announces the
 * player, and OnPeerDisconnected undoes both. Outgoing calls find a peer by player id in _peers;
 * incoming events find the player through the PeerInfo in the peer's Tag. The callbacks run on
 * LiteNetLib's threads because UdpSettings sets UnsyncedEvents.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Quillmoor.Net;

/// <summary>A host over UDP (LiteNetLib). Clients connect with a hello carrying the protocol version as connection data.</summary>
public sealed class UdpHostEndpoint(int maxConnections) : NetEndpoint, INetEventListener
{
    /// <summary>
    /// Holds connected peers by player id. It is concurrent because callbacks change it on
    /// LiteNetLib's threads while sends and kicks can come from others.
    /// </summary>
    private readonly ConcurrentDictionary<uint, NetPeer> _peers = new();
    private NetManager? _manager;
    /// <summary>
    /// The last id given out. The increment happens before use, so the first client gets 1 and the
    /// next 2; an id is not handed out again when its player leaves.
    /// </summary>
    private int _nextPlayerId;
    /// <summary>
    /// Set only while Admit is inside Accept, so that OnPeerConnected can identify a peer that has
    /// no Tag yet.
    /// </summary>
    private PeerInfo? _admitting;

    public int MaxConnections { get; } = maxConnections;

    public override bool IsServer => true;

    public override int LocalPort => _manager?.LocalPort ?? 0;

    /// <summary>Stored for NAT traversal.</summary>
    public string NatHost { get; private set; } = "";

    public ushort NatPort { get; private set; }

    /// <summary>Starts listening. Failure (port in use, bad address) leaves <see cref="NetEndpoint.IsBound"/> false and logs; it never throws.</summary>
    public void Bind(string host, ushort port, string natHost = "", ushort natPort = 15941)
    {
        NatHost = natHost;
        NatPort = natPort;
        var address = AddressParser.Parse(host, allowAny: true);
        if (address is null)
        {
            ReportFailure($"Cannot host on \"{host}\": not an IPv4 address.");
            return;
        }
        try
        {
            var manager = new NetManager(this);
            UdpSettings.Apply(manager, TimeoutMilliseconds);
            // The IPv6 address only fills the parameter: UdpSettings.Apply has switched IPv6 off.
            if (!manager.Start(address, IPAddress.IPv6Any, port))
            {
                ReportFailure($"Cannot host on {host}:{port}: the UDP port could not be bound (in use?).");
                return;
            }
            _manager = manager;
            StartAsHost();
            // Logs the manager's port, not the argument: with port 0 the system picks a free one.
            NetLog.Log($"Hosting on UDP {host}:{manager.LocalPort}.");
        }
        catch (Exception exception)
        {
            ReportFailure($"Cannot host on {host}:{port}: {exception.Message}");
        }
    }

    private protected override void TransportSend(uint playerId, ReadOnlySpan<byte> message, bool reliable)
    {
        // An id that is unknown or already gone is skipped silently, so a send may race with a
        // disconnect.
        if (_peers.TryGetValue(playerId, out var peer))
            UdpSettings.Send(peer, message, reliable);
    }

    private protected override void TransportKick(uint playerId)
    {
        // Only asks for the disconnect; removing the entry and calling PlayerLost is left to
        // OnPeerDisconnected.
        if (_peers.TryGetValue(playerId, out var peer))
            _manager?.DisconnectPeer(peer);
    }

    private protected override void TransportShutdown(bool forced)
    {
        _manager?.Stop(sendDisconnectMessages: !forced);
        _peers.Clear();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        // An exception must not escape into LiteNetLib's thread, and the client should still get
        // an answer, so a failure ends in a rejection.
        try
        {
            Admit(request);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"Handling a connection request from {request.RemoteEndPoint} failed: {exception}");
            request.Reject();
        }
    }

    private void Admit(ConnectionRequest request)
    {
        var name = ReadHello(request.Data.PeekRemainingBytesSpan(), out var reason);
        if (name is null)
        {
            NetLog.LogWarning($"Refused a connection from {request.RemoteEndPoint}: {reason}.");
            request.Reject();
            return;
        }
        // Counts peers from OnPeerConnected until OnPeerDisconnected. With MaxConnections 2 and
        // two entries, the third request is refused.
        if (_peers.Count >= MaxConnections)
        {
            NetLog.Log($"Refused {name} from {request.RemoteEndPoint}: the session is full ({MaxConnections}).");
            request.Reject();
            return;
        }
        // The id is taken after both checks, so refused requests use up no numbers.
        var info = new PeerInfo((uint)Interlocked.Increment(ref _nextPlayerId), name);
        // The connected event may come from inside Accept, before the peer could be tagged.
        _admitting = info;
        try
        {
            // If the connected event already ran inside Accept, the Tag is set and stays; if it
            // comes later, it finds the Tag set here.
            request.Accept().Tag ??= info;
        }
        finally
        {
            // Cleared even when Accept throws, or a later untagged peer would take over this id
            // and name.
            _admitting = null;
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is not PeerInfo info)
        {
            if (_admitting is not { } admitting)
                return;
            info = admitting;
            peer.Tag = info;
        }
        // Registered before AcceptPlayer, so that anything sent to the new id from there on finds
        // its peer.
        _peers[info.Id] = peer;
        AcceptPlayer(info.Id, info.Name);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // A peer without a Tag was never announced through AcceptPlayer, so there is no player to
        // report as lost.
        if (peer.Tag is not PeerInfo info)
            return;
        _peers.TryRemove(info.Id, out _);
        PlayerLost(info.Id, timedOut: disconnectInfo.Reason == DisconnectReason.Timeout);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        // The sender's id comes from the Tag, not from the message, so a client cannot speak for
        // another player by what it writes.
        if (peer.Tag is PeerInfo info)
            HandleMessage(info.Id, reader.PeekRemainingBytesSpan());
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        NetLog.LogWarning($"UDP error with {endPoint}: {socketError}.");

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    private sealed record PeerInfo(uint Id, string Name);
}
