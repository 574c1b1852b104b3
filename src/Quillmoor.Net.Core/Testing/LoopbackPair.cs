using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Net.Testing;

/// <summary>
/// A host and N clients on 127.0.0.1 (clients and UDP hosts on ephemeral ports), connected and ready, for tests and benchmarks. Every wait is
/// bounded; disposing closes every endpoint.
/// </summary>
public sealed class LoopbackPair : ISessionPair
{
    public const string Loopback = "127.0.0.1";

    // A TCP host answers local discovery on the UDP port of its own number. On an ephemeral number that UDP port may
    // be another socket's already (tests run side by side bind port 0), and the host warns; below the ephemeral range
    // and above the game's own ports, a number free for both stays free.
    private const int FirstTcpHostPort = 16000;
    private const int LastTcpHostPort = 20000;
    private static readonly HashSet<int> s_tcpHostPorts = [];

    private readonly List<NetEndpoint> _clients = [];

    private readonly INetEndpointFactory? _endpoints;

    private LoopbackPair(TransportKind transport, NetEndpoint host, INetEndpointFactory? endpoints)
    {
        Transport = transport;
        Host = host;
        _endpoints = endpoints;
    }

    public TransportKind Transport { get; }

    public NetEndpoint Host { get; }

    public IReadOnlyList<NetEndpoint> Clients => _clients;

    /// <summary>
    /// Binds a host and connects <paramref name="clientCount"/> clients, waiting until each is welcomed and the host has
    /// marked it ready. <paramref name="configure"/> runs on every endpoint before it binds or connects (contracts, timeouts);
    /// <paramref name="hostClock"/> times the host (the machine's clock when null); <paramref name="endpoints"/> makes the
    /// endpoints instead of plain sockets (a bad link over them), and then the machine's clock times them all.
    /// </summary>
    public static LoopbackPair Start(TransportKind transport, int clientCount, int maxConnections = 64, Action<NetEndpoint>? configure = null, int timeoutMilliseconds = NetWait.DefaultTimeoutMilliseconds, INetClock? hostClock = null, INetEndpointFactory? endpoints = null)
    {
        var host = endpoints?.CreateHost(transport, maxConnections) ?? NetEndpoint.CreateHost(transport, maxConnections, hostClock);
        // Every client here comes from 127.0.0.1: the limit per address would be the limit of the test.
        host.Options = host.Options with { MaxPlayersPerAddress = maxConnections };
        host.PlayerName = "Host";
        configure?.Invoke(host);
        host.Bind(Loopback, transport == TransportKind.Tcp ? (ushort)TcpHostPort() : (ushort)0);
        if (!host.IsBound)
            throw new InvalidOperationException($"The {transport} host could not bind on {Loopback}.");
        var pair = new LoopbackPair(transport, host, endpoints);
        try
        {
            for (var i = 0; i < clientCount; i++)
                pair.AddClient($"Client{i + 1}", configure, timeoutMilliseconds);
        }
        catch
        {
            pair.Dispose();
            throw;
        }
        return pair;
    }

    private static int TcpHostPort()
    {
        lock (s_tcpHostPorts)
        {
            for (var attempt = 0; attempt < 1000; attempt++)
            {
                var port = Random.Shared.Next(FirstTcpHostPort, LastTcpHostPort);
                if (!s_tcpHostPorts.Contains(port) && CanBind(SocketType.Stream, ProtocolType.Tcp, port) && CanBind(SocketType.Dgram, ProtocolType.Udp, port))
                {
                    s_tcpHostPorts.Add(port);
                    return port;
                }
            }
        }
        return 0;
    }

    private static bool CanBind(SocketType type, ProtocolType protocol, int port)
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Connects one more client and waits until the host has it ready (a late joiner).</summary>
    public NetEndpoint AddClient(string name, Action<NetEndpoint>? configure = null, int timeoutMilliseconds = NetWait.DefaultTimeoutMilliseconds)
    {
        var client = Connect(name, configure);
        NetWait.For(() => client.IsConnected && Host.FindPlayer(client.MyNetworkId) is { IsReady: true }, $"{name} to join the {Transport} host", timeoutMilliseconds);
        return client;
    }

    /// <summary>Connects a client without waiting: for tests of refusals.</summary>
    public NetEndpoint Connect(string name, Action<NetEndpoint>? configure = null)
    {
        var client = _endpoints?.CreateClient(Transport) ?? NetEndpoint.CreateClient(Transport);
        client.PlayerName = name;
        configure?.Invoke(client);
        client.Connect(Loopback, (ushort)Host.LocalPort, localPort: 0);
        _clients.Add(client);
        return client;
    }

    public void WaitFor(Func<bool> condition, string what, int timeoutMilliseconds = NetWait.DefaultTimeoutMilliseconds) =>
        NetWait.For(condition, what, timeoutMilliseconds);

    /// <summary>Sends bytes through a connected client past every check, as a misbehaving client would.</summary>
    public static void SendRaw(NetEndpoint client, ReadOnlySpan<byte> message) => client.SendRawForTest(message);

    public void Dispose()
    {
        foreach (var client in _clients)
            client.Disconnect(forced: false);
        Host.Disconnect(forced: false);
    }
}
