/*
 * Runs UdpTransport hosts and clients against each other over loopback UDP and checks what their
 * listeners saw. The helpers build the usual pair: Host binds a port the system picks, Client
 * starts a connect, and Join also waits until that connect succeeds. Results come through listener
 * callbacks, so a test sends, flushes, waits for a condition with NetWait.For, and then asserts on
 * the recorded events. A host numbers its connections from 1 in the order it accepts them, while a
 * client knows its host as connection 0. Transports are registered for Dispose before they are
 * started, so a failed assertion still gets them shut down.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmoor.Net.Testing;
using Quillmoor.Tests.Shared;
using Xunit.Abstractions;

namespace Quillmoor.Net.Tests.Transport;

public sealed class UdpTransportTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Short limits keep the timeout tests quick. The waits in the tests must stay longer than
    /// these: the silence test, for instance, allows 4000 ms for a 1000 ms timeout.
    /// </summary>
    private static readonly TransportOptions Fast = new()
    {
        TimeoutMilliseconds = 1000,
        ConnectTimeoutMilliseconds = 800,
        HandshakeTimeoutMilliseconds = 1000,
    };

    /// <summary>
    /// Add a transport here before calling Listen or Connect on it, or a failing assertion leaves
    /// its socket open for the tests that follow.
    /// </summary>
    private readonly List<UdpTransport> _transports = [];
    private readonly List<IDisposable> _others = [];

    // The lines of a test that reads none stay its own: other classes' tests run beside it.
    private readonly RecordingNetLogSink _unread = TestNetLog.UseNew();

    /// <summary>
    /// xUnit calls this after each test, passed or failed. Some tests have already shut their
    /// transports down, so Shutdown has to accept a repeated call. The log is reset last, so that
    /// lines written during the shutdowns still go to this test's sink.
    /// </summary>
    public void Dispose()
    {
        foreach (var transport in _transports)
            transport.Shutdown(sayGoodbye: false);
        foreach (var other in _others)
            other.Dispose();
        TestNetLog.Use(null);
    }

    [Fact]
    public void Host_numbers_accepted_hellos_in_order_and_a_refused_hello_uses_no_number()
    {
        var host = Host(out var hostListener);
        // A string returned from Refuse turns the client away and reaches it as the close detail;
        // null accepts it.
        hostListener.Refuse = hello => hello.AsSpan().SequenceEqual("bad"u8) ? "wrong version" : null;

        Join(host, out var first, hello: "one"u8.ToArray());
        // Client rather than Join, because Join asserts that the connection succeeds.
        var refused = Client(host.LocalPort, out var refusedListener, hello: "bad"u8.ToArray());
        NetWait.For(() => !refusedListener.Disconnected.IsEmpty, "the refusal");
        Join(host, out var second, hello: "two"u8.ToArray());

        // The refused hello came between the two accepted ones, so a number spent on it would show
        // here as 1 and 3.
        Assert.Equal([1u, 2u], hostListener.Connected);
        Assert.Equal(["one", "two"], hostListener.Hellos.Select(h => Encoding.UTF8.GetString(h.Hello)));
        Assert.Equal([1u, 2u], hostListener.Hellos.Select(h => h.Connection));
        var (connection, reason, detail) = Assert.Single(refusedListener.Disconnected);
        // The refused client reports connection 0, its own number for the host, since the host
        // gave it none.
        Assert.Equal((0u, TransportCloseReason.Refused, "wrong version"), (connection, reason, detail));
        Assert.Empty(refusedListener.Connected);
        Assert.Equal([0u], first.Connected);
        Assert.Equal([0u], second.Connected);
        Assert.NotEqual(0, refused.LocalPort);
    }

    [Fact]
    public void A_full_host_refuses_without_asking()
    {
        // One place, taken by the first Join, makes the next client the one too many.
        var host = Host(out var hostListener, Fast with { MaxConnections = 1 });
        Join(host, out _);
        Client(host.LocalPort, out var late);

        NetWait.For(() => !late.Disconnected.IsEmpty, "the refusal of the second client");
        var (_, reason, detail) = Assert.Single(late.Disconnected);
        Assert.Equal(TransportCloseReason.Refused, reason);
        Assert.Contains("full", detail);
        // A single recorded hello shows that the host turned the late client away by itself,
        // without putting its hello to the listener.
        Assert.Single(hostListener.Hellos);
        Assert.Equal([1u], hostListener.Connected);
    }

    [Fact]
    public void Messages_arrive_in_order_both_ways_and_a_map_sized_message_arrives_whole()
    {
        var host = Host(out var hostListener);
        var client = Join(host, out var clientListener);

        // Each payload is the loop index as four bytes, so the received values show order, loss
        // and duplicates at once. Nothing is flushed until all 200 are queued each way.
        for (var i = 0; i < 200; i++)
        {
            client.Send(0, BitConverter.GetBytes(i), DeliveryKind.ReliableOrdered);
            host.Send(1, BitConverter.GetBytes(i), DeliveryKind.ReliableOrdered);
        }
        client.Flush();
        host.Flush();
        // Waiting for the count first means a lost message fails here by name, and the comparisons
        // below run on complete lists.
        NetWait.For(() => hostListener.Received.Count == 200 && clientListener.Received.Count == 200, "200 messages each way");
        Assert.Equal(Enumerable.Range(0, 200), hostListener.MessagesFrom(1).Select(m => BitConverter.ToInt32(m)));
        Assert.Equal(Enumerable.Range(0, 200), clientListener.MessagesFrom(0).Select(m => BitConverter.ToInt32(m)));

        // The largest message the protocol allows, filled from a fixed seed so that every run
        // sends the same bytes. The check below keeps the limit from dropping under 2 MiB (2 *
        // 1024 * 1024 = 2,097,152) unnoticed.
        var map = new byte[ProtocolLimits.MaxMessageBytes];
        new Random(7).NextBytes(map);
        Assert.True(map.Length >= 2_097_152);
        var watch = Stopwatch.StartNew();
        // Both directions are queued before either is flushed, so the two large transfers overlap
        // and compete instead of running one after the other.
        host.Send(1, map, DeliveryKind.ReliableOrdered);
        client.Send(0, map, DeliveryKind.ReliableOrdered);
        host.Flush();
        client.Flush();
        // 200 small messages plus the map make 201. The map was sent last on an ordered channel,
        // so it is the last entry on each side.
        NetWait.For(() => hostListener.Received.Count == 201 && clientListener.Received.Count == 201, "the map both ways", 20_000);
        output.WriteLine($"{map.Length} bytes both ways at once in {watch.ElapsedMilliseconds} ms");
        Assert.True(map.AsSpan().SequenceEqual(clientListener.MessagesFrom(0)[^1]));
        Assert.True(map.AsSpan().SequenceEqual(hostListener.MessagesFrom(1)[^1]));

        client.Send(0, [42], DeliveryKind.UnreliableSequenced);
        client.Flush();
        NetWait.For(() => hostListener.Received.Count == 202, "the unreliable message");
        Assert.Equal([42], hostListener.MessagesFrom(1)[^1]);
        // A large transfer must not starve the connection into a timeout, so neither side may have
        // seen a close.
        Assert.Empty(hostListener.Disconnected);
        Assert.Empty(clientListener.Disconnected);
    }

    [Fact]
    public void A_flushed_round_trip_does_not_wait_for_the_update_tick()
    {
        // A long tick on both sides: a send that waited for it would take a good part of one, however idle the machine,
        // while a flushed one takes a fraction of a millisecond, or a few on a busy machine.
        var slowTick = Fast with { UdpTickMilliseconds = 200 };
        var echo = new EchoListener();
        var host = new UdpTransport(true, slowTick);
        _transports.Add(host);
        // Set before Listen, because EchoListener uses Transport without a null check as soon as a
        // message arrives.
        echo.Transport = host;
        Assert.Null(host.Listen(IPAddress.Loopback, 0, echo));
        var back = new SignallingListener();
        var client = new UdpTransport(false, slowTick);
        _transports.Add(client);
        Assert.Null(client.Connect(new IPEndPoint(IPAddress.Loopback, host.LocalPort), 0, [1], back));
        Assert.True(back.Connected.Wait(2000), "the client connecting");

        var times = new List<double>();
        for (var i = 0; i < 60; i++)
        {
            // Reset has to come before Send. Done afterwards, it could wipe out the signal of an
            // echo that was already back, and the wait would then run into its 2000 ms limit.
            back.Received.Reset();
            var watch = Stopwatch.StartNew();
            client.Send(0, [(byte)i], DeliveryKind.ReliableOrdered);
            client.Flush();
            Assert.True(back.Received.Wait(2000), "the echo came back");
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // With 60 sorted samples this is index 30, the upper of the two middle values. The median
        // keeps a few slow rounds on a busy machine from deciding the result.
        var median = times[times.Count / 2];
        output.WriteLine($"round trip: median {median:F3} ms, fastest {times[0]:F3} ms, slowest {times[^1]:F3} ms; tick {slowTick.UdpTickMilliseconds} ms");
        // Without the flush each leg waits for the next tick, so the median is about one whole tick.
        Assert.True(median < slowTick.UdpTickMilliseconds / 4.0, $"median round trip {median:F3} ms");
    }

    [Fact]
    public void A_client_whose_host_left_frees_its_local_port_at_once()
    {
        var first = Host(out _);
        // A fixed local port, so that the test can try to bind the very same one again below.
        var client = Join(first.LocalPort, out var clientListener, localPort: OwnPort());
        var port = client.LocalPort;
        Assert.NotEqual(0, port);

        // The goodbye is what makes the client report Closed; a silent shutdown would show up as
        // TimedOut.
        first.Shutdown(sayGoodbye: true);
        NetWait.For(() => !clientListener.Disconnected.IsEmpty, "the client hearing the host left");
        Assert.Equal(TransportCloseReason.Closed, Assert.Single(clientListener.Disconnected).Reason);

        var second = Host(out var secondListener);
        // The test never shuts the first client down, so this bind works only if the transport
        // released its socket itself when the connection closed. A port still held would make
        // Connect return an error and fail the assertion in Client.
        var again = Join(second.LocalPort, out _, localPort: port);
        Assert.Equal(port, again.LocalPort);
        Assert.Equal([1u], secondListener.Connected);
    }

    [Fact]
    public void A_failed_connect_reports_unreachable_and_frees_its_local_port_at_once()
    {
        var nothing = OwnPort();
        var watch = Stopwatch.StartNew();
        var client = Client(nothing, out var clientListener, localPort: OwnPort());
        // 500 ms is below the 800 ms connect timeout, so a Connect that blocked until the attempt
        // failed would be caught here.
        Assert.True(watch.ElapsedMilliseconds < 500, "Connect returns at once");
        var port = client.LocalPort;

        NetWait.For(() => !clientListener.Disconnected.IsEmpty, "the failed connect", 5000);
        var (connection, reason, _) = Assert.Single(clientListener.Disconnected);
        // The failure comes through OnDisconnected although OnConnected was never called, so a
        // listener can see a close without a connect before it.
        Assert.Equal((0u, TransportCloseReason.Unreachable), (connection, reason));
        Assert.Empty(clientListener.Connected);

        var host = Host(out var hostListener);
        // As above, the failed client is not shut down by the test; the transport has to give up
        // the port on its own.
        var again = Join(host.LocalPort, out _, localPort: port);
        Assert.Equal(port, again.LocalPort);
        Assert.Equal([1u], hostListener.Connected);
    }

    [Fact]
    public void A_refused_client_frees_its_local_port_at_once()
    {
        var host = Host(out var hostListener);
        hostListener.Refuse = hello => hello.Length == 0 ? "say something" : null;
        // An empty array is not null, so Client passes it on unchanged instead of using its
        // default hello of [1], and the rule above refuses it.
        var client = Client(host.LocalPort, out var clientListener, localPort: OwnPort(), hello: []);
        var port = client.LocalPort;
        NetWait.For(() => !clientListener.Disconnected.IsEmpty, "the refusal");
        // The pattern "is var d" matches whatever Single returns and serves to name it, so that
        // two of its fields can be compared in one expression; the default branch is not reached.
        Assert.Equal((TransportCloseReason.Refused, "say something"), Assert.Single(clientListener.Disconnected) is var d ? (d.Reason, d.Detail) : default);

        // A one-byte hello passes the rule. The new client gets number 1, because the refused
        // attempt used none.
        Join(host.LocalPort, out _, localPort: port, hello: [1]);
        Assert.Equal([1u], hostListener.Connected);
    }

    [Fact]
    public void Silence_times_out_on_both_sides_and_frees_the_client_port()
    {
        var host = Host(out var hostListener);
        // Joins first and so becomes connection 1; the client with the fixed port becomes 2.
        var quiet = Join(host, out _);
        var client = Join(host.LocalPort, out var clientListener, localPort: OwnPort());
        var port = client.LocalPort;

        // Without a goodbye the host hears nothing more from this client and has to notice by
        // timeout.
        quiet.Shutdown(sayGoodbye: false);
        NetWait.For(() => !hostListener.Disconnected.IsEmpty, "the host timing out the silent client", 4000);
        // Single also shows that connection 2, which is still alive, was not dropped along with
        // the silent one.
        Assert.Equal((1u, TransportCloseReason.TimedOut), Assert.Single(hostListener.Disconnected) is var h ? (h.Connection, h.Reason) : default);

        // Now the other direction: the host goes silent and the remaining client has to time out.
        host.Shutdown(sayGoodbye: false);
        NetWait.For(() => !clientListener.Disconnected.IsEmpty, "the client timing out the silent host", 4000);
        Assert.Equal(TransportCloseReason.TimedOut, Assert.Single(clientListener.Disconnected).Reason);

        var other = Host(out _);
        // Join asserts the connection, so this one call proves that the timed-out client let go of
        // its port.
        Join(other.LocalPort, out _, localPort: port);
    }

    [Fact]
    public void A_client_goodbye_reaches_the_host_as_closed()
    {
        var host = Host(out var hostListener);
        var client = Join(host, out var clientListener);
        client.Shutdown(sayGoodbye: true);
        // The second call must have no effect: the host still sees exactly one close below.
        client.Shutdown(sayGoodbye: true);
        NetWait.For(() => !hostListener.Disconnected.IsEmpty, "the goodbye");
        Assert.Equal((1u, TransportCloseReason.Closed), Assert.Single(hostListener.Disconnected) is var d ? (d.Connection, d.Reason) : default);
        // A side that shuts itself down gets no OnDisconnected for it; the callback reports closes
        // that it did not cause this way.
        Assert.Empty(clientListener.Disconnected);
    }

    [Fact]
    public void Kicking_closes_that_peer_only()
    {
        var host = Host(out var hostListener);
        var kicked = Join(host, out var kickedListener);
        var stays = Join(host, out var staysListener);

        // Join order gives the numbers: 1 is the client to kick, 2 the one that stays.
        host.Disconnect(1);
        NetWait.For(() => !hostListener.Disconnected.IsEmpty && !kickedListener.Disconnected.IsEmpty, "the kick on both sides");
        // The two sides name the same event differently: Kicked on the host that did it, Closed on
        // the client it happened to.
        Assert.Equal((1u, TransportCloseReason.Kicked), Assert.Single(hostListener.Disconnected) is var d ? (d.Connection, d.Reason) : default);
        Assert.Equal(TransportCloseReason.Closed, Assert.Single(kickedListener.Disconnected).Reason);
        // Kicking or sending to a connection that is already gone must neither throw nor raise a
        // second close, which the Single check further down confirms.
        host.Disconnect(1);
        host.Send(1, [1], DeliveryKind.ReliableOrdered);

        host.Send(2, [2], DeliveryKind.ReliableOrdered);
        host.Flush();
        NetWait.For(() => !staysListener.Received.IsEmpty, "the other peer still served");
        Assert.Empty(staysListener.Disconnected);
        Assert.Single(hostListener.Disconnected);
        Assert.NotNull(kicked);
        Assert.NotNull(stays);
    }

    [Fact]
    public void A_peer_that_never_acknowledges_is_dropped_as_queue_overflow_and_the_others_keep_receiving()
    {
        var sink = new RecordingNetLogSink();
        // Replaces the sink set by the field initializer, because this test reads the log lines.
        TestNetLog.Use(sink);
        const long limit = 64 * 1024;
        // The longer timeout gives the queue room to overflow first; at the usual 1000 ms a
        // TimedOut close could come before it.
        var host = Host(out var hostListener, Fast with { TimeoutMilliseconds = 3000, SendQueueLimitBytes = limit });
        Join(host, out var honestListener);
        var relay = new UdpRelay(host.LocalPort);
        _others.Add(relay);
        // This client connects to the relay's port, so the relay can cut its traffic while the
        // honest client talks to the host directly.
        Join(relay.Port, out var relayedListener);
        Assert.Equal([1u, 2u], hostListener.Connected);

        // Cut only after Join, since the handshake needs both directions. From here the host's
        // packets no longer reach the client, which therefore has nothing to acknowledge.
        relay.ForwardToClient = false;
        var message = new byte[1000];
        long sentToRelayed = 0;
        var sentToHonest = 0;
        var watch = Stopwatch.StartNew();
        // By payload alone the stalled queue passes 65,536 bytes in round 17 (17 * 4000 = 68,000),
        // when the honest client has been sent 17,000. If no drop happens, the deadline ends the
        // loop and the Single check below fails.
        while (hostListener.Disconnected.IsEmpty && watch.ElapsedMilliseconds < 5000)
        {
            // The honest client gets a quarter of it: even if a loaded machine let it acknowledge nothing meanwhile, its
            // queue stays under the limit until the stalled one's is over it.
            host.Send(1, message, DeliveryKind.ReliableOrdered);
            sentToHonest++;
            for (var i = 0; i < 4; i++)
            {
                host.Send(2, message, DeliveryKind.ReliableOrdered);
                sentToRelayed += message.Length;
            }
            host.Flush();
            #pragma warning disable RS0030 // Paces the loop like a game's frames; the loop ends at its deadline.
            Thread.Sleep(1);
            #pragma warning restore RS0030
        }
        output.WriteLine($"dropped after {watch.ElapsedMilliseconds} ms and {sentToRelayed} bytes queued to it");
        var (connection, reason, _) = Assert.Single(hostListener.Disconnected);
        Assert.Equal((2u, TransportCloseReason.QueueOverflow), (connection, reason));
        // 20 * 65,536 is 1,310,720 bytes: loose enough for a slow machine, yet it still proves
        // that the queue is bounded.
        Assert.True(sentToRelayed < 20 * limit, $"{sentToRelayed} bytes went to the stalled peer before it was dropped");
        // Lines logged on the transport's owner reach the log through a hand-off, a moment after the close.
        NetWait.For(() => sink.Warnings.Any(w => w.Contains("connection 2", StringComparison.Ordinal)), "the overflow's warning");
        // One warning for the drop, even if the inner loop went on sending to connection 2 after
        // it.
        Assert.Single(sink.Warnings, w => w.Contains("connection 2", StringComparison.Ordinal));
        // "   at " starts a frame in a .NET stack trace, so this checks that the drop is logged as
        // plain text and not as an exception.
        Assert.DoesNotContain(sink.Lines, l => l.Text.Contains("   at ", StringComparison.Ordinal));

        NetWait.For(() => honestListener.Received.Count == sentToHonest, "the honest client receiving every message before the drop");
        for (var burst = 0; burst < 5; burst++)
        {
            for (var i = 0; i < 10; i++)
            {
                host.Send(1, message, DeliveryKind.ReliableOrdered);
                // Sends to the dropped connection are mixed in on purpose: they must not disturb
                // delivery to connection 1 or produce another close.
                host.Send(2, message, DeliveryKind.ReliableOrdered);
                sentToHonest++;
            }
            host.Flush();
            // Waiting after each burst keeps at most 10 messages, 10,000 bytes, outstanding, so
            // the honest client stays far below the limit.
            NetWait.For(() => honestListener.Received.Count == sentToHonest, "the honest client receiving every message after the drop");
        }
        Assert.Empty(honestListener.Disconnected);
        Assert.Single(hostListener.Disconnected);
        // Forwarding stopped before the first message was sent, so none can have arrived.
        Assert.Empty(relayedListener.Received);
    }

    [Fact]
    public void Listeners_may_send_kick_and_shut_down_from_inside_their_callbacks()
    {
        // Built by hand instead of with Host, because the listener needs the transport in its
        // constructor and Host creates its own listener.
        var host = new UdpTransport(true, Fast);
        _transports.Add(host);
        var hostListener = new ReentrantListener(host);
        Assert.Null(host.Listen(IPAddress.Loopback, 0, hostListener));
        var client = Join(host.LocalPort, out var clientListener);

        client.Send(0, [1], DeliveryKind.ReliableOrdered);
        client.Flush();
        // LiteNetLib's disconnect does not wait for reliable messages still in flight, so the echo must be in first.
        NetWait.For(() => !clientListener.Received.IsEmpty, "the echo sent from inside the receive callback");
        client.Send(0, [2], DeliveryKind.ReliableOrdered);
        client.Flush();
        NetWait.For(() => hostListener.Events.Contains("shut down"), "the host kicking and then shutting down from its callbacks");
        // "shut down" is added after Shutdown returns, so its presence proves that the call came
        // back from inside the callback, and its place shows that the kick was reported first.
        Assert.Equal(["connected 1", "receive 1 [1]", "receive 1 [2]", "disconnected 1 Kicked", "shut down"], hostListener.Events);
        NetWait.For(() => !clientListener.Disconnected.IsEmpty, "the client hearing the kick");
        // The second message led to a kick and not to an echo, so the client holds just the first
        // one.
        Assert.Equal([[1]], clientListener.MessagesFrom(0));
        Assert.Equal(TransportCloseReason.Closed, Assert.Single(clientListener.Disconnected).Reason);
    }

    [Fact]
    public void Listen_and_connect_return_errors_instead_of_throwing()
    {
        var sink = new RecordingNetLogSink();
        TestNetLog.Use(sink);
        var host = Host(out _);
        var busy = new UdpTransport(true, Fast);
        _transports.Add(busy);
        // Listen returns null on success and otherwise a text saying why. This one has to name the
        // cause, a port already taken by the first host.
        Assert.Contains("in use", busy.Listen(IPAddress.Loopback, host.LocalPort, new RecordingTransportListener()));
        // A failed Listen leaves the transport unbound, which LocalPort shows as 0.
        Assert.Equal(0, busy.LocalPort);
        Assert.Empty(sink.Exceptions);
        // A line break would mean a dumped exception or stack trace; an expected failure is logged
        // on one line.
        Assert.DoesNotContain(sink.Lines, l => l.Text.Contains('\n', StringComparison.Ordinal));

        var v6 = new UdpTransport(true, Fast);
        _transports.Add(v6);
        Assert.NotNull(v6.Listen(IPAddress.IPv6Loopback, 0, new RecordingTransportListener()));

        var client = new UdpTransport(false, Fast);
        _transports.Add(client);
        // Roles are fixed by the constructor's first argument: a client may not listen, and the
        // last assertion shows that a host may not connect.
        Assert.NotNull(client.Listen(IPAddress.Loopback, 0, new RecordingTransportListener()));
        Assert.NotNull(client.Connect(new IPEndPoint(IPAddress.IPv6Loopback, 1234), 0, [], new RecordingTransportListener()));
        #pragma warning disable RS0030 // Connecting to the unspecified address must be refused; nothing binds or sends to it.
        Assert.NotNull(client.Connect(new IPEndPoint(IPAddress.Any, 1234), 0, [], new RecordingTransportListener()));
        #pragma warning restore RS0030
        // The target is valid here; the error comes from the requested local port, which the host
        // already holds.
        Assert.NotNull(client.Connect(new IPEndPoint(IPAddress.Loopback, host.LocalPort), host.LocalPort, [], new RecordingTransportListener()));
        Assert.NotNull(host.Connect(new IPEndPoint(IPAddress.Loopback, 1234), 0, [], new RecordingTransportListener()));
    }

    [Fact]
    public void Binds_ipv4_only_and_shutdown_frees_the_host_port()
    {
        var host = Host(out var hostListener);
        var port = host.LocalPort;
        if (Socket.OSSupportsIPv6)
        {
            using var v6 = new Socket(AddressFamily.InterNetworkV6, SocketType.Dgram, ProtocolType.Udp) { DualMode = false };
            #pragma warning disable RS0030 // Takes the IPv6 side of the port as another program could, to show the host bound IPv4 only.
            // With DualMode off this socket claims just the IPv6 side of the port. Bind throws,
            // and so fails the test, if the host holds that side too. The socket is closed at the
            // end of the block, before the client joins.
            v6.Bind(new IPEndPoint(IPAddress.IPv6Any, port));
            #pragma warning restore RS0030
        }
        var client = Join(host, out var clientListener);

        host.Shutdown(sayGoodbye: true);
        host.Shutdown(sayGoodbye: true);
        NetWait.For(() => !clientListener.Disconnected.IsEmpty, "the client hearing the goodbye");
        Assert.Empty(hostListener.Disconnected);
        // Sending and flushing after a shutdown must be harmless, as game code may still do so for
        // a moment.
        host.Send(1, [1], DeliveryKind.ReliableOrdered);
        host.Flush();

        var again = new UdpTransport(true, Fast);
        _transports.Add(again);
        // Binds the same port straight away, without a wait, so Shutdown must have closed the
        // socket by the time it returned.
        Assert.Null(again.Listen(IPAddress.Loopback, port, new RecordingTransportListener()));
        Assert.Equal(port, again.LocalPort);
        Assert.NotNull(client);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(300, false)]
    [InlineData(50, true)]
    [InlineData(700, true)]
    public void A_connection_request_that_arrives_twice_is_accepted_once(int replayAfterMilliseconds, bool holdHelloUntilReplayed)
    {
        var host = Host(out var hostListener);
        using var proxy = new UdpRelay(host.LocalPort, replayAfterMilliseconds);
        if (holdHelloUntilReplayed)
        {
            hostListener.Refuse = _ =>
            {
                // Blocks inside the hello callback until the duplicate has been sent, then
                // accepts.
                NetWait.For(() => proxy.Replayed, "the replay while the first request waits");
                return null;
            };
        }
        var client = Join(proxy.Port, out var clientListener);

        NetWait.For(() => proxy.Replayed, "the proxy sending the connection request again");
        // Delivery after the replay shows that the duplicate did not replace or break the
        // connection that was made first.
        client.Send(0, [7], DeliveryKind.ReliableOrdered);
        client.Flush();
        NetWait.For(() => !hostListener.Received.IsEmpty, "the client's message after the replay");

        Assert.Single(hostListener.Hellos);
        Assert.Equal([1u], hostListener.Connected);
        Assert.Empty(hostListener.Disconnected);
        Assert.Equal([0u], clientListener.Connected);
        Assert.Equal([(byte)7], Assert.Single(hostListener.Received).Message);
    }

    /// <summary>
    /// Returns a host that is already listening on loopback. Port 0 lets the system choose, so read
    /// LocalPort for the real one. The listener is passed out with no Refuse rule; a test sets one
    /// before its clients connect.
    /// </summary>
    private UdpTransport Host(out RecordingTransportListener listener, TransportOptions? options = null)
    {
        var host = new UdpTransport(true, options ?? Fast);
        _transports.Add(host);
        listener = new RecordingTransportListener();
        Assert.Null(host.Listen(IPAddress.Loopback, 0, listener));
        Assert.True(host.IsServer);
        Assert.NotEqual(0, host.LocalPort);
        return host;
    }

    /// <summary>
    /// Returns as soon as the attempt has started; whether it succeeds is known later from the
    /// listener. Clients use Fast even when the host was given other options. A null hello becomes
    /// [1], and local port 0 lets the system choose.
    /// </summary>
    private UdpTransport Client(int hostPort, out RecordingTransportListener listener, int localPort = 0, byte[]? hello = null)
    {
        var client = new UdpTransport(false, Fast);
        _transports.Add(client);
        listener = new RecordingTransportListener();
        Assert.Null(client.Connect(new IPEndPoint(IPAddress.Loopback, hostPort), localPort, hello ?? [1], listener));
        Assert.False(client.IsServer);
        return client;
    }

    private UdpTransport Join(UdpTransport host, out RecordingTransportListener listener, byte[]? hello = null) =>
        Join(host.LocalPort, out listener, hello: hello);

    private UdpTransport Join(int hostPort, out RecordingTransportListener listener, int localPort = 0, byte[]? hello = null)
    {
        var client = Client(hostPort, out listener, localPort, hello);
        // A lambda cannot capture an out parameter, hence the local copy.
        var recorded = listener;
        // Waits for either outcome, so a refused or failed connect fails at the next assertion at
        // once instead of using up the whole wait.
        NetWait.For(() => !recorded.Connected.IsEmpty || !recorded.Disconnected.IsEmpty, "the client connecting");
        Assert.Equal([0u], recorded.Connected);
        return client;
    }

    /// <summary>
    /// A port below the ephemeral range, for a client that binds it again after it is freed: tests running beside this
    /// one bind port 0, and the kernel could hand them a freed ephemeral port in between.
    /// </summary>
    private static int OwnPort() => GamePorts.FreePort();

    /// <summary>Echoes every message straight back, flushed, from inside the receive callback.</summary>
    private sealed class EchoListener : ITransportListener
    {
        public INetTransport? Transport { get; set; }

        public string? OnHello(uint connection, ReadOnlySpan<byte> hello, string remote) => null;

        public void OnConnected(uint connection) { }

        public void OnReceive(uint connection, ReadOnlySpan<byte> message)
        {
            Transport!.Send(connection, message, DeliveryKind.ReliableOrdered);
            Transport.Flush();
        }

        public void OnDisconnected(uint connection, TransportCloseReason reason, string detail) { }
    }

    /// <summary>
    /// Echoes the first message, kicks on the second, and shuts its transport down once it heard of the kick: all from
    /// inside the callbacks, where a transport that called back under its own locks would deadlock.
    /// </summary>
    private sealed class ReentrantListener(INetTransport transport) : ITransportListener
    {
        /// <summary>
        /// Written from transport callbacks while the test thread polls it, so it must be a
        /// concurrent collection; it also keeps the order that the test compares.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentQueue<string> Events { get; } = new();

        public string? OnHello(uint connection, ReadOnlySpan<byte> hello, string remote) => null;

        public void OnConnected(uint connection) => Events.Enqueue($"connected {connection}");

        public void OnReceive(uint connection, ReadOnlySpan<byte> message)
        {
            Events.Enqueue($"receive {connection} [{string.Join(",", message.ToArray())}]");
            // Reads the first byte without a length check, so messages to this listener must not
            // be empty. The test sends [1] for the echo and [2] for the kick.
            if (message[0] == 1)
            {
                transport.Send(connection, message, DeliveryKind.ReliableOrdered);
                transport.Flush();
            }
            else
            {
                transport.Disconnect(connection);
            }
        }

        public void OnDisconnected(uint connection, TransportCloseReason reason, string detail)
        {
            Events.Enqueue($"disconnected {connection} {reason}");
            // Runs as a consequence of the Disconnect call in OnReceive, so the transport is shut
            // down while it is still reporting that close.
            transport.Shutdown(sayGoodbye: true);
            Events.Enqueue("shut down");
        }
    }

    /// <summary>Wakes a waiting test thread at once when connected and on each message (a poll would add its own sleep).</summary>
    private sealed class SignallingListener : ITransportListener
    {
        /// <summary>
        /// Stays set once the connection is made, so a wait that starts late still passes.
        /// </summary>
        public ManualResetEventSlim Connected { get; } = new();

        /// <summary>
        /// Stays set until it is reset, so the test has to clear it before each round; it tells
        /// that a message came, not which one.
        /// </summary>
        public ManualResetEventSlim Received { get; } = new();

        public string? OnHello(uint connection, ReadOnlySpan<byte> hello, string remote) => null;

        public void OnConnected(uint connection) => Connected.Set();

        public void OnReceive(uint connection, ReadOnlySpan<byte> message) => Received.Set();

        public void OnDisconnected(uint connection, TransportCloseReason reason, string detail) { }
    }
}
