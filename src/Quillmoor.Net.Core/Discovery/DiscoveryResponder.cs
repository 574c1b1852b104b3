using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace Quillmoor.Net;

/// <summary>
/// Answers local discovery for a host whose game socket cannot: a TCP host. A LiteNetLib socket of its own on the UDP
/// port with the TCP listener's number, taking unconnected messages only (connection attempts are refused).
/// </summary>
internal sealed class DiscoveryResponder
{
    private readonly NetManager _manager;
    private readonly ushort _gamePort;
    private readonly NetLogThrottle _dropLog = new(TimeSpan.FromSeconds(5));

    private DiscoveryResponder(ushort gamePort)
    {
        _gamePort = gamePort;
        _manager = DiscoverySocket.Create(
            (remote, reader) => DiscoveryWire.Answer(_manager!, remote, reader.PeekRemainingBytesSpan(), _gamePort, _dropLog),
            receiveBroadcasts: true, unsyncedEvents: true);
    }

    /// <summary>A responder on UDP <paramref name="address"/>:<paramref name="port"/>, or null (with a warning) when that port cannot be had.</summary>
    public static DiscoveryResponder? TryStart(IPAddress address, int port)
    {
        if (address.AddressFamily != AddressFamily.InterNetwork)
        {
            NetLog.Log($"Local discovery does not look for hosts on {address}; this host answers no discovery requests.");
            return null;
        }
        var responder = new DiscoveryResponder((ushort)port);
        try
        {
            if (responder._manager.Start(address, IPAddress.IPv6Any, port))
                return responder;
        }
        catch (Exception exception) when (exception is SocketException or InvalidOperationException or ArgumentException)
        {
            NetLog.LogWarning($"Local discovery will not find this host: UDP {address}:{port} could not be opened ({exception.Message}).");
            return null;
        }
        NetLog.LogWarning($"Local discovery will not find this host: UDP {address}:{port} could not be opened (in use?).");
        return null;
    }

    public void Stop()
    {
        try
        {
            _manager.Stop(sendDisconnectMessages: false);
        }
        catch (Exception exception) when (exception is ObjectDisposedException or InvalidOperationException or SocketException)
        {
            NetLog.LogWarning($"Local discovery: closing the responder failed: {exception.Message}");
        }
    }
}
