/*
 * Checks rpc calls and object ownership through a whole session on a simulated network: who
 * receives a call, what is refused, what a late joiner is sent and what goes when a player leaves.
 * Each test builds its own TestSession, creates objects owned by a chosen client, acts through one
 * endpoint's copy of the object and waits for the effect on the others. To show that something did
 * not happen, a test sends a good call behind it and looks once that has arrived.
 */
using System.Numerics;

namespace Quillmoor.Net.Tests;

[Collection(ProcessWideState.Name)]
public sealed class RpcTests
{
    // Endpoint indexes: 0 host, 1 and 2 clients. Client 1 sends, on an object owned by client 2; target is client 2.
    [Theory]
    [InlineData(Receivers.All, new[] { 0, 1, 2 })]
    [InlineData(Receivers.Others, new[] { 0, 2 })]
    [InlineData(Receivers.Owner, new[] { 2 })]
    [InlineData(Receivers.Server, new[] { 0 })]
    [InlineData(Receivers.Target, new[] { 2 })]
    public void A_client_call_reaches_exactly_its_receivers(Receivers receivers, int[] expected)
    {
        using var session = new TestSession(new SimulatedNetwork(), clients: 2);
        var endpoints = session.All.ToArray();
        // Client(1) is endpoint index 2, so Owner and Target both expect 2, while the caller,
        // Client(0), is index 1 and is left out only when the receivers exclude it.
        var id = session.CreateOwnedBy(session.Client(1));
        var sender = session.Client(0).FindObject(id)!;

        var sent = receivers == Receivers.Target
            ? sender.SendRpcToPlayer(session.Client(1).MyNetworkId, TestSession.Say, "hi")
            : sender.SendRpc(TestSession.Say, receivers, "hi");
        Assert.True(sent);
        // A second call behind it: once it arrived everywhere it goes, the first had its chance too.
        session.Client(0).FindObject(id)!.SendRpc(TestSession.Count, Receivers.All, 1);
        foreach (var endpoint in endpoints)
            session.WaitFor(() => session.Calls(endpoint).Any(c => c.RpcId == TestSession.Count), $"the marker call on {endpoint.PlayerName}");

        // Built in index order, so the expected arrays must be ascending too.
        var got = Enumerable.Range(0, 3).Where(i => session.Calls(endpoints[i]).Any(c => c.RpcId == TestSession.Say)).ToArray();
        Assert.Equal(expected, got);
        foreach (var i in got)
        {
            var call = session.Calls(endpoints[i]).Single(c => c.RpcId == TestSession.Say);
            // The sender stays the calling client on every receiver, also where the host passed
            // the call on.
            Assert.Equal(session.Client(0).MyNetworkId, call.Sender);
            Assert.Equal("hi", call.Args[0]);
        }
        Assert.Empty(session.Log.Warnings);
    }

    [Fact]
    public void The_host_calls_too_and_runs_its_own_share_at_once()
    {
        using var session = new TestSession(new SimulatedNetwork(), clients: 1);
        var id = session.CreateOwnedBy(session.Client(0));
        Assert.True(session.Host.FindObject(id)!.SendRpc(TestSession.Move, Receivers.All, new Vector3(4, 5, 6)));

        // Checked without a wait: the host's handler has run by the time SendRpc returns.
        Assert.Single(session.Calls(session.Host), c => c.Sender == NetPlayer.HostId);
        session.WaitFor(() => session.Calls(session.Client(0)).Count == 1, "the client to run the host's call");
        Assert.Equal(new Vector3(4, 5, 6), session.Calls(session.Client(0))[0].Args[0]);
    }

    [Fact]
    public void Arguments_are_the_layers_again_after_the_handler_unless_kept()
    {
        using var session = new TestSession(new SimulatedNetwork(), clients: 1);
        var id = session.CreateOwnedBy(session.Client(0));
        var onHost = session.Host.FindObject(id)!;
        var released = new List<RpcArgs>();
        var kept = new List<RpcArgs>();
        // Stores each call's arguments twice, as handed in and as a kept copy. Keep has to be
        // called inside the handler, while the arguments are still valid.
        onHost.SetRpcHandler(TestSession.Move, args =>
        {
            released.Add(args);
            kept.Add(args.Keep());
        });

        // The host runs its own share at once; the bytes the first call gave back serve the ones after it.
        Assert.True(onHost.SendRpc(TestSession.Move, Receivers.Server, new Vector3(1, 2, 3)));
        Assert.True(onHost.SendRpc(TestSession.Move, Receivers.Server, new Vector3(7, 8, 9)));

        Assert.Equal(2, kept.Count);
        Assert.Equal(new Vector3(1, 2, 3), kept[0].GetNext<Vector3>());
        Assert.Equal(new Vector3(7, 8, 9), kept[1].GetNext<Vector3>());
        Assert.Equal(NetPlayer.HostId, kept[0].Sender);
        // Arguments that were not kept throw on any read tried here, the sender included, instead
        // of showing the bytes of a later call.
        foreach (var stale in released)
        {
            var read = Assert.Throws<InvalidOperationException>(() => stale.GetNext<Vector3>());
            Assert.Contains("Keep()", read.Message);
            Assert.Throws<InvalidOperationException>(() => stale.Sender);
        }
    }

    [Fact]
    public void Arguments_that_do_not_fit_the_registration_are_not_sent()
    {
        using var session = new TestSession(new SimulatedNetwork(), clients: 1);
        var id = session.CreateOwnedBy(session.Client(0));
        var obj = session.Client(0).FindObject(id)!;

        // One mismatch each: an int for a string, a missing argument, a long where an int is
        // declared, an id with no registration, and a string one character over the limit. Each
        // returns false and logs one warning, hence the five below.
        Assert.False(obj.SendRpc(TestSession.Say, Receivers.All, 5));
        Assert.False(obj.SendRpc(TestSession.Say, Receivers.All));
        Assert.False(obj.SendRpc(TestSession.Count, Receivers.All, 5L));
        Assert.False(obj.SendRpc(99, Receivers.All));
        Assert.False(obj.SendRpc(TestSession.Say, Receivers.All, new string('x', ProtocolLimits.MaxStringLength + 1)));

        Assert.Equal(5, session.Log.Warnings.Count);
        // Calls arrive in order on the reliable channel: when the good one is in, none of the refused ones went ahead of it.
        Assert.True(obj.SendRpc(TestSession.Say, Receivers.All, "fits"));
        session.WaitFor(() => session.Calls(session.Host).Count == 1, "the host to run the call that fits");
        Assert.Equal("fits", Assert.Single(session.Calls(session.Host)).Args[0]);
        Assert.Equal(5, session.Log.Warnings.Count);
    }

    [Fact]
    public void Buffered_calls_replay_in_order_to_a_late_joiner_and_go_with_their_object()
    {
        using var session = new TestSession(new SimulatedNetwork(), clients: 1);
        var early = session.Client(0);
        var kept = session.CreateOwnedBy(early);
        var doomed = session.CreateOwnedBy(early);
        // Even numbers go out as AllBuffered and odd ones as OthersBuffered, so the late joiner's
        // 0 to 4 shows that both kinds are kept, in one common order. The 100 that follows is not
        // buffered and must not be replayed.
        for (var i = 0; i < 5; i++)
            early.FindObject(kept)!.SendRpc(TestSession.Count, i % 2 == 0 ? Receivers.AllBuffered : Receivers.OthersBuffered, i);
        early.FindObject(kept)!.SendRpc(TestSession.Count, Receivers.All, 100);
        early.FindObject(doomed)!.SendRpc(TestSession.Say, Receivers.AllBuffered, "gone");
        // Five numbers, the 100 and "gone" make seven. Waiting for them puts the buffered call on
        // the host before its object is destroyed.
        session.WaitFor(() => session.Calls(session.Host).Count == 7, "the host to run every call");
        early.DestroyObject(early.FindObject(doomed)!);
        session.WaitFor(() => session.Host.FindObject(doomed) is null, "the doomed object to go");

        var late = session.AddClient("Late");

        // At least five, not exactly: a surplus such as the 100 should fail the comparison below
        // with its values shown, not as a timeout.
        session.WaitFor(() => session.Calls(late).Count >= 5, "the late joiner to get the buffered calls");
        Assert.Equal([0, 1, 2, 3, 4], session.Calls(late).Select(c => (int)c.Args[0]));
        Assert.All(session.Calls(late), c => Assert.Equal(early.MyNetworkId, c.Sender));
        Assert.NotNull(late.FindObject(kept));
        Assert.Null(late.FindObject(doomed));
        Assert.Empty(session.Log.Warnings);
    }

    [Fact]
    public void The_server_refuses_owner_only_calls_and_destroys_from_non_owners()
    {
        using var session = new TestSession(new SimulatedNetwork(), clients: 2);
        var owner = session.Client(0);
        var intruder = session.Client(1);
        var id = session.CreateOwnedBy(owner);

        // True only says that the call was sent. Ownership is judged on the host, so both the call
        // and the destroy are refused there, with a warning each.
        Assert.True(intruder.FindObject(id)!.SendRpc(TestSession.Move, Receivers.All, Vector3.One));
        intruder.DestroyObject(intruder.FindObject(id)!);
        session.WaitFor(() => session.Log.Warnings.Count == 2, "the host to refuse both");
        owner.FindObject(id)!.SendRpc(TestSession.Move, Receivers.All, Vector3.UnitX);
        foreach (var endpoint in session.All)
            session.WaitFor(() => session.Calls(endpoint).Count == 1, $"the owner's own call on {endpoint.PlayerName}");

        // One call each, and it is the owner's UnitX: the intruder's One ran nowhere, not even on
        // the intruder itself.
        Assert.All(session.All, e => Assert.Equal(Vector3.UnitX, session.Calls(e).Single().Args[0]));
        Assert.All(session.All, e => Assert.NotNull(e.FindObject(id)));
        Assert.Contains(session.Log.Warnings, w => w.Contains("owner", StringComparison.Ordinal));
        Assert.Contains(session.Log.Warnings, w => w.Contains("does not own", StringComparison.Ordinal));
    }

    [Fact]
    public void A_leaving_player_takes_its_objects_off_every_peer()
    {
        using var session = new TestSession(new SimulatedNetwork(), clients: 2);
        var leaving = session.Client(0);
        var stays = session.Client(1);
        var mine = session.CreateOwnedBy(leaving);
        var theirs = session.CreateOwnedBy(stays);
        NetPlayer? gone = null;
        // Subscribed before the client leaves, so the event cannot be missed.
        session.Host.PlayerDisconnected += p => gone = p;

        leaving.Disconnect(forced: false);

        session.WaitFor(() => gone is not null, "the host to see the player leave");
        session.WaitFor(() => stays.FindObject(mine) is null, "the other client to lose the object");
        // Needs no wait of its own, as the other client has already lost the object by now.
        Assert.Null(session.Host.FindObject(mine));
        Assert.NotNull(stays.FindObject(theirs));
        // The two left are the host and the client that stayed.
        session.WaitFor(() => stays.Players.Count == 2, "the other client to drop the player from its list");
    }

    // Each transport times out a silent peer by itself (see their own tests); here the whole session sees it.
    [Fact]
    public void A_silent_player_times_out_and_its_objects_go()
    {
        using var session = new TestSession(new SimulatedNetwork(), clients: 2, timeoutMilliseconds: 400);
        var silent = session.Client(0);
        var mine = session.CreateOwnedBy(silent);
        NetPlayer? timedOut = null;
        session.Host.PlayerTimedOut += p => timedOut = p;

        // Forced, the client goes without a goodbye, so the host learns of it only when the 400 ms
        // run out and raises PlayerTimedOut.
        silent.Disconnect(forced: true);

        session.WaitFor(() => timedOut is not null, "the host to time the player out");
        Assert.Equal(silent.MyNetworkId, timedOut!.NetworkId);
        session.WaitFor(() => session.Client(1).FindObject(mine) is null, "the other client to lose the object");
        // The other client lives under the same timeout and must not be dropped with the silent
        // one.
        Assert.True(session.Client(1).IsConnected);
    }
}
