using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Game.Tests.Multiplayer;
using Quillmoor.Net;
using Quillmoor.Scripts;
using Quillmoor.Tests.Shared;

namespace Quillmoor.Game.Tests.Chat;

/// <summary>The name typed in a multiplayer menu is the one every peer shows, over the character and in the chat.</summary>
public class ChosenNameTests
{
    private static PlayerNameLabel LabelOver(uint owner)
    {
        var characters = new List<NetworkMovePlayer>();
        EngineRuntime.Current.Scenes.CollectActive(characters);
        return characters.Single(c => c.networkObject?.OwnerId == owner).GetComponent<PlayerNameLabel>()!;
    }

    private static bool HasLabelOver(uint owner)
    {
        var characters = new List<NetworkMovePlayer>();
        EngineRuntime.Current.Scenes.CollectActive(characters);
        return characters.Any(c => c.networkObject?.OwnerId == owner && c.GetComponent<PlayerNameLabel>()!.Text.Length > 0);
    }

    [Fact]
    public void The_hosts_typed_name_is_on_its_label_and_in_its_lines_on_another_peer_and_a_nameless_joiner_is_one_name_everywhere()
    {
        using var game = new ChatGame("Ada");
        var peer = ChatPeer.Join(game, "");
        peer.Endpoint.CreateObject(NetworkMovePlayer.IDENTITY, 0, GameManager.gm!.NetworkCharacter!.Transform.Position + new Vector3(3, 0, 0), Quaternion.Identity);

        game.TypeLine("hola");
        peer.Say("hi");
        game.Menu.RunNetworkUntil(() => peer.Lines.Contains("Ada: hola") && ChatGame.Window!.Lines.Any(l => l.EndsWith(": hi", StringComparison.Ordinal)),
            "both lines on both peers");
        game.Menu.RunNetworkUntil(() => HasLabelOver(peer.Endpoint.MyNetworkId), "the joiner's label");

        Assert.Equal("Ada", LabelOver(NetPlayer.HostId).Text);
        // The other peer's label over the host reads what the session told it.
        Assert.Equal("Ada", PlayerNames.For(peer.Endpoint.FindPlayer(NetPlayer.HostId)!));
        var joinerInChat = ChatGame.Window!.Lines.Single(l => l.EndsWith(": hi", StringComparison.Ordinal))[..^": hi".Length];
        Assert.Matches("^[0-9a-f]{5}$", joinerInChat);
        Assert.Equal(joinerInChat, LabelOver(peer.Endpoint.MyNetworkId).Text);
        Assert.Contains(joinerInChat + " joined the game.", ConnectionNotice.Current.Text);
    }

    [Theory]
    [InlineData("  Bea  ", "Bea")]
    [InlineData("", null)]
    public void A_joining_menus_name_reaches_the_host_and_is_kept_for_the_next_menu(string typed, string? known)
    {
        // A joining game binds the one local UDP port that every test process's joins share.
        using var clientPort = ClientPortLock.Take(TimeSpan.FromSeconds(60));
        using var menu = new MenuScene();
        var host = menu.HostElsewhere(TransportKind.Udp);
        if (typed.Length > 0)
            menu.TypeName(typed);
        menu.ConnectTo(host);
        menu.RunNetworkUntil(menu.InLevelWithBothCharacters, "the joined level");

        var me = host.Players.Single(p => !p.IsHost);
        // Blank is the chat's own default: the start of this game's id, the same on the label and in the chat.
        var expected = known ?? ChatLineStamp.ShortId(NetEndpoint.InstanceId);
        Assert.Equal(expected, ChatLineStamp.SpeakerName(me));
        Assert.Equal(expected, PlayerNames.For(me));
        menu.RunUntil(() => HasLabelOver(me.NetworkId), "the own label");
        Assert.Equal(expected, LabelOver(me.NetworkId).Text);

        GameSession.LeaveByMenu();
        SceneManager.LoadScene(BuildList.StartMenu);
        menu.OpenMultiplayerMenu();
        Assert.Equal(typed, menu.Menu.playerName!.Text);
    }
}
