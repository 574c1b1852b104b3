using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net;
using Quillmoor.Scripts;
using Quillmoor.Tests.Shared;

namespace Quillmoor.Game.Tests.Multiplayer;

/// <summary>Finding a game without typing its address: asking a listing server, and asking the local network.</summary>
public class FindingGamesTests
{
    private const string NoManager = "A network manager was not provided, this is required for the tons of fancy stuff";

    /// <summary>
    /// Single makes the test fail if no button found, or more than one, carries the name.
    /// </summary>
    private static Button MenuButton(string name)
    {
        var buttons = new List<Button>();
        EngineRuntime.Current.Scenes.CollectActive(buttons);
        return buttons.Single(b => b.SceneObject.Name == name);
    }

    /// <summary>
    /// All three have to agree: while they differ, this is false for either value.
    /// </summary>
    private static bool ButtonsInteractable(bool value) =>
        new[] { "Host", "Connect", "FindGame" }.All(name => MenuButton(name).Interactable == value);

    /// <summary>
    /// Counts log lines, not games: the argument is the number of games the line has to report.
    /// </summary>
    private static int CountLines(int count) =>
        Log.Entries.Count(e => e.Level == LogLevel.Information && e.Message == $"Matching Server(s) count[{count}]");

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_game_joined_is_the_one_drawn_among_those_listed(int drawn)
    {
        // The join binds the menu's fixed client port on a real socket, so only one test at a time
        // may use it.
        using var clientPort = ClientPortLock.Take(TimeSpan.FromSeconds(60));
        using var menu = new MenuScene(realSockets: true);
        int[] ports = [GamePorts.FreePort(), GamePorts.FreePort(), GamePorts.FreePort()];
        using var listing = new FakeListingServer(_ => FakeListingServer.Hosts(ports));
        var previous = GameRandom.Source;
        // Fixes the menu's draw, so the value is the index of the game to join: 2 must lead to
        // ports[2].
        GameRandom.Source = new ScriptedRandomSource([drawn]);
        try
        {
            menu.Menu.listingServer!.Text = listing.Address;
            menu.Click("FindGame");
            menu.RunNetworkUntil(() => menu.Menu.Joining is not null, "a join to start");
        }
        finally
        {
            GameRandom.Source = previous;
        }

        Assert.Equal(1, CountLines(3));
        Assert.Equal($"Connecting to 127.0.0.1:{ports[drawn].ToString(CultureInfo.InvariantCulture)}…", menu.StatusText);
    }

    [Fact]
    public void Buttons_stay_off_while_the_query_runs_and_two_clicks_send_one_query()
    {
        using var menu = new MenuScene(realSockets: true);
        using var listing = new FakeListingServer(_ => FakeListingServer.Hosts());
        // Keeps the first query open while the buttons are checked. The fake server stops waiting
        // after 20 seconds, so the checks up to Release have to take less.
        listing.Hold();
        menu.Menu.listingServer!.Text = listing.Address;

        // Called directly, since a button that is already off might swallow the second click and
        // hide whether the method itself refuses a second query.
        menu.Menu.ConnectToMatchmaking();
        menu.Menu.ConnectToMatchmaking();
        Assert.True(ButtonsInteractable(false));
        menu.RunNetworkUntil(() => !listing.Lines.IsEmpty, "the query to reach the listing server");
        // Leaves time for a wrongly sent second query to arrive before the lines are counted.
        menu.RunFramesFor(TimeSpan.FromMilliseconds(200));
        Assert.True(ButtonsInteractable(false));
        listing.Release();
        menu.RunNetworkUntil(() => CountLines(0) == 1, "the empty answer to be handled");

        Assert.True(ButtonsInteractable(true));
        Assert.Single(listing.Lines);
        Assert.Equal(BuildList.MultiplayerMenu, menu.ActiveScene);
        Assert.Null(menu.Menu.Joining);

        // A second query asks again through the same manager.
        var manager = menu.Menu.Manager;
        menu.Menu.ConnectToMatchmaking();
        menu.RunNetworkUntil(() => CountLines(0) == 2, "the second answer");
        // The first query's manager has to be reused; one more for each query would leave several
        // in the scene.
        Assert.Same(manager, menu.Menu.Manager);
        Assert.Single(SceneManager.ActiveScene.RootObjects, o => o.GetComponent<NetworkManager>() is not null);
    }

    [Fact]
    public void An_unreachable_listing_server_gives_an_error_line_and_the_buttons_back()
    {
        using var menu = new MenuScene(realSockets: true);
        var nobody = GamePorts.FreePort();
        menu.Menu.listingServer!.Text = "127.0.0.1:" + nobody.ToString(CultureInfo.InvariantCulture);
        // Counted beforehand, so that only errors logged after the click can satisfy the check.
        var errors = Log.Entries.Count(e => e.Level == LogLevel.Error);

        menu.Click("FindGame");
        menu.RunNetworkUntil(() => ButtonsInteractable(true), "the buttons to come back");

        Assert.True(Log.Entries.Count(e => e.Level == LogLevel.Error) > errors);
        // A failed query must not be reported as an answer that lists no games.
        Assert.Equal(0, CountLines(0));
        Assert.Equal(BuildList.MultiplayerMenu, menu.ActiveScene);
    }

    [Fact]
    public void Without_a_manager_or_its_template_the_error_is_logged_and_the_menu_stays_usable()
    {
        using var menu = new MenuScene(realSockets: true);
        menu.Menu.managerTemplate = null;
        menu.Menu.listingServer!.Text = "127.0.0.1:" + GamePorts.FreePort().ToString(CultureInfo.InvariantCulture);

        menu.Menu.ConnectToMatchmaking();
        // No query gets started, so nothing blocks the second call and it has to log the error as
        // well. During a running query a second call does nothing.
        menu.Menu.ConnectToMatchmaking();

        Assert.Equal(2, Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message == NoManager));
        Assert.True(ButtonsInteractable(true));
    }

    [Fact]
    public void Discovery_at_start_and_l_pressed_twice_report_an_answering_host_once_per_handler()
    {
        var previousTarget = LocalDiscovery.TargetAddress;
        // Keeps the search on this machine instead of asking the network around it.
        LocalDiscovery.TargetAddress = "127.0.0.1";
        using var menu = new MenuScene(realSockets: true);
        try
        {
            // Both ask at the game's own port; wait for another test's game to let go of it.
            NetEndpoint? host = null;
            menu.RunNetworkUntil(() =>
            {
                // Each try drops the endpoint of the last one and makes a new one. It joins
                // menu.Others before the bind, so endpoints that failed to bind are listed there
                // too.
                host?.Disconnect(forced: true);
                host = MultiplayerMenu.Endpoints.CreateHost(TransportKind.Udp, 4);
                menu.Others.Add(host);
                host.Bind("127.0.0.1", MultiplayerMenu.DefaultGamePort);
                return host.IsBound;
            }, "port 15937 on 127.0.0.1 to be free", seconds: 30);
            // A second menu that looks for games on its first frame, the frame in which L is first pressed.
            new SceneObject("LookingMenu").AddComponent<MultiplayerMenu>(m =>
            {
                m.ipAddress = menu.Menu.ipAddress;
                m.portNumber = menu.Menu.portNumber;
                m.getLocalNetworkConnections = true;
            });
            // Tapped before the frame runs, so the search by key and the second menu's search at
            // its start fall into one frame; the second tap follows in the next.
            menu.Host.Input.Tap(KeyCode.L);
            menu.Host.RunFrame();
            menu.Host.Input.Tap(KeyCode.L);
            menu.Host.RunFrame();
            var port = MultiplayerMenu.DefaultGamePort.ToString(CultureInfo.InvariantCulture);
            string[] lines = [$"Found endpoint: 127.0.0.1:{port}", $"Address: 127.0.0.1, Port: {port}, Server? True"];
            menu.RunNetworkUntil(() => lines.All(line => Log.Entries.Any(e => e.Message == line)), "the host's answer");
            // Time for repeated answers to be logged, which the check for a single line would then
            // catch.
            menu.RunFramesFor(TimeSpan.FromMilliseconds(300));

            Assert.All(lines, line => Assert.Single(Log.Entries, e => e.Level == LogLevel.Information && e.Message == line));
        }
        finally
        {
            LocalDiscovery.EndLocalDiscovery();
            LocalDiscovery.TargetAddress = previousTarget;
        }
    }

    [Fact]
    public void A_spoofer_answering_one_search_thousands_of_times_gets_a_bounded_number_of_lines()
    {
        var previousTarget = LocalDiscovery.TargetAddress;
        LocalDiscovery.TargetAddress = "127.0.0.1";
        using var menu = new MenuScene(realSockets: true);
        using var spoofer = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        spoofer.Client.ReceiveTimeout = 10_000;
        try
        {
            // The key press comes first because it makes the menu listen for hosts and log the
            // "Address: " lines that are counted below.
            menu.Host.Input.Tap(KeyCode.L);
            menu.Host.RunFrame();
            // The same search asks the spoofer too.
            LocalDiscovery.RefreshLocalListings((ushort)((IPEndPoint)spoofer.Client.LocalEndPoint!).Port, 1500);
            // Receive overwrites this with the sender's address, which is where the answers have
            // to go.
            var requester = new IPEndPoint(IPAddress.Loopback, 0);
            var request = spoofer.Receive(ref requester);
            // Every answer names another port, 1000 to 5095, so dropping duplicates alone would
            // not keep the number of lines down.
            for (var i = 0; i < 4096; i++)
            {
                var port = 1000 + i;
                // Repeats the first byte of the request and writes the port low byte first: 1000
                // becomes 232, 3.
                spoofer.Send([request[0], .. "QMDA"u8, 1, (byte)port, (byte)(port >> 8), 1], requester);
            }
            menu.RunNetworkUntil(() => Log.Entries.Count(e => e.Message.StartsWith("Address: ", StringComparison.Ordinal)) >= LocalDiscovery.MaxHostsPerAddress, "the first answers");
            LocalDiscovery.EndLocalDiscovery();
            // One more frame gives answers beyond the limit a chance to be logged before the exact
            // count.
            menu.Host.RunFrame();

            Assert.Equal(LocalDiscovery.MaxHostsPerAddress, Log.Entries.Count(e => e.Message.StartsWith("Address: 127.0.0.1, Port: ", StringComparison.Ordinal)));
        }
        finally
        {
            LocalDiscovery.EndLocalDiscovery();
            LocalDiscovery.TargetAddress = previousTarget;
        }
    }

    [Fact]
    public void Quitting_a_menu_that_looks_for_games_closes_the_listing_socket()
    {
        var previousTarget = LocalDiscovery.TargetAddress;
        LocalDiscovery.TargetAddress = "127.0.0.1";
        using var menu = new MenuScene(realSockets: true);
        using var fakeHost = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        try
        {
            new SceneObject("LookingMenu").AddComponent<MultiplayerMenu>(m =>
            {
                m.ipAddress = menu.Menu.ipAddress;
                m.portNumber = menu.Menu.portNumber;
                m.getLocalNetworkConnections = true;
            });
            // The added menu starts its search in its first frame, which has to come before the
            // request to the fake host.
            menu.Host.RunFrame();
            // The run the menu started goes on long past the test unless the quit ends it.
            LocalDiscovery.RefreshLocalListings((ushort)((IPEndPoint)fakeHost.Client.LocalEndPoint!).Port, 60_000);
            menu.RunNetworkUntil(() => fakeHost.Available > 0, "the listing request");
            var listingSocket = new IPEndPoint(IPAddress.Loopback, 0);
            // The request's sender is the listing socket, so this yields the very address and port
            // that must be free after the quit.
            fakeHost.Receive(ref listingSocket);

            Application.Quit();
            menu.Host.RunFrame();

            // Throws while the listing socket still holds its port.
            using var again = new UdpClient(listingSocket);
        }
        finally
        {
            LocalDiscovery.EndLocalDiscovery();
            LocalDiscovery.TargetAddress = previousTarget;
        }
    }

    [Fact]
    public void Nat_help_names_the_listing_servers_host_as_the_nat_host_and_the_join_goes_through_it()
    {
        using var clientPort = ClientPortLock.Take(TimeSpan.FromSeconds(60));
        using var menu = new MenuScene(realSockets: true);
        var log = new Quillmoor.Net.Testing.RecordingNetLogSink();
        NetLog.Sink = log;
        var host = menu.HostElsewhere(TransportKind.Udp);
        menu.Click("NatHelp");

        menu.ConnectTo(host);
        // With no listing server entered there is no NAT host to name, so the menu refuses the
        // join rather than connect without the help asked for.
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("NAT help goes through the listing server", StringComparison.Ordinal));
        Assert.Null(menu.Menu.Joining);

        menu.Menu.listingServer!.Text = "127.0.0.1:" + GamePorts.FreePort().ToString(CultureInfo.InvariantCulture);
        menu.ConnectTo(host);
        // Only the host part of the listing address is taken over; the port is the default NAT
        // port, not the one typed.
        Assert.Equal(("127.0.0.1", MultiplayerMenu.DefaultNatPort), (menu.Menu.natServerHost, menu.Menu.natServerPort));
        menu.RunNetworkUntil(menu.InLevelWithBothCharacters, "the join through the NAT host to arrive", seconds: 20);
        // Whether or not an introducer answered there, the join went the NAT way.
        Assert.Contains(log.Lines, l => l.Text.Contains("NAT introduction", StringComparison.Ordinal));
    }

    [Fact]
    public void Nat_help_turned_off_again_takes_the_nat_host_away()
    {
        using var menu = new MenuScene(realSockets: true);
        menu.Menu.listingServer!.Text = "127.0.0.1";
        // With this text no game gets hosted, so the menu stays and Host can be clicked again. The
        // NAT host is still set, and so is worked out anew from the toggle at each click.
        menu.Menu.portNumber!.Text = "not a port";
        menu.Click("NatHelp");
        menu.Click("Host");
        Assert.Equal("127.0.0.1", menu.Menu.natServerHost);
        menu.Click("NatHelp");
        menu.Click("Host");
        Assert.Equal("", menu.Menu.natServerHost);
    }
}
