using Quillmoor.Engine;
using Quillmoor.Net;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Multiplayer;

/// <summary>
/// Joining through the menu, failing to join, leaving and joining again in the same run, with the menu's own
/// fixed client port: whatever ends a session frees its port, so the next join works. The sessions run on the
/// simulated network stepped by the menu's frames, so connects, refusals and timeouts take game time, not real time;
/// what the real sockets do is left to <see cref="JoinSocketTests"/>.
/// </summary>
public class JoinAndLeaveTests
{
    private const string HostLeftNotice = "The host has left the game.";

    /// <summary>A port on the simulated network that nothing holds: a hello sent there goes unanswered.</summary>
    private const int NoHostPort = 40000;

    private static bool HostLeftShown() =>
        ConnectionNotice.Current.Visible && ConnectionNotice.Current.Text == HostLeftNotice
        && ConnectionNotice.Current.Background == ConnectionNotice.InformationBackground;

    private static Button MenuButton(string name)
    {
        var buttons = new List<Button>();
        EngineRuntime.Current.Scenes.CollectActive(buttons);
        return buttons.Single(b => b.SceneObject.Name == name);
    }

    private static void AssertClientPortFree(MenuScene menu) =>
        Assert.False(menu.Network!.IsPortBound(MultiplayerMenu.UdpClientLocalPort), $"port {MultiplayerMenu.UdpClientLocalPort} is still bound");

    private static void JoinAndPlay(MenuScene menu, NetEndpoint host)
    {
        menu.ConnectTo(host);
        menu.RunNetworkUntil(menu.InLevelWithBothCharacters, "the level with the host's character and this game's own");
        AssertNoBindFailure();
    }

    /// <summary>No join of this menu found the client port still taken (the menu logs this for any session that could not bind).</summary>
    private static void AssertNoBindFailure() =>
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("The network endpoint failed to bind", StringComparison.Ordinal));

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_join_that_no_host_answers_keeps_the_player_in_the_menu_tells_why_and_the_menu_works_again(bool tcp, bool hostNext)
    {
        using var menu = new MenuScene();
        var port = NoHostPort;

        menu.ConnectTo(port, tcp);
        var connecting = $"Connecting to 127.0.0.1:{port}…";
        Assert.Equal(connecting, menu.StatusText);
        menu.RunNetworkUntil(() => menu.StatusText != connecting, "the join to fail", seconds: 15);

        var told = $"No host answered at 127.0.0.1:{port}.";
        Assert.Equal(told, menu.StatusText);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message == told);
        Assert.Equal(BuildList.MultiplayerMenu, menu.ActiveScene);
        Assert.Null(NetworkManager.Instance);
        Assert.True(MenuButton("Host").Interactable && MenuButton("Connect").Interactable);
        // The old failure passed for the host leaving a moment later and sent the player to the start menu.
        menu.RunFramesFor(TimeSpan.FromSeconds(1));
        Assert.False(HostLeftShown());
        Assert.Equal(BuildList.MultiplayerMenu, menu.ActiveScene);

        if (hostNext)
        {
            menu.Menu.portNumber!.Text = "0";
            menu.Click("Host");
            menu.RunUntil(() => menu.ActiveScene == BuildList.NetworkedLevel, "the level of the game this player hosts");
            Assert.True(menu.Menu.Server!.IsBound);
            return;
        }
        if (!tcp)
            AssertClientPortFree(menu);
        JoinAndPlay(menu, menu.HostElsewhere(tcp ? TransportKind.Tcp : TransportKind.Udp));
        Assert.False(HostLeftShown());
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void When_the_host_leaves_or_goes_silent_the_player_is_told_and_can_join_another_game(bool tcp, bool hostGoesSilent)
    {
        using var menu = new MenuScene();
        var kind = tcp ? TransportKind.Tcp : TransportKind.Udp;
        JoinAndPlay(menu, menu.HostElsewhere(kind));

        menu.Others[0].Disconnect(forced: hostGoesSilent);
        menu.RunNetworkUntil(() => menu.ActiveScene == BuildList.StartMenu, "the player to be brought back to the start menu", seconds: 15);
        Assert.True(HostLeftShown());
        Assert.Null(NetworkManager.Instance);
        if (!tcp)
            AssertClientPortFree(menu);

        menu.OpenMultiplayerMenu();
        JoinAndPlay(menu, menu.HostElsewhere(kind));
    }

    [Fact]
    public void Leaving_from_the_level_frees_the_port_the_host_sees_the_player_go_and_the_player_rejoins()
    {
        using var menu = new MenuScene();
        var host = menu.HostElsewhere(TransportKind.Udp);
        JoinAndPlay(menu, host);

        menu.Click("MenuButton");
        menu.RunUntil(() => menu.ActiveScene == BuildList.StartMenu, "the start menu");
        AssertClientPortFree(menu);
        menu.RunNetworkUntil(() => host.Players.Count == 1 && host.Objects.All(o => o.OwnerId == NetPlayer.HostId), "the host to see the player and its character go");
        Assert.False(HostLeftShown());

        menu.OpenMultiplayerMenu();
        JoinAndPlay(menu, host);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_while_joining_ends_the_session_and_the_host_moving_on_later_pulls_nobody_in(bool tcp)
    {
        using var menu = new MenuScene();
        // The host is still in its menu: the player is welcomed but has no level to go to yet.
        var host = menu.HostElsewhere(tcp ? TransportKind.Tcp : TransportKind.Udp, scene: BuildList.MultiplayerMenu);
        menu.ConnectTo(host);
        var joining = menu.Menu.Joining!;
        menu.RunNetworkUntil(() => joining.IsConnected && host.Players.Count == 2, "the host to welcome the player");

        menu.Click("Back");
        menu.RunUntil(() => menu.ActiveScene == BuildList.StartMenu, "the start menu");
        Assert.False(joining.IsBound);
        if (!tcp)
            AssertClientPortFree(menu);
        menu.RunNetworkUntil(() => host.Players.Count == 1, "the host to see the player leave");

        host.HostSceneBuildIndex = BuildList.NetworkedLevel;
        MenuScene.AddHostCharacter(host);
        menu.RunFramesFor(TimeSpan.FromSeconds(1));
        Assert.Equal(BuildList.StartMenu, menu.ActiveScene);
        Assert.Null(NetworkManager.Instance);
        Assert.False(HostLeftShown());

        menu.OpenMultiplayerMenu();
        JoinAndPlay(menu, host);
    }

    [Theory]
    [InlineData(false, BuildList.CubeWorld)]
    [InlineData(true, BuildList.ProximityMenu)]
    public void A_host_running_another_game_of_the_build_is_left_and_the_menu_stays(bool tcp, int hostScene)
    {
        using var menu = new MenuScene();
        var other = menu.HostElsewhere(tcp ? TransportKind.Tcp : TransportKind.Udp, scene: hostScene);
        menu.ConnectTo(other);
        menu.RunNetworkUntil(() => menu.StatusText.Contains("runs a different game", StringComparison.Ordinal), "the player to be told");
        menu.RunNetworkUntil(() => other.Players.Count == 1, "the other game's host to see the player leave");
        menu.RunFramesFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal(BuildList.MultiplayerMenu, menu.ActiveScene);
        Assert.Null(NetworkManager.Instance);
        Assert.False(HostLeftShown());
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains($"runs another game (scene {hostScene})", StringComparison.Ordinal));
        if (!tcp)
            AssertClientPortFree(menu);

        // This game's host is joined from the same menu afterwards.
        var host = menu.HostElsewhere(tcp ? TransportKind.Tcp : TransportKind.Udp);
        JoinAndPlay(menu, host);
    }

    [Fact]
    public void Back_before_any_answer_closes_the_socket_and_the_abandoned_join_reports_nothing_later()
    {
        using var menu = new MenuScene();
        menu.ConnectTo(NoHostPort, tcp: false);
        var joining = menu.Menu.Joining!;

        menu.Click("Back");
        menu.RunUntil(() => menu.ActiveScene == BuildList.StartMenu, "the start menu");
        Assert.False(joining.IsBound);
        AssertClientPortFree(menu);

        // Longer than a join takes to give up: nothing of the abandoned join may surface.
        menu.RunFramesFor(TimeSpan.FromSeconds(7));
        Assert.DoesNotContain(Log.Entries, e => e.Message.StartsWith("No host answered", StringComparison.Ordinal));
        Assert.False(HostLeftShown());
        Assert.Equal(BuildList.StartMenu, menu.ActiveScene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_connect_while_one_is_under_way_does_nothing_and_the_host_sees_one_player(bool tcp)
    {
        using var menu = new MenuScene();
        var host = menu.HostElsewhere(tcp ? TransportKind.Tcp : TransportKind.Udp);
        var joins = 0;
        host.PlayerAccepted += _ => Interlocked.Increment(ref joins);

        menu.ConnectTo(host);
        menu.Click("Connect");
        menu.Menu.Connect();
        menu.RunNetworkUntil(menu.InLevelWithBothCharacters, "the level with both characters");
        // Give a ghost connection time to show up on the host as well.
        menu.RunFramesFor(TimeSpan.FromSeconds(0.5));

        Assert.Equal(1, Volatile.Read(ref joins));
        Assert.Equal(2, host.Players.Count);
        Assert.Single(host.Objects, o => o.OwnerId != NetPlayer.HostId);
        AssertNoBindFailure();
    }
}
