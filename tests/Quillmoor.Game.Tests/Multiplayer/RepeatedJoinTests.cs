/*
 * Runs five joins and departures against one host from one menu scene, so that anything left over
 * from a round meets the next one. Each round waits for both sides to settle, and the log is
 * searched once after the last.
 */
using Quillmoor.Engine;
using Quillmoor.Net;
using Quillmoor.Tests.Shared;

namespace Quillmoor.Game.Tests.Multiplayer;

/// <summary>A player joins the same host, leaves from the level and joins again, over and over, in one run.</summary>
public class RepeatedJoinTests
{
    private const int Rounds = 5;

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.Tcp)]
    public void Every_rejoin_shows_the_hosts_character_and_its_own_and_drops_nothing(TransportKind kind)
    {
        // UDP alone takes the lock; for TCP the null is simply not disposed. Being declared before
        // the menu, it is released after the menu's disposal.
        using var clientPort = kind == TransportKind.Udp ? ClientPortLock.Take(TimeSpan.FromSeconds(60)) : null;
        using var menu = new MenuScene(realSockets: true);
        var host = menu.HostElsewhere(kind);

        for (var round = 1; round <= Rounds; round++)
        {
            menu.ConnectTo(host);
            menu.RunNetworkUntil(menu.InLevelWithBothCharacters, $"round {round}: the level with the host's character and this game's own");
            menu.RunNetworkUntil(() => host.Objects.Count(o => o.OwnerId != NetPlayer.HostId) == 1, $"round {round}: the joiner's character on the host");

            menu.Click("MenuButton");
            // Without this wait the next round's count of one joiner's character could be met by
            // the old one.
            menu.RunNetworkUntil(() => host.Players.Count == 1 && host.Objects.All(o => o.OwnerId == NetPlayer.HostId), $"round {round}: the host to see the player go");
            menu.OpenMultiplayerMenu();
        }

        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("Dropped", StringComparison.Ordinal) || e.Message.Contains("unknown contract", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(ClientPortLock.BindFailureLog, StringComparison.Ordinal));
    }
}
