using Quillmoor.Engine;

namespace Quillmoor.Net;

/// <summary>
/// Puts a session's networked objects into the scenes: instantiates each object's template when the server gives it
/// an id, destroys it when the server says so, and hands a joining client over to the host's scene. Everything it
/// does to scenes runs on the main thread; the endpoint's threads only queue work. The game keeps it across scene
/// loads; there is one per process (<see cref="Instance"/>).
/// </summary>
public sealed partial class NetworkManager : Component
{
    public static NetworkManager? Instance { get; private set; }

    public NetEndpoint? Endpoint { get; private set; }

    /// <summary>Where the listing server is, for registering a hosted game; kept for the listing client.</summary>
    public string MasterServerHost { get; private set; } = "";

    public ushort MasterServerPort { get; private set; } = 15940;

    /// <summary>What a host tells the listing server about its game; null when it is not listed.</summary>
    public ListingRegistration? Registration { get; private set; }

    protected override void Created() => Instance = this;

    /// <summary>
    /// The main-thread queue of the runtime that took the session over: the session's threads hand their work there,
    /// not to whichever runtime those threads would find, since a test process may run several.
    /// </summary>
    private MainThreadQueue? _mainThread;

    private MainThreadQueue HandOffQueue => _mainThread ?? EngineRuntime.Current.MainThread;

    /// <summary>
    /// Takes over a bound host or a connected (or connecting) client. A host with a listing server and a
    /// <paramref name="registration"/> is listed there until it disconnects or the manager lets it go; a client
    /// ignores the registration.
    /// </summary>
    public void Initialize(NetEndpoint endpoint, string masterServerHost = "", ushort masterServerPort = 15940, ListingRegistration? registration = null)
    {
        if (Endpoint is not null)
            Release();
        Instance = this;
        Endpoint = endpoint;
        MasterServerHost = masterServerHost;
        MasterServerPort = masterServerPort;
        Registration = registration;
        _mainThread = EngineRuntime.Current.MainThread;
        endpoint.HoldCallsUntilBound = true;
        foreach (var (contract, _) in _templates.Values)
            endpoint.Contracts.Register(contract);
        // From one point of the session's stream on, what its owner hands off reaches the game at the start of each
        // frame: what came before that point (the welcome, objects) is told once, then the events that follow it.
        endpoint.TakeOver(_mainThread.EnqueueAtFrameStart, () =>
        {
            endpoint.ObjectCreated += OnObjectCreatedAnyThread;
            endpoint.ObjectDestroyed += OnObjectDestroyedAnyThread;
            endpoint.HostSceneChanged += OnHostSceneChangedAnyThread;
        }, (connected, hostScene, objects) =>
        {
            if (!endpoint.IsServer && connected)
                OnHostSceneChangedAnyThread(hostScene);
            foreach (var existing in objects)
                OnObjectCreatedAnyThread(existing);
        });
        SceneManager.SceneLoaded += OnSceneLoaded;
        Application.Quitting -= SayGoodbye;
        Application.Quitting += SayGoodbye;
        if (endpoint.IsServer)
        {
            endpoint.HostSceneBuildIndex = SceneManager.ActiveScene.BuildIndex;
            CollectScenePlaced(SceneManager.ActiveScene);
        }
        StartRegistrar(endpoint);
    }

    protected override void Update()
    {
        // Matchmaking needs no endpoint: the menu asks before it has one.
        RunListingReplies();
        if (Endpoint is not { } endpoint)
            return;
        if (_waiting.Count > 0)
            FlushCreateActions(endpoint);
        if (!endpoint.IsServer)
            return;
        // The server's copy of where each object is, for players who join later.
        foreach (var behaviour in _behaviours.Values)
        {
            if (behaviour.networkObject is { } networkObject && Component.IsAlive(behaviour))
            {
                networkObject.Position = behaviour.Transform.Position;
                networkObject.Rotation = behaviour.Transform.Rotation;
            }
        }
    }


    /// <summary>Synchronised fields ease toward their newest values at the fixed step, whatever the frame rate.</summary>
    protected override void FixedUpdate() => Endpoint?.StepInterpolation();

    /// <summary>
    /// Says goodbye on the way out, so the other peers learn at once rather than by a timeout. It runs after every
    /// component's quit hook, so what they send on the way out (a character's removal) goes first.
    /// </summary>
    private void SayGoodbye()
    {
        Application.Quitting -= SayGoodbye;
        Endpoint?.Disconnect(forced: false);
    }

    protected override void OnDestroyed()
    {
        Application.Quitting -= SayGoodbye;
        Release();
        if (Instance == this)
            Instance = null;
    }

    private void Release()
    {
        if (Endpoint is not { } endpoint)
            return;
        StopRegistrar();
        endpoint.GameThread = null;
        endpoint.ObjectCreated -= OnObjectCreatedAnyThread;
        endpoint.ObjectDestroyed -= OnObjectDestroyedAnyThread;
        endpoint.HostSceneChanged -= OnHostSceneChangedAnyThread;
        if (EngineRuntime.CurrentOrNull is not null)
            SceneManager.SceneLoaded -= OnSceneLoaded;
        _waiting.Clear();
        _placed.Clear();
        _behaviours.Clear();
        Endpoint = null;
    }
}
