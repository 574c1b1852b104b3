/*
 * Runs the real listing server inside the test process and checks what reaches it and what comes
 * back through it. xUnit makes a new instance for each test, so InitializeAsync starts a server on
 * an empty store first and DisposeAsync stops it afterwards. The tests act as host or joining
 * player and watch the server from two sides, through the store it was given and the text it logs.
 * Network work finishes in its own time, so the tests wait for one step to show before they take
 * the next.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Quillmoor.Engine;
using Quillmoor.ListingServer;
using Quillmoor.ListingServer.Store;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Tests.Shared;
using ListingService = Quillmoor.ListingServer.ListingServer;

namespace Quillmoor.Game.Tests.Multiplayer;

/// <summary>The menu with the real listing server on 127.0.0.1: a hosted game is listed as it stands, and found.</summary>
public sealed class ListedGameTests : IAsyncLifetime
{
    private readonly InMemoryListingStore _store = new();
    private readonly StringWriter _serverLog = new();
    private ListingService? _server;

    private ListingService Server => _server!;

    private string ServerAddress => "127.0.0.1:" + Server.ListeningEndPoint.Port.ToString(CultureInfo.InvariantCulture);

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick free ports, so the real ones must be read from the server
        // once it has started.
        _server = new ListingService(new ListingServerOptions { BindAddress = "127.0.0.1", Port = 0, NatPort = 0 }, _store, TextWriter.Synchronized(_serverLog));
        await _server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
    }

    private string ServerLog()
    {
        lock (_serverLog)
            return _serverLog.ToString();
    }

    /// <summary>
    /// Blocks on the store's answer so that it can stand in a synchronous wait condition. The
    /// registration written by hand further down has to use the same myGame id to show up here.
    /// </summary>
    private IReadOnlyList<HostEntry> Listed() => _store.FindAsync("myGame").GetAwaiter().GetResult();

    [Fact]
    public void A_hosted_game_is_listed_with_its_player_count_and_leaves_the_listing_with_its_host()
    {
        using var menu = new MenuScene(realSockets: true);
        menu.Menu.listingServer!.Text = ServerAddress;
        menu.Menu.portNumber!.Text = "0";
        menu.Click("Host");
        // The pattern holds only for exactly one entry with one player, and the host alone already
        // counts as that one.
        menu.RunNetworkUntil(() => Listed() is [{ Players: 1 }], "the hosted game to be listed");
        var host = NetworkManager.Instance!.Endpoint!;
        var entry = Listed()[0];
        Assert.Equal(("Brakk Game", "127.0.0.1", (ushort)host.LocalPort, "Demo comment...", "Deathmatch", "Teams", 64, "udp"),
            (entry.Name, entry.Address, entry.Port, entry.Comment, entry.Type, entry.Mode, entry.MaxPlayers, entry.Protocol));

        var player = MultiplayerMenu.Endpoints.CreateClient(TransportKind.Udp);
        // Added before it connects, so MenuScene.Dispose disconnects it even when a later
        // assertion fails.
        menu.Others.Add(player);
        // This player bypasses the menu and names a free local port, so the test takes no
        // ClientPortLock.
        Assert.True(player.Connect(LoopbackPair.Loopback, (ushort)host.LocalPort, "", MultiplayerMenu.DefaultNatPort, holdObjectCreation: false, localPort: (ushort)GamePorts.FreePort()));
        menu.RunNetworkUntil(() => Listed() is [{ Players: 2 }], "the listing to count the player who joined");
        player.Disconnect(forced: false);
        menu.RunNetworkUntil(() => Listed() is [{ Players: 1 }], "the listing to count the player who left");

        menu.Click("MenuButton");
        menu.RunNetworkUntil(() => Listed().Count == 0, "the game to leave the listing with its host");
    }

    [Fact]
    public void Finding_a_game_joins_one_registered_there_over_udp()
    {
        // Taken before the menu is built, and so released after it: using declarations are
        // disposed in reverse order, which closes the menu's joining socket first.
        using var clientPort = ClientPortLock.Take(TimeSpan.FromSeconds(60));
        using var menu = new MenuScene(realSockets: true);
        var host = menu.HostElsewhere(TransportKind.Udp);
        // The host's registration, as a hosting game sends it; the entry lives as long as this connection.
        using var registration = new TcpClient("127.0.0.1", Server.ListeningEndPoint.Port);
        var record = new ListingRegistration("myGame", "Brakk Game", "Deathmatch", "Teams", "Demo comment...", false, 0)
            .ToJson((ushort)host.LocalPort, 1, 8, "udp");
        registration.GetStream().Write(Encoding.UTF8.GetBytes(record + "\n"));
        // The search must not start earlier, or it could come back empty.
        menu.RunNetworkUntil(() => Listed().Count == 1, "the host to be listed");
        menu.Menu.listingServer!.Text = ServerAddress;
        // Set against the entry's udp on purpose: the last assertion shows that the listed
        // protocol decides the transport, not this setting.
        menu.Menu.useTCP = true;
        menu.Menu.natServerHost = "127.0.0.1";

        menu.Click("FindGame");
        menu.RunNetworkUntil(menu.InLevelWithBothCharacters, "the listed game to be joined");

        Assert.Single(Log.Entries, e => e.Level == LogLevel.Information && e.Message == "Matching Server(s) count[1]");
        Assert.Equal(TransportKind.Udp, NetworkManager.Instance!.Endpoint!.Kind);
    }

    [Fact]
    public void The_listing_servers_introducer_brings_a_player_to_a_host_that_named_it()
    {
        var log = new RecordingNetLogSink();
        // The sink is static, so it is set before either endpoint exists and cleared in the
        // finally block after both are disconnected.
        NetLog.Sink = log;
        var natPort = (ushort)Server.NatEndPoint!.Port;
        var host = MultiplayerMenu.Endpoints.CreateHost(TransportKind.Udp, 4);
        var player = MultiplayerMenu.Endpoints.CreateClient(TransportKind.Udp);
        try
        {
            host.Bind(LoopbackPair.Loopback, 0, LoopbackPair.Loopback, natPort);
            var gamePort = host.LocalPort.ToString(CultureInfo.InvariantCulture);
            // The introducer can only bring a player to a host it has heard from, so the player
            // waits for this line.
            NetWait.For(() => ServerLog().Contains($"NAT host 127.0.0.1:{gamePort} announced", StringComparison.Ordinal), "the host to announce itself to the introducer");

            Assert.True(player.Connect(LoopbackPair.Loopback, (ushort)host.LocalPort, LoopbackPair.Loopback, natPort, holdObjectCreation: false, localPort: (ushort)GamePorts.FreePort()));
            // Two players are the host itself and the one who joined.
            NetWait.For(() => player.IsConnected && host.Players.Count == 2, "the introduced player to join");

            // On loopback a direct connect could succeed as well, so being connected proves
            // little; the server's log shows that the introducer took part.
            Assert.Contains($"NAT introduced 127.0.0.1:{player.LocalPort.ToString(CultureInfo.InvariantCulture)} to 127.0.0.1:{gamePort}", ServerLog(), StringComparison.Ordinal);
            Assert.Contains(log.Lines, l => l.Text.StartsWith("NAT introduction succeeded, joining ", StringComparison.Ordinal));
        }
        finally
        {
            player.Disconnect(forced: true);
            host.Disconnect(forced: true);
            NetLog.Sink = null;
        }
    }
}
