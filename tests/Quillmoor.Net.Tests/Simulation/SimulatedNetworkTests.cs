/*
 * Runs sessions, single endpoints and bare transports on a SimulatedNetwork, whose clock is
 * advanced by the test's own waits, so delays and timeouts can be asserted in exact milliseconds.
 * A typical test builds the network with a seed and link conditions, starts a session on it, acts,
 * and then calls WaitFor or RunUntil to play time forward until a condition holds. Counts turns
 * the session's recorded calls into the numbers they carried, which shows loss, duplication and
 * order in one comparison. The two nested helpers observe a port at the moment a link ends and
 * give a peer a clock with a different reading.
 */
using System.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Net.Tests.Transport;

namespace Quillmoor.Net.Tests.Simulation;

/// <summary>Sessions on the simulated network: what a bad link does to them, and what real time could not make repeatable.</summary>
[Collection(ProcessWideState.Name)]
public sealed class SimulatedNetworkTests
{
    /// <summary>
    /// Loss, duplication and reordering are fractions, so 0.3 is 30 percent.
    /// </summary>
    private static readonly LinkConditions Bad = new()
    {
        LatencyMilliseconds = 40,
        JitterMilliseconds = 30,
        Loss = 0.3,
        Duplication = 0.1,
        Reordering = 0.3,
    };

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Reliable_calls_under_30_percent_loss_and_reordering_arrive_once_and_in_order(int seed)
    {
        var network = new SimulatedNetwork(seed);
        using var session = new TestSession(network, clients: 2);
        var id = session.CreateOwnedBy(session.Client(0));
        // The link turns bad only once the object exists, so joining and creation run on the
        // network's default conditions.
        network.Conditions = Bad;
        var lostBefore = network.DatagramsLost;

        for (var i = 0; i < 200; i++)
            Assert.True(session.Client(0).FindObject(id)!.SendRpc(TestSession.Count, Receivers.All, i));

        foreach (var endpoint in session.All)
        {
            // Waiting for at least 200 lets a duplicate through to the comparison below, where it
            // shows as a wrong sequence instead of a timeout.
            session.WaitFor(() => Counts(session, endpoint).Length >= 200, $"{endpoint.PlayerName} to get every call");
            Assert.Equal(Enumerable.Range(0, 200), Counts(session, endpoint));
        }
        // Guards against an empty success: if few datagrams were lost, the ordered result would
        // say nothing about recovery.
        Assert.True(network.DatagramsLost > lostBefore + 50, "the link should have lost datagrams");
        Assert.All(session.All, e => Assert.True(e.IsConnected));
        Assert.Empty(session.Log.Warnings);
    }

    [Fact]
    public void The_same_seed_plays_the_same_session_to_the_millisecond()
    {
        // Builds its own network and session on each call, so the seed and conditions are what two
        // runs have in common. The results are read before the session is disposed, which keeps
        // the traffic of closing down out of the totals.
        static (long Datagrams, long Lost, long Millisecond, int[] Order) Play()
        {
            var network = new SimulatedNetwork(seed: 7, Bad);
            using var session = new TestSession(network, clients: 1);
            var id = session.CreateOwnedBy(session.Client(0));
            for (var i = 0; i < 50; i++)
                session.Client(0).FindObject(id)!.SendRpc(TestSession.Count, Receivers.All, i);
            session.WaitFor(() => Counts(session, session.Host).Length == 50, "the host to get every call");
            return (network.DatagramsSent, network.DatagramsLost, network.Clock.NowMilliseconds, Counts(session, session.Host));
        }

        var first = Play();
        var second = Play();

        Assert.Equal(first.Datagrams, second.Datagrams);
        Assert.Equal(first.Lost, second.Lost);
        // The clock stops where the wait was satisfied, so a delivery that took a different time
        // in one run shows here even if the order matched.
        Assert.Equal(first.Millisecond, second.Millisecond);
        Assert.Equal(first.Order, second.Order);
    }

    [Fact]
    public void A_late_joiner_whose_welcome_and_the_hosts_next_scene_arrive_in_one_tick_follows_the_newest_scene()
    {
        var network = new SimulatedNetwork(seed: 1, new LinkConditions { LatencyMilliseconds = 25 });
        using var session = new TestSession(network, clients: 0);
        session.Host.HostSceneBuildIndex = 1;
        // The host moves on in the very step that accepts the joiner: both messages travel together.
        session.Host.PlayerAccepted += _ => session.Host.HostSceneBuildIndex = 2;
        var seen = new List<int>();
        // The handler is attached in the configuration callback, not after Connect returns, so
        // that scene changes heard during the join are recorded too.
        var late = session.Pair.Connect("Late", e =>
        {
            session.Configure(e, 5000);
            e.HostSceneChanged += seen.Add;
        });

        session.WaitFor(() => late.IsConnected && seen.Contains(2), "the late joiner to hear of the newest scene");

        Assert.Equal(2, late.HostSceneBuildIndex);
        // Hearing of scene 1 first is allowed; the last scene reported must be 2.
        Assert.Equal(2, seen[^1]);
        // Another 200 ms is eight one-way delays of 25 ms, time enough for an older scene message
        // still under way to arrive and wrongly replace the newer one.
        network.Advance(200);
        Assert.Equal(2, late.HostSceneBuildIndex);
    }

    [Fact]
    public void A_player_that_times_out_while_calls_for_it_are_still_queued_leaves_and_the_others_play_on()
    {
        var network = new SimulatedNetwork(seed: 3, new LinkConditions { LatencyMilliseconds = 10 });
        using var session = new LifecycleSession(network, clients: 2);
        var leaving = session.Client(1);
        var staying = session.Client(0);
        var hostObject = session.CreateOwnedBy(session.Host);
        var leavingObject = session.CreateOwnedBy(leaving);
        var timedOut = new List<uint>();
        session.Host.PlayerTimedOut += p => timedOut.Add(p.NetworkId);

        // The cut comes before the calls, so the host queues 50 of them for a player that can no
        // longer answer, and the call numbered 999 has no way out.
        network.Unplug(leaving.LocalPort);
        for (var i = 0; i < 50; i++)
            Assert.True(session.Host.FindObject(hostObject)!.SendRpc(TestSession.Count, Receivers.All, i));
        Assert.True(leaving.FindObject(leavingObject)!.SendRpc(TestSession.Count, Receivers.All, 999));

        session.WaitFor(() => timedOut.Count > 0, "the host to time the silent player out");
        Assert.Equal([leaving.MyNetworkId], timedOut);
        // Two players remain, the host and the staying client, and the object of the one that left
        // must be gone as well.
        session.WaitFor(() => staying.Players.Count == 2 && staying.FindObject(leavingObject) is null, "the staying player to see the other go");
        Assert.Equal(Enumerable.Range(0, 50), session.Counts(staying));
        Assert.DoesNotContain(999, session.Counts(session.Host));
        Assert.Null(session.Host.FindObject(leavingObject));
        // Marker 1000 lies outside 0 to 49 and differs from 999, so it cannot be mistaken for an
        // earlier call.
        session.AssertPlays(staying, hostObject, marker: 1000);
    }

    [Fact]
    public void A_peer_whose_clock_reads_otherwise_and_that_started_later_follows_the_hosts_clock()
    {
        var network = new SimulatedNetwork(seed: 1, new LinkConditions { LatencyMilliseconds = 30, JitterMilliseconds = 10 });
        var host = network.CreateHost();
        host.Bind(LoopbackPair.Loopback, 0);
        // The host runs for seven seconds before the client exists, so a client that counted from
        // its own start would be about 7000 ms behind.
        network.Advance(7_000);
        // The client is built by hand to give it the skewed clock, while its transport still runs
        // on the shared network.
        var client = new NetEndpoint(isServer: false, TransportKind.Udp, (server, options) => new SimulatedTransport(network, server, options), new SkewedClock(network.Clock, days: 3));
        try
        {
            client.Connect(LoopbackPair.Loopback, (ushort)host.LocalPort, localPort: 0);
            network.RunUntil(() => client.IsConnected, "the client to join");
            network.RunUntil(() => client.LastRoundTripMilliseconds > 0, "a round trip");

            // Both times are cast before subtracting so that a client ahead of the host gives a
            // negative difference.
            var difference = (long)host.TimeMilliseconds - (long)client.TimeMilliseconds;
            // The tolerance of 40 ms is the longest one-way delay, 30 ms latency plus 10 ms
            // jitter. The round trip below is twice 30 to twice 40, hence 60 to 80.
            Assert.InRange(difference, -40, 40);
            Assert.InRange(client.LastRoundTripMilliseconds, 60, 80);
            Assert.InRange((long)host.TimeMilliseconds, 7_000, 9_000);
        }
        finally
        {
            client.Disconnect(forced: false);
            host.Disconnect(forced: false);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_host_that_leaves_is_heard_at_once_with_a_goodbye_and_after_the_timeout_without(bool forced)
    {
        var network = new SimulatedNetwork();
        using var session = new TestSession(network, clients: 1, timeoutMilliseconds: 2000);
        var client = session.Client(0);
        var lost = 0;
        client.Disconnected += () => lost++;
        var leftAt = network.Clock.NowMilliseconds;

        session.Host.Disconnect(forced);
        session.WaitFor(() => lost > 0, "the client to hear the host left");

        var heardAfter = network.Clock.NowMilliseconds - leftAt;
        // A forced leave sends no goodbye, so the client notices only when its 2000 ms timeout
        // runs out; otherwise the goodbye needs just the trip across the link.
        if (forced)
            Assert.InRange(heardAfter, 2000, 2100);
        else
            Assert.InRange(heardAfter, 1, 10);
        Assert.False(client.IsBound);
        Assert.Equal(1, lost);
    }

    [Fact]
    public void Joining_a_port_nobody_holds_fails_after_the_connect_timeout_and_a_full_host_refuses()
    {
        var network = new SimulatedNetwork();
        // The session's own client takes the single place, so the host is full before the next
        // join is tried.
        using var session = new TestSession(network, clients: 1, maxConnections: 1);
        var failures = new List<string>();
        var nobody = network.CreateClient();
        nobody.JoinFailed += failures.Add;
        var refused = network.CreateClient();
        refused.JoinFailed += failures.Add;
        try
        {
            nobody.Connect(LoopbackPair.Loopback, 1234, localPort: 0);
            refused.Connect(LoopbackPair.Loopback, (ushort)session.Host.LocalPort, localPort: 0);
            session.WaitFor(() => failures.Count == 2, "both joins to fail");

            // The refusal comes first although that join started second: it needs one answer from
            // the host, while the other has to wait out the connect timeout.
            Assert.Equal($"The host at 127.0.0.1:{session.Host.LocalPort} refused to let us join: the host is full (1 players).", failures[0]);
            Assert.Equal("No host answered at 127.0.0.1:1234.", failures[1]);
            Assert.True(session.Client(0).IsConnected);
            // The player list includes the host, so one connected client makes two, and the
            // refused one was not added.
            Assert.Equal(2, session.Host.Players.Count);
        }
        finally
        {
            nobody.Disconnect(forced: false);
            refused.Disconnect(forced: false);
        }
    }

    [Theory]
    [InlineData("no host answers", TransportCloseReason.Unreachable)]
    [InlineData("the host refuses", TransportCloseReason.Refused)]
    [InlineData("the host says goodbye", TransportCloseReason.Closed)]
    [InlineData("the host goes silent", TransportCloseReason.TimedOut)]
    public void A_client_whose_link_ends_by_itself_has_let_go_of_its_port_when_its_listener_hears(string ending, TransportCloseReason reason)
    {
        // As over UDP: the session shuts the transport later, off the network's thread, and the next join must not wait for that.
        var network = new SimulatedNetwork();
        var host = new SimulatedTransport(network, isServer: true, new TransportOptions());
        // A text returned from Refuse turns the client away and null lets it in.
        var hostListener = new RecordingTransportListener { Refuse = _ => ending == "the host refuses" ? "no" : null };
        Assert.Null(host.Listen(IPAddress.Loopback, 0, hostListener));
        var client = new SimulatedTransport(network, isServer: false, new TransportOptions());
        var heard = new PortAtDisconnect(network, client);
        var target = ending == "no host answers" ? 1234 : host.LocalPort;
        Assert.Null(client.Connect(new IPEndPoint(IPAddress.Loopback, target), 0, [1], heard));
        // Closed and TimedOut need a link that is up before the host leaves. The other two endings
        // come from the connection attempt itself.
        if (reason is TransportCloseReason.Closed or TransportCloseReason.TimedOut)
        {
            network.RunUntil(() => heard.Connected, "the client's link to come up");
            host.Shutdown(sayGoodbye: reason == TransportCloseReason.Closed);
        }
        network.RunUntil(() => heard.Ended is not null, "the client's link to end", maxMilliseconds: 10_000);

        // The false is the port's state noted inside the callback, before the Shutdown calls below
        // could have released it.
        Assert.Equal((reason, false), heard.Ended);
        client.Shutdown(sayGoodbye: false);
        host.Shutdown(sayGoodbye: false);
    }

    private static int[] Counts(TestSession session, NetEndpoint endpoint) =>
        [.. session.Calls(endpoint).Where(c => c.RpcId == TestSession.Count).Select(c => (int)c.Args[0])];

    /// <summary>Notes whether the client's port is still held at the moment its link is reported ended.</summary>
    private sealed class PortAtDisconnect(SimulatedNetwork network, SimulatedTransport client) : ITransportListener
    {
        public bool Connected { get; private set; }

        public (TransportCloseReason Reason, bool PortBound)? Ended { get; private set; }

        public string? OnHello(uint connection, ReadOnlySpan<byte> hello, string remote) => null;

        public void OnConnected(uint connection) => Connected = true;

        public void OnReceive(uint connection, ReadOnlySpan<byte> message)
        {
        }

        /// <summary>
        /// The port is looked up here, not after the wait, because a release that came slightly
        /// later would go unnoticed.
        /// </summary>
        public void OnDisconnected(uint connection, TransportCloseReason reason, string detail) =>
            Ended = (reason, network.IsPortBound(client.LocalPort));
    }

    /// <summary>A clock days ahead of the network's, as another machine's would be.</summary>
    private sealed class SkewedClock(ManualNetClock clock, int days) : INetClock
    {
        /// <summary>
        /// Timestamps count in Stopwatch ticks, so the days become seconds and then ticks: 3 days
        /// are 259,200 seconds times the frequency.
        /// </summary>
        private readonly long _offset = (long)TimeSpan.FromDays(days).TotalSeconds * System.Diagnostics.Stopwatch.Frequency;

        public long GetTimestamp() => clock.GetTimestamp() + _offset;

        /// <summary>
        /// Timers stay on the network's clock, so the client ticks in step with the simulation and
        /// only its readings differ.
        /// </summary>
        public IDisposable StartTimer(int periodMilliseconds, Action tick) => clock.StartTimer(periodMilliseconds, tick);
    }
}
