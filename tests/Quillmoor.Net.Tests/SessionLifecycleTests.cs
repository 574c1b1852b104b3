/*
 * Puts whole sessions, a host with its clients, through joining, leaving, overload, quota breaches
 * and malformed traffic, and checks both how the offender is handled and that the others keep
 * playing. Each test builds a LifecycleSession on a SimulatedNetwork or on real UDP or TCP
 * sockets, acts through its endpoints or with hand-made bytes, and waits for a condition before it
 * asserts. Several tests send one last valid call as a marker: when it has arrived, what was sent
 * ahead of it has been handled. The helpers at the end turn recorded calls into arrays that can be
 * compared, and build messages that bypass a client's own checks. NetLog.Sink and the engine's log
 * event are process-wide, so the class belongs to a collection, whose tests xUnit does not run in
 * parallel with one another.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Quillmoor.Net.Testing;
using Quillmoor.Net.Tests.Transport;

namespace Quillmoor.Net.Tests;

/// <summary>How sessions begin, bend under load and misbehaviour, and end: on the simulated network, and over both real transports where their sockets matter.</summary>
[Collection(ProcessWideState.Name)]
public sealed class SessionLifecycleTests
{
    private const byte V = ProtocolLimits.Version;

    /// <summary>
    /// A theory that reads this runs once per real transport. The simulated network is left out
    /// because these cases turn on local ports, sockets and network threads.
    /// </summary>
    public static TheoryData<TransportKind> Transports => new() { TransportKind.Udp, TransportKind.Tcp };

    [Theory]
    [MemberData(nameof(Transports))]
    public void After_the_host_leaves_the_player_joins_a_new_host_from_the_same_local_port(TransportKind transport)
    {
        using var first = new LifecycleSession(transport, clients: 0);
        var leaving = first.Join("Leaver");
        // Read while the socket is still bound: the test expects the client to be unbound once the
        // host has left.
        var port = leaving.LocalPort;
        var lost = 0;
        string? failed = null;
        // Counted rather than flagged, so that a second Disconnected would show. The event may
        // come on a network thread, hence Interlocked.
        leaving.Disconnected += () => Interlocked.Increment(ref lost);
        leaving.JoinFailed += text => failed = text;

        first.Host.Disconnect(forced: false);

        NetWait.For(() => lost == 1, "the client to hear that the host left");
        // Asserted without a further wait: the client must have let go of its port by the time it
        // raises Disconnected, or a handler could not rejoin from the same port.
        Assert.False(leaving.IsBound);
        using var second = new LifecycleSession(transport, clients: 0);
        var back = second.Join("Back", localPort: port);
        // Only UDP is held to the very same port. A closed TCP connection can keep its port busy
        // for a while (TIME_WAIT), so for TCP the test asks only that the join works.
        if (transport == TransportKind.Udp)
            Assert.Equal(port, back.LocalPort);
        second.AssertPlays(back, second.CreateOwnedBy(back), marker: 1);
        // Checked again after the second session has played, so a late or repeated event from the
        // first one is caught.
        Assert.Equal(1, lost);
        Assert.Null(failed);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void After_a_failed_join_the_player_joins_a_running_host_from_the_same_local_port(TransportKind transport)
    {
        using var session = new LifecycleSession(transport, clients: 0);
        var nobody = UnusedPort(transport);
        string? failed = null;
        var lost = 0;
        // The handlers are attached before connecting because the join could fail before Connect
        // returns, and the event would then be missed.
        var failing = session.Connect("Early", port: nobody, beforeConnect: client =>
        {
            client.JoinFailed += text => failed = text;
            client.Disconnected += () => Interlocked.Increment(ref lost);
        });
        var port = failing.LocalPort;

        // Ends on either sign of failure, the event or the released socket. The next wait then
        // insists on the event, so a client that closes silently fails with a message of its own.
        NetWait.For(() => failed is not null || !failing.IsBound, "the join to fail");
        NetWait.For(() => failed is not null, "JoinFailed");
        Assert.Equal($"No host answered at 127.0.0.1:{nobody}.", failed);
        Assert.False(failing.IsBound);
        var joined = session.Join("Second try", localPort: port);
        if (transport == TransportKind.Udp)
            Assert.Equal(port, joined.LocalPort);
        session.AssertPlays(joined, session.CreateOwnedBy(joined), marker: 1);
        // A join that never succeeded has no connection to lose: it reports through JoinFailed and
        // must not raise Disconnected as well.
        Assert.Equal(0, lost);
    }

    [Fact]
    public void Buffered_calls_at_their_bound_lose_the_oldest_and_a_late_joiner_ends_on_the_newest()
    {
        using var session = new LifecycleSession(new SimulatedNetwork(), clients: 2);
        // At about 20 bytes a move, 8192 bytes hold some 400 moves. Of the 2000 sent, roughly the
        // first 1600 must therefore give way.
        const long bound = 8 * 1024;
        session.Host.BufferedBytesLimit = bound;
        var mover = session.Client(0);
        var id = session.CreateOwnedBy(mover);
        var avatar = mover.FindObject(id)!;
        // A move relays as about 20 bytes: this is several times the bound.
        const int moves = 2000;

        // X carries the number of the move. A float holds whole numbers exactly up to 2^24, so
        // Moves reads 0 to 1999 back without loss.
        for (var i = 0; i < moves; i++)
            Assert.True(avatar.SendRpc(TestSession.Move, Receivers.AllBuffered, new Vector3(i, 0, 0)));

        // The bound limits only what is kept for later joiners; live delivery to the host and to
        // the connected client must still be complete.
        session.WaitFor(() => Moves(session, session.Host).Length == moves, "the host to run every move");
        // One warning stands for all the dropped calls. The space after the id in the text below
        // keeps object 1 from matching object 12.
        var warning = Assert.Single(session.Log.Warnings);
        Assert.Contains($"Object {id} ", warning, StringComparison.Ordinal);
        Assert.True(mover.IsConnected && session.Client(1).IsConnected);
        // The host counts as a player too: itself and two clients.
        Assert.Equal(3, session.Host.Players.Count);
        // At least one call must be kept and at least one dropped; the exact number depends on the
        // encoded size of each move.
        Assert.InRange(session.Host.BufferedCallCount, 1, moves - 1);
        var late = session.Join("Late");
        // The pattern matches when the last recorded move is number 1999, and does not match an
        // empty array. Replay runs oldest first, so this also marks its end.
        session.WaitFor(() => Moves(session, late) is [.., moves - 1], "the late joiner to replay up to the newest move");
        var replayed = Moves(session, late);
        Assert.True(replayed[0] > 0, "the oldest moves should have gone");
        // Builds the unbroken run that starts at the first replayed move, for example 1600 to
        // 1999. A gap, a duplicate or a swapped pair makes the comparison fail.
        Assert.Equal(Enumerable.Range(replayed[0], replayed.Length), replayed);
        session.WaitFor(() => Moves(session, session.Client(1)).Length == moves, "the other client to get every move");
        Assert.Equal(Enumerable.Range(0, moves), Moves(session, session.Client(1)));
        // Replaying the shortened buffer to the late joiner must not warn a second time.
        Assert.Single(session.Log.Warnings);
    }

    [Theory]
    [MemberData(nameof(Transports))]
    public void A_log_sink_that_throws_on_network_threads_is_reported_once_and_the_session_goes_on(TransportKind transport)
    {
        using var session = new LifecycleSession(transport, clients: 2);
        var id = session.CreateOwnedBy(session.Client(1));
        var reports = 0;
        // A named local function, so that the same handler can be removed again in the finally
        // block. It picks out the engine log entry that reports the failed sink.
        void Count(Quillmoor.Engine.LogEntry entry)
        {
            if (entry.Message.Contains("ThrowingNetLogSink failed", StringComparison.Ordinal))
                Interlocked.Increment(ref reports);
        }
        // Subscribed before the sink is installed, so the first report cannot slip by. The event
        // is static: a handler left behind would go on counting during later tests.
        Quillmoor.Engine.Log.EntryWritten += Count;
        try
        {
            NetLog.Sink = new ThrowingNetLogSink();
            // Gives the network code something to log while the sink throws. Five such messages
            // must not get client 0 dropped, since it still has to receive all the calls below.
            for (var i = 0; i < 5; i++)
                LoopbackPair.SendRaw(session.Client(0), [V, 200, (byte)i]);
            SendJunkToPort(transport, session.Host.LocalPort);
            for (var i = 0; i < 20; i++)
                Assert.True(session.Client(1).FindObject(id)!.SendRpc(TestSession.Count, Receivers.All, i));
            // Copied before the late client is added. Receivers.All is not buffered, so a newcomer
            // has no claim to the 20 calls and must not be waited for.
            var playing = session.All.ToArray();
            session.Pair.AddClient("Late", session.Configure);

            foreach (var endpoint in playing)
            {
                NetWait.For(() => session.Counts(endpoint).Length == 20, $"{endpoint.PlayerName} to get every call");
                Assert.Equal(Enumerable.Range(0, 20), session.Counts(endpoint));
            }
            // The host, its two clients and the late joiner: nobody was lost to the sink's
            // exceptions, and joining still worked.
            Assert.Equal(4, session.Host.Players.Count);
            // The sink can fail on many lines, but exactly one report may reach the engine log.
            Assert.Equal(1, reports);
        }
        finally
        {
            Quillmoor.Engine.Log.EntryWritten -= Count;
        }
    }

    [Fact]
    public void A_tcp_peer_that_stops_reading_is_dropped_while_two_others_keep_playing()
    {
        using var session = new LifecycleSession(TransportKind.Tcp, clients: 2, e =>
        {
            // Timeouts far beyond the test: only the send queue's bound can drop the stalled peer.
            e.TimeoutMilliseconds = 30_000;
            // The configure callback runs for clients too, so the check confines the small queue
            // to the host. With about 1000 characters a call, 1 MiB takes roughly a thousand calls
            // to fill, on top of what the system's socket buffers absorb.
            if (e.IsServer)
                e.Options = e.Options with { SendQueueLimitBytes = 1024 * 1024 };
        });
        var avatar = session.Host.FindObject(session.CreateOwnedBy(session.Host))!;
        // The small receive buffer is set before connecting so that it shapes the TCP window from
        // the start. Little then fits in flight, and the host's send queue fills sooner.
        using var stalled = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 1024 };
        stalled.Connect(IPAddress.Loopback, session.Host.LocalPort);
        // Plays a client's side of the handshake by hand, hello and then ready, and never reads
        // from the socket afterwards.
        stalled.Send(TcpWire.Frame(TcpWire.HelloPayload(Hello("Stalled"))));
        stalled.Send(TcpWire.Frame([V, (byte)MessageType.Ready]));
        // The peer must count as ready before the calls start, because calls for a player still
        // loading are held back rather than sent.
        NetWait.For(() => session.Host.Players.Any(p => p.Name == "Stalled" && p.IsReady), "the stalled peer to be ready");
        // Looked up now, as a dropped player is no longer in the list to be found by name.
        var stalledId = session.Host.Players.Single(p => p.Name == "Stalled").NetworkId;
        NetPlayer? dropped = null;
        session.Host.PlayerDisconnected += p => dropped = p;
        var padding = new string('x', 1000);

        var sent = 0;
        var deadline = Environment.TickCount64 + 8000;
        // Runs until the peer is dropped and at least 100 calls are out, so an early drop still
        // leaves the honest clients a real sequence to prove. The deadline of 8 seconds stops the
        // loop if no drop comes.
        while ((dropped is null || sent < 100) && Environment.TickCount64 < deadline)
        {
            // The six-digit prefix numbers the call for the order check below; the padding is
            // there to fill the queue.
            Assert.True(avatar.SendRpc(TestSession.Say, Receivers.All, $"{sent:D6}{padding}"));
            sent++;
            // Quick play, not a flood: honest peers keep up with it.
            if (sent % 8 == 0)
                #pragma warning disable RS0030 // Paces the loop like a game's frames; the loop ends at its deadline.
                Thread.Sleep(1);
                #pragma warning restore RS0030
        }

        // If the deadline passed without a drop, the left side is compared with null and the test
        // fails here.
        Assert.Equal(stalledId, dropped?.NetworkId);
        foreach (var honest in session.Pair.Clients)
        {
            NetWait.For(() => Says(session, honest).Length == sent, $"{honest.PlayerName} to get all {sent} calls");
            // Parses the first six characters back into numbers. They must run from 0 to sent - 1,
            // so a lost, repeated or reordered call is noticed.
            Assert.Equal(Enumerable.Range(0, sent), Says(session, honest).Select(s => int.Parse(s[..6], System.Globalization.CultureInfo.InvariantCulture)));
            Assert.True(honest.IsConnected);
        }
    }

    [Fact]
    public void A_udp_peer_that_never_acknowledges_is_dropped_while_another_keeps_playing()
    {
        using var session = new LifecycleSession(TransportKind.Udp, clients: 1, e =>
        {
            // Timeouts far beyond the test: only the send queue's bound can drop the silent peer.
            e.TimeoutMilliseconds = 30_000;
            // At a little over 900 characters a call, 64 KiB fill after some 70 unacknowledged
            // calls, well inside the loop's deadline.
            if (e.IsServer)
                e.Options = e.Options with { SendQueueLimitBytes = 64 * 1024 };
        });
        var avatar = session.Host.FindObject(session.CreateOwnedBy(session.Host))!;
        // Only the silent client connects through the relay, so cutting it off leaves the honest
        // client's traffic alone.
        using var relay = new UdpRelay(session.Host.LocalPort);
        var silent = session.Join("Silent", port: relay.Port);
        NetPlayer? gone = null;
        // Either event will do: the test asks that the host lets the peer go, not which way it
        // reports it.
        session.Host.PlayerDisconnected += p => gone = p;
        session.Host.PlayerTimedOut += p => gone = p;
        // Cut only after the join, which needs both directions. From here on the host's packets no
        // longer reach the client, so they are never acknowledged and pile up in its queue.
        relay.ForwardToClient = false;
        var padding = new string('x', 900);

        var sent = 0;
        var deadline = Environment.TickCount64 + 8000;
        while ((gone is null || sent < 100) && Environment.TickCount64 < deadline)
        {
            Assert.True(avatar.SendRpc(TestSession.Say, Receivers.All, $"{sent:D6}{padding}"));
            sent++;
            // Quick play, not a flood: an honest peer keeps up with it.
            #pragma warning disable RS0030 // Paces the loop like a game's frames; the loop ends at its deadline.
            Thread.Sleep(1);
            #pragma warning restore RS0030
        }

        Assert.Equal(silent.MyNetworkId, gone?.NetworkId);
        var honest = session.Client(0);
        NetWait.For(() => Says(session, honest).Length == sent, $"the honest client to get all {sent} calls");
        Assert.Equal(Enumerable.Range(0, sent), Says(session, honest).Select(s => int.Parse(s[..6], System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(honest.IsConnected);
        // The host and the honest client are left.
        Assert.Equal(2, session.Host.Players.Count);
    }

    [Fact]
    public void Tcp_sockets_that_never_say_hello_do_not_keep_a_real_player_out()
    {
        // Fewer stuck sockets than the handshake bound, more than the connection slots: they must take neither the
        // host's attention nor a slot. (Past the bound, new sockets are closed at once; the transport tests cover that.)
        var stuckCount = new TransportOptions().MaxHandshakes - 1;
        // Two slots are exactly what the two players below need, so a single stuck socket holding
        // one would keep a player out. The long handshake timeout keeps the stuck sockets pending,
        // so that the joins cannot succeed merely because those expired.
        using var session = new LifecycleSession(TransportKind.Tcp, clients: 0, e =>
            e.Options = e.Options with { MaxConnections = 2, HandshakeTimeoutMilliseconds = 20_000 });
        var stuck = new List<Socket>();
        try
        {
            for (var i = 0; i < stuckCount; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Listed before it connects, so the finally block disposes it even if Connect
                // throws.
                stuck.Add(socket);
                socket.Connect(IPAddress.Loopback, session.Host.LocalPort);
                // Sockets 2, 5, 8 and so on stop in the middle of a frame; the others send
                // nothing. Both kinds of silence are covered.
                if (i % 3 == 2)
                    socket.Send(TcpWire.Frame(new byte[100])[..10]); // half a frame, and then nothing
            }

            var first = session.Join("First");
            var second = session.Join("Second");

            session.AssertPlays(first, session.CreateOwnedBy(second), marker: 1);
            // The stuck sockets must still be open now, which shows that the players got in beside
            // them and not after they had been cleared away.
            Assert.DoesNotContain(stuck, ClosedByHost);
        }
        finally
        {
            foreach (var socket in stuck)
                socket.Dispose();
        }
    }

    [Fact]
    public void Objects_past_a_players_quota_are_refused_and_count_as_misbehaviour()
    {
        using var session = new LifecycleSession(new SimulatedNetwork(), clients: 2);
        var greedy = session.Client(0);
        var other = session.Client(1);
        var otherObject = session.CreateOwnedBy(other);
        var greedyId = greedy.MyNetworkId;
        NetPlayer? dropped = null;
        session.Host.PlayerDisconnected += p => dropped = p;

        // Stops one refusal short of the limit. With a quota of 10 and a limit of 3, for example,
        // this makes 12 creates: 10 are granted and 2 refused, and the client stays connected.
        for (var i = 0; i < ProtocolLimits.MaxObjectsPerPlayer + ProtocolLimits.BadMessageLimit - 1; i++)
            greedy.CreateObject(TestSession.AvatarContract, 0, Vector3.Zero, Quaternion.Identity);
        session.WaitFor(() => greedy.Objects.Count(o => o.IsOwner) == ProtocolLimits.MaxObjectsPerPlayer, "the greedy client to get its quota of objects");
        // A call behind the surplus: once it is in, every create was answered.
        Assert.True(greedy.Objects.First(o => o.IsOwner).SendRpc(TestSession.Count, Receivers.Server, -1));
        session.WaitFor(() => session.Counts(session.Host).Contains(-1), "the host to handle the surplus");

        Assert.True(greedy.IsConnected);
        Assert.Equal(ProtocolLimits.MaxObjectsPerPlayer, session.Host.Objects.Count(o => o.OwnerId == greedyId));
        Assert.Contains(session.Log.Warnings, w => w.Contains($"owns {ProtocolLimits.MaxObjectsPerPlayer} objects already", StringComparison.Ordinal));
        Assert.Null(dropped);

        // The one refusal more that reaches BadMessageLimit, so the host now drops the client.
        greedy.CreateObject(TestSession.AvatarContract, 0, Vector3.Zero, Quaternion.Identity);

        session.WaitFor(() => dropped is not null, "the host to drop the greedy client");
        Assert.Equal(greedyId, dropped!.NetworkId);
        session.WaitFor(() => !greedy.IsConnected, "the greedy client to hear it was dropped");
        // Dropping the player must also remove its objects, while the other client's object stays
        // usable.
        session.WaitFor(() => session.Host.Objects.All(o => o.OwnerId != greedyId), "the greedy client's objects to go");
        session.AssertPlays(other, otherObject, marker: 1);
    }

    [Fact]
    public void A_delayed_destroy_asked_many_times_keeps_one_pending_destroy()
    {
        using var session = new LifecycleSession(new SimulatedNetwork(), clients: 2);
        var owner = session.Client(0);
        var doomed = session.CreateOwnedBy(owner);
        var marker = session.CreateOwnedBy(owner);
        var destroyed = new int[3];
        var endpoints = session.All.ToArray();
        for (var i = 0; i < endpoints.Length; i++)
        {
            // A for loop has a single variable that all its closures share. Without this copy,
            // each handler would index with the final value, 3, past the end of the array.
            var index = i;
            endpoints[i].ObjectDestroyed += o =>
            {
                if (o.ObjectId == doomed)
                    Interlocked.Increment(ref destroyed[index]);
            };
        }
        var target = owner.FindObject(doomed)!;

        // The delay has to outlast the handling of all these requests, because the asserts below
        // look at the state while the destroy is still waiting.
        for (var i = 0; i < 10_000; i++)
            target.Destroy(delayMilliseconds: 1500);
        Assert.True(owner.FindObject(marker)!.SendRpc(TestSession.Count, Receivers.Server, 1));
        session.WaitFor(() => session.Counts(session.Host).Contains(1), "the host to handle every destroy request");

        var asker = session.Host.FindPlayer(owner.MyNetworkId)!;
        Assert.Equal(1, asker.PendingDestroys);
        // Asking again for the same object is harmless repetition and must not count towards being
        // dropped.
        Assert.Equal(0, asker.BadMessages);
        Assert.NotNull(session.Host.FindObject(doomed));
        session.WaitFor(() => destroyed.All(d => d > 0), "the object to go everywhere after its delay");
        // Once on each of the three endpoints: the repeated requests must not raise further
        // destroyed events.
        Assert.Equal([1, 1, 1], destroyed);
        Assert.Equal(0, asker.PendingDestroys);
        Assert.True(owner.IsConnected);
        Assert.Empty(session.Log.Warnings);
    }

    [Fact]
    public void Delayed_destroys_past_a_players_quota_are_refused()
    {
        using var session = new LifecycleSession(new SimulatedNetwork(), clients: 1);
        var client = session.Client(0);
        var asked = 0;
        // A client owns at most as many objects as it may have destroys waiting; destroying each at once as well leaves
        // its delayed destroy waiting, so fresh objects take it past the quota.
        while (asked <= ProtocolLimits.MaxPendingDestroysPerPlayer)
        {
            // Aims for one request more than the quota, in batches of up to 64. With a quota of
            // 100 the batches would be 64 and 37, which makes 101, the last of them refused.
            var batch = Math.Min(64, ProtocolLimits.MaxPendingDestroysPerPlayer + 1 - asked);
            var before = client.Objects.Select(o => o.ObjectId).ToHashSet();
            for (var i = 0; i < batch; i++)
                client.CreateObject(TestSession.AvatarContract, 0, Vector3.Zero, Quaternion.Identity);
            session.WaitFor(() => client.Objects.Count(o => !before.Contains(o.ObjectId)) == batch, "a batch of objects");
            foreach (var created in client.Objects.Where(o => !before.Contains(o.ObjectId)))
            {
                // The longest delay allowed keeps the waiting destroys from running out before
                // they are counted. It goes ahead of the immediate destroy, since it needs an
                // object that still exists.
                created.Destroy(delayMilliseconds: ProtocolLimits.MaxDestroyDelayMilliseconds);
                created.Destroy();
                asked++;
            }
            // The client must be back to no objects before the next batch, or it would run into
            // its object quota first.
            session.WaitFor(() => client.Objects.Count == 0, "the batch to be destroyed");
        }

        var player = session.Host.FindPlayer(client.MyNetworkId)!;
        // The request past the quota leaves the count at its limit, and costs one warning and one
        // bad message.
        Assert.Equal(ProtocolLimits.MaxPendingDestroysPerPlayer, player.PendingDestroys);
        var refusal = Assert.Single(session.Log.Warnings);
        Assert.Contains($"{ProtocolLimits.MaxPendingDestroysPerPlayer} delayed destroys waiting already", refusal, StringComparison.Ordinal);
        Assert.Equal(1, player.BadMessages);
        Assert.True(client.IsConnected);
    }

    /// <summary>
    /// Each row spoils a different axis, so a check that looks at X alone would let two of them
    /// through.
    /// </summary>
    public static TheoryData<string, Vector3> NotFinite() => new()
    {
        { "NaN", new Vector3(float.NaN, 0, 0) },
        { "+infinity", new Vector3(0, float.PositiveInfinity, 0) },
        { "-infinity", new Vector3(0, 0, float.NegativeInfinity) },
    };

    [Theory]
    [MemberData(nameof(NotFinite))]
    public void A_move_that_is_not_finite_is_refused_at_the_host_and_not_sent_by_a_client(string what, Vector3 to)
    {
        using var session = new LifecycleSession(new SimulatedNetwork(), clients: 2);
        var owner = session.Client(0);
        var id = session.CreateOwnedBy(owner);
        var avatar = owner.FindObject(id)!;

        // Raw bytes go around the client's own check, so this is the message that tests the
        // host's.
        LoopbackPair.SendRaw(owner, MoveCall(id, to));
        // The same value goes once as a plain argument and once in a collection, so both ways of
        // passing arguments must refuse it.
        Assert.False(avatar.SendRpc(TestSession.Move, Receivers.All, to));
        Assert.False(avatar.SendRpc(TestSession.Move, Receivers.All, [to]));
        // Behind them on the same ordered channel: once it arrives, nothing else was relayed.
        Assert.True(avatar.SendRpc(TestSession.Move, Receivers.All, Vector3.One));

        foreach (var endpoint in session.All)
        {
            session.WaitFor(() => Moves(session, endpoint).Length > 0, $"{endpoint.PlayerName} to get the finite move");
            Assert.Equal([Vector3.One], session.Calls(endpoint).Where(c => c.RpcId == TestSession.Move).Select(c => (Vector3)c.Args[0]));
        }
        var warnings = session.Log.Warnings;
        // One from the host for the raw message and two from the client for the calls it would not
        // send. The session's log gathers both sides.
        Assert.Equal(3, warnings.Count);
        Assert.Single(warnings, w => w.StartsWith("Dropped Rpc from player 1", StringComparison.Ordinal) && w.Contains("not a finite", StringComparison.Ordinal));
        Assert.Equal(2, warnings.Count(w => w.StartsWith("Not sending call", StringComparison.Ordinal)));
        Assert.True(owner.IsConnected, what);
    }

    /// <summary>
    /// Each control character or separator becomes one question mark, so a carriage return and line
    /// feed give two. In the last row the emoji is a surrogate pair that straddles the length
    /// limit. Keeping half of it would leave invalid text, so the whole pair goes and the name ends
    /// one character short of the limit.
    /// </summary>
    public static TheoryData<string, string> Names() => new()
    {
        { "Line\r\nBreak", "Line??Break" },
        { "Tab\tBell\aNul\0Esc\u001b[31m", "Tab?Bell?Nul?Esc?[31m" },
        { "Para\u2029Next", "Para?Next" },
        { new string('x', 500), new string('x', ProtocolLimits.MaxPlayerNameLength) },
        { new string('y', ProtocolLimits.MaxPlayerNameLength - 1) + "\U0001F600tail", new string('y', ProtocolLimits.MaxPlayerNameLength - 1) },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_player_name_from_a_hello_is_one_clean_line_of_bounded_length(string raw, string expected)
    {
        var network = new SimulatedNetwork();
        using var session = new LifecycleSession(network, clients: 2);
        // Until the lists are complete, the set of known ids could lack a player, and a count of
        // four would not prove that the newcomer is in.
        session.WaitFor(() => session.All.All(e => e.Players.Count == 3), "every peer to list the session's own players");
        // Ids are never reused, so a retried connection can skip one: the new player is the one no endpoint here is.
        var known = session.All.Select(e => e.MyNetworkId).ToHashSet();
        // A bare transport instead of a client endpoint, so the name travels exactly as written
        // and the cleaning has to happen on the receiving side.
        var sender = new SimulatedTransport(network, isServer: false, new TransportOptions());
        try
        {
            Assert.Null(sender.Connect(new IPEndPoint(IPAddress.Loopback, session.Host.LocalPort), 0, Hello(raw), new RecordingTransportListener()));

            foreach (var endpoint in session.All)
            {
                session.WaitFor(() => endpoint.Players.Count == 4, $"{endpoint.PlayerName} to list the new player");
                var player = endpoint.Players.Single(p => !known.Contains(p.NetworkId));
                Assert.Equal(expected, player.Name);
            }
            session.WaitFor(() => session.Log.Lines.Any(l => l.Text.Contains(expected, StringComparison.Ordinal)), "the join to be logged");
            // The raw and expected names differ in each row, so this cannot contradict the wait
            // above. It runs after the join was logged, as an empty log would pass it for nothing.
            Assert.DoesNotContain(session.Log.Lines, l => l.Text.Contains(raw, StringComparison.Ordinal) || l.Text.Contains('\n', StringComparison.Ordinal) || l.Text.Contains('\r', StringComparison.Ordinal));
        }
        finally
        {
            // The session did not create this transport and so does not own it; it is shut down
            // here whatever the outcome.
            sender.Shutdown(sayGoodbye: false);
        }
    }

    [Fact]
    public void Calls_for_a_player_still_loading_wait_in_order_and_follow_the_objects()
    {
        using var session = new LifecycleSession(new SimulatedNetwork(), clients: 0);
        var avatar = session.Host.FindObject(session.CreateOwnedBy(session.Host))!;
        var sentAll = true;
        var sentCalls = 0;
        // Fires when the host accepts the player, before that player is ready. Calls 2, 5, 8 and
        // 11 go to everyone and the rest to this player alone, so the order must hold across both
        // ways of sending.
        session.Host.PlayerAccepted += player =>
        {
            for (var i = 0; i < 12; i++)
            {
                // The compound operator does not short-circuit: each call is still sent after one
                // has failed, and a single false stays recorded.
                sentAll &= i % 3 == 2 ? avatar.SendRpc(TestSession.Count, Receivers.All, i) : avatar.SendRpcToPlayer(player.NetworkId, TestSession.Count, i);
                Interlocked.Increment(ref sentCalls);
            }
        };
        var loading = session.Connect("Loading", holdObjectCreation: true);
        // Starts at -1 so that an ObjectCreated that never came can be told from one that came
        // before any call.
        var callsBeforeTheObject = -1;
        loading.ObjectCreated += _ => callsBeforeTheObject = session.Counts(loading).Length;

        // Waiting for the twelfth call makes sure the handler has finished before sentAll is read.
        session.WaitFor(() => loading.IsConnected && Volatile.Read(ref sentCalls) == 12, "the host to accept the loading player and call it");
        Assert.True(sentAll);
        Assert.Empty(loading.Objects);
        loading.ReportReady();

        session.WaitFor(() => session.Counts(loading).Length == 12, "the loading player to get every call once ready");
        Assert.Equal(Enumerable.Range(0, 12), session.Counts(loading));
        // No call had run when the object appeared, so the object came first and its waiting calls
        // followed.
        Assert.Equal(0, callsBeforeTheObject);
        Assert.Empty(session.Log.Warnings);
    }

    [Fact]
    public void Pings_run_by_themselves_on_both_sides()
    {
        using var session = new LifecycleSession(new SimulatedNetwork(), clients: 1);
        var client = session.Client(0);
        int hostPings = 0, clientPings = 0;
        session.Host.PingReceived += _ => Interlocked.Increment(ref hostPings);
        client.PingReceived += _ => Interlocked.Increment(ref clientPings);

        // The extra time is a budget of two ping intervals with some slack, enough for a first
        // ping and its answer. Nobody asks for a ping here.
        session.WaitFor(() => session.Host.LastRoundTripMilliseconds > 0 && client.LastRoundTripMilliseconds > 0, "both sides to measure a round trip", 2 * NetEndpoint.PingIntervalMilliseconds + 500);
        session.WaitFor(() => hostPings >= 2 && clientPings >= 2, "pings to repeat", 3 * NetEndpoint.PingIntervalMilliseconds + 500);
    }

    [Fact]
    public void Clients_that_joined_at_different_moments_ping_in_step_with_the_host()
    {
        using var session = new LifecycleSession(new SimulatedNetwork(), clients: 0);
        var network = session.Network!;
        var answered = new List<(int Client, long At)>();
        // A clock that has run a while: a client's first ping then leaves as it joins, as on a real clock.
        network.Advance(2 * NetEndpoint.PingIntervalMilliseconds);
        for (var i = 0; i < 6; i++)
        {
            // Joins 137 ms apart: clients pinging on their own schedules would be answered at six moments a second.
            network.Advance(137);
            var index = i;
            session.Join($"Joiner{i}").PingReceived += _ => answered.Add((index, network.Clock.NowMilliseconds));
        }
        // Over the five intervals measured, six clients give about 30 answers. The accepted range
        // of 24 to 36 is four to six rounds.
        var hostMeasures = 0;
        session.Host.PingReceived += _ => hostMeasures++;

        // Drops the answers that came while the clients were joining, so only the steady state is
        // judged.
        answered.Clear();
        var from = network.Clock.NowMilliseconds;
        network.Advance(5 * NetEndpoint.PingIntervalMilliseconds);

        // After a first answer each, a client pings when the host's ping comes: every answer lands in the host's beat.
        var settled = answered.Where(a => a.At >= from + NetEndpoint.PingIntervalMilliseconds).ToList();
        // Five intervals were run and the first is left out, so about four answers a client
        // remain; the range allows one either way at the edges.
        Assert.All(Enumerable.Range(0, 6), client => Assert.InRange(settled.Count(a => a.Client == client), 3, 5));
        // Counts the different moments at which any client was answered. In step, six clients
        // share about four; on schedules of their own they would spread over some 24.
        Assert.InRange(settled.Select(a => a.At).Distinct().Count(), 3, 5);
        // The host still measures each player itself.
        Assert.InRange(hostMeasures, 6 * 4, 6 * 6);
    }

    [Fact]
    public void A_flood_of_junk_gives_a_few_lines_and_no_stack_traces()
    {
        using var session = new LifecycleSession(new SimulatedNetwork(), clients: 2);
        var flooder = session.Client(0);
        var otherObject = session.CreateOwnedBy(session.Client(1));
        NetPlayer? dropped = null;
        session.Host.PlayerDisconnected += p => dropped = p;
        // An unknown message type, a ping with a two-byte body, and a well-formed move for an
        // object the test never created. Mixing them shows that the log stays short for several
        // kinds of fault at once.
        byte[][] junk = [[V, 200], [V, (byte)MessageType.Ping, 1, 2], MoveCall(objectId: 999, Vector3.Zero)];

        for (var i = 0; i < 10_000; i++)
            LoopbackPair.SendRaw(flooder, junk[i % junk.Length]);

        session.WaitFor(() => dropped is not null, "the host to drop the flooder");
        Assert.Equal(flooder.MyNetworkId, dropped!.NetworkId);
        session.WaitFor(() => !flooder.IsConnected, "the flooder to hear it was dropped");
        session.AssertPlays(session.Client(1), otherObject, marker: 1);
        var lines = session.Log.Lines;
        // At most one line for each kind of junk, however often it was repeated.
        Assert.InRange(lines.Count(l => l.Text.StartsWith("Dropped", StringComparison.Ordinal)), 1, junk.Length);
        Assert.InRange(session.Log.Warnings.Count, 1, junk.Length + 3);
        Assert.Empty(session.Log.Exceptions);
        // A .NET stack trace starts its lines with this text, so finding it would mean that an
        // exception was written out in full.
        Assert.DoesNotContain(lines, l => l.Text.Contains("   at ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the order in which the calls were recorded, which the sequence checks depend on. Only
    /// X is read, as that is where the tests put the number.
    /// </summary>
    private static int[] Moves(LifecycleSession session, NetEndpoint endpoint) =>
        [.. session.Calls(endpoint).Where(c => c.RpcId == TestSession.Move).Select(c => (int)((Vector3)c.Args[0]).X)];

    private static string[] Says(LifecycleSession session, NetEndpoint endpoint) =>
        [.. session.Calls(endpoint).Where(c => c.RpcId == TestSession.Say).Select(c => (string)c.Args[0])];

    /// <summary>
    /// Writes the name as given, with no trimming or cleaning, so that the receiver has to cope
    /// with it.
    /// </summary>
    private static byte[] Hello(string name)
    {
        var writer = new PacketWriter().Begin(MessageType.Hello);
        writer.WriteString(name);
        return writer.ToArray();
    }

    /// <summary>
    /// Encodes a call with a single vector argument: object id, call id, receivers, argument count,
    /// type tag, value. The order is the wire format, so it has to change together with the code
    /// that reads it.
    /// </summary>
    private static byte[] MoveCall(uint objectId, Vector3 to)
    {
        var writer = new PacketWriter().Begin(MessageType.Rpc);
        writer.WriteVarUInt(objectId);
        writer.WriteByte(TestSession.Move);
        writer.WriteByte((byte)Receivers.All);
        writer.WriteByte(1);
        writer.WriteByte((byte)ArgumentType.Vector3);
        writer.WriteVector3(to);
        return writer.ToArray();
    }

    /// <summary>A port nothing listens on: one the system just gave out and took back.</summary>
    private static int UnusedPort(TransportKind transport)
    {
        using var socket = transport == TransportKind.Udp
            ? new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
            : new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port. The number is read before the socket is
        // disposed on return, which gives the port back.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>Bytes at the host's port that are no session's: datagrams, or a TCP socket whose first frame is not a hello.</summary>
    private static void SendJunkToPort(TransportKind transport, int port)
    {
        var target = new IPEndPoint(IPAddress.Loopback, port);
        if (transport == TransportKind.Udp)
        {
            using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // Datagrams get no answer that could be waited for, so several are sent, each with a
            // different first byte.
            for (var i = 0; i < 20; i++)
                udp.SendTo(new byte[] { (byte)i, 1, 2, 3, 4, 5 }, target);
            return;
        }
        using var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        tcp.Connect(target);
        // The frame itself is correct, so the host reads it whole and has to turn it down for its
        // content.
        tcp.Send(TcpWire.Frame("junk"u8));
        // Waiting for the close proves that the host has dealt with the junk before the test moves
        // on.
        NetWait.For(() => ClosedByHost(tcp), "the host to close the junk socket");
    }

    private static bool ClosedByHost(Socket socket)
    {
        try
        {
            // A socket is readable when it has data or when the other end has closed. Readable
            // with nothing available therefore means closed, while an idle open socket gives
            // false. The zero timeout keeps the poll from blocking.
            return socket.Poll(0, SelectMode.SelectRead) && socket.Available == 0;
        }
        catch (SocketException)
        {
            // An error such as a connection reset also means that the connection is gone.
            return true;
        }
    }

    /// <summary>A log sink that fails on every line, as a full disk or a closed console would.</summary>
    private sealed class ThrowingNetLogSink : INetLogSink
    {
        /// <summary>
        /// Each method throws, so it makes no difference which one the network code logs through.
        /// The report that the log sink test counts contains this class's name; a rename has to
        /// change that text too.
        /// </summary>
        public void Log(string message) => throw new IOException("the log is gone");

        public void LogFormat(string format, params object[] args) => throw new IOException("the log is gone");

        public void LogWarning(string message) => throw new IOException("the log is gone");

        public void LogWarningFormat(string format, params object[] args) => throw new IOException("the log is gone");

        public void LogException(string message) => throw new IOException("the log is gone");

        public void LogExceptionFormat(string format, params object[] args) => throw new IOException("the log is gone");
    }
}
