using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Net;

/// <summary>
/// Checks in the background that a UDP port can be opened on this machine, so a player learns early that
/// another program or a firewall rule holds the game's port. It opens the port on this machine's loopback address only
/// and sends nothing.
/// </summary>
public static class FirewallProbe
{
    public static Task<bool> ProbeUdpPort(ushort port) => Task.Run(() =>
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException exception)
        {
            NetLog.LogWarning($"UDP port {port} cannot be opened here ({exception.SocketErrorCode}); hosting on it will fail.");
            return false;
        }
    });
}
