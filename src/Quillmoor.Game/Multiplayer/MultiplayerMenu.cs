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

    /// <summary>A line for the player about what the menu is doing; the engine log gets the details.</summary>
    public TextLabel? statusText;

    // The port probe holds the port for a moment: hosting waits until it has let go.
    private Task? _portProbe;

    internal NetworkManager? Manager => mgr;

    internal NetEndpoint? Server => server;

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
            _portProbe = FirewallProbe.ProbeUdpPort(probePort);
        if (useMainThreadForRPCs)
            NetworkRpcRunner.UseMainThread();
    }

    protected override void Update()
    {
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
        if (useTCP)
        {
            var client = new TcpClientEndpoint();
            client.Connect(ipAddress!.Text, port);
            Connected(client);
            return;
        }
        var udpClient = new UdpClientEndpoint();
        var (natHost, natPort) = NatServer();
        udpClient.Connect(ipAddress!.Text, port, natHost, natPort, holdObjectCreation: false, localPort: UdpClientLocalPort);
        Connected(udpClient);
    }

    public void ConnectToMatchmaking()
    {
        Log.Error("Joining through a listing server is not available in this version.");
        Status("Joining through a listing server is not available yet.");
    }

    public void Host()
    {
        _portProbe?.Wait(TimeSpan.FromSeconds(1));
        if (useTCP)
        {
            var tcpHost = new TcpHostEndpoint(MaximumConnections);
            server = tcpHost;
            tcpHost.Bind("0.0.0.0", DefaultGamePort);
        }
        else
        {
            var udpHost = new UdpHostEndpoint(MaximumConnections);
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
        Connected(server);
    }

    private (string Host, ushort Port) NatServer() =>
        natServerHost.Trim().Length > 0 ? (natServerHost, natServerPort) : ("", DefaultNatPort);

    public void Connected(NetEndpoint endpoint)
    {
        if (!endpoint.IsBound)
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
        NetworkedLevelScene.RegisterTemplates(mgr);
        ConnectionNotice.Watch(endpoint);

        if (useInlineChat && endpoint.IsServer)
            Log.Warning("The in-game chat is not available in this version.");

        if (!endpoint.IsServer)
        {
            Status($"Joining {ipAddress!.Text}…");
            return;
        }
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
}
