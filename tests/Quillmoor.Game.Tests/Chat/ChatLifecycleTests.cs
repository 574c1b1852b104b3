using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Game.Tests.Multiplayer;
using Quillmoor.Net;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Chat;

/// <summary>Where the chat window lives: across scene loads, on a joining game, and no longer than the session.</summary>
public class ChatLifecycleTests
{
    [Fact]
    public void The_window_and_a_players_copy_outlive_a_scene_load_and_the_window_goes_when_the_host_leaves()
    {
        using var game = new ChatGame();
        var peer = ChatPeer.Join(game, "Ann");
        var window = ChatGame.Window!;
        peer.Say("before");
        game.Menu.RunNetworkUntil(() => window.Lines.Count == 1, "the first line");

        SceneManager.LoadScene(BuildList.OfflineLevel);
        game.Menu.RunUntil(() => game.Menu.ActiveScene == BuildList.OfflineLevel, "the other scene");
        // The scene change reached the player, whose characters from the old scene went; the chat did not.
        game.Menu.RunNetworkUntil(() => peer.Endpoint.HostSceneBuildIndex == BuildList.OfflineLevel, "the player to hear of the scene change");
        Assert.Same(window, ChatGame.Window);
        // Kept on every peer: a joined game's copy follows its player through scene loads as the host's window does.
        Assert.True(peer.Chat!.IsKeptAcrossScenes, "the chat's copies are not kept across scene loads");
        peer.Say("after");
        game.Menu.RunNetworkUntil(() => window.Lines.Count == 2, "a line after the scene load");
        Assert.Equal(["Ann: before", "Ann: after"], window.Lines);

        GameSession.LeaveByMenu();
        SceneManager.LoadScene(BuildList.StartMenu);
        game.Menu.RunUntil(() => game.Menu.ActiveScene == BuildList.StartMenu, "the start menu");
        game.Menu.Host.RunFrames(2);
        Assert.Empty(ChatGame.Windows());
    }

    [Fact]
    public void A_chat_maker_opens_one_window_after_the_next_scene_load_only()
    {
        using var game = new ChatGame();
        new SceneObject("Chat Maker").AddComponent<ChatMaker>();
        SceneManager.LoadScene(BuildList.OfflineLevel);
        game.Menu.RunUntil(() => game.Menu.ActiveScene == BuildList.OfflineLevel, "the next scene");
        game.Menu.Host.RunFrame();
        Assert.Equal(2, ChatGame.Windows().Count);

        SceneManager.LoadScene(BuildList.NetworkedLevel);
        game.Menu.RunUntil(() => game.Menu.ActiveScene == BuildList.NetworkedLevel, "the level again");
        game.Menu.Host.RunFrame();
        Assert.Equal(2, ChatGame.Windows().Count);
    }

    [Fact]
    public void A_late_joiners_copy_starts_empty_shows_the_next_line_and_goes_when_the_host_leaves()
    {
        // The game joins over TCP, which binds no fixed local port, so no other joining test is in its way.
        using var menu = new MenuScene();
        var host = menu.HostElsewhere(TransportKind.Tcp);
        var hostSide = new ChatPeer(host);
        var chat = host.CreateObject(ChatManager.IDENTITY, 0, Vector3.Zero, Quaternion.Identity, keepAcrossScenes: true)!;
        foreach (var early in new[] { "one", "two", "three" })
            Assert.True(chat.SendRpc(ChatManager.RPC_SEND_MESSAGE, Receivers.All, "", early));

        menu.ConnectTo(host);
        menu.RunNetworkUntil(() => menu.ActiveScene == BuildList.NetworkedLevel && ChatGame.Window is { networkObject: not null }, "the joined level with its chat window");
        menu.Host.RunFrames(5);
        var window = ChatGame.Window!;
        Assert.Empty(window.Lines);

        Assert.True(chat.SendRpc(ChatManager.RPC_SEND_MESSAGE, Receivers.All, "", "welcome"));
        menu.RunNetworkUntil(() => window.Lines.Count == 1, "the line sent after the join");
        Assert.Equal([ChatLineStamp.ShortId(NetEndpoint.InstanceId) + ": welcome"], window.Lines);
        Assert.Equal(4, hostSide.Lines.Count);

        // The host moves on to another scene; the joined game follows with its copy of the window.
        host.HostSceneBuildIndex = BuildList.OfflineLevel;
        menu.RunNetworkUntil(() => menu.ActiveScene == BuildList.OfflineLevel, "the joined game to follow the host's scene change");
        menu.Host.RunFrames(2);
        Assert.Same(window, ChatGame.Window);
        Assert.Single(window.Lines);

        host.Disconnect(forced: false);
        menu.RunNetworkUntil(() => menu.ActiveScene == BuildList.StartMenu, "the start menu after the host left");
        menu.Host.RunFrames(2);
        Assert.Empty(ChatGame.Windows());
    }
}
