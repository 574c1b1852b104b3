/*
 * Exercises the NAT introducer with real UDP sockets on loopback. A host announces itself with a
 * "host:" token, a player asks for it with "join:address:port", and both should then hear of each
 * other. Datagrams bring no answer when a request is turned down, so the test follows the
 * introducer through the server's log and waits for each step before sending the next.
 */
using System.Collections.Concurrent;
using System.Net;
using LiteNetLib;
using Quillmoor.ListingServer.Tests.Support;

namespace Quillmoor.ListingServer.Tests;

public sealed class NatIntroducerTests
{
    /// <summary>A game socket that can ask for introductions and hears when one succeeded.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly EventBasedNatPunchListener _nat = new();

        public Peer()
        {
            // Punching has to be enabled on the manager, and the listener attached before it
            // starts, for introductions to be reported.
            Manager = new LiteNetManager(new EventBasedLiteNetListener()) { NatPunchEnabled = true, IPv6Enabled = false };
            Manager.NatPunchModule.Init(_nat);
            _nat.NatIntroductionSuccess += (target, _, token) => Successes.Enqueue((target, token));
            Assert.True(Manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0));
        }

        public LiteNetManager Manager { get; }
        public ConcurrentQueue<(IPEndPoint Target, string Token)> Successes { get; } = new();

        /// <summary>
        /// Success events are handed out only by PollEvents, so this must be called repeatedly.
        /// Peers are told apart by port because both are on loopback, and earlier successes stay
        /// queued, so a true answer remains true.
        /// </summary>
        public bool HeardFrom(Peer other)
        {
            Manager.NatPunchModule.PollEvents();
            return Successes.Any(s => s.Target.Port == other.Manager.LocalPort);
        }

        public void Dispose() => Manager.Stop();
    }

    [Fact]
    public async Task A_player_asking_for_an_announced_host_is_introduced_and_an_unknown_host_gets_nothing()
    {
        await using var listing = await TestListing.StartAsync(
            new ListingServerOptions { BindAddress = "127.0.0.1", Port = 0, NatPort = 0 });
        var introducer = listing.Server.NatEndPoint!;
        Assert.Equal(IPAddress.Loopback, introducer.Address);
        using var host = new Peer();
        using var player = new Peer();

        // Sent before any announcement, and with an address the host does not use.
        var unknown = $"join:127.0.0.2:{host.Manager.LocalPort}";
        player.Manager.NatPunchModule.SendNatIntroduceRequest(introducer, unknown);
        await Eventually.HoldsAsync(() => Task.FromResult(listing.LogText.Contains($"unknown host 127.0.0.2:{host.Manager.LocalPort}")),
            "the introducer to turn down a join for a host that never announced itself");

        host.Manager.NatPunchModule.SendNatIntroduceRequest(introducer, $"host:{host.Manager.LocalPort}");
        // The announcement and the join come from different sockets, so only the log shows that
        // the host is known before the join is sent.
        await Eventually.HoldsAsync(() => Task.FromResult(listing.LogText.Contains($"NAT host 127.0.0.1:{host.Manager.LocalPort} announced")),
            "the host's announcement");
        var join = $"join:127.0.0.1:{host.Manager.LocalPort}";
        // The same token with a trailing space must not lead to an introduction; the check on the
        // tokens below would catch one.
        player.Manager.NatPunchModule.SendNatIntroduceRequest(introducer, join + " ");
        player.Manager.NatPunchModule.SendNatIntroduceRequest(introducer, join);

        await Eventually.HoldsAsync(() => Task.FromResult(host.HeardFrom(player) && player.HeardFrom(host)),
            "both sides of the introduction to punch through");
        Assert.All(player.Successes.Concat(host.Successes), s => Assert.Equal(join, s.Token));
        Assert.Contains("dropped", listing.LogText);
    }
}
