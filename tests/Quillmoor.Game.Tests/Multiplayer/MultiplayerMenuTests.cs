/*
 * Drives the multiplayer menu through its fields, keys and methods and checks what hosting,
 * joining and bad input leave behind. Each test builds its own MenuScene, sets the fields, starts
 * a session and steps frames, because scene changes and arriving messages take effect as frames
 * run. The results are read from Log.Entries, NetworkManager.Instance and the active scene; a null
 * manager together with the menu's scene means that no session came about. Sessions run on the
 * simulated network except in the two tests that ask for real sockets.
 */
using System.Net;
using System.Net.Sockets;
using Quillmoor.Engine;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Multiplayer;

/// <summary>
/// Log.Entries, NetworkManager.Instance and GameManager.gm are static; xUnit runs the tests of one
/// class one after another, so they do not disturb each other's here.
/// </summary>
public class MultiplayerMenuTests
{
    [Fact]
    public void The_first_frame_fills_the_fields_and_hands_calls_to_the_main_thread()
    {
        using var menu = new MenuScene();
        // No frame is stepped here because the MenuScene constructor has already run the first
        // one.
        Assert.Equal(("127.0.0.1", "15937"), (menu.Menu.ipAddress!.Text, menu.Menu.portNumber!.Text));
        Assert.True(NetworkRpcRunner.RunsOnMainThread);
    }

    /// <summary>
    /// The texts miss the range in different ways: 70000 is above 65535 and a bare cast to ushort
    /// would wrap it to 4464, abc is no number, and -1 lies below zero.
    /// </summary>
    [Theory]
    [InlineData("70000")]
    [InlineData("abc")]
    [InlineData("-1")]
    [InlineData("")]
    public void Connect_with_a_port_out_of_range_logs_the_range_and_creates_nothing(string port)
    {
        using var menu = new MenuScene();
        menu.Menu.portNumber!.Text = port;
        menu.Menu.Connect();
        menu.Host.RunFrame();

        // Single also fails when the error is logged twice, for instance once by the call and
        // again by the frame.
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Error && e.Message == "The supplied port number is not within the allowed range 0-65535");
        Assert.Null(NetworkManager.Instance);
        Assert.Equal(BuildList.MultiplayerMenu, menu.ActiveScene);
    }

    [Fact]
    public void A_udp_host_with_port_text_that_is_no_number_names_it_and_binds_nothing()
    {
        using var menu = new MenuScene();
        // Starts with digits, so a parser that stopped at the first letter would wrongly take it
        // as port 12.
        menu.Menu.portNumber!.Text = "12ab";
        menu.Menu.Host();
        menu.Host.RunFrame();

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("\"12ab\"", StringComparison.Ordinal));
        // Unlike a refused Connect, a refused Host still leaves a Server object, only unbound.
        Assert.False(menu.Menu.Server!.IsBound);
        Assert.Null(NetworkManager.Instance);
        Assert.Equal(BuildList.MultiplayerMenu, menu.ActiveScene);
    }

    [Fact]
    public void A_port_that_cannot_be_bound_gives_the_bind_error_and_leaves_the_menu_as_it_was()
    {
        // Holds the port until the test ends, since it is declared before the menu and disposed
        // after it. Real sockets are needed for the menu's host to run into it.
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var menu = new MenuScene(realSockets: true);
        menu.Menu.portNumber!.Text = ((IPEndPoint)taken.Client.LocalEndPoint!).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        menu.Menu.Host();
        menu.Host.RunFrame();

        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("The network endpoint failed to bind", StringComparison.Ordinal));
        Assert.Null(NetworkManager.Instance);
        Assert.Equal(BuildList.MultiplayerMenu, menu.ActiveScene);
    }

    [Fact]
    public void Hosting_without_a_manager_template_generates_one_and_moves_on_to_the_level()
    {
        using var menu = new MenuScene();
        menu.Menu.managerTemplate = null;
        menu.Menu.portNumber!.Text = "0";
        menu.Menu.Host();
        // Checked before any frame is stepped, so the warning has to come from the Host call
        // itself.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "A network manager was not provided, generating a new one instead");
        menu.Host.RunFrames(2);

        Assert.Equal(BuildList.NetworkedLevel, menu.ActiveScene);
        Assert.Equal("Network Manager", NetworkManager.Instance!.SceneObject.Name);
        Assert.True(NetworkManager.Instance.Endpoint!.IsServer);
        var character = GameManager.gm!.NetworkCharacter!;
        Assert.True(character.IsOwner);
        Assert.Equal("Player", character.SceneObject.Tag);
    }

    [Fact]
    public void With_dont_change_scene_on_connect_the_host_stays_in_the_menu()
    {
        using var menu = new MenuScene();
        menu.Menu.DontChangeSceneOnConnect = true;
        menu.Menu.portNumber!.Text = "0";
        menu.Menu.Host();
        // One frame more than the two after which the test above finds the level loaded, so a
        // scene change that was merely under way would show.
        menu.Host.RunFrames(3);
        Assert.Equal(BuildList.MultiplayerMenu, menu.ActiveScene);
        Assert.True(NetworkManager.Instance!.Endpoint!.IsBound);
    }

    [Fact]
    public void H_and_c_in_one_frame_only_host_and_letters_typed_into_a_field_do_neither()
    {
        using var menu = new MenuScene();
        menu.Menu.portNumber!.Text = "0";
        // While the field has the focus, the taps must not reach the shortcuts; Type supplies the
        // characters that the field appends to its text.
        menu.Menu.ipAddress!.Focus();
        menu.Host.Input.Tap(KeyCode.H);
        menu.Host.Input.Tap(KeyCode.C);
        menu.Host.Input.Type("hc");
        menu.Host.RunFrame();
        Assert.Null(menu.Menu.Server);
        Assert.Equal("127.0.0.1hc", menu.Menu.ipAddress.Text);

        menu.Menu.ipAddress.Text = "127.0.0.1";
        // Escape takes the focus off the field and gets a frame of its own, so that the next H and
        // C count as shortcuts.
        menu.Host.Input.Tap(KeyCode.Escape);
        menu.Host.RunFrame();
        menu.Host.Input.Tap(KeyCode.H);
        menu.Host.Input.Tap(KeyCode.C);
        menu.Host.RunFrame();
        Assert.True(menu.Menu.Server!.IsBound);
        // Had C acted as well, the manager could hold a joining client's endpoint in place of the
        // host's.
        Assert.Same(menu.Menu.Server, NetworkManager.Instance!.Endpoint);
    }

    [Fact]
    public void A_client_stays_in_the_menu_until_the_hosts_scene_reaches_it()
    {
        // The menu's client binds the fixed client port, which other test projects' joining games use too.
        using var clientPort = Quillmoor.Tests.Shared.ClientPortLock.Take(TimeSpan.FromSeconds(60));
        using var menu = new MenuScene(realSockets: true);
        var host = MultiplayerMenu.Endpoints.CreateHost(TransportKind.Udp, 4);
        menu.Others.Add(host);
        host.Contracts.Register(NetworkMovePlayer.NetworkContract);
        host.Bind(LoopbackPair.Loopback, 0);
        host.HostSceneBuildIndex = BuildList.NetworkedLevel;

        menu.Menu.portNumber!.Text = host.LocalPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        menu.Menu.Connect();
        menu.Host.RunFrame();
        // One frame after Connect the menu is still shown: the scene changes on the host's word,
        // not on the player's click.
        Assert.Equal(BuildList.MultiplayerMenu, menu.ActiveScene);

        menu.RunNetworkUntil(() => menu.ActiveScene == BuildList.NetworkedLevel, "the host's scene to be loaded on the client");
        menu.RunNetworkUntil(() => Component.IsAlive(GameManager.gm) && GameManager.gm!.NetworkCharacter is not null, "the client's own character to arrive from the host");
        Assert.True(GameManager.gm!.NetworkCharacter!.IsOwner);
        // This host creates no character of its own, and the one object with another owner is the
        // character made for the client.
        Assert.Single(host.Objects, o => o.OwnerId != NetPlayer.HostId);
    }

    [Fact]
    public void A_host_logs_a_player_who_times_out_by_its_network_id()
    {
        using var menu = new MenuScene();
        menu.Menu.portNumber!.Text = "0";
        menu.Menu.Host();
        var client = MultiplayerMenu.Endpoints.CreateClient(TransportKind.Udp);
        menu.Others.Add(client);
        // No ClientPortLock is needed, as this client lives on the simulated network and asks for
        // local port 0.
        client.Connect(LoopbackPair.Loopback, (ushort)menu.Menu.Server!.LocalPort, localPort: 0);
        menu.RunNetworkUntil(() => client.IsConnected && menu.Menu.Server.Players.Count == 2, "the client to join");

        // Dropped without a word, as a crashed game would: the host hears nothing more and times it out.
        var id = client.MyNetworkId;
        // The id was read while the client was still connected, so the expected line does not
        // depend on what the client reports afterwards.
        client.Disconnect(forced: true);
        menu.RunNetworkUntil(() => Log.Entries.Any(e => e.Message == $"Player {id} timed out"), "the timeout line", seconds: 15);
        // Rules out a match on the default id 0, which a client that was never given one would
        // report.
        Assert.NotEqual(0u, id);
        Assert.Equal(LogLevel.Information, Log.Entries.Single(e => e.Message == $"Player {id} timed out").Level);
    }
}
