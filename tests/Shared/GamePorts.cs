using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Tests.Shared;

/// <summary>The ports a test game can use on this machine. Checking binds a socket and sends nothing.</summary>
public static class GamePorts
{
    /// <summary>A UDP port on 127.0.0.1 that nothing holds right now.</summary>
    public static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    /// <summary>Whether a socket can be bound on every address at <paramref name="port"/>, as the game binds it.</summary>
    public static bool CanBind(ProtocolType protocol, int port)
    {
        try
        {
            using var socket = protocol == ProtocolType.Tcp
                ? new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
                : new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            #pragma warning disable RS0030 // Binds as the game binds its fixed port, to learn whether the game could; nothing is sent.
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
            #pragma warning restore RS0030
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
