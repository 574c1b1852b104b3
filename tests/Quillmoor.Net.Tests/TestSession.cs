using System.Numerics;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

/// <summary>
/// A session on loopback sockets or on the simulated network whose every endpoint knows the test contract and records each call it runs, plus a log sink
/// that the test can read warnings from. Endpoint 0 is the host.
/// </summary>
internal sealed class TestSession : IDisposable
{
    public const int AvatarContract = 7;
    public const int Say = 5;
    public const int Move = 6;
    public const int Count = 7;

    /// <summary>The test contract, declared once as the game declares its own.</summary>
    public static readonly NetContract Contract = Declare();

    private static NetContract Declare()
    {
        var contract = new NetContract(AvatarContract, "Avatar");
        contract.AddRpc(Say, "Say", typeof(string));
        contract.AddRpc(Move, "Move", new RpcOptions { OwnerOnly = true }, typeof(Vector3));
        contract.AddRpc(Count, "Count", typeof(int));
        return contract;
    }

    private readonly TestSessionContracts _contracts = new();

    /// <summary>On loopback sockets; with <paramref name="badLink"/> every endpoint sees them through that link.</summary>
    public TestSession(TransportKind transport, int clients, int maxConnections = 64, int timeoutMilliseconds = 5000, LinkConditions? badLink = null)
    {
        TestNetLog.Use(Log);
        NetworkRpcRunner.UseNetworkThread();
        var endpoints = badLink is null ? null : new ConditionedEndpointFactory(badLink, seed: 3);
        Pair = LoopbackPair.Start(transport, clients, maxConnections, e => Configure(e, timeoutMilliseconds), endpoints: endpoints);
    }

    public TestSession(SimulatedNetwork network, int clients, int maxConnections = 64, int timeoutMilliseconds = 5000)
    {
        TestNetLog.Use(Log);
        NetworkRpcRunner.UseNetworkThread();
        Network = network;
        Pair = SimulatedPair.Start(network, clients, maxConnections, e => Configure(e, timeoutMilliseconds));
    }

    public RecordingNetLogSink Log { get; } = new();

    public ISessionPair Pair { get; }

    /// <summary>The simulated network the session runs on; null on loopback sockets.</summary>
    public SimulatedNetwork? Network { get; }

    public void WaitFor(Func<bool> condition, string what, int timeoutMilliseconds = NetWait.DefaultTimeoutMilliseconds) =>
        Pair.WaitFor(condition, what, timeoutMilliseconds);

    public NetEndpoint Host => Pair.Host;

    public NetEndpoint Client(int index) => Pair.Clients[index];

    public NetEndpoint AddClient(string name) => Pair.AddClient(name, e => Configure(e, 5000));

    public void Configure(NetEndpoint endpoint, int timeoutMilliseconds) => _contracts.Configure(endpoint, timeoutMilliseconds);

    public IReadOnlyList<(uint Sender, int RpcId, object[] Args)> Calls(NetEndpoint endpoint) => _contracts.Calls(endpoint);

    /// <summary>Creates an object owned by <paramref name="owner"/> and waits until every endpoint has it.</summary>
    public uint CreateOwnedBy(NetEndpoint owner)
    {
        var before = Host.Objects.Select(o => o.ObjectId).ToHashSet();
        owner.CreateObject(AvatarContract, 0, new Vector3(1, 2, 3), Quaternion.Identity);
        WaitFor(() => Host.Objects.Any(o => !before.Contains(o.ObjectId)), "the host to create the object");
        var id = Host.Objects.Single(o => !before.Contains(o.ObjectId)).ObjectId;
        foreach (var client in Pair.Clients.Where(c => c.IsConnected))
            WaitFor(() => client.FindObject(id) is not null, $"{client.PlayerName} to get object {id}");
        return id;
    }

    public IEnumerable<NetEndpoint> All => [Host, .. Pair.Clients];

    public void Dispose()
    {
        Pair.Dispose();
        TestNetLog.Use(null);
    }
}
