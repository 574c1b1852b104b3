using System.Collections.Concurrent;

namespace Quillmoor.Net.Tests;

/// <summary>
/// Over real UDP and TCP sockets, plain or through a bad link, each session's protocol runs on its owner thread and game work off it: a session is joined,
/// called through, relayed, written and left, and neither an event, a handler nor a log line runs on an owner, nor is
/// a protocol touched off its owner (the debug build's checks record any breach, call handlers included).
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class OwnerRuleTests
{
    [Theory]
    [InlineData(TransportKind.Udp, false)]
    [InlineData(TransportKind.Tcp, false)]
    [InlineData(TransportKind.Udp, true)]
    [InlineData(TransportKind.Tcp, true)]
    public void Game_work_never_runs_on_an_owner_and_the_protocol_never_off_it(TransportKind kind, bool badLink)
    {
        var before = OwnerRule.Breaches.Count;
        var onOwner = new ConcurrentQueue<string>();
        var link = badLink ? new LinkConditions { LatencyMilliseconds = 5, JitterMilliseconds = 5, Loss = 0.1 } : null;
        using (var session = new TestSession(kind, clients: 2, badLink: link))
        {
            foreach (var endpoint in session.All)
            {
                endpoint.PlayerAccepted += p => Record(onOwner, $"PlayerAccepted {p}");
                endpoint.PlayerDisconnected += p => Record(onOwner, $"PlayerDisconnected {p}");
                endpoint.PingReceived += _ => Record(onOwner, "PingReceived");
                endpoint.ObjectCreated += _ => Record(onOwner, "ObjectCreated");
                endpoint.ObjectDestroyed += _ => Record(onOwner, "ObjectDestroyed");
            }
            // Every session has its owner, the bad link's too: none takes a lock.
            Assert.All(session.All, endpoint => Assert.NotNull(endpoint.Owner));
            var id = session.CreateOwnedBy(session.Client(0));
            var late = session.AddClient("Late");
            late.PlayerAccepted += p => Record(onOwner, $"PlayerAccepted {p} on the late client");
            session.WaitFor(() => late.FindObject(id) is not null, "the late client to get the object");

            // A relayed call, a call the host makes, pings both ways, a destroy and a client leaving.
            session.Client(0).FindObject(id)!.SendRpc(TestSession.Say, Receivers.All, "relayed");
            session.Host.FindObject(id)!.SendRpc(TestSession.Say, Receivers.All, "from the host");
            foreach (var endpoint in session.All)
                endpoint.Ping();
            session.WaitFor(() => session.Calls(late).Count(c => c.RpcId == TestSession.Say) == 2, "both calls to reach the late client");
            session.WaitFor(() => session.Calls(session.Host).Count(c => c.RpcId == TestSession.Say) == 2, "both calls to run on the host");
            session.Client(0).DestroyObject(session.Client(0).FindObject(id)!);
            session.WaitFor(() => late.FindObject(id) is null, "the destroy to reach the late client");
            session.Client(1).Disconnect(forced: false);
            session.WaitFor(() => session.Host.Players.Count == 3, "the host to see the second client leave");
        }

        Assert.Empty(onOwner);
        Assert.Equal([], OwnerRule.Breaches.Skip(before));
    }

#if DEBUG
    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.Tcp)]
    public void The_check_sees_the_protocol_touched_off_its_owner(TransportKind kind)
    {
        using var session = new TestSession(kind, clients: 1);
        var before = OwnerRule.Breaches.Count;

        // A message handed to the host's session on the test's thread, as a transport that skipped its owner would.
        ((ITransportListener)session.Host).OnReceive(1, [ProtocolLimits.Version, (byte)MessageType.Ready]);

        Assert.Contains(OwnerRule.Breaches.Skip(before), b => b.Contains("was touched on thread", StringComparison.Ordinal));
    }
#endif

    private static void Record(ConcurrentQueue<string> onOwner, string what)
    {
        if (OwnerLoop.Current is not null)
            onOwner.Enqueue(what);
    }
}
