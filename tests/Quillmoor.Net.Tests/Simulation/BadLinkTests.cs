/*
 * Joins a client and host over loopback sockets with latency, jitter, loss and reordering added,
 * then checks the command-line parser and the overlay's text. The socket test passes its endpoints
 * through Track, which registers the test contracts before Bind or Connect and queues the endpoint
 * for Dispose. Calls sent by the client are recorded in the shared _contracts, and Counts reads
 * them back per endpoint, so the waits poll that record until both sides are complete.
 */
using System.Numerics;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests.Simulation;

/// <summary>The bad link a player can ask for on the command line, over real loopback sockets.</summary>
public sealed class BadLinkTests : IDisposable
{
    private readonly RecordingNetLogSink _log = new();
    private readonly TestSessionContracts _contracts = new();
    private readonly List<NetEndpoint> _endpoints = [];

    public BadLinkTests()
    {
        TestNetLog.Use(_log);
        NetworkRpcRunner.UseNetworkThread();
    }

    /// <summary>
    /// Endpoints disconnect while the sink is still live, so lines logged by the disconnect reach
    /// _log; after Use(null) this test's late lines are dropped.
    /// </summary>
    public void Dispose()
    {
        foreach (var endpoint in _endpoints)
            endpoint.Disconnect(forced: false);
        TestNetLog.Use(null);
    }

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.Tcp)]
    public void Reliable_calls_through_a_lossy_slow_reordering_link_arrive_once_and_in_order_and_the_overlay_shows_it(TransportKind kind)
    {
        var link = new ConditionedEndpointFactory(new LinkConditions { LatencyMilliseconds = 20, JitterMilliseconds = 20, Loss = 0.3, Reordering = 0.3 }, seed: 5);
        var host = Track(link.CreateHost(kind, 4));
        // Port 0 lets the system pick a free port, so LocalPort can be read only after this call.
        host.Bind(LoopbackPair.Loopback, 0);
        Assert.True(host.IsBound);
        var client = Track(link.CreateClient(kind));
        client.Connect(LoopbackPair.Loopback, (ushort)host.LocalPort, localPort: 0);
        NetWait.For(() => client.IsConnected && host.FindPlayer(client.MyNetworkId) is { IsReady: true }, "the client to join through the bad link");
        client.CreateObject(TestSession.AvatarContract, 0, Vector3.Zero, Quaternion.Identity);
        // The client's object turns up some time after CreateObject, so the test waits for an
        // owned one before Single looks for it.
        NetWait.For(() => client.Objects.Any(o => o.IsOwner), "the client's object");
        var mine = client.Objects.Single(o => o.IsOwner);

        for (var i = 0; i < 100; i++)
            Assert.True(mine.SendRpc(TestSession.Count, Receivers.All, i));

        // Waiting for exactly 100 covers loss and duplicates; the comparisons below then prove the
        // order.
        NetWait.For(() => Counts(host).Length == 100 && Counts(client).Length == 100, "every call on both sides");
        Assert.Equal(Enumerable.Range(0, 100), Counts(host));
        Assert.Equal(Enumerable.Range(0, 100), Counts(client));
        client.Ping();
        NetWait.For(() => client.LastRoundTripMilliseconds > 0, "a round trip");
        // Both sides' links hold each message at least the latency, each way.
        Assert.True(client.LastRoundTripMilliseconds >= 4 * 20, $"a round trip of {client.LastRoundTripMilliseconds} ms through two 20 ms links");
        // The range is wide around the configured 0.3 because a short run's measured loss varies.
        Assert.InRange(client.LinkLoss!.Value, 0.1, 0.5);
        var line = NetworkOverlayText.For(client)!;
        Assert.Contains("ms round trip", line, StringComparison.Ordinal);
        Assert.Contains("% lost", line, StringComparison.Ordinal);
        Assert.Empty(_log.Warnings);
        Assert.Empty(_log.Exceptions);
    }

    /// <summary>
    /// Loss is given in percent and kept as a fraction: 5 becomes 0.05 and 2.5 becomes 0.025.
    /// Unrelated arguments give neither a link nor an error.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--cube-field", "10" }, null, null)]
    [InlineData(new[] { "--net-latency", "150", "--net-jitter", "30", "--net-loss", "5" }, "150/30/0.05", null)]
    [InlineData(new[] { "--net-loss", "2.5" }, "0/0/0.025", null)]
    [InlineData(new[] { "--net-latency" }, null, "--net-latency needs a whole number of milliseconds from 0 to 10000, not \"\".")]
    [InlineData(new[] { "--net-jitter", "-3" }, null, "--net-jitter needs a whole number of milliseconds from 0 to 10000, not \"-3\".")]
    [InlineData(new[] { "--net-loss", "101" }, null, "--net-loss needs a percentage from 0 to 100, not \"101\".")]
    public void The_command_line_names_the_link_or_says_what_is_wrong(string[] args, string? link, string? error)
    {
        var (conditions, why) = BadLinkArguments.Read(args);

        Assert.Equal(error, why);
        // Invariant formatting keeps the decimal point under cultures that write a comma.
        Assert.Equal(link, conditions is null ? null : FormattableString.Invariant($"{conditions.LatencyMilliseconds}/{conditions.JitterMilliseconds}/{conditions.Loss}"));
    }

    [Fact]
    public void The_overlay_shows_nothing_without_a_session_and_no_loss_on_a_plain_link()
    {
        Assert.Null(NetworkOverlayText.For(null));
        var network = new SimulatedNetwork();
        using var session = new TestSession(network, clients: 1);
        session.WaitFor(() => session.Client(0).LastRoundTripMilliseconds > 0, "a round trip");

        var line = NetworkOverlayText.For(session.Client(0))!;
        // An exact 2 ms can be expected because simulated time, not the machine's speed, sets the
        // round trip.
        Assert.StartsWith("net 2 ms round trip  loss not measured  ", line, StringComparison.Ordinal);
        Assert.EndsWith(" KiB out", line, StringComparison.Ordinal);
    }

    private NetEndpoint Track(NetEndpoint endpoint)
    {
        _contracts.Configure(endpoint, 5000);
        _endpoints.Add(endpoint);
        return endpoint;
    }

    /// <summary>
    /// Builds a new array in recorded order on each call, so a wait that calls it again sees newly
    /// arrived calls.
    /// </summary>
    private int[] Counts(NetEndpoint endpoint) =>
        [.. _contracts.Calls(endpoint).Where(c => c.RpcId == TestSession.Count).Select(c => (int)c.Args[0])];
}
