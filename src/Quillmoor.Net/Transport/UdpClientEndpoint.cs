/*
 * Joins a host as its one LiteNetLib peer and passes what that peer sends on to NetEndpoint.
 * Connect starts the NetManager, stores it, then calls the host with the bytes of WriteHello as
 * connection data. From then on LiteNetLib drives the class through the INetEventListener
 * callbacks. UdpSettings turns on UnsyncedEvents, so these run on the library's threads without a
 * poll, and they can arrive while Connect is still running.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Quillmoor.Net;

/// <summary>A client over UDP (LiteNetLib).</summary>
public sealed class UdpClientEndpoint : NetEndpoint, INetEventListener
{
    /// <summary>
    /// Stored only after a successful Start, so LocalPort reads 0 until a socket is bound.
    /// </summary>
    private NetManager? _manager;
    private NetPeer? _server;

    public override bool IsServer => false;

    public override int LocalPort => _manager?.LocalPort ?? 0;

    public string NatHost { get; private set; } = "";

    public ushort NatPort { get; private set; }

    /// <summary>
    /// Starts connecting; <see cref="NetEndpoint.IsConnected"/> turns true once the host welcomes us. With
    /// <paramref name="holdObjectCreation"/> the host sends no objects until <see cref="NetEndpoint.ReportReady"/>
    /// (the manager says so once the host's scene is loaded). Failure logs and never throws.
    /// </summary>
    public void Connect(string host, ushort port, string natHost = "", ushort natPort = 15941, bool holdObjectCreation = false, ushort localPort = 15938)
    {
        NatHost = natHost;
        NatPort = natPort;
        SetHoldObjectCreation(holdObjectCreation);
        // A null address ends the attempt before a socket is opened; the NAT values set above stay
        // stored even then.
        var address = AddressParser.Parse(host, allowAny: false);
        if (address is null)
        {
            ReportFailure($"Cannot connect to \"{host}\": not an IPv4 address.");
            return;
        }
        try
        {
            var manager = new NetManager(this);
            UdpSettings.Apply(manager, TimeoutMilliseconds);
            if (!manager.Start(localPort))
            {
                ReportFailure($"Cannot connect to {host}:{port}: local UDP port {localPort} could not be bound.");
                return;
            }
            _manager = manager;
            IsBound = true;
            _server = manager.Connect(new IPEndPoint(address, port), WriteHello(PlayerName).WrittenSpan);
            if (_server is null)
            {
                manager.Stop();
                IsBound = false;
                ReportFailure($"Cannot connect to {host}:{port}.");
            }
        }
        catch (Exception exception)
        {
            IsBound = false;
            ReportFailure($"Cannot connect to {host}:{port}: {exception.Message}");
        }
    }

    private protected override void TransportSend(uint playerId, ReadOnlySpan<byte> message, bool reliable)
    {
        // The player id is ignored, since the host is the only peer. Before Connect has stored
        // that peer, messages are dropped silently.
        if (_server is { } server)
            UdpSettings.Send(server, message, reliable);
    }

    private protected override void TransportKick(uint playerId) { }

    /// <summary>
    /// A forced stop sends no disconnect message, so the host notices the loss only when its own
    /// timeout runs out.
    /// </summary>
    private protected override void TransportShutdown(bool forced) => _manager?.Stop(sendDisconnectMessages: !forced);

    /// <summary>Sends bytes as they are, past every check: for tests that play a misbehaving client.</summary>
    internal void SendRawForTest(ReadOnlySpan<byte> message) => _server?.Send(message, UdpSettings.ReliableChannel, DeliveryMethod.ReliableOrdered);

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // A drop before the welcome is a failed join, for example "ConnectionRejected" when the
        // host refuses the hello. DisconnectPeerCalled means this side hung up, so it is not
        // reported as a failure.
        if (!IsConnected && disconnectInfo.Reason != DisconnectReason.DisconnectPeerCalled)
            ReportFailure($"Could not join {peer}: {disconnectInfo.Reason}.");
        LocalDisconnected(disconnectInfo.Reason.ToString());
    }

    /// <summary>
    /// Messages can only come from the host, hence the fixed id. The span points into the reader's
    /// buffer, which AutoRecycle takes back after this callback, so it must not be kept.
    /// </summary>
    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod) =>
        HandleMessage(NetPlayer.HostId, reader.PeekRemainingBytesSpan());

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        NetLog.LogWarning($"UDP error with {endPoint}: {socketError}.");

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
