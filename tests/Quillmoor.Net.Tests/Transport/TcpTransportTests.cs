/*
 * Tests the TCP transport over real loopback sockets: framing, the hello handshake, limits,
 * timeouts, queue overflow, kicks and shutdown. Tests mostly start transports through Host and
 * Client, whose listeners record the callbacks in concurrent queues, and then poll those records
 * with NetWait until the expected event shows up. Where one side must misbehave, a raw socket
 * speaks the frame format by hand. Tracked transports, sockets and gates are cleaned up by
 * Dispose, and a recording log sink is in place for the length of each test.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests.Transport;

/// <summary>
/// xUnit makes a new instance for each test, so the lists and the log start empty every time.
/// </summary>
public sealed class TcpTransportTests : IDisposable
{
    /// <summary>
    /// Short limits keep the timeout tests quick. Tests that need other values copy this with a
    /// with expression, which leaves the shared instance unchanged.
    /// </summary>
    private static readonly TransportOptions s_fast = new()
    {
        TimeoutMilliseconds = 2000,
        HandshakeTimeoutMilliseconds = 1000,
        ConnectTimeoutMilliseconds = 1000,
    };

    private readonly List<TcpTransport> _transports = [];
    private readonly List<Socket> _sockets = [];
    private readonly List<ManualResetEventSlim> _gates = [];
    private readonly RecordingNetLogSink _log = new();

    /// <summary>
    /// Runs before the test body, so the sink is in place before the test's first transport exists.
    /// </summary>
    public TcpTransportTests() => TestNetLog.Use(_log);

    public void Dispose()
    {
        // Gates open first: a receive callback held on one would otherwise still be blocked, for
        // up to 30 seconds, while its transport shuts down.
        foreach (var gate in _gates)
            gate.Set();
        // Transports that a test has already shut down are in this list too, so this relies on
        // Shutdown accepting a repeated call.
        foreach (var transport in _transports)
            transport.Shutdown(sayGoodbye: false);
        foreach (var socket in _sockets)
            socket.Dispose();
        // Removed last, so that what the transports log while shutting down still goes to this
        // test's sink.
        TestNetLog.Use(null);
    }

    [Fact]
    public void Messages_cross_whole_and_in_order_both_ways()
    {
        var (host, hostEvents) = Host(s_fast);
        var (client, clientEvents) = Client(host.LocalPort, s_fast, "hello, host"u8.ToArray());
        // A client knows its only link as connection 0, while the host numbers its clients from 1.
        NetWait.For(() => clientEvents.Connected.Contains(0u) && hostEvents.Connected.Contains(1u), "both sides connected");
        var (helloFrom, hello) = Assert.Single(hostEvents.Hellos);
        Assert.Equal(1u, helloFrom);
        Assert.Equal("hello, host"u8.ToArray(), hello);

        // The sizes sit around the edges of the framing: below, at and just above the 4 bytes of a
        // length header, and on both sides of 64 KiB. Over 400 messages each of the 10 sizes comes
        // up 40 times.
        int[] sizes = [1, 2, 3, 4, 5, 100, 4096, 65_535, 65_536, 65_537];
        var messages = Enumerable.Range(0, 400).Select(i => Numbered(i, sizes[i % sizes.Length]))
            .Append(Numbered(400, 300_000)).Append(Numbered(401, ProtocolLimits.MaxMessageBytes)).Append([1]).ToArray();
        // Both directions are loaded in the same loop with 403 messages each. The last one is a
        // single byte after the largest message allowed, which shows that the stream is still in
        // step after the big ones.
        foreach (var message in messages)
        {
            client.Send(0, message, DeliveryKind.ReliableOrdered);
            // Sent with an unreliable kind, yet the checks below demand every message in order:
            // over TCP the kind asked for must not weaken delivery.
            host.Send(1, message, DeliveryKind.UnreliableSequenced);
        }
        NetWait.For(() => hostEvents.MessagesFrom(1).Count == messages.Length, "the host to get every message");
        NetWait.For(() => clientEvents.MessagesFrom(0).Count == messages.Length, "the client to get every message");
        AssertSameMessages(messages, hostEvents.MessagesFrom(1));
        AssertSameMessages(messages, clientEvents.MessagesFrom(0));
        Assert.True(client.LocalPort > 0);
        Assert.Empty(hostEvents.Disconnected);
        Assert.Empty(clientEvents.Disconnected);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void Frame_reader_cuts_frames_however_the_stream_is_split_and_swallows_keep_alives()
    {
        // Empty payloads are keep-alives, framed as a bare header. Eight payloads go in and the
        // five with content must come out.
        byte[][] payloads = [[7], [], [1, 2, 3], Numbered(1, 10_000), [], [], [9, 9], Numbered(2, 70_000)];
        var stream = payloads.SelectMany(p => TcpWire.Frame(p)).ToArray();
        var expected = payloads.Where(p => p.Length > 0).ToArray();
        // A step of 1 splits every header, odd steps drift against the 4-byte header so that the
        // cuts fall in changing places, and the full length hands over all frames in one push.
        foreach (var step in new[] { 1, 2, 3, 4, 5, 7, 13, 4096, 65_536, stream.Length })
        {
            var reader = new TcpFrameReader(ProtocolLimits.MaxMessageBytes);
            var sink = new FrameList();
            for (var at = 0; at < stream.Length; at += step)
                Assert.Null(reader.Push(stream.AsSpan(at, Math.Min(step, stream.Length - at)), sink));
            Assert.Equal(expected, sink.Frames);
            // The stream ends on a frame border, so the reader must not be left waiting for the
            // rest of a frame.
            Assert.False(reader.InFrame);
        }

        // Lengths just outside and far outside the valid range, on both ends.
        foreach (var length in new[] { -1, int.MinValue, ProtocolLimits.MaxMessageBytes + 1, int.MaxValue })
        {
            var header = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(header, length);
            var reader = new TcpFrameReader(ProtocolLimits.MaxMessageBytes);
            // Three of the four header bytes settle nothing, so there is no error yet. The fourth
            // completes the length and the error must come with it, before a single payload byte
            // has arrived.
            Assert.Null(reader.Push(header.AsSpan(0, 3), new FrameList()));
            Assert.NotNull(reader.Push(header.AsSpan(3), new FrameList()));
            // The verdict is the same when the header and some payload arrive in one push.
            Assert.NotNull(new TcpFrameReader(ProtocolLimits.MaxMessageBytes).Push([.. header, 1, 2], new FrameList()));
        }
    }

    [Fact]
    public void An_oversized_or_negative_frame_closes_only_that_connection_with_one_warning()
    {
        var (host, hostEvents) = Host(s_fast);
        var (_, goodEvents) = Client(host.LocalPort, s_fast, [1]);
        NetWait.For(() => goodEvents.Connected.Count == 1, "the good client connected");

        // The good client holds number 1, so the raw peers become 2 and 3 in turn. The first
        // announces one byte more than the limit, the second a negative length.
        foreach (var (length, number) in new[] { (ProtocolLimits.MaxMessageBytes + 1, 2u), (-5, 3u) })
        {
            var raw = RawJoin(host.LocalPort, [2]);
            // Reading the accept in RawJoin does not show that the host's callback has been
            // recorded yet, so that is awaited separately.
            NetWait.For(() => hostEvents.Connected.Contains(number), $"raw peer {number} connected");
            var header = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(header, length);
            raw.Send(header);
            NetWait.For(() => hostEvents.Disconnected.Any(d => d.Connection == number), $"the host to drop raw peer {number}");
            Assert.Equal(TransportCloseReason.Failed, hostEvents.Disconnected.Single(d => d.Connection == number).Reason);
            NetWait.For(() => SeesClose(raw), $"raw peer {number} to see the close");
            // Lines logged on the transport's owner reach the log through a hand-off, a moment after the close.
            NetWait.For(() => _log.Warnings.Any(w => w.Contains($"TCP connection {number} ")), $"the warning for raw peer {number}");
            // The space after the number keeps a search for connection 2 from also matching 20 or
            // 21.
            Assert.Single(_log.Warnings, w => w.Contains($"TCP connection {number} "));
        }
        Assert.DoesNotContain(hostEvents.Disconnected, d => d.Connection == 1);
        Assert.Empty(_log.Exceptions);
        // Two bad peers, two warnings: nothing else may have been logged as a warning, for the
        // good client either.
        Assert.Equal(2, _log.Warnings.Count);

        host.Send(1, [5, 6], DeliveryKind.ReliableOrdered);
        NetWait.For(() => goodEvents.MessagesFrom(0).Count == 1, "the good client still served");
    }

    [Fact]
    public void Refused_hellos_use_no_number_and_the_client_hears_why()
    {
        var (host, hostEvents) = Host(s_fast with { MaxConnections = 2 });
        // The listener decides on the hello, and its text must travel to the client as the detail
        // of the close.
        hostEvents.Inner.Refuse = hello => hello.SequenceEqual("bad"u8.ToArray()) ? "wrong version, expected 1" : null;

        var (_, first) = Client(host.LocalPort, s_fast, "good"u8.ToArray());
        NetWait.For(() => first.Connected.Contains(0u), "the first client connected");
        // The refused hello comes between two good ones. Had it used up a number or a slot, the
        // second good client would not become connection 2.
        var (_, refused) = Client(host.LocalPort, s_fast, "bad"u8.ToArray());
        NetWait.For(() => refused.Disconnected.Count == 1, "the refused client told");
        var (_, second) = Client(host.LocalPort, s_fast, "good"u8.ToArray());
        NetWait.For(() => second.Connected.Contains(0u), "the second client connected");
        var (_, third) = Client(host.LocalPort, s_fast, "good"u8.ToArray());
        NetWait.For(() => third.Disconnected.Count == 1, "the third client told the host is full");

        Assert.Equal((0u, TransportCloseReason.Refused, "wrong version, expected 1"), refused.Disconnected.Single());
        Assert.Empty(refused.Connected);
        var full = third.Disconnected.Single();
        // A full host gives the same reason as a refusal by the listener; only the detail tells
        // the two apart.
        Assert.Equal(TransportCloseReason.Refused, full.Reason);
        Assert.Contains("full", full.Detail);
        Assert.Equal(new uint[] { 1, 2 }, hostEvents.Connected.ToArray());
        Assert.Empty(hostEvents.Disconnected);
        Assert.Equal(2, host.ConnectedCount);
        Assert.Equal(0, host.HandshakeCount);
    }

    [Fact]
    public void Hellos_are_taken_one_at_a_time_and_numbered_in_order()
    {
        var (host, hostEvents) = Host(s_fast);
        // Counts the hello callbacks running at this moment, while most keeps the highest count
        // seen. The 15 ms sleep stretches each callback, so that an overlap among the eight
        // clients would push most above 1.
        var inside = 0;
        var most = 0;
        hostEvents.BeforeHello = () =>
        {
            var now = Interlocked.Increment(ref inside);
            InterlockedMax(ref most, now);
            #pragma warning disable RS0030 // Stands for slow work inside the callback, not a wait.
            Thread.Sleep(15);
            #pragma warning restore RS0030
            Interlocked.Decrement(ref inside);
        };
        // ToArray starts all eight clients at once. Left lazy, the query would create new clients
        // each time it was enumerated.
        var clients = Enumerable.Range(0, 8).Select(_ => Client(host.LocalPort, s_fast, [3]).Events).ToArray();
        NetWait.For(() => clients.All(c => c.Connected.Count == 1), "every client connected");
        Assert.Equal(1, Volatile.Read(ref most));
        // Sorted, because this line only checks that exactly 1 to 8 were handed out. The next line
        // compares unsorted queues and so checks that the connected callbacks came in the order of
        // the hellos.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => (uint)i), hostEvents.Hellos.Select(h => h.Connection).Order());
        Assert.Equal(hostEvents.Hellos.Select(h => h.Connection), hostEvents.Connected);
    }

    /// <summary>Hard requirement 1: a reader that stops reading costs only its own connection, and Send never waits on it.</summary>
    [Fact]
    public void A_stalled_reader_overflows_alone_while_the_others_get_every_message()
    {
        // The queue limit of 2 MiB holds 64 messages of 32 KiB, so the stalled client overflows
        // soon after its socket buffers are full. The 20 second timeout keeps the link from ending
        // as timed out before that.
        var options = s_fast with { TimeoutMilliseconds = 20_000, SendQueueLimitBytes = 2 * 1024 * 1024 };
        var (host, hostEvents) = Host(options);
        // The clients join one at a time, so that the stalled one is certain to be connection 3.
        var (_, a) = Client(host.LocalPort, options, [1]);
        NetWait.For(() => a.Connected.Count == 1, "client A connected");
        var (_, b) = Client(host.LocalPort, options, [1]);
        NetWait.For(() => b.Connected.Count == 1, "client B connected");
        var (_, stalled) = Client(host.LocalPort, options, [1]);
        NetWait.For(() => stalled.Connected.Count == 1 && hostEvents.Connected.Count == 3, "the stalled client connected");
        // Set only after the handshake. From here on the stalled client's next receive callback
        // blocks until Dispose opens the gate or 30 seconds have passed.
        stalled.ReceiveGate = Gate();

        const int size = 32 * 1024;
        // The sending thread writes this and the next two variables. The test reads them only
        // after a successful Join, which makes those writes visible without a lock.
        var sent = 0;
        var overflowRound = -1;
        Exception? senderFailure = null;
        // Sending has its own thread so that a Send that blocks shows up as a failed Join and not
        // as a test that hangs.
        var sender = new Thread(() =>
        {
            // The loop goes on for a while after the drop is noticed, to show that sends to the
            // dead connection disturb nobody. Noticed in round 200, for example, the last round is
            // 249.
            for (var round = 0; round < 5000 && (overflowRound < 0 || round < overflowRound + 50); round++)
            {
                var message = Numbered(round, size);
                for (var connection = 1u; connection <= 3; connection++)
                    host.Send(connection, message, DeliveryKind.ReliableOrdered);
                sent = round + 1;
                if (overflowRound < 0 && hostEvents.Disconnected.Any(d => d.Connection == 3))
                    overflowRound = round;
                // A sender that lets healthy readers keep up: A and B never lag by more than a quarter of the bound.
                if (!NetWait.Until(() => a.Received.Count > round - 16 && b.Received.Count > round - 16))
                {
                    // Stored instead of thrown, because an unhandled exception on this thread
                    // would end the whole test process.
                    senderFailure = new TimeoutException($"A and B did not keep up at round {round}.");
                    return;
                }
            }
        }) { IsBackground = true };
        sender.Start();
        Assert.True(sender.Join(30_000), "Send blocked: the sender never finished.");
        Assert.Null(senderFailure);
        Assert.True(overflowRound >= 0, "The stalled reader was never dropped.");

        NetWait.For(() => a.Received.Count == sent && b.Received.Count == sent, "A and B to get every message");
        // Each message starts with its round number, so equal sequences prove that nothing was
        // lost, doubled or reordered.
        Assert.Equal(Enumerable.Range(0, sent), a.MessagesFrom(0).Select(IndexOf));
        Assert.Equal(Enumerable.Range(0, sent), b.MessagesFrom(0).Select(IndexOf));
        var drop = Assert.Single(hostEvents.Disconnected);
        Assert.Equal((3u, TransportCloseReason.QueueOverflow), (drop.Connection, drop.Reason));
        NetWait.For(() => _log.Warnings.Any(w => w.Contains("TCP connection 3 ") && w.Contains("queue")), "the overflow's warning");
        Assert.Single(_log.Warnings, w => w.Contains("TCP connection 3 ") && w.Contains("queue"));
        // The overflow's warning is also the only one: the sends to connection 3 after its drop
        // must not log more.
        Assert.Single(_log.Warnings);
        Assert.Empty(a.Disconnected);
        Assert.Empty(b.Disconnected);
        // A dropped connection has no queue any more, which the transport reports as -1 and not as
        // 0.
        Assert.Equal(-1, host.QueuedBytes(3));
    }

    /// <summary>Hard requirement 2: keep-alives hold idle links, silence ends a link, and a blocked link delays no one.</summary>
    [Fact]
    public void Idle_links_stay_up_on_keep_alives_while_a_silent_one_times_out_alone()
    {
        // The 200 fillers of 64 KiB sent below come to 12.5 MiB, well under this limit of 64 MiB,
        // so the silent peer must end by its timeout and not by overflow.
        var options = s_fast with { TimeoutMilliseconds = 400, SendQueueLimitBytes = 64L * 1024 * 1024 };
        var (host, hostEvents) = Host(options);
        var (_, idle) = Client(host.LocalPort, options, [1]);
        NetWait.For(() => idle.Connected.Count == 1, "the idle client connected");
        // After its hello this peer neither reads nor sends anything, keep-alives included.
        var silent = RawJoin(host.LocalPort, [1]);
        NetWait.For(() => hostEvents.Connected.Count == 2, "the silent peer connected");

        // Fill the silent peer's socket so the host's writer for it blocks: nothing else may wait on that.
        var filler = Numbered(0, 64 * 1024);
        for (var i = 0; i < 200; i++)
            host.Send(2, filler, DeliveryKind.ReliableOrdered);

        NetWait.For(() => hostEvents.Disconnected.Any(d => d.Connection == 2), "the silent peer to time out", 3000);
        Assert.Equal(TransportCloseReason.TimedOut, hostEvents.Disconnected.Single(d => d.Connection == 2).Reason);
        // Watches for four more timeouts, 1600 ms in all, for a drop that must not come: false
        // from Until is the good outcome.
        Assert.False(NetWait.Until(() => !idle.Disconnected.IsEmpty || hostEvents.Disconnected.Count > 1, 4 * 400),
            "The idle client timed out although both sides send keep-alives.");
        host.Send(1, [4], DeliveryKind.ReliableOrdered);
        NetWait.For(() => idle.Received.Count == 1, "the idle client still served");
    }

    [Fact]
    public void A_quiet_host_and_client_sleep_until_their_next_deadline()
    {
        // Keep-alives every 15 s and timeouts after a minute: nothing is due for the next second on either side.
        var options = s_fast with { TimeoutMilliseconds = 60_000 };
        var (host, hostEvents) = Host(options);
        var (client, clientEvents) = Client(host.LocalPort, options, [1]);
        NetWait.For(() => clientEvents.Connected.Count == 1 && hostEvents.Connected.Count == 1, "both sides connected");
        client.Send(0, [7], DeliveryKind.ReliableOrdered);
        NetWait.For(() => hostEvents.Received.Count == 1, "the host to get the message");
        // The rounds right after the traffic look at the deadlines once more (when is up to the scheduler); then both
        // sleep: some window of 800 ms passes without a single round, where a polling owner goes round every 100 ms.
        var slept = false;
        // One quiet window is enough. A window that saw a round is given up and the next one
        // starts from a fresh count, up to five times.
        for (var attempt = 0; attempt < 5 && !slept; attempt++)
        {
            // The rounds of both owners are added up, so a wake-up on either side spoils the
            // window.
            var rounds = host.Owner.Rounds + client.Owner.Rounds;
            // Until returns false when 800 ms go by with no new round, which is the result wanted
            // here.
            slept = !NetWait.Until(() => host.Owner.Rounds + client.Owner.Rounds != rounds, 800);
        }
        Assert.True(slept, "An idle TCP host or client kept waking with no deadline due.");
    }

    [Fact]
    public void A_client_whose_host_goes_silent_times_out()
    {
        using var fakeHost = RawListener(out var port);
        var (_, events) = Client(port, s_fast with { TimeoutMilliseconds = 300 }, [1]);
        // Connect has returned without waiting for the handshake, so this one thread can go on to
        // play the host.
        using var accepted = fakeHost.Accept();
        // The fake host checks the hello and sends the accept, then never writes again, so the
        // client hears nothing more and must give up after 300 ms.
        Assert.True(ReadFrame(accepted).AsSpan().StartsWith(TcpWire.HelloMagic));
        accepted.Send(TcpWire.Frame(TcpWire.AcceptMagic));
        NetWait.For(() => events.Connected.Count == 1, "the client connected to the fake host");
        NetWait.For(() => events.Disconnected.Count == 1, "the client to time out the silent host");
        Assert.Equal(TransportCloseReason.TimedOut, events.Disconnected.Single().Reason);
    }

    [Fact]
    public void A_first_frame_that_is_not_a_handshake_reply_is_not_taken_for_a_message()
    {
        using var fakeHost = RawListener(out var port);
        var (_, events) = Client(port, s_fast, [1]);
        using var accepted = fakeHost.Accept();
        ReadFrame(accepted);
        // The frame itself is well formed, but its content is no handshake reply. The client must
        // fail the handshake, and neither report a connection nor pass the bytes on as a message.
        accepted.Send(TcpWire.Frame([ProtocolLimits.Version, 1, 2, 3]));
        NetWait.For(() => events.Disconnected.Count == 1, "the client to give up on the odd host");
        Assert.Empty(events.Connected);
        Assert.Empty(events.Received);
        Assert.Equal(TransportCloseReason.Failed, events.Disconnected.Single().Reason);
    }

    /// <summary>Hard requirement 3: sockets that never say hello take neither connection slots nor the host for long.</summary>
    [Fact]
    public void Sockets_stuck_in_the_handshake_are_limited_and_timed_out_without_taking_connection_slots()
    {
        var options = s_fast with { MaxConnections = 2, MaxHandshakes = 4, HandshakeTimeoutMilliseconds = 800 };
        var (host, hostEvents) = Host(options);
        // These fill the four handshake places with hellos at different stages: two sockets say
        // nothing, one sends half a header, and one announces 100 bytes but delivers 3.
        var pending = new List<Socket> { RawConnect(host.LocalPort), RawConnect(host.LocalPort), RawConnect(host.LocalPort), RawConnect(host.LocalPort) };
        pending[2].Send([10, 0]); // half a header
        pending[3].Send([100, 0, 0, 0, 1, 2, 3]); // a header and part of its frame
        NetWait.For(() => host.HandshakeCount == 4, "four sockets in the handshake");

        // New sockets past the limit push the oldest waiting ones out, never the other way round.
        var extra = Enumerable.Range(0, 3).Select(_ => RawConnect(host.LocalPort)).ToArray();
        // Three newcomers on four taken places push out the first three and leave the fourth. The
        // wait of 500 ms is shorter than the handshake limit of 800 ms, so that closing at the
        // deadline is not mistaken for making room.
        NetWait.For(() => pending.Take(3).All(SeesClose), "the three oldest stuck sockets closed to make room", 500);
        Assert.False(SeesClose(pending[3]));
        Assert.All(extra, s => Assert.False(SeesClose(s)));

        // A real player gets in at once, however many sockets wait: they take no connection slot, and it no turn.
        var (_, joinedEvents) = Client(host.LocalPort, options, [1]);
        // The fourth old socket and the three extras fill the places again by now, so the real
        // client arrives at a full pool as well.
        NetWait.For(() => joinedEvents.Connected.Count == 1, "a real client to join", 1000);
        pending.AddRange(extra);
        // The extras are included here, so sockets that were pushed out and sockets that ran out
        // of time must both end up closed.
        NetWait.For(() => pending.All(SeesClose), "the stuck sockets closed at their deadline", 2000);
        // A socket leaves the count when its reader has ended, just after the other side saw it close.
        NetWait.For(() => host.HandshakeCount == 0, "the handshake pool to empty", 2000);

        var (_, second) = Client(host.LocalPort, options, [1]);
        NetWait.For(() => second.Connected.Count == 1, "a second real client to join");
        // The two real clients are 1 and 2, so the stuck sockets used up no connection numbers.
        // They must not cause disconnect events either.
        Assert.Equal(new uint[] { 1, 2 }, hostEvents.Connected.ToArray());
        Assert.Empty(hostEvents.Disconnected);
        Assert.Empty(_log.Exceptions);
    }

    /// <summary>Hard requirement 4: Connect returns at once, the outcome comes later.</summary>
    [Fact]
    public void Connect_returns_at_once_and_reports_unreachable_later()
    {
        // A listener whose backlog is full drops further connects silently: a host that never answers.
        using var blackhole = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        blackhole.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        blackhole.Listen(0);
        var port = ((IPEndPoint)blackhole.LocalEndPoint!).Port;
        // Blocks until it is connected and is never accepted, so it holds its place in the backlog
        // before the transport tries.
        RawConnect(port);

        var events = new RecordingListener();
        var client = Track(new TcpTransport(isServer: false, s_fast with { ConnectTimeoutMilliseconds = 1500 }));
        // Starts as a text because Connect returns null when the attempt has begun; a null
        // afterwards proves that the call ran to its end.
        var result = "not returned";
        var connecting = new Thread(() => result = client.Connect(new IPEndPoint(IPAddress.Loopback, port), 0, [1], events)) { IsBackground = true };
        connecting.Start();
        // The 700 ms allowed are less than half the connect timeout of 1500 ms, so a Connect that
        // waited for the outcome would fail here.
        Assert.True(connecting.Join(700), "Connect waited for the network.");
        Assert.Null(result);
        Assert.True(client.LocalPort > 0);
        Assert.Empty(events.Disconnected);
        NetWait.For(() => events.Disconnected.Count == 1, "the connect to time out", 4000);
        Assert.Equal(TransportCloseReason.Unreachable, events.Disconnected.Single().Reason);

        // Nobody listening at all: refused at once by the system, still reported, never thrown.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Bound but never listening: the port is held, so no other listener should turn up on it,
        // and a connect to it is refused.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var closedPort = ((IPEndPoint)probe.LocalEndPoint!).Port;
        var (_, nobody) = Client(closedPort, s_fast, [1]);
        NetWait.For(() => nobody.Disconnected.Count == 1, "the refused connect reported");
        Assert.Equal(TransportCloseReason.Unreachable, nobody.Disconnected.Single().Reason);
        Assert.Empty(nobody.Connected);
    }

    [Fact]
    public void Listen_returns_why_it_cannot_listen_instead_of_throwing()
    {
        var (host, _) = Host(s_fast);
        var second = Track(new TcpTransport(isServer: true, s_fast));
        // The host already listens on this port. The failed attempt must also leave the second
        // transport without a local port.
        Assert.NotNull(second.Listen(IPAddress.Loopback, host.LocalPort, new RecordingListener()));
        Assert.Equal(0, second.LocalPort);
        var foreign = Track(new TcpTransport(isServer: true, s_fast));
        // This address belongs to a range reserved for documentation, so no interface of the
        // machine is expected to have it and the bind fails.
        Assert.NotNull(foreign.Listen(IPAddress.Parse("203.0.113.7"), 0, new RecordingListener()));
        // Wrong role or wrong state: a client transport cannot listen, and a host that is already
        // listening can neither listen again nor connect.
        Assert.NotNull(Track(new TcpTransport(isServer: false, s_fast)).Listen(IPAddress.Loopback, 0, new RecordingListener()));
        Assert.NotNull(host.Listen(IPAddress.Loopback, 0, new RecordingListener()));
        Assert.NotNull(host.Connect(new IPEndPoint(IPAddress.Loopback, host.LocalPort), 0, [1], new RecordingListener()));
    }

    /// <summary>Hard requirement 5: shutdown with a goodbye; the port is free again and nothing is left running.</summary>
    [Fact]
    public void Shutdown_with_goodbye_closes_everything_and_frees_the_port()
    {
        var (host, hostEvents) = Host(s_fast);
        var port = host.LocalPort;
        var clients = Enumerable.Range(0, 3).Select(_ => Client(port, s_fast, [1])).ToArray();
        NetWait.For(() => clients.All(c => c.Events.Connected.Count == 1), "every client connected");
        // Which client took which number depends on the order their hellos came in: each gets one message.
        for (uint connection = 1; connection <= 3; connection++)
            host.Send(connection, [42], DeliveryKind.ReliableOrdered);

        // The threads must have ended when this returns, as the next line checks without waiting.
        // The messages queued just before still have to go out, since each client must receive its
        // 42 and only then the close.
        host.Shutdown(sayGoodbye: true);
        Assert.Equal(0, host.LiveThreadCount);
        NetWait.For(() => clients.All(c => c.Events.Disconnected.Count == 1), "every client told");
        Assert.All(clients, c => Assert.Equal(TransportCloseReason.Closed, c.Events.Disconnected.Single().Reason));
        Assert.All(clients, c => Assert.Equal([42], c.Events.MessagesFrom(0).Single()));
        // Further calls, with or without a goodbye, must neither throw nor cause events.
        host.Shutdown(sayGoodbye: true);
        host.Shutdown(sayGoodbye: false);

        var again = Track(new TcpTransport(isServer: true, s_fast));
        // A null result means that the port could be bound again right away, although connections
        // on it have only just closed.
        Assert.Null(again.Listen(IPAddress.Loopback, port, new RecordingListener()));
        // The listener is not told of a shutdown its own side asked for, so these 200 ms must pass
        // without an event.
        Assert.False(NetWait.Until(() => !hostEvents.Disconnected.IsEmpty, 200), "An event came after Shutdown.");

        foreach (var (client, _) in clients)
        {
            client.Shutdown(sayGoodbye: true);
            Assert.Equal(0, client.LiveThreadCount);
        }
        Assert.Empty(_log.Exceptions);
    }

    [Fact]
    public void Shutdown_without_goodbye_resets_the_links()
    {
        var (host, hostEvents) = Host(s_fast);
        var port = host.LocalPort;
        var (client, clientEvents) = Client(port, s_fast, [1]);
        NetWait.For(() => clientEvents.Connected.Count == 1, "the client connected");

        // Without a goodbye the other side sees a broken link, reported as Failed. The second half
        // of the test shows the contrast: after a goodbye the other side reports Closed.
        host.Shutdown(sayGoodbye: false);
        Assert.Equal(0, host.LiveThreadCount);
        NetWait.For(() => clientEvents.Disconnected.Count == 1, "the client to see the reset");
        Assert.Equal(TransportCloseReason.Failed, clientEvents.Disconnected.Single().Reason);
        // The port must be free after a reset too, not only after an orderly close.
        Assert.Null(Track(new TcpTransport(isServer: true, s_fast)).Listen(IPAddress.Loopback, port, new RecordingListener()));

        // A client saying goodbye: the host sees a plain close.
        var (host2, host2Events) = Host(s_fast);
        var (client2, client2Events) = Client(host2.LocalPort, s_fast, [1]);
        NetWait.For(() => host2Events.Connected.Count == 1, "the second client connected");
        client2.Shutdown(sayGoodbye: true);
        Assert.Equal(0, client2.LiveThreadCount);
        NetWait.For(() => host2Events.Disconnected.Count == 1, "the host told");
        Assert.Equal((1u, TransportCloseReason.Closed), (host2Events.Disconnected.Single().Connection, host2Events.Disconnected.Single().Reason));
        // The side that calls Shutdown gets no event for it: neither this client nor, on the next
        // line, the first host.
        Assert.Empty(client2Events.Disconnected);
        Assert.Empty(hostEvents.Disconnected);
        client.Shutdown(sayGoodbye: false);
    }

    [Fact]
    public void Shutdown_from_inside_a_callback_returns_and_ends_every_thread()
    {
        var (host, hostEvents) = Host(s_fast);
        // The shutdown runs on the very thread that delivers the message, so it cannot wait for
        // that thread to end without blocking itself.
        hostEvents.AfterReceive = () => host.Shutdown(sayGoodbye: true);
        var (client, clientEvents) = Client(host.LocalPort, s_fast, [1]);
        NetWait.For(() => clientEvents.Connected.Count == 1, "the client connected");
        client.Send(0, [1], DeliveryKind.ReliableOrdered);
        NetWait.For(() => clientEvents.Disconnected.Count == 1, "the client told the host went");
        // Awaited and not checked at once, because the thread that ran the callback can end only
        // after the callback has returned.
        NetWait.For(() => host.LiveThreadCount == 0, "the host's threads to end");
        Assert.Empty(hostEvents.Disconnected);
    }

    /// <summary>Disconnect kicks: what was queued still arrives, the host reports Kicked, the client a close.</summary>
    [Fact]
    public void Disconnect_kicks_after_what_was_queued()
    {
        var (host, hostEvents) = Host(s_fast);
        var (_, kicked) = Client(host.LocalPort, s_fast, [1]);
        // One at a time, so that the one to be kicked is the host's connection 1.
        NetWait.For(() => hostEvents.Connected.Count == 1, "the first client connected");
        var (_, other) = Client(host.LocalPort, s_fast, [1]);
        NetWait.For(() => hostEvents.Connected.Count == 2, "both clients connected");

        host.Send(1, "you are kicked"u8, DeliveryKind.ReliableOrdered);
        host.Disconnect(1);
        // The connection is already on its way out when the second kick and the late message come:
        // the kick must not be reported twice, nor the message delivered.
        host.Disconnect(1);
        host.Send(1, "too late"u8, DeliveryKind.ReliableOrdered);
        NetWait.For(() => hostEvents.Disconnected.Count == 1 && kicked.Disconnected.Count == 1, "both sides to see the kick");
        // The two ends name the same close differently: Kicked on the host, which did it, and
        // Closed on the client.
        Assert.Equal((1u, TransportCloseReason.Kicked), (hostEvents.Disconnected.Single().Connection, hostEvents.Disconnected.Single().Reason));
        Assert.Equal(TransportCloseReason.Closed, kicked.Disconnected.Single().Reason);
        Assert.Equal(["you are kicked"u8.ToArray()], kicked.MessagesFrom(0));
        Assert.Equal(1, host.ConnectedCount);
        // No connection has this number, so the call must pass without effect. The 150 ms that
        // follow would also catch a second report of the kick or a drop of the other client.
        host.Disconnect(77);
        Assert.False(NetWait.Until(() => hostEvents.Disconnected.Count > 1 || !other.Disconnected.IsEmpty, 150));
    }

    // ---- helpers ----

    private TcpTransport Track(TcpTransport transport)
    {
        // Listed before the test uses it, so that Dispose still shuts it down when an assertion
        // fails halfway.
        _transports.Add(transport);
        return transport;
    }

    /// <summary>
    /// Makes a closed gate for a listener's ReceiveGate. The test need not open it, since Dispose
    /// does.
    /// </summary>
    private ManualResetEventSlim Gate()
    {
        var gate = new ManualResetEventSlim(false);
        _gates.Add(gate);
        return gate;
    }

    /// <summary>
    /// Starts a host on a port picked by the system, so that tests do not clash over a fixed one;
    /// callers read it from LocalPort. The listener is attached before the first client can
    /// connect, so no event is missed.
    /// </summary>
    private (TcpTransport Host, RecordingListener Events) Host(TransportOptions options)
    {
        var events = new RecordingListener();
        var host = Track(new TcpTransport(isServer: true, options));
        Assert.Null(host.Listen(IPAddress.Loopback, 0, events));
        Assert.True(host.LocalPort > 0);
        return (host, events);
    }

    /// <summary>
    /// Returns as soon as the attempt has begun. The null from Connect does not mean that it
    /// worked, so the test has to wait for Connected or Disconnected itself.
    /// </summary>
    private (TcpTransport Client, RecordingListener Events) Client(int port, TransportOptions options, byte[] hello)
    {
        var events = new RecordingListener();
        var client = Track(new TcpTransport(isServer: false, options));
        Assert.Null(client.Connect(new IPEndPoint(IPAddress.Loopback, port), 0, hello, events));
        return (client, events);
    }

    /// <summary>
    /// Opens a TCP connection and sends no hello, so to a host it stays in the handshake until the
    /// test sends something or the host closes it.
    /// </summary>
    private Socket RawConnect(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Added before connecting, so that it is disposed even when Connect throws.
        _sockets.Add(socket);
        socket.Connect(IPAddress.Loopback, port);
        return socket;
    }

    /// <summary>A raw socket that says hello like a client and takes the accept, then does only what the test says.</summary>
    private Socket RawJoin(int port, byte[] hello)
    {
        var socket = RawConnect(port);
        socket.Send(TcpWire.Frame(TcpWire.HelloPayload(hello)));
        // Taking the accept off the stream matters for SeesClose, which returns false as long as
        // unread bytes are waiting.
        Assert.Equal(TcpWire.AcceptMagic.ToArray(), ReadFrame(socket));
        return socket;
    }

    /// <summary>
    /// Not added to the list of sockets: the caller owns the listener and has to dispose it. Port 0
    /// lets the system choose, and the choice is handed back.
    /// </summary>
    private Socket RawListener(out int port)
    {
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(4);
        port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        return listener;
    }

    /// <summary>
    /// Reads one frame: a 4-byte little-endian length, then that many bytes, so a keep-alive gives
    /// an empty array. The receive timeout turns a silent peer into a SocketException instead of a
    /// hang, and it stays set on the socket afterwards.
    /// </summary>
    private static byte[] ReadFrame(Socket socket)
    {
        socket.ReceiveTimeout = 5000;
        var header = ReadExactly(socket, 4);
        return ReadExactly(socket, BinaryPrimitives.ReadInt32LittleEndian(header));
    }

    /// <summary>
    /// Receive may return fewer bytes than asked for: a header of 4 can come as 1 and then 3, so
    /// the loop adds up the parts until the count is reached.
    /// </summary>
    private static byte[] ReadExactly(Socket socket, int count)
    {
        var buffer = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = socket.Receive(buffer, read, count - read, SocketFlags.None);
            // Zero bytes mean that the other side has closed; without this check the loop would
            // spin for ever.
            if (n == 0)
                throw new IOException("closed");
            read += n;
        }
        return buffer;
    }

    /// <summary>True when the other side closed or reset the socket (and sent nothing we have not read).</summary>
    private static bool SeesClose(Socket socket)
    {
        try
        {
            // Poll says readable both when data is waiting and when the link has closed, and
            // Available tells the two apart. Poll has to come first: in the other order, data
            // arriving between the two checks would look like a close.
            return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
        }
        catch (Exception exception) when (exception is SocketException or ObjectDisposedException)
        {
            // A reset can surface as an exception instead of a readable socket, and counts as
            // closed as well.
            return true;
        }
    }

    /// <summary>
    /// Fills a message with a byte derived from its index, then writes the index over the first
    /// four bytes if there is room. The cast keeps the low 8 bits: index 9 gives 279, stored as 23.
    /// Shorter messages carry only the fill byte.
    /// </summary>
    private static byte[] Numbered(int index, int size)
    {
        var message = new byte[size];
        message.AsSpan().Fill((byte)(index * 31));
        if (size >= 4)
            BinaryPrimitives.WriteInt32LittleEndian(message, index);
        return message;
    }

    /// <summary>
    /// Compares by position, so a changed order fails as well. On a mismatch it reports the index
    /// and lengths and does not dump contents that can be very large.
    /// </summary>
    private static void AssertSameMessages(byte[][] expected, IReadOnlyList<byte[]> actual)
    {
        Assert.Equal(expected.Length, actual.Count);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(expected[i].AsSpan().SequenceEqual(actual[i]), $"Message {i} ({expected[i].Length} bytes) arrived changed ({actual[i].Length} bytes).");
    }

    /// <summary>
    /// Works only for messages of at least 4 bytes made by Numbered; on shorter ones the read
    /// throws.
    /// </summary>
    private static int IndexOf(byte[] message) => BinaryPrimitives.ReadInt32LittleEndian(message);

    /// <summary>
    /// Raises target to value without a lock. The exchange writes only if target still holds what
    /// was just read; otherwise the loop looks again. With target 2 and value 3, if another thread
    /// stores 4 in between, the exchange fails and the next check, 3 &gt; 4, ends the loop.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }

    private sealed class FrameList : ITcpFrameSink
    {
        public List<byte[]> Frames { get; } = [];

        public bool OnFrame(ReadOnlySpan<byte> frame)
        {
            // A span cannot be stored in a list, so each frame is copied for the comparison later.
            Frames.Add(frame.ToArray());
            return true;
        }
    }

    /// <summary>
    /// The shared <see cref="RecordingTransportListener"/> with hooks for these tests: a gate that stalls the receive
    /// callback (a reader that stops reading), and actions run inside the hello and receive callbacks.
    /// </summary>
    private sealed class RecordingListener : ITransportListener
    {
        public RecordingTransportListener Inner { get; } = new();

        /// <summary>
        /// Null lets messages through at once. A test can set it while the link is up, and it then
        /// holds the callbacks that start afterwards.
        /// </summary>
        public ManualResetEventSlim? ReceiveGate { get; set; }

        public Action? BeforeHello { get; set; }

        public Action? AfterReceive { get; set; }

        public ConcurrentQueue<(uint Connection, byte[] Hello)> Hellos => Inner.Hellos;

        public ConcurrentQueue<uint> Connected => Inner.Connected;

        public ConcurrentQueue<(uint Connection, byte[] Message)> Received => Inner.Received;

        public ConcurrentQueue<(uint Connection, TransportCloseReason Reason, string Detail)> Disconnected => Inner.Disconnected;

        public IReadOnlyList<byte[]> MessagesFrom(uint connection) => Inner.MessagesFrom(connection);

        public string? OnHello(uint connection, ReadOnlySpan<byte> hello, string remote)
        {
            // Runs before the inner listener judges and records the hello, so time spent here lies
            // inside the transport's callback.
            BeforeHello?.Invoke();
            return Inner.OnHello(connection, hello, remote);
        }

        public void OnConnected(uint connection) => Inner.OnConnected(connection);

        public void OnReceive(uint connection, ReadOnlySpan<byte> message)
        {
            // Waiting comes before recording, so a stalled message does not yet count in Received.
            // The gate stays open once set, letting later messages pass too, and the 30 second
            // limit keeps a forgotten gate from holding the thread for ever.
            ReceiveGate?.Wait(TimeSpan.FromSeconds(30));
            Inner.OnReceive(connection, message);
            // Comes after the recording, so a shutdown started from here cannot lose the message
            // that triggered it.
            AfterReceive?.Invoke();
        }

        public void OnDisconnected(uint connection, TransportCloseReason reason, string detail) => Inner.OnDisconnected(connection, reason, detail);
    }
}
