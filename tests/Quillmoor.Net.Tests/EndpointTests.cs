/*
 * Covers the life of an endpoint over real UDP and TCP loopback connections: joining, refusal,
 * leaving, pings, byte counters, and failing to bind or connect. The tests run against both
 * transports, since both must behave the same to a caller. Events arrive on other threads, so a
 * test subscribes, acts, and then waits with NetWait for the outcome before asserting. Tests that
 * set NetLog.Sink themselves clear it in a finally block, because the sink is shared by the whole
 * process.
 */
using System.Net;
using System.Net.Sockets;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

[Collection(ProcessWideState.Name)]
public sealed class EndpointTests
{
    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.Tcp)]
    public void Clients_are_accepted_and_everyone_sees_the_same_players(TransportKind transport)
    {
        using var session = new TestSession(transport, clients: 2);
        var accepted = new List<string>();
        // Subscribed once the first two clients are in, so only the late one is recorded. The lock
        // is needed because the event is raised on another thread than the one reading the list.
        session.Host.PlayerAccepted += p => { lock (accepted) accepted.Add(p.Name); };
        var third = session.AddClient("Late");

        // The host's event leaves its owner through a hand-off, so it may come just after the client is welcomed.
        NetWait.For(() => { lock (accepted) return accepted.Count > 0; }, "the host to report the late player");
        lock (accepted)
            Assert.Equal(["Late"], accepted);
        // The host is player 0 and the clients are numbered in the order they join, so the third
        // gets 3.
        Assert.Equal(3u, third.MyNetworkId);
        foreach (var endpoint in session.All)
        {
            // News of the newcomer reaches the other clients over the network, so each endpoint's
            // list is awaited before it is compared.
            NetWait.For(() => endpoint.Players.Count == 4, $"{endpoint.PlayerName} to list four players");
            Assert.Equal([0u, 1u, 2u, 3u], endpoint.Players.Select(p => p.NetworkId).Order());
            Assert.Single(endpoint.Players, p => p.IsHost && p.NetworkId == NetPlayer.HostId && p.Name == "Host");
        }
        Assert.True(session.Host.IsServer);
        Assert.False(third.IsServer);
        Assert.Empty(session.Log.Warnings);
    }

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.Tcp)]
    public void A_full_host_refuses_the_next_connection(TransportKind transport)
    {
        using var session = new TestSession(transport, clients: 2, maxConnections: 2);
        var refused = session.Pair.Connect("Third");
        var lost = false;
        refused.Disconnected += () => lost = true;

        // The refusal may come before the Disconnected handler is attached, and the event would
        // then be missed. An endpoint that is no longer bound therefore counts as refused too.
        NetWait.For(() => !refused.IsBound || lost, "the third client to be refused");
        Assert.False(refused.IsConnected);
        // The host has an entry in the player list but takes none of the two connections, so a
        // full session lists three players.
        Assert.Equal(3, session.Host.Players.Count);
        Assert.True(session.Client(0).IsConnected && session.Client(1).IsConnected);
    }

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.Tcp)]
    public void One_address_takes_at_most_its_share_of_seats_and_a_seat_it_frees_can_be_taken_again(TransportKind transport)
    {
        var log = new RecordingNetLogSink();
        NetLog.Sink = log;
        try
        {
            // Eight connections leave plenty of room, so only the limit of two per address can
            // cause the refusal. Declared inside the try block, the pair is disposed before the
            // finally block clears the sink.
            using var pair = LoopbackPair.Start(transport, clientCount: 2, maxConnections: 8, configure: e =>
            {
                if (e.IsServer)
                    e.Options = e.Options with { MaxPlayersPerAddress = 2 };
            });
            string? reason = null;
            // Listened to before the join starts: the refusal can come back before the test's next line.
            pair.Connect("Third", e => e.JoinFailed += text => reason = text);

            NetWait.For(() => reason is not null, "the third player from 127.0.0.1 to be refused");
            Assert.Contains("refused to let us join: 2 players already play from 127.0.0.1", reason, StringComparison.Ordinal);
            // The host's line comes through its own hand-off, which the client's refusal may overtake.
            NetWait.For(() => log.Lines.Any(l => l.Text.StartsWith("Refused a connection from 127.0.0.1:", StringComparison.Ordinal)), "the host's line on the refusal");
            Assert.Single(log.Lines, l => l.Text.StartsWith("Refused a connection from 127.0.0.1:", StringComparison.Ordinal));
            // Two clients and the host: the host does not count towards its own address's share.
            Assert.Equal(3, pair.Host.Players.Count);

            pair.Clients[0].Disconnect(forced: false);
            // The seat is free only once the host has noticed the departure; joining earlier could
            // be refused again.
            NetWait.For(() => pair.Host.Players.Count == 2, "the host to free the seat");
            pair.AddClient("Fourth");
            Assert.Equal(3, pair.Host.Players.Count);
        }
        finally
        {
            NetLog.Sink = null;
        }
    }

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.Tcp)]
    public void Ping_gives_a_positive_round_trip_and_the_clock_follows_the_host(TransportKind transport)
    {
        using var session = new TestSession(transport, clients: 1);
        var client = session.Client(0);
        // Zero stands for no answer yet, so a round trip must be above zero to end the wait.
        double clientRtt = 0, hostRtt = 0;
        client.PingReceived += rtt => clientRtt = rtt;
        session.Host.PingReceived += rtt => hostRtt = rtt;

        client.Ping();
        session.Host.Ping();

        NetWait.For(() => clientRtt > 0 && hostRtt > 0, "both pings to come back");
        Assert.InRange(clientRtt, double.Epsilon, 1000);
        // Casting before subtracting keeps the sign: a client clock 5 ms ahead gives -5 rather
        // than a huge unsigned number.
        var difference = (long)session.Host.TimeMilliseconds - (long)client.TimeMilliseconds;
        Assert.InRange(difference, -100, 100);
    }

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.Tcp)]
    public void Byte_counters_grow_with_traffic(TransportKind transport)
    {
        using var session = new TestSession(transport, clients: 1);
        var client = session.Client(0);
        // Joining has already moved bytes both ways, so the call is measured as growth from these
        // readings.
        var sent = client.BytesSent;
        var received = session.Host.BytesReceived;
        Assert.True(sent > 0 && received > 0 && client.BytesReceived > 0 && session.Host.BytesSent > 0);

        var id = session.CreateOwnedBy(client);
        client.FindObject(id)!.SendRpc(TestSession.Say, Receivers.Server, new string('x', 500));

        // The text alone is 500 bytes, so the counter must grow by at least that much; the bytes
        // wrapped around it are left open.
        NetWait.For(() => session.Host.BytesReceived >= received + 500, "the host to count the call's bytes");
        Assert.True(client.BytesSent >= sent + 500);
    }

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.Tcp)]
    public void Binding_a_port_in_use_or_a_bad_address_fails_without_throwing(TransportKind transport)
    {
        var sink = new RecordingNetLogSink();
        NetLog.Sink = sink;
        using var blocker = new Socket(AddressFamily.InterNetwork, transport == TransportKind.Udp ? SocketType.Dgram : SocketType.Stream, transport == TransportKind.Udp ? ProtocolType.Udp : ProtocolType.Tcp);
        blocker.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        // A TCP socket is made to listen so that it holds its port as a real server would; a UDP
        // socket holds it once bound.
        if (transport == TransportKind.Tcp)
            blocker.Listen();
        var busyPort = (ushort)((IPEndPoint)blocker.LocalEndPoint!).Port;
        try
        {
            foreach (var (host, port) in new[] { ("127.0.0.1", busyPort), ("not an address", (ushort)0) })
            {
                // Each case must find its own single failure line, so the lines of the case before
                // are dropped.
                sink.Clear();
                NetEndpoint endpoint;
                if (transport == TransportKind.Udp)
                {
                    var udp = NetEndpoint.CreateHost(TransportKind.Udp, 4);
                    udp.Bind(host, port);
                    endpoint = udp;
                }
                else
                {
                    var tcp = NetEndpoint.CreateHost(TransportKind.Tcp, 4);
                    tcp.Bind(host, port);
                    endpoint = tcp;
                }
                Assert.False(endpoint.IsBound, $"{host}:{port}");
                // One line of ours says why (the transport library may add its own).
                var failure = Assert.Single(sink.Warnings, w => w.StartsWith("Cannot host", StringComparison.Ordinal));
                // The same text must also stand in the engine log as an error. That relies on the
                // engine binding, which the module initializer installs before any test runs.
                Assert.Contains(Quillmoor.Engine.Log.Entries, e => e.Level == Quillmoor.Engine.LogLevel.Error && e.Message == failure);
                // Disconnecting an endpoint that never got bound has to work as well.
                endpoint.Disconnect(forced: true);
            }
        }
        finally
        {
            NetLog.Sink = null;
        }
    }

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.Tcp)]
    public void Connecting_to_a_bad_address_fails_without_throwing(TransportKind transport)
    {
        var sink = new RecordingNetLogSink();
        NetLog.Sink = sink;
        try
        {
            NetEndpoint client;
            if (transport == TransportKind.Udp)
            {
                var udp = NetEndpoint.CreateClient(TransportKind.Udp);
                // 999 is above 255, so this is no valid IPv4 address.
                udp.Connect("999.0.0.1", 1, localPort: 0);
                client = udp;
            }
            else
            {
                var tcp = NetEndpoint.CreateClient(TransportKind.Tcp);
                tcp.Connect("999.0.0.1", 1);
                client = tcp;
            }
            // Checked without a wait: the failure has to be known by the time Connect returns.
            Assert.False(client.IsBound);
            Assert.Single(sink.Warnings);
        }
        finally
        {
            NetLog.Sink = null;
        }
    }
}
