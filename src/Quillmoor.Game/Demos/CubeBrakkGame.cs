using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Net;

/// <summary>
/// The cube world's one shared object: the registry of placed cubes and the box that spans them, every player's
/// flying camera made at the start, the players counted by their cameras, a five-line status overlay, and the way
/// out when the networked game ends. A player who joins later gets the world so far as one occupancy map.
/// </summary>
public partial class CubeBrakkGame : NetworkBehaviour
{
    public const int IDENTITY = 2;
    public const int RPC_INITIALIZE_MAP = 5;
    public const int RPC_CREATE_PRIMITIVE = 6;
    public const int RPC_DESTROY_PRIMITIVE = 7;
    public const int RPC_TEST_ME = 8;

    /// <summary>The largest map a call may carry: the map of the biggest box whose bit indices stay exact.</summary>
    public const int MaxByteArrayLength = 2_097_152;

    /// <summary>
    /// Cubes of a received map placed per frame: a share that a frame makes (and the renderer takes in) in a few
    /// milliseconds, so a world of a million cubes stands within seconds while the frames go on at a playable rate.
    /// </summary>
    public const int MapCubesPerFrame = 32_768;

    /// <summary>Cubes placed in the frame that reads a map: a small world stands at once.</summary>
    public const int FirstMapShare = 4_096;

    public static readonly NetContract NetworkContract = DeclareContract();

    private static CubeBrakkGame? s_instance;

    private int playerCount;

    /// <summary>The cube templates; a template index names an entry.</summary>
    public List<ObjectTemplate> primitives = [];

    private byte primitiveIndex;

    private Vector3 min;

    private Vector3 max;

    private double _roundTripLatency;

    private NetworkObject? netCam;

    // The cameras counted, so that each is counted once and uncounted once; notifications come from network threads.
    private readonly HashSet<NetworkObject> _countedCameras = [];

    private NetworkManager? _manager;

    private NetEndpoint? _endpoint;

    // The map received and not yet built; cubes come from it a share per frame.
    private CubeMapBuild? _mapBuild;

    /// <summary>The single live instance; one whose scene object was destroyed counts as none.</summary>
    public static CubeBrakkGame? Instance => IsAlive(s_instance) ? s_instance : null;

    /// <summary>The last round trip the networking layer measured, in milliseconds.</summary>
    public double RoundTripLatency
    {
        get => Volatile.Read(ref _roundTripLatency);
        private set => Volatile.Write(ref _roundTripLatency, value);
    }

    internal int PlayerCount => Volatile.Read(ref playerCount);

    internal NetworkObject? NetCamObject => netCam;

    /// <summary>How many cubes of a received map each frame places; tests make it small.</summary>
    internal int MapShare { get; set; } = MapCubesPerFrame;

    /// <summary>Cubes of the received map placed so far and in all, while it is being built.</summary>
    internal (int Done, int Total)? MapProgress => _mapBuild is { IsFinished: false } build ? (build.Done, build.Total) : null;

    protected override NetContract Declaration => NetworkContract;

    private static NetContract DeclareContract()
    {
        var contract = new NetContract(IDENTITY, "CubeBrakkGame");
        // The host sends the map; a client's would make every peer build whatever it holds.
        contract.AddRpc(RPC_INITIALIZE_MAP, "InitializeMap", new RpcOptions { ServerOnly = true, MaxByteArrayLength = MaxByteArrayLength }, typeof(Vector3), typeof(Vector3), typeof(byte[]));
        var building = new RpcOptions { Rate = new RpcRate(BuildBurst, BuildsPerSecond) };
        contract.AddRpc(RPC_CREATE_PRIMITIVE, "CreatePrimitive", building, typeof(byte), typeof(Vector3));
        contract.AddRpc(RPC_DESTROY_PRIMITIVE, "DestroyPrimitive", building, typeof(Vector3));
        contract.AddRpc(RPC_TEST_ME, "TestMe", typeof(string));
        contract.SetRelayHook(RPC_CREATE_PRIMITIVE, JudgePlacing);
        return contract;
    }

    protected override void Created()
    {
        if (Instance is not null)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        s_instance = this;
        // The registry's cubes as cells, clickable through the one marker they share; never read-only.
        var cells = new SceneObject("PlacedCubes", SceneObject.Scene);
        _cells = cells.AddComponent<CubeVolume>();
        cells.AddComponent<Primitive>();
        OnRpc(RPC_INITIALIZE_MAP, InitializeMap);
        OnRpc(RPC_CREATE_PRIMITIVE, CreatePrimitive);
        OnRpc(RPC_DESTROY_PRIMITIVE, DestroyPrimitive);
        OnRpc(RPC_TEST_ME, TestMe);
        // Counting starts as soon as the scene is built: a joining client's manager binds the cameras already in
        // the game while the scene loads, before any first frame.
        _manager = NetworkManager.Instance;
        _endpoint = _manager?.Endpoint;
        if (_manager is null || _endpoint is null)
            return;
        _manager.ObjectInitialized += ObjectInitialized;
        _endpoint.ObjectDestroyed += CameraDestroyed;
        if (_endpoint.IsServer)
        {
            _endpoint.PlayerDisconnected += OwnerLeft;
            _endpoint.PlayerTimedOut += OwnerLeft;
        }
    }

    protected override void Start()
    {
        if (_manager is null || _endpoint is null || !IsAlive(_manager))
            return;
        if (!GameSession.HostHasNoPlayer(_manager))
            _manager.InstantiateObject(NetCam.IDENTITY, 0, null, null, sendTransform: true);
        _endpoint.PingReceived += OnPingPong;
        if (_endpoint.IsServer)
            _endpoint.PlayerAccepted += PlayerAccepted;
        else
            _endpoint.Disconnected += DisconnectedFromServer;
    }

    protected override void NetworkStart()
    {
        base.NetworkStart();
        s_worlds.AddOrUpdate(networkObject!, this);
    }

    private void ObjectInitialized(NetworkBehaviour behavior)
    {
        if (behavior.networkObject is not { } obj || obj.ContractIdentity != NetCam.IDENTITY)
            return;
        lock (_countedCameras)
        {
            if (obj.IsDestroyed || !_countedCameras.Add(obj))
                return;
            playerCount++;
        }
        netCam = obj;
    }

    private void CameraDestroyed(NetworkObject destroyed)
    {
        lock (_countedCameras)
        {
            if (_countedCameras.Remove(destroyed))
                playerCount--;
        }
    }

    /// <summary>Server: the camera of a player who leaves goes from every peer with them.</summary>
    private void OwnerLeft(NetPlayer player)
    {
        NetworkObject[] owned;
        lock (_countedCameras)
            owned = [.. _countedCameras.Where(c => c.OwnerId == player.NetworkId)];
        foreach (var camera in owned)
        {
            // The session removes a leaver's objects itself; destroying one twice would only be refused.
            if (!camera.IsDestroyed)
                camera.Destroy(0);
        }
    }

    private void PlayerAccepted(NetPlayer player) => MainThread.Enqueue(() =>
    {
        if (!IsAlive(this) || networkObject is null)
            return;
        // Written first: writing works the box out afresh after removals.
        var map = SerializeMap();
        SendRpcToPlayer(player.NetworkId, RPC_INITIALIZE_MAP, min, max, map);
    });

    private void DisconnectedFromServer()
    {
        var endpoint = _endpoint;
        if (endpoint is not null)
            endpoint.Disconnected -= DisconnectedFromServer;
        MainThread.Enqueue(() => GameSession.End(SessionEnding.HostLeft, endpoint));
    }

    private void OnPingPong(double ping) => RoundTripLatency = ping;

    protected override void Update()
    {
        StepMapBuild();
        if (Input.GetKeyDown(KeyCode.Alpha0))
            primitiveIndex = 0;
        if (NetworkManager.Instance is { Endpoint: { IsServer: true } endpoint } && Input.GetKeyDown(KeyCode.Escape))
            GameSession.End(SessionEnding.HostEscape, endpoint);
    }

    /// <summary>Asks every peer, this one included, to place a cube of this peer's template at <paramref name="position"/>.</summary>
    public void CreatePrimitive(Vector3 position)
    {
        if (networkObject is null || !IsFinite(position))
            return;
        SendRpc(RPC_CREATE_PRIMITIVE, Receivers.All, primitiveIndex, position);
    }

    /// <summary>Asks every peer, this one included, to remove the cube standing where <paramref name="primitive"/> stands.</summary>
    public void DestroyPrimitive(Primitive primitive)
    {
        if (!IsAlive(primitive))
            return;
        DestroyPrimitiveAt(primitive.Transform.Position);
    }

    /// <summary>
    /// Asks every peer, this one included, to remove the cube standing at <paramref name="position"/>: the way to a
    /// placed cube, which shares one marker with all the others.
    /// </summary>
    public void DestroyPrimitiveAt(Vector3 position)
    {
        if (networkObject is null || !IsFinite(position))
            return;
        SendRpc(RPC_DESTROY_PRIMITIVE, Receivers.All, position);
    }

    private void CreatePrimitive(RpcArgs args)
    {
        var index = args.GetNext<byte>();
        var position = args.GetNext<Vector3>();
        if (index >= primitives.Count || !IsFinite(position))
            return;
        MainThread.Enqueue(() => PlaceCube(index, position));
    }

    private void TestMe(RpcArgs args)
    {
    }

    protected override void OnDestroyed() => Cleanup();

    private void Cleanup()
    {
        if (s_instance == this)
            s_instance = null;
        if (_endpoint is { } endpoint)
        {
            endpoint.PlayerAccepted -= PlayerAccepted;
            endpoint.PingReceived -= OnPingPong;
            endpoint.Disconnected -= DisconnectedFromServer;
            endpoint.ObjectDestroyed -= CameraDestroyed;
            endpoint.PlayerDisconnected -= OwnerLeft;
            endpoint.PlayerTimedOut -= OwnerLeft;
        }
        if (_manager is { } manager)
            manager.ObjectInitialized -= ObjectInitialized;
        if (_cells is { IsDestroyed: false } cells)
            SceneObject.Destroy(cells.SceneObject);
        if (networkObject is { } bound)
            s_worlds.Remove(bound);
        DestroyIfMine(networkObject);
        DestroyIfMine(netCam);
    }

    /// <summary>Destroys an object on every peer where this peer may: the host may destroy any, a client only its own.</summary>
    private static void DestroyIfMine(NetworkObject? obj)
    {
        if (obj is { IsDestroyed: false, Endpoint.IsBound: true } && (obj.Endpoint.IsServer || obj.IsOwner))
            obj.Destroy(0);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
