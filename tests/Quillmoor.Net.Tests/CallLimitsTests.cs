/*
 * Checks that the host enforces the limits a contract puts on its calls. The constructor starts a
 * host and two clients on a simulated network, registers the contract on them and records the
 * calls that each endpoint's handlers run, by sender and call id. The tests send through one
 * shared object, then send an unlimited marker call from the same sender. Once the marker has
 * arrived everywhere, the counts for that sender can be compared exactly, even for calls that
 * should never arrive.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

/// <summary>
/// Calls a contract limits: one that only the host may make, and one that each client may make only so often (the
/// simulated network's clock stepped by hand). Client 1 is the attacker, client 2 an honest player.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class CallLimitsTests : IDisposable
{
    private const int Identity = 11;
    private const int Announce = 5;
    private const int Shout = 6;
    private const int Marker = 7;

    private static readonly RpcRate ShoutRate = new(burst: 3, perSecond: 2);
    private static readonly NetContract Limited = Declare();

    private readonly RecordingNetLogSink _log = new();
    private readonly SimulatedNetwork _network = new();
    private readonly ConcurrentDictionary<NetEndpoint, ConcurrentQueue<(uint Sender, int RpcId)>> _calls = new();
    private readonly ConcurrentQueue<int> _refusals = new();
    private readonly SimulatedPair _pair;
    private readonly uint _objectId;

    public CallLimitsTests()
    {
        NetLog.Sink = _log;
        NetworkRpcRunner.UseNetworkThread();
        _pair = SimulatedPair.Start(_network, 0, configure: Configure);
        // The order of the two AddClient calls matters: the Mallory and Honest properties pick
        // clients by index. Only the first client's refusal notices are collected.
        _pair.AddClient("Mallory", Configure).CallRefused += (_, signature) => _refusals.Enqueue(signature.Id);
        _pair.AddClient("Honest", Configure);
        _objectId = _pair.Host.CreateObject(Identity, 0, Vector3.Zero, Quaternion.Identity, keepAcrossScenes: true)!.ObjectId;
        // Send uses the object without a null check, so every client must know it before a test
        // body runs.
        foreach (var client in _pair.Clients)
            _pair.WaitFor(() => client.FindObject(_objectId) is not null, $"{client.PlayerName} to get the object");
    }

    public void Dispose()
    {
        _pair.Dispose();
        NetLog.Sink = null;
    }

    private static NetContract Declare()
    {
        var contract = new NetContract(Identity, "Limited");
        contract.AddRpc(Announce, "Announce", new RpcOptions { ServerOnly = true }, typeof(string));
        contract.AddRpc(Shout, "Shout", new RpcOptions { Rate = ShoutRate }, typeof(int));
        contract.AddRpc(Marker, "Marker", typeof(int));
        return contract;
    }

    private void Configure(NetEndpoint endpoint)
    {
        // The contract and the ObjectCreated handler have to be in place before the constructor
        // creates the object, or its calls would go unrecorded on that endpoint.
        endpoint.Contracts.Register(Limited);
        var calls = _calls.GetOrAdd(endpoint, _ => new());
        endpoint.ObjectCreated += created =>
        {
            foreach (var rpc in created.Contract.Rpcs)
                created.SetRpcHandler(rpc.Id, a => calls.Enqueue((a.Sender, a.RpcId)));
        };
    }

    private NetEndpoint Mallory => _pair.Clients[0];

    private NetEndpoint Honest => _pair.Clients[1];

    private NetPlayer MalloryOnHost => _pair.Host.FindPlayer(Mallory.MyNetworkId)!;

    /// <summary>
    /// Filters by sender as well as by call, so two players using the same call are counted apart.
    /// An endpoint without a queue counts as zero.
    /// </summary>
    private int Received(NetEndpoint endpoint, NetEndpoint from, int rpcId) =>
        _calls.TryGetValue(endpoint, out var calls) ? calls.Count(c => c.Sender == from.MyNetworkId && c.RpcId == rpcId) : 0;

    private void Send(NetEndpoint from, int rpcId, object arg, int times)
    {
        var target = from.FindObject(_objectId)!;
        // SendRpc returns true even for calls the host goes on to refuse, so a refusal shows only
        // in what arrives, the notices and the log.
        for (var i = 0; i < times; i++)
            Assert.True(target.SendRpc(rpcId, Receivers.All, arg));
    }

    /// <summary>Calls arrive in the order one sender made them: once its marker is in everywhere, the host has judged all it sent before.</summary>
    private void AfterAMarkerFrom(NetEndpoint sender)
    {
        // One baseline serves all three endpoints, because an earlier marker from this sender was
        // already awaited on each of them.
        var before = Received(Honest, sender, Marker);
        Send(sender, Marker, 0, 1);
        foreach (var endpoint in new[] { _pair.Host, Mallory, Honest })
            _pair.WaitFor(() => Received(endpoint, sender, Marker) > before, $"{sender.PlayerName}'s marker on {endpoint.PlayerName}");
    }

    [Fact]
    public void A_server_only_call_from_a_client_reaches_no_one_with_a_line_naming_the_sender_and_the_hosts_reaches_everyone()
    {
        Send(Mallory, Announce, "the host is away, I host now", 5);
        AfterAMarkerFrom(Mallory);

        foreach (var endpoint in new[] { _pair.Host, Mallory, Honest })
            Assert.Equal(0, Received(endpoint, Mallory, Announce));
        // Five refused calls leave a single warning.
        var line = Assert.Single(_log.Warnings);
        Assert.Equal($"Dropped Rpc from player {Mallory.MyNetworkId} (Mallory at 127.0.0.1): Announce is sent by the host only.", line);

        Assert.True(_pair.Host.FindObject(_objectId)!.SendRpc(Announce, Receivers.All, "welcome"));
        foreach (var client in _pair.Clients)
            _pair.WaitFor(() => Received(client, _pair.Host, Announce) == 1, $"{client.PlayerName} to get the host's announcement");
    }

    [Fact]
    public void A_rate_lets_a_burst_through_then_the_steady_rate_refuses_the_rest_and_leaves_others_alone()
    {
        (string What, int Sent, double Seconds, int Relayed, int Notices)[] floods =
        [
            // calls sent after the clock moved on so many seconds; calls relayed and notices of refusal so far
            ("a burst at once", 10, 0, 3, 3),
            ("the next second", 10, 1, 5, 5),
            ("a long pause refills only the burst", 10, 60, 8, 8),
            ("half a second", 10, 0.5, 9, 9),
        ];
        var sent = 0;
        foreach (var (what, count, seconds, relayed, notices) in floods)
        {
            // The clock takes milliseconds, so half a second is 500. At 2 calls a second that
            // earns one call, taking the relayed total from 8 to 9.
            _network.Advance((long)(seconds * 1000));
            Send(Mallory, Shout, 1, count);
            sent += count;
            AfterAMarkerFrom(Mallory);
            // Notices are limited too: the first flood has 7 refusals but brings only 3 notices.
            // They travel back to the client, hence the wait.
            _pair.WaitFor(() => _refusals.Count == notices, $"{what}: the notices of refusal");
            foreach (var endpoint in new[] { _pair.Host, Mallory, Honest })
                Assert.True(relayed == Received(endpoint, Mallory, Shout), $"{what}: {Received(endpoint, Mallory, Shout)} calls relayed to {endpoint.PlayerName}, not {relayed}");
            // Totals run over all floods: 10 - 3 = 7 refused, then 20 - 5 = 15, 30 - 8 = 22 and 40
            // - 9 = 31.
            Assert.Equal(sent - relayed, MalloryOnHost.RefusedCalls);
        }
        Assert.All(_refusals, id => Assert.Equal(Shout, id));

        // Each player has a bucket of its own, and the host's own calls are never held back.
        Send(Honest, Shout, 2, ShoutRate.Burst);
        // Twenty calls are well past the burst of 3, so their full arrival shows that the rate
        // does not bind the host. The marker below orders only the honest client's calls, so these
        // get a wait of their own.
        Send(_pair.Host, Shout, 3, 20);
        AfterAMarkerFrom(Honest);
        Assert.Equal(ShoutRate.Burst, Received(Mallory, Honest, Shout));
        _pair.WaitFor(() => Received(Honest, _pair.Host, Shout) == 20, "the host's own calls");
        // One line for each few seconds of refusals, the rest counted: the pause of a minute started a second one.
        var line = $"Refused Shout from player {Mallory.MyNetworkId} (Mallory at 127.0.0.1): more than 3 at once, then 2 a second.";
        // The first two floods refuse 15 calls: one is logged at once and the other 14 are counted
        // in the second line. The third line opens the period after the pause.
        Assert.Equal([line, line + " (14 more in the last 5s)", line], _log.Warnings);
        Assert.True(Mallory.IsConnected, "a player over its rate is refused, not dropped");
    }
}
