using System.Numerics;
using Quillmoor.Game.Tests.Multiplayer;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Chat;

/// <summary>
/// One player floods the chat of the hosting game while an honest one talks beside it; the players' rates run on
/// the simulated network's clock, which the test steps. A player's own window says when a line of its was not sent.
/// </summary>
public class ChatAttackTests
{
    public static TheoryData<string, int, int, int, int> Floods => new()
    {
        // attack, lines sent a step, steps a second apart; then lines relayed to every peer and lines logged
        { "a burst the rate allows", ChatManager.LineBurst, 1, ChatManager.LineBurst, 0 },
        { "10,000 lines at once", 10_000, 1, ChatManager.LineBurst, 1 },
        // A line at the start and one five seconds on, with the count of the first five seconds between them.
        { "1,000 lines a second for 10 seconds", 1_000, 10, ChatManager.LineBurst + (9 * ChatManager.LinesPerSecond), 3 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_flood_reaches_the_others_only_as_fast_as_the_rate_and_the_honest_player_still_talks(string attack, int linesPerStep, int steps, int relayed, int lines)
    {
        using var game = new ChatGame();
        var log = new RecordingNetLogSink();
        NetLog.Sink = log;
        var mallory = ChatPeer.Join(game, "Mallory");
        var honest = ChatPeer.Join(game, "Honest");
        var attacker = game.Server.FindPlayer(mallory.Endpoint.MyNetworkId)!;
        int FromMallory(IEnumerable<string> shown) => shown.Count(l => l.StartsWith("Mallory: ", StringComparison.Ordinal));

        var start = game.NetworkMilliseconds;
        for (var step = 0; step < steps; step++)
        {
            // Each step starts a second after the one before, however long the last took to judge.
            game.RunNetworkTo(start + (step * 1000));
            for (var i = 0; i < linesPerStep; i++)
                mallory.Say($"spam {step}.{i}");
            // Every line sent so far is either refused or relayed; once all are accounted for, the host has judged them all.
            var sent = (step + 1) * linesPerStep;
            game.Menu.RunNetworkUntil(() => attacker.RefusedCalls + FromMallory(honest.Lines) == sent, $"{attack}: step {step} judged");
        }
        honest.Say("still here");
        game.Menu.RunNetworkUntil(() => ChatGame.Window!.Lines.Contains("Honest: still here") && mallory.Lines.Contains("Honest: still here"), "the honest line everywhere");

        Assert.Equal(relayed, FromMallory(honest.Lines));
        Assert.Equal(relayed, FromMallory(ChatGame.Window!.Lines));
        Assert.Equal((steps * linesPerStep) - relayed, attacker.RefusedCalls);
        Assert.Equal(0, game.Server.FindPlayer(honest.Endpoint.MyNetworkId)!.RefusedCalls);
        var refusals = log.Lines.Select(l => l.Text).Where(l => l.StartsWith($"Refused SendMessage from player {mallory.Endpoint.MyNetworkId} (Mallory at 127.0.0.1)", StringComparison.Ordinal)).ToList();
        Assert.True(lines == refusals.Count, $"{attack}: {lines} lines expected, logged: {string.Join(" | ", refusals)}");
        Assert.True(mallory.Endpoint.IsConnected, $"{attack}: refused, not dropped");
    }

    [Fact]
    public void A_players_own_window_says_when_the_host_did_not_send_its_line()
    {
        // The game joins over TCP, which binds no fixed local port, so no other joining test is in its way.
        using var menu = new MenuScene();
        var host = menu.HostElsewhere(TransportKind.Tcp);
        var hostSide = new ChatPeer(host);
        Assert.NotNull(host.CreateObject(ChatManager.IDENTITY, 0, Vector3.Zero, Quaternion.Identity, keepAcrossScenes: true));
        menu.ConnectTo(host);
        menu.RunNetworkUntil(() => menu.ActiveScene == BuildList.NetworkedLevel && ChatGame.Window is { networkObject: not null }, "the joined level with its chat window");
        var window = ChatGame.Window!;

        // A line more than the burst, all in one frame.
        for (var i = 1; i <= ChatManager.LineBurst + 1; i++)
        {
            window.messageInput!.Text = $"line {i}";
            window.SendMessage();
        }
        menu.RunNetworkUntil(() => window.Lines.Count == ChatManager.LineBurst + 1, "the lines and the notice");
        menu.Host.RunFrames(3);

        var me = ChatLineStamp.ShortId(NetEndpoint.InstanceId);
        Assert.Equal(Enumerable.Range(1, ChatManager.LineBurst).Select(i => $"{me}: line {i}").Append(ChatManager.NotSentNotice), window.Lines);
        Assert.Equal(ChatManager.LineBurst, hostSide.Lines.Count);
    }
}
