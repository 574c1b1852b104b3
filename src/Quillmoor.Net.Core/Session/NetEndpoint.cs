using System.Diagnostics;
using System.Net;

namespace Quillmoor.Net;

/// <summary>
/// One side of a session over a transport: the players, the networked objects, remote calls with buffering,
/// synchronised fields, proximity, ping, clock and byte counters. The protocol lives here, once for both transports;
/// the transport below only moves whole messages. It knows no scene: the manager binds it to scenes.
/// </summary>
/// <remarks>
/// Messages are handled on the transport's owner thread (UDP and TCP alike), one at a time and without a lock, so the
/// session's state changes in the order its messages arrive; the game's calls are posted to that thread. Nothing there
/// waits on a socket, a file or game code: sends only queue on their connection, and events, handlers and log lines are
/// handed off to the game's main thread, in order. A bad link over a real transport lives on the same owner; a
/// transport without an owner (the simulated network) takes a lock instead.
/// The host is network id <see cref="NetPlayer.HostId"/> (0).
/// </remarks>
public sealed partial class NetEndpoint : ITransportListener
{
    /// <summary>How often each side measures the round trip to the other.</summary>
    public const int PingIntervalMilliseconds = 1000;

    /// <summary>
    /// A client pings when the host's ping comes, its pong and its ping leaving in one packet, so a host of many idle
    /// players is woken by one burst a second instead of once for each; it pings on its own only after this long
    /// without a ping from the host.
    /// </summary>
    private const int ClientOwnPingMilliseconds = PingIntervalMilliseconds * 3 / 2;

    private const int TickMilliseconds = 10;

    [ThreadStatic] private static List<DeferredWork>? t_deferred;
    [ThreadStatic] private static List<INetTransport>? t_toFlush;
    [ThreadStatic] private static int t_depth;
    [ThreadStatic] private static bool t_draining;

    private readonly Lock _gate = new();
    private readonly Func<bool, TransportOptions, INetTransport> _transportFactory;
    private readonly INetClock _time;
    private readonly long _startTimestamp;
    private readonly NetLogThrottle _dropLog;
    private volatile INetTransport? _transport;
    private volatile OwnerLoop? _owner;
    private volatile Action<Action>? _gameThread;
    private IDisposable? _ticker;
    private long _clockOffsetMilliseconds;
    private volatile NetPlayer[] _players = [];
    private long _bytesSent;
    private long _bytesReceived;
    private long _acceptedCalls;
    private volatile bool _isBound;
    private volatile bool _isConnected;
    private int _hostSceneBuildIndex = -1;
    private bool _readySent;
    private bool _holdObjectCreation;
    private long _lastPingTicks;
    private string _joinTarget = "";
    private double _lastRoundTrip;

    /// <summary>
    /// A session whose transport is made by <paramref name="transportFactory"/> (is it a host, its options) when it binds
    /// or connects, timed by <paramref name="clock"/> (the machine's when null).
    /// </summary>
    public NetEndpoint(bool isServer, TransportKind kind, Func<bool, TransportOptions, INetTransport> transportFactory, INetClock? clock = null)
    {
        IsServer = isServer;
        Kind = kind;
        _transportFactory = transportFactory;
        _time = clock ?? SystemNetClock.Instance;
        _startTimestamp = _time.GetTimestamp();
        _dropLog = new NetLogThrottle(DropLogWindow, _time);
    }

    public static NetEndpoint CreateHost(TransportKind kind, int maxConnections, INetClock? clock = null) =>
        new(isServer: true, kind, MakeTransport(kind), clock) { Options = new TransportOptions { MaxConnections = maxConnections } };

    public static NetEndpoint CreateClient(TransportKind kind) => new(isServer: false, kind, MakeTransport(kind));

    internal static Func<bool, TransportOptions, INetTransport> MakeTransport(TransportKind kind) => kind == TransportKind.Udp
        ? (server, options) => new UdpTransport(server, options)
        : (server, options) => new TcpTransport(server, options);

    public bool IsServer { get; }

    public TransportKind Kind { get; }

    /// <summary>The transport's limits; set before binding or connecting.</summary>
    public TransportOptions Options { get; set; } = new();

    /// <summary>A peer silent for this long is dropped as timed out. Set before binding or connecting.</summary>
    public int TimeoutMilliseconds
    {
        get => Options.TimeoutMilliseconds;
        set => Options = Options with { TimeoutMilliseconds = value };
    }

    public int MaxConnections => Options.MaxConnections;

    /// <summary>The local socket is up: listening on a host, connecting or connected on a client.</summary>
    public bool IsBound => _isBound;

    /// <summary>A host is connected once bound; a client once the host has welcomed it.</summary>
    public bool IsConnected => _isConnected;

    /// <summary>The port the local socket is bound to (read it back after binding port 0).</summary>
    public int LocalPort => _transport?.LocalPort ?? 0;

    /// <summary>A snapshot, safe to read from any thread; the host is in it too.</summary>
    public IReadOnlyList<NetPlayer> Players => _players;

    public uint MyNetworkId { get; private set; }

    /// <summary>
    /// The name this side gives itself; set before binding or connecting. Empty means none was chosen: the chat then
    /// knows the player by the start of <see cref="InstanceId"/>.
    /// </summary>
    public string PlayerName { get; set; } = "";

    public string NatHost { get; private set; } = "";

    public ushort NatPort { get; private set; }

    public NetContractRegistry Contracts { get; } = new();

    /// <summary>
    /// Where this endpoint's call handlers run; null leaves it to the process-wide <see cref="NetworkRpcRunner"/>.
    /// </summary>
    public Action<Action>? CallDispatcher { get; set; }

    /// <summary>
    /// While set, calls that arrive for an object not yet bound (<see cref="NetworkObject.MarkBound"/>) wait on it and
    /// run once it is; the manager sets it, so calls replayed right after creation are not lost.
    /// </summary>
    public bool HoldCallsUntilBound { get; set; }

    public event Action<NetPlayer>? PlayerAccepted;

    public event Action<NetPlayer>? PlayerDisconnected;

    public event Action<NetPlayer>? PlayerTimedOut;

    /// <summary>Client: the connection to the host was lost after joining (the host left, timed out, or dropped us).</summary>
    public event Action? Disconnected;

    /// <summary>Client: joining failed before the host welcomed us; the text says why, in plain words, with the address.</summary>
    public event Action<string>? JoinFailed;

    /// <summary>A round trip was measured, in milliseconds.</summary>
    public event Action<double>? PingReceived;

    /// <summary>A networked object now exists on this side (network thread; hand scene work to the main thread).</summary>
    public event Action<NetworkObject>? ObjectCreated;

    public event Action<NetworkObject>? ObjectDestroyed;

    /// <summary>On a client: the host's scene changed (or was first told, with the welcome).</summary>
    public event Action<int>? HostSceneChanged;

    /// <summary>Milliseconds on the session clock: the host's own; a client's estimate of the host's.</summary>
    public ulong TimeMilliseconds => (ulong)Math.Max(0, ElapsedMilliseconds + Interlocked.Read(ref _clockOffsetMilliseconds));

    /// <summary>Milliseconds since this endpoint was made, on its clock.</summary>
    private long ElapsedMilliseconds => (_time.GetTimestamp() - _startTimestamp) * 1000 / Stopwatch.Frequency;

    /// <summary>Bytes of protocol messages received, framing of the transport aside.</summary>
    public ulong BytesReceived => (ulong)Interlocked.Read(ref _bytesReceived);

    public ulong BytesSent => (ulong)Interlocked.Read(ref _bytesSent);

    /// <summary>On the server: the players' calls it accepted and passed on since it started (the host's own aside).</summary>
    public long AcceptedCalls => Interlocked.Read(ref _acceptedCalls);

    /// <summary>
    /// Through a bad link (<see cref="ConditionedTransport"/>): the share of messages it lost, 0 to 1. Null on a plain
    /// link, whose transport hides its losses.
    /// </summary>
    public double? LinkLoss => _transport is ConditionedTransport link ? (link.Messages > 0 ? (double)link.Lost / link.Messages : 0) : null;

    /// <summary>The newest measured round trip in milliseconds (0 before the first).</summary>
    public double LastRoundTripMilliseconds => Volatile.Read(ref _lastRoundTrip);

    /// <summary>
    /// The build index of the scene the host runs. A host sets it when its scene changes and its clients are told;
    /// on a client it is what the host last said.
    /// </summary>
    public int HostSceneBuildIndex
    {
        get => Volatile.Read(ref _hostSceneBuildIndex);
        set
        {
            if (!IsServer)
            {
                Volatile.Write(ref _hostSceneBuildIndex, value);
                return;
            }
            OnOwner(() =>
            {
                if (_hostSceneBuildIndex == value)
                    return;
                _hostSceneBuildIndex = value;
                DestroySceneObjectsNotIn(value);
                var message = Writer().Begin(MessageType.SceneChanged);
                message.WriteInt(value);
                foreach (var player in _players)
                {
                    if (!player.IsHost)
                        Send(player.NetworkId, message);
                }
            });
        }
    }

    public NetPlayer? FindPlayer(uint networkId)
    {
        foreach (var player in _players)
        {
            if (player.NetworkId == networkId)
                return player;
        }
        return null;
    }

    /// <summary>Host: starts listening. Failure (port in use, bad address) leaves <see cref="IsBound"/> false and logs; it never throws.</summary>
    public void Bind(string host, ushort port, string natHost = "", ushort natPort = 15941)
    {
        if (!IsServer || IsBound)
        {
            NetLog.LogWarning(IsServer ? "This host is bound already." : "A client connects; it does not bind.");
            return;
        }
        NatHost = natHost;
        NatPort = natPort;
        var address = AddressParser.Parse(host, allowAny: true);
        if (address is null)
        {
            ReportFailure($"Cannot host on \"{host}\": not an IPv4 address.");
            return;
        }
        var transport = _transportFactory(true, WithNatIntroducer(natHost, natPort));
        TakeOwner(transport);
        // Set before the socket opens: the first hello may come at once, on the owner.
        using (Enter())
        {
            _transport = transport;
            MyNetworkId = NetPlayer.HostId;
            _players = [new NetPlayer(NetPlayer.HostId, CleanName(PlayerName), isHost: true) { IsReady = true, ProximityDistance = ProximityDistance, InstanceId = InstanceId }];
            _isBound = true;
            _isConnected = true;
        }
        var error = transport.Listen(address, port, this);
        if (error is not null)
        {
            transport.Shutdown(sayGoodbye: false);
            using (Enter())
            {
                _transport = null;
                _isBound = false;
                _isConnected = false;
                _players = [];
            }
            ReportFailure(error.StartsWith("Cannot", StringComparison.Ordinal) ? error : $"Cannot host on {host}:{port}: {error}");
            return;
        }
        StartTicker();
        NetLog.Log($"Hosting on {Kind.ToString().ToUpperInvariant()} {host}:{transport.LocalPort}.");
    }

    /// <summary>
    /// Client: starts joining and returns at once; <see cref="IsConnected"/> turns true once the host welcomes us,
    /// and <see cref="JoinFailed"/> says when no host answered or it refused. With <paramref name="holdObjectCreation"/>
    /// the host sends no objects until <see cref="ReportReady"/>. A UDP client binds <paramref name="localPort"/>
    /// (0: any); a TCP client takes any local port. Failure to open the local socket logs and never throws. True when
    /// the local socket opened and joining began — the join may fail at once, even before this returns.
    /// </summary>
    public bool Connect(string host, ushort port, string natHost = "", ushort natPort = 15941, bool holdObjectCreation = false, ushort localPort = 15938)
    {
        if (IsServer || IsBound)
        {
            NetLog.LogWarning(IsServer ? "A host binds; it does not connect." : "This client is connecting or connected already.");
            return false;
        }
        NatHost = natHost;
        NatPort = natPort;
        _holdObjectCreation = holdObjectCreation;
        var address = AddressParser.Parse(host, allowAny: false);
        if (address is null)
        {
            ReportFailure($"Cannot connect to \"{host}\": not an IPv4 address.");
            return false;
        }
        _joinTarget = $"{host}:{port}";
        var transport = _transportFactory(false, WithNatIntroducer(natHost, natPort));
        TakeOwner(transport);
        _transport = transport;
        _isBound = true;
        var hello = Writer().Begin(MessageType.Hello);
        WriteHello(hello);
        var error = transport.Connect(new IPEndPoint(address, port), Kind == TransportKind.Udp ? localPort : 0, hello.WrittenSpan, this);
        if (error is not null)
        {
            _isBound = false;
            _transport = null;
            transport.Shutdown(sayGoodbye: false);
            ReportFailure(error.StartsWith("Cannot", StringComparison.Ordinal) ? error : $"Cannot connect to {host}:{port}: {error}");
            return false;
        }
        StartTicker();
        return true;
    }

    /// <summary>
    /// Where what game code must see from the network (events, call handlers, log lines) runs when a transport's owner
    /// thread handled it: the manager sets the game's main thread; null leaves it to a thread of the session's own. On
    /// the simulated network everything runs on the stepping thread, and this is not used.
    /// </summary>
    public Action<Action>? GameThread
    {
        get => _gameThread;
        set => OnOwner(() => SwitchGameThread(value));
    }

    /// <summary>
    /// Hands the session's events to a new game side at one point of their stream, on the owner: there
    /// <paramref name="subscribe"/> runs and the hand-off turns to <paramref name="gameThread"/>, and then
    /// <paramref name="caughtUp"/> is told, on the game side and before any later event, what the session was at that
    /// point (connected, the host's scene, its objects). An event raised before that point is in what it is told and
    /// reaches none of the new handlers; one raised after reaches them and comes after it. Nothing is told twice or lost,
    /// whenever the owner reads the welcome.
    /// </summary>
    internal void TakeOver(Action<Action>? gameThread, Action subscribe, Action<bool, int, IReadOnlyList<NetworkObject>> caughtUp)
    {
        OnOwner(() =>
        {
            SwitchGameThread(gameThread);
            subscribe();
            var connected = _isConnected;
            var hostScene = _hostSceneBuildIndex;
            var objects = _publishedObjects;
            Defer(() => caughtUp(connected, hostScene, objects));
        });
    }

    /// <summary>On the owner (or where there is none): what is handed off from now on goes to <paramref name="gameThread"/>.</summary>
    private void SwitchGameThread(Action<Action>? gameThread)
    {
        _gameThread = gameThread;
        if (_owner is { } owner)
            owner.GameThread = gameThread;
    }

    /// <summary>True on the thread that owns this session's socket and protocol (never on the simulated network).</summary>
    internal bool IsOnOwnerThread => _owner is { IsOwnerThread: true };

    /// <summary>The thread that owns this session's protocol once it binds or connects; null on the simulated network.</summary>
    internal OwnerLoop? Owner => _owner;

    private void TakeOwner(INetTransport transport)
    {
        var owner = (transport as IOwnedTransport)?.Owner;
        if (owner is not null)
            owner.GameThread = _gameThread;
        _owner = owner;
    }

    /// <summary>Game code wrote a field: the owner sends it at its next round rather than at its next ping.</summary>
    internal void FieldWritten() => _owner?.RunSessionTimerSoon();

    /// <summary>The options for this side's transport: NAT traversal is UDP's, and only with a NAT host set.</summary>
    private TransportOptions WithNatIntroducer(string natHost, ushort natPort) =>
        Kind == TransportKind.Udp && !string.IsNullOrWhiteSpace(natHost)
            ? Options with { NatIntroducerHost = natHost.Trim(), NatIntroducerPort = natPort }
            : Options;

    /// <summary>Closes the session: socket, threads and timers. Forced skips the goodbye, so the other side sees a timeout.</summary>
    public void Disconnect(bool forced)
    {
        StopTicker();
        var transport = _transport;
        try
        {
            transport?.Shutdown(sayGoodbye: !forced);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"Closing the endpoint failed: {exception.Message}");
        }
        using var scope = Enter();
        _isBound = false;
        _isConnected = false;
        ClearState();
    }

    /// <summary>Measures the round trip now: a client to its host, a host to each client. Raises <see cref="PingReceived"/>.</summary>
    public void Ping() => OnOwner(SendPings);

    /// <summary>On a client: tells the host this side has its scene loaded, so it may send objects and calls.</summary>
    public void ReportReady()
    {
        if (IsServer || !IsConnected)
            return;
        OnOwner(() =>
        {
            if (_readySent)
                return;
            _readySent = true;
            Send(NetPlayer.HostId, Writer().Begin(MessageType.Ready));
        });
    }

    /// <summary>Sends one message to a player (a client's only peer is the host). Under the gate.</summary>
    private void Send(uint playerId, PacketWriter message, DeliveryKind delivery = DeliveryKind.ReliableOrdered) =>
        Send(playerId, message.WrittenSpan, delivery);

    private void Send(uint playerId, ReadOnlySpan<byte> message, DeliveryKind delivery = DeliveryKind.ReliableOrdered)
    {
        if (_transport is not { } transport)
            return;
        if (message.Length > ProtocolLimits.MaxMessageBytes || (delivery != DeliveryKind.ReliableOrdered && message.Length > ProtocolLimits.MaxUnreliableBytes))
        {
            Warn($"Not sending a message of {message.Length} bytes: larger than the protocol allows.");
            return;
        }
        transport.Send(playerId, message, delivery);
        Interlocked.Add(ref _bytesSent, message.Length);
        var toFlush = t_toFlush ??= [];
        if (!toFlush.Contains(transport))
            toFlush.Add(transport);
    }

    /// <summary>Records a failure the caller will not see as an exception: the network log and the error destination.</summary>
    private static void ReportFailure(string message)
    {
        NetLog.LogWarning(message);
        NetErrors.Report(message);
    }

    /// <summary>
    /// Enters the protocol. A session with an owner thread is entered only there, and needs no lock; one without (the
    /// simulated network) takes the session's lock. Leaving the outermost scope flushes the
    /// sends and hands off (owner) or runs (elsewhere) what was deferred.
    /// </summary>
    private GateScope Enter()
    {
        var owner = _owner;
        OwnerRule.ProtocolWork(owner);
        var locked = owner is null;
        if (locked)
            _gate.Enter();
        t_depth++;
        return new GateScope(this, locked);
    }

    private void Leave(bool locked)
    {
        t_depth--;
        if (locked)
            _gate.Exit();
        if (t_depth > 0 || t_draining)
            return;
        if (_owner is { IsOwnerThread: true } owner)
        {
            FlushSends();
            HandOffDeferred(owner);
            return;
        }
        t_draining = true;
        try
        {
            FlushSends();
            // Work deferred by what runs here joins the end of the list, so everything runs in the order it was deferred.
            var deferred = t_deferred;
            for (var i = 0; deferred is not null && i < deferred.Count; i++)
            {
                var work = deferred[i];
                try
                {
                    work.Run();
                }
                catch (Exception exception)
                {
                    NetLog.LogException($"A network event handler failed: {exception}");
                }
                FlushSends();
            }
            deferred?.Clear();
        }
        finally
        {
            t_draining = false;
        }
    }

    /// <summary>Owner: what game code must see goes to the game side, in order; nothing of it runs here.</summary>
    private static void HandOffDeferred(OwnerLoop owner)
    {
        if (t_deferred is not { Count: > 0 } deferred)
            return;
        foreach (var work in deferred)
            owner.HandOff(work.Call is { } call ? call.RunOnGameSide() : work.Run);
        deferred.Clear();
    }

    private static void FlushSends()
    {
        if (t_toFlush is not { Count: > 0 } toFlush)
            return;
        foreach (var transport in toFlush)
            transport.Flush();
        toFlush.Clear();
    }

    /// <summary>Runs <paramref name="work"/> once the session's lock is let go, on this thread.</summary>
    private void Defer(Action work)
    {
        if (t_depth == 0 && !t_draining)
        {
            if (_owner is { IsOwnerThread: true } owner)
                owner.HandOff(work);
            else
                work();
            return;
        }
        (t_deferred ??= []).Add(new DeferredWork(work, null, null));
    }

    /// <summary>Runs a received call's handler once the lock is let go, as <see cref="Defer"/> would, with no closure made for it.</summary>
    private void DeferCall(RpcArgs call)
    {
        if (t_depth == 0 && !t_draining && !IsOnOwnerThread)
        {
            RunHandler(call);
            return;
        }
        (t_deferred ??= []).Add(new DeferredWork(null, this, call));
    }

    /// <summary>Work waiting for the lock to be let go: an action, or a received call and the endpoint that runs it.</summary>
    private readonly record struct DeferredWork(Action? Work, NetEndpoint? Endpoint, RpcArgs? Call)
    {
        public void Run()
        {
            OwnerRule.GameWork("A network event");
            if (Work is not null)
                Work();
            else
                Endpoint!.RunHandler(Call!);
        }
    }

    private void Raise<T>(Action<T>? handler, T value)
    {
        if (handler is not null)
            Defer(() => handler(value));
    }

    private void Warn(string message) => Defer(() => NetLog.LogWarning(message));

    private void Info(string message) => Defer(() => NetLog.Log(message));

    /// <summary>A message writer for one send under the gate; its bytes are copied by the transport.</summary>
    private PacketWriter Writer() => _scratch ??= new PacketWriter(256);

    private PacketWriter? _scratch;

    private void StartTicker()
    {
        if (_owner is { } owner)
        {
            owner.SetSessionTimer(OwnerTick);
            return;
        }
        lock (_gate)
            _ticker ??= _time.StartTimer(TickMilliseconds, Tick);
    }

    private void StopTicker()
    {
        if (_owner is { } owner)
        {
            owner.SetSessionTimer(null);
            return;
        }
        IDisposable? ticker;
        lock (_gate)
        {
            ticker = _ticker;
            _ticker = null;
        }
        ticker?.Dispose();
    }

    /// <summary>The session's timer on its owner: runs what is due and says when it is due again, so an idle session sleeps.</summary>
    private int OwnerTick()
    {
        Tick();
        using var scope = Enter();
        if (!IsBound)
            return Timeout.Infinite;
        var now = _time.GetTimestamp();
        if (_pendingDestroys.Count > 0 || HasFieldUpdatesWaiting())
            return TickMilliseconds;
        var sincePing = Stopwatch.GetElapsedTime(_lastPingTicks, now).TotalMilliseconds;
        return (int)Math.Clamp(OwnPingMilliseconds - sincePing + 1, 1, OwnPingMilliseconds);
    }

    private int OwnPingMilliseconds => IsServer ? PingIntervalMilliseconds : ClientOwnPingMilliseconds;

    private void Tick()
    {
        try
        {
            _dropLog.Flush();
            using var scope = Enter();
            if (!IsBound)
                return;
            var now = _time.GetTimestamp();
            if (IsConnected && Stopwatch.GetElapsedTime(_lastPingTicks, now).TotalMilliseconds >= OwnPingMilliseconds)
                SendPings();
            SendFieldUpdates(now);
            RunDueDestroys(now);
        }
        catch (Exception exception)
        {
            NetLog.LogException($"The session's timer failed: {exception.Message}");
        }
    }

    /// <summary>Sends bytes to the host as they are, past every check: for tests that play a misbehaving client.</summary>
    internal void SendRawForTest(ReadOnlySpan<byte> message, DeliveryKind delivery = DeliveryKind.ReliableOrdered)
    {
        if (_transport is { } transport)
        {
            transport.Send(NetPlayer.HostId, message, delivery);
            transport.Flush();
        }
    }

    private void ClearState()
    {
        _objects.Clear();
        PublishObjects();
        ClearBuffers();
        _pendingDestroys.Clear();
        _pendingNames.Clear();
        _playerAddresses.Clear();
        _players = [];
        _readySent = false;
    }

    private readonly ref struct GateScope(NetEndpoint endpoint, bool locked)
    {
        public void Dispose() => endpoint.Leave(locked);
    }

    /// <summary>
    /// Runs protocol work the game asked for where the protocol lives: posted to the owner from any other thread (it
    /// runs there in the order posted), at once on the owner or where there is none.
    /// </summary>
    private void OnOwner(Action work)
    {
        if (_owner is { IsOwnerThread: false, IsRunning: true } owner)
        {
            owner.Post(() =>
            {
                using var scope = Enter();
                work();
            });
            return;
        }
        using var inline = Enter();
        work();
    }

    /// <summary>
    /// As <see cref="OnOwner"/>, for work whose result the caller needs: the caller waits for the owner, which never
    /// waits for anyone, so this cannot deadlock; an owner that ends meanwhile leaves the work to the caller.
    /// </summary>
    private T OnOwnerAndWait<T>(Func<T> work)
    {
        if (_owner is { IsOwnerThread: false, IsRunning: true } owner)
        {
            var result = default(T)!;
            var ran = 0;
            using var done = new ManualResetEventSlim();
            owner.Post(() =>
            {
                if (Interlocked.Exchange(ref ran, 1) != 0)
                    return;
                try
                {
                    using var scope = Enter();
                    result = work();
                }
                finally
                {
                    done.Set();
                }
            });
            while (!done.Wait(50))
            {
                if (!owner.IsRunning && Interlocked.Exchange(ref ran, 1) == 0)
                {
                    using var late = Enter();
                    return work();
                }
            }
            return result;
        }
        using var inline = Enter();
        return work();
    }
}
