using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Tests.Shared;

/// <summary>The ports a test game can use on this machine. Checking binds a socket and sends nothing.</summary>
public static class GamePorts
{
    // Below Linux's ephemeral range (32768 and up), where the sockets that other tests bind to port 0 and every
    // outgoing TCP connection take their ports: a port found free here is not taken by one of them before the game
    // that is handed it binds it. Above the game's own fixed ports (15937 to 15941).
    private const int FirstPort = 20000;
    private const int LastPort = 32000;

    // Tests that run side by side in one process each get ports of their own: a port handed out is not handed out
    // again, even while the game it went to has not bound it yet.
    private static readonly HashSet<int> HandedOut = [];

    /// <summary>
    /// A port that nothing holds on 127.0.0.1 right now, for TCP and UDP alike, for a game in another process to
    /// listen on; never the same one twice in this process.
    /// </summary>
    public static int FreePort()
    {
        for (var attempt = 0; attempt < 1000; attempt++)
        {
            var port = Random.Shared.Next(FirstPort, LastPort);
            lock (HandedOut)
            {
                if (!HandedOut.Contains(port) && CanBind(ProtocolType.Udp, IPAddress.Loopback, port) && CanBind(ProtocolType.Tcp, IPAddress.Loopback, port))
                {
                    HandedOut.Add(port);
                    return port;
                }
            }
        }
        throw new InvalidOperationException($"No free port between {FirstPort} and {LastPort} on 127.0.0.1.");
    }

    /// <summary>Whether a socket can be bound on every address at <paramref name="port"/>, as the game binds it.</summary>
    #pragma warning disable RS0030 // Binds as the game binds its fixed port, to learn whether the game could; nothing is sent.
    public static bool CanBind(ProtocolType protocol, int port) => CanBind(protocol, IPAddress.Any, port);
    #pragma warning restore RS0030

    private static bool CanBind(ProtocolType protocol, IPAddress address, int port)
    {
        try
        {
            using var socket = protocol == ProtocolType.Tcp
                ? new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
                : new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(address, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
