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

    // One handler serves every host this process creates.
    private static readonly Action<NetPlayer> s_timeoutHandler = player => Log.Info("Player " + player.NetworkId.ToString(CultureInfo.InvariantCulture) + " timed out");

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

    /// <summary>A line for the player about what the menu is doing; the engine log gets the details.</summary>
    public TextLabel? statusText;

    // The port probe holds the port for a moment: hosting waits, without holding up a frame, until it has let go.
    private Task? _portProbe;
    private ushort _probedPort;
    private bool _hostWhenProbed;

    // The one session this menu has under way: a client joining or joined, or a host.
    private NetEndpoint? _session;

    internal NetworkManager? Manager => mgr;

    internal NetEndpoint? Server => server;

    /// <summary>The client this menu is joining with, until it fails or the game begins.</summary>
    internal NetEndpoint? Joining => _session is { IsServer: false, IsBound: true } ? _session : null;

    protected override void Start()
    {
        ipAddress!.Text = DefaultJoinAddress;
        portNumber!.Text = DefaultGamePort.ToString(CultureInfo.InvariantCulture);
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
    }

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
        if (SessionUnderWay())
            return;
        var client = NetEndpoint.CreateClient(useTCP ? TransportKind.Tcp : TransportKind.Udp);
        // The joiner must know every contract before it says hello: the host's objects may come in the next message.
        foreach (var contract in networkLevel.Contracts)
            client.Contracts.Register(contract);
        var address = ipAddress!.Text;
        client.JoinFailed += reason => MainThread.Enqueue(() => JoinFailed(client, reason));
        bool started;
        if (useTCP)
        {
            started = client.Connect(address, port);
        }
        else
        {
            var (natHost, natPort) = NatServer();
            started = client.Connect(address, port, natHost, natPort, holdObjectCreation: false, localPort: UdpClientLocalPort);
        }
        // A join refused at once has already let go of its socket here; its failure reaches the player next frame.
        if (started)
            _session = client;
        Connected(client);
        if (started)
            Status($"Connecting to {address}:{port}…");
    }

    public void ConnectToMatchmaking()
    {
        Log.Error("Joining through a listing server is not available in this version.");
        Status("Joining through a listing server is not available yet.");
    }

    public void Host()
    {
        if (SessionUnderWay())
            return;
        if (_portProbe is { IsCompleted: false } && HostsOnProbedPort())
        {
            _hostWhenProbed = true;
            Status("Checking the port…");
            return;
        }
        if (useTCP)
        {
            var tcpHost = NetEndpoint.CreateHost(TransportKind.Tcp, MaximumConnections);
            server = tcpHost;
            tcpHost.Bind("0.0.0.0", DefaultGamePort);
        }
        else
        {
            var udpHost = NetEndpoint.CreateHost(TransportKind.Udp, MaximumConnections);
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
            SceneObject.Destroy(mgr.SceneObject);
            mgr = null;
        }
        Status(reason);
        SetToggledButtons(true);
    }

    /// <summary>Back: a session still in the menu (joining, or a host that stayed) ends here, sockets and all.</summary>
    public void LeaveSession()
    {
        if (_session is not { } session)
            return;
        _session = null;
        session.Disconnect(forced: false);
        if (mgr is not null && IsAlive(mgr) && mgr.Endpoint == session)
            SceneObject.Destroy(mgr.SceneObject);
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

        // The manager carries the game from the menu into the level and on.
        if (mgr!.Transform.Parent is null)
            SceneObject.KeepAcrossSceneLoads(mgr.SceneObject);

        if (!string.IsNullOrEmpty(masterServerHost))
            Log.Warning("Registering on a listing server is not available in this version; the game is not listed.");

        mgr!.Initialize(endpoint, masterServerHost, masterServerPort, null);
        networkLevel.RegisterTemplates(mgr);
        ConnectionNotice.Watch(endpoint);

        if (useInlineChat && endpoint.IsServer)
            Log.Warning("The in-game chat is not available in this version.");

        if (!endpoint.IsServer)
            return;
        if (DontChangeSceneOnConnect)
            mgr.FlushCreateActions(endpoint);
        else
            SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex + 1);
    }

    private void Status(string text)
    {
        if (statusText is not null)
            statusText.Text = text;
    }

    protected override void OnApplicationQuit()
    {
        server?.Disconnect(forced: true);
    }

    /// <summary>A client that never got past joining has nothing to carry into a level: its socket closes with the menu.</summary>
    protected override void OnDestroyed()
    {
        if (_session is { IsServer: false, IsConnected: false } pending)
            pending.Disconnect(forced: false);
    }
}
