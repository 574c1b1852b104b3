using System.Globalization;
using Quillmoor.Engine;
using Quillmoor.Net;
using Quillmoor.Scripts;

/// <summary>
/// The multiplayer menu: hosts a game or joins one by address and port, sets up the networking
/// manager for it, and moves the host on to the game level that follows the menu in the build.
/// </summary>
public class MultiplayerMenu : Component
{
    public const string DefaultJoinAddress = "127.0.0.1";
    public const ushort DefaultGamePort = 15937;
    public const ushort UdpClientLocalPort = 15938;
    public const ushort DefaultNatPort = 15941;
    public const int MaximumConnections = 64;
    public const int DiscoveryWindowMilliseconds = 1000;

    // What this game tells the listing server about itself, and asks it for (a dedicated server too).
    internal const string GameId = "myGame";
    internal const string ServerName = "Brakk Game";
    internal const string GameType = "Deathmatch";
    internal const string GameMode = "Teams";
    internal const string GameComment = "Demo comment...";

    // One handler serves every host this process creates.
    private static readonly Action<NetPlayer> s_timeoutHandler = player => Log.Info("Player " + player.NetworkId.ToString(CultureInfo.InvariantCulture) + " timed out");

    /// <summary>
    /// Where the menu's sessions come from: the machine's sockets, or a network the program or a test puts in their
    /// place (a simulated one). One for the process, like the rpc runner the menu also sets.
    /// </summary>
    public static INetEndpointFactory Endpoints { get; set; } = SocketEndpointFactory.Instance;

    public InputField? ipAddress;
    public InputField? portNumber;
    public bool DontChangeSceneOnConnect;
    public string masterServerHost = "";
    public ushort masterServerPort = 15940;
    public string natServerHost = "";
    public ushort natServerPort = DefaultNatPort;
    public bool connectUsingMatchmaking;
    public bool useElo;
    public int myElo;
    public int eloRequired;
    public ObjectTemplate? managerTemplate;
    public SceneObject[] ToggledButtons = [];
    private NetworkManager? mgr;
    private NetEndpoint? server;
    private readonly List<Button> _uiButtons = [];
    public bool useMainThreadForRPCs = true;
    public bool useInlineChat;
    public bool getLocalNetworkConnections;
    public bool useTCP;

    /// <summary>What the scene after this menu shares: the game level's characters unless the scene says otherwise.</summary>
    public NetworkLevel networkLevel = NetworkedLevelScene.Network;

    /// <summary>Where the player may type the listing server ("host" or "host:port"); blank means none.</summary>
    public InputField? listingServer;

    /// <summary>
    /// The listing server's NAT introducer helps hosts behind a router: with this on, the listing server field names the
    /// NAT host too (at its introducer's port), so a UDP host announces itself there and a player is introduced to it.
    /// </summary>
    public bool natThroughListingServer;

    /// <summary>
    /// Where the player types the name the other players see over its character and in the chat; blank leaves the
    /// chat's default. What is typed is kept for the rest of the run.
    /// </summary>
    public InputField? playerName;

    /// <summary>A line for the player about what the menu is doing; the engine log gets the details.</summary>
    public TextLabel? statusText;

    // The port probe holds the port for a moment: hosting waits, without holding up a frame, until it has let go.
    private Task? _portProbe;
    private ushort _probedPort;
    private bool _hostWhenProbed;

    // The one session this menu has under way: a client joining or joined, or a host.
    private NetEndpoint? _session;

    // The address and port of the last join, as the player is told them.
    private string _joiningAt = "";

    // One matchmaking query at a time, from the click until its answer is handled.
    private bool _matchmaking;

    // The NAT host came from the listing server field, so turning NAT help off takes it away again.
    private bool _natFromListing;

    internal NetworkManager? Manager => mgr;

    internal NetEndpoint? Server => server;

    /// <summary>The client this menu is joining with, until it fails or the game begins.</summary>
    internal NetEndpoint? Joining => _session is { IsServer: false, IsBound: true } ? _session : null;

    protected override void Start()
    {
        ipAddress!.Text = DefaultJoinAddress;
        portNumber!.Text = DefaultGamePort.ToString(CultureInfo.InvariantCulture);
        if (playerName is not null)
        {
            playerName.Text = ChosenName.Current.text;
            playerName.ValueChanged += typed => ChosenName.Current.text = typed;
        }
        foreach (var toggled in ToggledButtons)
        {
            if (toggled.GetComponent<Button>() is { } button)
                _uiButtons.Add(button);
        }
        if (!useTCP && ushort.TryParse(portNumber.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var probePort))
        {
            _probedPort = probePort;
            _portProbe = FirewallProbe.ProbeUdpPort(probePort);
        }
        if (useMainThreadForRPCs)
            NetworkRpcRunner.UseMainThread();
        if (getLocalNetworkConnections)
        {
            // Static handlers: removing first keeps one subscription however many menus the process opens.
            LocalDiscovery.LocalServerLocated -= LocalServerLocated;
            LocalDiscovery.LocalServerLocated += LocalServerLocated;
            if (ushort.TryParse(portNumber.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var discoveryPort))
                LocalDiscovery.RefreshLocalListings(discoveryPort, DiscoveryWindowMilliseconds);
        }
    }

    protected override void Update()
    {
        if (_hostWhenProbed && _portProbe is not { IsCompleted: false })
        {
            _hostWhenProbed = false;
            Host();
        }
        // Letters typed into the address or port field are text, not commands.
        if (EngineRuntime.Current.Ui.FocusedField is not null)
            return;
        if (Input.GetKeyDown(KeyCode.H))
            Host();
        else if (Input.GetKeyDown(KeyCode.C))
            Connect();
        else if (Input.GetKeyDown(KeyCode.L))
            TestLocalDiscovery();
    }

    /// <summary>L: asks the local network for games and writes every host that answers to the log.</summary>
    private void TestLocalDiscovery()
    {
        LocalDiscovery.LocalServerLocated -= TestLocalServerFind;
        LocalDiscovery.LocalServerLocated += TestLocalServerFind;
        LocalDiscovery.RefreshLocalListings(DefaultGamePort, DiscoveryWindowMilliseconds);
        Status("Looking for games on the local network; the log lists every host that answers.");
    }

    private static void LocalServerLocated(LocalEndpoint endpoint, object? sender) =>
        Log.Info("Found endpoint: " + endpoint.Address + ":" + endpoint.Port.ToString(CultureInfo.InvariantCulture));

    private static void TestLocalServerFind(LocalEndpoint endpoint, object? sender) =>
        Log.Info("Address: " + endpoint.Address + ", Port: " + endpoint.Port.ToString(CultureInfo.InvariantCulture) + ", Server? " + (endpoint.IsServer ? "True" : "False"));

    public void Connect()
    {
        if (connectUsingMatchmaking)
        {
            ConnectToMatchmaking();
            return;
        }
        if (!ushort.TryParse(portNumber!.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var port))
        {
            Log.Error("The supplied port number is not within the allowed range 0-" + ushort.MaxValue.ToString(CultureInfo.InvariantCulture));
            Status("The port must be a number from 0 to 65535.");
            return;
        }
        if (SessionUnderWay() || !ReadListingServer())
            return;
        if (useTCP)
        {
            Join(ipAddress!.Text, port, TransportKind.Tcp, "", DefaultNatPort);
            return;
        }
        var (natHost, natPort) = NatServer();
        Join(ipAddress!.Text, port, TransportKind.Udp, natHost, natPort);
    }

    private void Join(string address, ushort port, TransportKind transport, string natHost, ushort natPort)
    {
        var client = Endpoints.CreateClient(transport);
        client.PlayerName = SessionName();
        GameSession.Prepare(client, networkLevel);
        client.JoinFailed += reason => MainThread.Enqueue(() => JoinFailed(client, reason));
        _joiningAt = $"{address}:{port}";
        var started = transport == TransportKind.Tcp
            ? client.Connect(address, port)
            : client.Connect(address, port, natHost, natPort, holdObjectCreation: false, localPort: UdpClientLocalPort);
        // A join refused at once has already let go of its socket here; its failure reaches the player next frame.
        if (started)
            _session = client;
        Connected(client);
        if (started)
            Status($"Connecting to {address}:{port}…");
    }

    /// <summary>Asks the listing server for the games of this kind and joins one of them, picked at random, over UDP.</summary>
    public void ConnectToMatchmaking()
    {
        if (_matchmaking || SessionUnderWay() || !ReadListingServer())
            return;
        SetToggledButtons(false);
        _matchmaking = true;
        if (mgr is null && managerTemplate is null)
        {
            Log.Error("A network manager was not provided, this is required for the tons of fancy stuff");
            // Given back at once: a menu whose buttons stayed dead for the rest of its life would help nobody.
            _matchmaking = false;
            SetToggledButtons(true);
            Status("Finding a game needs a network manager; host or connect by address instead.");
            return;
        }
        if (masterServerHost.Trim().Length == 0)
        {
            Log.Error("No listing server is set: type its address in the Listing server field to find a game.");
            _matchmaking = false;
            SetToggledButtons(true);
            Status("Type the listing server's address first.");
            return;
        }
        mgr ??= managerTemplate!.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).GetComponent<NetworkManager>();
        Status($"Asking the listing server at {masterServerHost}:{masterServerPort}…");
        mgr!.RequestMatchmaking(masterServerHost, masterServerPort, myElo, OnMatchmakingResponse, GameId, "any", "all");
    }

    private void OnMatchmakingResponse(IReadOnlyList<ListingHost>? hosts)
    {
        _matchmaking = false;
        if (!IsAlive(this))
            return;
        SetToggledButtons(true);
        if (hosts is null)
        {
            Status($"The listing server at {masterServerHost}:{masterServerPort} gave no list of games; see the log.");
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Matching Server(s) count[{0}]", hosts.Count));
        if (hosts.Count == 0)
        {
            Status("No games are listed there right now.");
            return;
        }
        if (SessionUnderWay())
            return;
        var chosen = hosts[GameRandom.Range(0, hosts.Count)];
        Join(chosen.Address, chosen.Port, TransportKind.Udp, "", DefaultNatPort);
    }

    /// <summary>The listing server field, when the menu has one, names the server: "host" or "host:port"; blank is none.</summary>
    private bool ReadListingServer()
    {
        if (listingServer is null)
            return true;
        var text = listingServer.Text.Trim();
        var colon = text.LastIndexOf(':');
        if (colon < 0)
        {
            masterServerHost = text;
        }
        else if (ushort.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port != 0)
        {
            masterServerHost = text[..colon];
            masterServerPort = port;
        }
        else
        {
            Log.Error($"The listing server \"{text}\" is not a host, or a host and a port from 1 to 65535.");
            Status("The listing server must be a host, or host:port.");
            return false;
        }
        if (natThroughListingServer && masterServerHost.Length == 0)
        {
            Log.Error("NAT help goes through the listing server: type its address in the Listing server field, or turn NAT help off.");
            Status("NAT help needs the listing server's address.");
            return false;
        }
        if (natThroughListingServer)
        {
            natServerHost = masterServerHost;
            natServerPort = DefaultNatPort;
            _natFromListing = true;
        }
        else if (_natFromListing)
        {
            natServerHost = "";
            _natFromListing = false;
        }
        return true;
    }

    public void Host()
    {
        if (SessionUnderWay() || !ReadListingServer())
            return;
        if (_portProbe is { IsCompleted: false } && HostsOnProbedPort())
        {
            _hostWhenProbed = true;
            Status("Checking the port…");
            return;
        }
        if (useTCP)
        {
            var tcpHost = Endpoints.CreateHost(TransportKind.Tcp, MaximumConnections);
            tcpHost.PlayerName = SessionName();
            server = tcpHost;
            tcpHost.Bind("0.0.0.0", DefaultGamePort);
        }
        else
        {
            var udpHost = Endpoints.CreateHost(TransportKind.Udp, MaximumConnections);
            udpHost.PlayerName = SessionName();
            server = udpHost;
            var portText = portNumber!.Text;
            if (!ushort.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port))
            {
                Log.Error($"Cannot host: the port \"{portText}\" is not a whole number from 0 to 65535.");
                Status($"Cannot host on port \"{portText}\".");
                return;
            }
            var (natHost, natPort) = NatServer();
            if (natHost.Length > 0)
                udpHost.Bind("0.0.0.0", port, natHost, natPort);
            else
                udpHost.Bind(ipAddress!.Text, port, "", DefaultNatPort);
        }
        server.PlayerTimedOut -= s_timeoutHandler;
        server.PlayerTimedOut += s_timeoutHandler;
        if (server.IsBound)
            _session = server;
        Connected(server);
    }

    private string SessionName() => PlayerNames.ToSendFrom(playerName?.Text ?? "");

    private bool HostsOnProbedPort() => useTCP
        ? _probedPort == DefaultGamePort
        : ushort.TryParse(portNumber!.Text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port == _probedPort;

    /// <summary>One session per menu: while one is joining or running, Host and Connect do nothing more.</summary>
    private bool SessionUnderWay()
    {
        if (_session is not { IsBound: true } session)
            return false;
        Status(session.IsServer ? "This game is hosted already." : $"Still connecting to {ipAddress!.Text}…");
        return true;
    }

    /// <summary>No host answered, or it refused: the player stays here, told why, and may host or connect again.</summary>
    private void JoinFailed(NetEndpoint client, string reason)
    {
        if (_session == client)
            _session = null;
        if (!IsAlive(this))
            return;
        // The manager made for this join has nothing to manage.
        if (mgr is not null && IsAlive(mgr) && mgr.Endpoint == client)
        {
            GameSession.End(SessionEnding.JoinFailed, client);
            mgr = null;
        }
        Status(reason);
        SetToggledButtons(true);
    }

    /// <summary>
    /// The manager heard of the host's scene: a host still in its menu, or in the scene after it, runs this game. Any
    /// other scene belongs to another game of the build (a demonstration found through the same listing, say), whose
    /// objects this menu's contracts could not place: the player leaves it and stays here. Once the menu is gone the
    /// player is in the game and follows its host anywhere.
    /// </summary>
    private bool FollowsHostInto(NetEndpoint client, int scene, int menuScene)
    {
        if (!IsAlive(this) || _session != client || scene == menuScene || scene == menuScene + 1)
            return true;
        Log.Error($"The host at {_joiningAt} runs another game (scene {scene}), not the one this menu leads to; left it.");
        LeaveSession();
        Status($"The host at {_joiningAt} runs a different game; pick another one.");
        SetToggledButtons(true);
        return false;
    }

    /// <summary>Back: a session still in the menu (joining, or a host that stayed) ends here, sockets and all.</summary>
    public void LeaveSession()
    {
        if (_session is not { } session)
            return;
        _session = null;
        if (mgr is not null && IsAlive(mgr) && mgr.Endpoint == session)
            GameSession.End(SessionEnding.LeftFromMenu, session);
        else
            session.Disconnect(forced: false);
        mgr = null;
    }

    private void SetToggledButtons(bool value)
    {
        foreach (var button in _uiButtons)
            button.Interactable = value;
    }

    private (string Host, ushort Port) NatServer() =>
        natServerHost.Trim().Length > 0 ? (natServerHost, natServerPort) : ("", DefaultNatPort);

    public void Connected(NetEndpoint endpoint)
    {
        if (!endpoint.IsBound && endpoint != _session)
        {
            Log.Error("The network endpoint failed to bind: check the address and the port, and that no other game uses them.");
            Status(endpoint.IsServer
                ? "Could not host: the address cannot be used or the port is taken."
                : $"Could not join: the address is not usable, or local port {UdpClientLocalPort} is taken (is another copy of the game joined?).");
            return;
        }

        if (mgr is null && managerTemplate is null)
        {
            Log.Warning("A network manager was not provided, generating a new one instead");
            var managerObject = new SceneObject("Network Manager");
            mgr = managerObject.AddComponent<NetworkManager>();
            managerTemplate = new ObjectTemplate("Network Manager", o => o.AddComponent<NetworkManager>());
        }
        else if (mgr is null)
        {
            mgr = managerTemplate!.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity).GetComponent<NetworkManager>();
        }


        var registration = string.IsNullOrEmpty(masterServerHost) || !endpoint.IsServer
            ? null
            : mgr!.BuildRegistration(endpoint, GameId, ServerName, GameType, GameMode, GameComment, useElo, eloRequired);
        if (!endpoint.IsServer)
        {
            // The manager alone hears of the host's scene, and asks here before it loads one.
            var menuScene = SceneManager.ActiveScene.BuildIndex;
            mgr!.FollowsHostInto = scene => FollowsHostInto(endpoint, scene, menuScene);
        }
        GameSession.Begin(mgr!, endpoint, networkLevel, masterServerHost, masterServerPort, registration);
        ConnectionNotice.Watch(endpoint);

        if (useInlineChat && endpoint.IsServer)
            SceneManager.SceneLoaded += CreateInlineChat;

        if (!endpoint.IsServer)
            return;
        if (DontChangeSceneOnConnect)
            mgr!.FlushCreateActions(endpoint);
        else
            SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex + 1);
    }

    /// <summary>Runs after the menu's scene is gone, so it leans on the networking manager alone.</summary>
    private void CreateInlineChat(Scene scene)
    {
        SceneManager.SceneLoaded -= CreateInlineChat;
        InlineChat.Create();
    }

    private void Status(string text)
    {
        if (statusText is not null)
            statusText.Text = text;
    }

    protected override void OnApplicationQuit()
    {
        if (getLocalNetworkConnections)
            LocalDiscovery.EndLocalDiscovery();
        if (server is not null)
            GameSession.End(SessionEnding.Quit, server);
    }

    /// <summary>A client that never got past joining has nothing to carry into a level: its socket closes with the menu.</summary>
    protected override void OnDestroyed()
    {
        if (_session is { IsServer: false, IsConnected: false } pending)
            GameSession.End(SessionEnding.JoinFailed, pending);
    }
}
