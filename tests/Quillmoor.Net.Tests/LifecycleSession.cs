using System.Numerics;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

/// <summary>
/// A session on loopback sockets or on the simulated network like <see cref="TestSession"/> whose endpoints can be tuned before they bind or connect
/// (queue bounds, timeouts), and which can connect further clients by hand: to another port (a relay, a dead port),
/// from a chosen local port, or holding object creation. Every endpoint it made is closed on dispose.
/// </summary>
internal sealed class LifecycleSession : IDisposable
{
    private readonly TestSessionContracts _contracts = new();
    private readonly Action<NetEndpoint>? _tune;
    private readonly List<NetEndpoint> _extra = [];

    public LifecycleSession(TransportKind transport, int clients, Action<NetEndpoint>? tune = null)
    {
        _tune = tune;
        NetLog.Sink = Log;
        NetworkRpcRunner.UseNetworkThread();
        Transport = transport;
        Pair = LoopbackPair.Start(transport, clients, configure: Configure);
    }

    public LifecycleSession(SimulatedNetwork network, int clients, Action<NetEndpoint>? tune = null)
    {
        _tune = tune;
        NetLog.Sink = Log;
        NetworkRpcRunner.UseNetworkThread();
        Network = network;
        Transport = TransportKind.Udp;
        Pair = SimulatedPair.Start(network, clients, configure: Configure);
    }

    public RecordingNetLogSink Log { get; } = new();

    public ISessionPair Pair { get; }

    /// <summary>The simulated network the session runs on; null on loopback sockets.</summary>
    public SimulatedNetwork? Network { get; }

    public TransportKind Transport { get; }

    public void WaitFor(Func<bool> condition, string what, int timeoutMilliseconds = NetWait.DefaultTimeoutMilliseconds) =>
        Pair.WaitFor(condition, what, timeoutMilliseconds);

    public NetEndpoint Host => Pair.Host;

    public NetEndpoint Client(int index) => Pair.Clients[index];

    public IEnumerable<NetEndpoint> All => [Host, .. Pair.Clients, .. _extra];

    public void Configure(NetEndpoint endpoint)
    {
        _contracts.Configure(endpoint, 3000);
        endpoint.Options = endpoint.Options with { ConnectTimeoutMilliseconds = 1000, HandshakeTimeoutMilliseconds = 2000 };
        _tune?.Invoke(endpoint);
    }

    public IReadOnlyList<(uint Sender, int RpcId, object[] Args)> Calls(NetEndpoint endpoint) => _contracts.Calls(endpoint);

    /// <summary>Starts a client towards <paramref name="port"/> (the host's when 0) and returns without waiting.</summary>
    public NetEndpoint Connect(string name, int port = 0, int localPort = 0, bool holdObjectCreation = false, Action<NetEndpoint>? beforeConnect = null)
    {
        var client = Network?.CreateClient() ?? NetEndpoint.CreateClient(Transport);
        client.PlayerName = name;
        Configure(client);
        // Events are subscribed before connecting: a refused join may be reported before Connect returns.
        beforeConnect?.Invoke(client);
        lock (_extra)
            _extra.Add(client);
        client.Connect(LoopbackPair.Loopback, (ushort)(port == 0 ? Host.LocalPort : port), holdObjectCreation: holdObjectCreation, localPort: (ushort)localPort);
        return client;
    }

    /// <summary>Connects a client and waits until the host has it ready.</summary>
    public NetEndpoint Join(string name, int port = 0, int localPort = 0)
    {
        var client = Connect(name, port, localPort);
        WaitFor(() => client.IsConnected && Host.FindPlayer(client.MyNetworkId) is { IsReady: true }, $"{name} to join the {(Network is null ? Transport.ToString() : "simulated")} host");
        return client;
    }

    /// <summary>Creates an object owned by <paramref name="owner"/> and waits until every connected endpoint has it.</summary>
    public uint CreateOwnedBy(NetEndpoint owner)
    {
        var before = Host.Objects.Select(o => o.ObjectId).ToHashSet();
        owner.CreateObject(TestSession.AvatarContract, 0, new Vector3(1, 2, 3), Quaternion.Identity);
        WaitFor(() => Host.Objects.Any(o => !before.Contains(o.ObjectId)), "the host to create the object");
        var id = Host.Objects.Single(o => !before.Contains(o.ObjectId)).ObjectId;
        foreach (var endpoint in All.Where(e => e.IsConnected))
            WaitFor(() => endpoint.FindObject(id) is not null, $"{endpoint.PlayerName} to get object {id}");
        return id;
    }

    /// <summary>The Count calls an endpoint ran, in order.</summary>
    public int[] Counts(NetEndpoint endpoint) => [.. Calls(endpoint).Where(c => c.RpcId == TestSession.Count).Select(c => (int)c.Args[0])];

    /// <summary>A call from <paramref name="from"/> still reaches every connected endpoint.</summary>
    public void AssertPlays(NetEndpoint from, uint objectId, int marker)
    {
        Assert.True(from.FindObject(objectId)!.SendRpc(TestSession.Count, Receivers.All, marker));
        foreach (var endpoint in All.Where(e => e.IsConnected))
            WaitFor(() => Counts(endpoint).Contains(marker), $"{endpoint.PlayerName} to get call {marker}");
    }

    public void Dispose()
    {
        foreach (var client in _extra)
            client.Disconnect(forced: false);
        Pair.Dispose();
        NetLog.Sink = null;
    }
}
