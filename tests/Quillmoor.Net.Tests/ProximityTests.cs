/*
 * Checks over a simulated network who hears a proximity call and which distances the host accepts.
 * A test starts a host and its clients through Configure, which registers the contract and queues
 * received colours per endpoint. Locations are written straight into the host's records with
 * Place, while a player sets its own distance and the test waits for the host to learn it before
 * calling. AssertReached then compares who got a colour with who should have, and needs _pair and
 * the demo object to exist.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

/// <summary>The proximity demo: a colour sent to the players near the sender, with the host keeping everyone's location.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ProximityTests : IDisposable
{
    private const int DemoContract = 3;
    private const int SendColor = 5;

    private static readonly NetContract Demo = DeclareDemo();

    private readonly RecordingNetLogSink _log = new();
    private readonly ConcurrentDictionary<NetEndpoint, ConcurrentQueue<(uint Sender, Vector4 Color)>> _colors = new();
    private SimulatedPair? _pair;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each begins with an empty log and no
    /// colours. The sink and the runner's mode are static, so they are set before a test creates an
    /// endpoint.
    /// </summary>
    public ProximityTests()
    {
        NetLog.Sink = _log;
        NetworkRpcRunner.UseNetworkThread();
    }

    public void Dispose()
    {
        // The pair goes first, so what its endpoints log while closing still finds this test's
        // sink.
        _pair?.Dispose();
        NetLog.Sink = null;
    }

    private static NetContract DeclareDemo()
    {
        var contract = new NetContract(DemoContract, "ProximityDemo");
        contract.AddField("position", typeof(Vector3), 0.15f);
        contract.AddRpc(SendColor, "SendColor", typeof(Vector4));
        return contract;
    }

    /// <summary>
    /// Distances from the sender at (1, 1, 1): near is sqrt(9 + 16) = 5 away, far 10 and the host
    /// about 99. With a distance of 5 only near joins the sender, which shows that the limit itself
    /// counts as within.
    /// </summary>
    [Fact]
    public void A_proximity_call_reaches_the_sender_and_the_players_within_its_distance()
    {
        _pair = SimulatedPair.Start(new SimulatedNetwork(), 3, configure: Configure);
        var host = _pair.Host;
        var (sender, near, far) = (_pair.Clients[0], _pair.Clients[1], _pair.Clients[2]);
        var demo = host.CreateObject(DemoContract, 0, Vector3.Zero, Quaternion.Identity)!;
        foreach (var client in _pair.Clients)
            _pair!.WaitFor(() => client.FindObject(demo.ObjectId) is not null, $"{client.PlayerName} to get the demo");
        Place(host, NetPlayer.HostId, new Vector3(100, 0, 0));
        Place(host, sender.MyNetworkId, new Vector3(1, 1, 1));
        Place(host, near.MyNetworkId, new Vector3(4, 5, 1)); // exactly 5 away
        Place(host, far.MyNetworkId, new Vector3(1, 1, -9));

        Assert.Equal(NetPlayer.DefaultProximityDistance, host.FindPlayer(sender.MyNetworkId)!.ProximityDistance);
        sender.ProximityDistance = 5;
        // Set on the client but used on the host: a call sent before it arrived could be judged by
        // the default of 1.
        _pair!.WaitFor(() => host.FindPlayer(sender.MyNetworkId)!.ProximityDistance == 5, "the sender's distance to reach the host");

        var red = new Vector4(1, 0, 0, 1);
        Assert.True(sender.FindObject(demo.ObjectId)!.SendRpc(SendColor, Receivers.AllProximity, red));
        AssertReached(red, sender, near);

        // Far is now 4 from the sender, so the same call must reach it too.
        Place(host, far.MyNetworkId, new Vector3(-3, 1, 1));
        var green = new Vector4(0, 1, 0, 1);
        Assert.True(sender.FindObject(demo.ObjectId)!.SendRpc(SendColor, Receivers.AllProximity, green));
        AssertReached(green, sender, near, far);

        // The near player kept the default distance of 1: the sender, 5 away, does not hear it.
        var blue = new Vector4(0, 0, 1, 1);
        Assert.True(near.FindObject(demo.ObjectId)!.SendRpc(SendColor, Receivers.AllProximity, blue));
        AssertReached(blue, near);
        Assert.Empty(_log.Warnings);
    }

    /// <summary>
    /// The host takes part as a player. Near is 2 away, inside the host's 3, and far is 20. Near's
    /// 2.5 then covers the 2 to the host but not the 18 to far.
    /// </summary>
    [Fact]
    public void The_host_hears_its_own_proximity_calls_and_those_of_players_near_it()
    {
        _pair = SimulatedPair.Start(new SimulatedNetwork(), 2, configure: Configure);
        var host = _pair.Host;
        var (near, far) = (_pair.Clients[0], _pair.Clients[1]);
        var demo = host.CreateObject(DemoContract, 0, Vector3.Zero, Quaternion.Identity)!;
        foreach (var client in _pair.Clients)
            _pair!.WaitFor(() => client.FindObject(demo.ObjectId) is not null, $"{client.PlayerName} to get the demo");
        Place(host, NetPlayer.HostId, Vector3.Zero);
        Place(host, near.MyNetworkId, new Vector3(0, 2, 0));
        Place(host, far.MyNetworkId, new Vector3(0, 20, 0));
        host.ProximityDistance = 3;
        Assert.Equal(3, host.FindPlayer(NetPlayer.HostId)!.ProximityDistance);

        var white = Vector4.One;
        Assert.True(demo.SendRpc(SendColor, Receivers.AllProximity, white));
        AssertReached(white, host, near);

        near.ProximityDistance = 2.5f;
        _pair!.WaitFor(() => host.FindPlayer(near.MyNetworkId)!.ProximityDistance == 2.5f, "the near player's distance to reach the host");
        var grey = new Vector4(0.5f, 0.5f, 0.5f, 1);
        Assert.True(near.FindObject(demo.ObjectId)!.SendRpc(SendColor, Receivers.AllProximity, grey));
        AssertReached(grey, host, near);
    }

    [Fact]
    public void A_distance_set_before_binding_or_joining_is_the_one_the_host_uses()
    {
        _pair = SimulatedPair.Start(new SimulatedNetwork(), 1, configure: e =>
        {
            Configure(e);
            e.ProximityDistance = 7;
        });
        var early = _pair.Clients[0];

        Assert.Equal(7, _pair.Host.FindPlayer(NetPlayer.HostId)!.ProximityDistance);
        _pair!.WaitFor(() => _pair.Host.FindPlayer(early.MyNetworkId)!.ProximityDistance == 7, "the distance set before joining to reach the host");
        Assert.Equal(7, early.ProximityDistance);
    }

    /// <summary>
    /// Both ends judge the value separately: the client's setter keeps the default, then a raw
    /// message carries the same float past the setter so that the host has to refuse it.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void A_distance_that_is_no_distance_is_refused(float distance)
    {
        _pair = SimulatedPair.Start(new SimulatedNetwork(), 1, configure: Configure);
        var client = _pair.Clients[0];
        client.ProximityDistance = distance;
        Assert.Equal(NetPlayer.DefaultProximityDistance, client.ProximityDistance);

        var message = new PacketWriter().Begin(MessageType.ProximityDistance);
        message.WriteFloat(distance);
        LoopbackPair.SendRaw(client, message.ToArray());

        _pair!.WaitFor(() => _log.Warnings.Count == 1, "the host to drop the distance");
        Assert.Contains("Dropped ProximityDistance", _log.Warnings[0], StringComparison.Ordinal);
        Assert.Equal(NetPlayer.DefaultProximityDistance, _pair.Host.FindPlayer(client.MyNetworkId)!.ProximityDistance);
    }

    private void Configure(NetEndpoint endpoint)
    {
        endpoint.Contracts.Register(Demo);
        var colors = _colors.GetOrAdd(endpoint, _ => new());
        // Handlers belong to an object, so one is attached as each object appears on the peer. The
        // arguments are read inside it, since they go back to the layer when it returns.
        endpoint.ObjectCreated += created => created.SetRpcHandler(SendColor, a => colors.Enqueue((a.Sender, a.GetNext<Vector4>())));
    }

    /// <summary>The host keeps each player's location current, as the demo does from each player's object.</summary>
    private static void Place(NetEndpoint host, uint player, Vector3 location) => host.FindPlayer(player)!.ProximityLocation = location;

    /// <summary>
    /// Waits until each of <paramref name="reached"/> got <paramref name="color"/>, then sends a marker to everyone from the
    /// host: calls arrive in order, so once every peer has the marker, whoever is not in the list has not got the colour.
    /// </summary>
    private void AssertReached(Vector4 color, params NetEndpoint[] reached)
    {
        foreach (var endpoint in reached)
            _pair!.WaitFor(() => Colors(endpoint).Contains(color), $"{endpoint.PlayerName} to get {color}");
        // Colours here have a W of 1, so -1 cannot be mistaken for one: red (1, 0, 0, 1) is marked
        // by (1, 0, 0, -1). Use a new colour for each check, or an older marker would end the wait
        // early.
        var marker = new Vector4(color.X, color.Y, color.Z, -1);
        var demo = _pair!.Host.Objects.Single(o => o.ContractIdentity == DemoContract);
        Assert.True(demo.SendRpc(SendColor, Receivers.All, marker));
        var everyone = _pair.Clients.Prepend(_pair.Host).ToArray();
        foreach (var endpoint in everyone)
            _pair!.WaitFor(() => Colors(endpoint).Contains(marker), $"{endpoint.PlayerName} to get the marker");
        // An exact count also catches a call delivered twice, which Contains would let pass.
        foreach (var endpoint in everyone)
            Assert.Equal(reached.Contains(endpoint) ? 1 : 0, Colors(endpoint).Count(c => c == color));
    }

    private IReadOnlyList<Vector4> Colors(NetEndpoint endpoint) =>
        _colors.TryGetValue(endpoint, out var colors) ? [.. colors.Select(c => c.Color)] : [];
}
