namespace Quillmoor.Net;

/// <summary>
/// An in-memory network on a manual clock: sessions on it get <see cref="SimulatedTransport"/>s that address each
/// other by port, and every datagram between them goes through <see cref="Conditions"/>, drawn from a seeded random
/// source. Nothing moves until <see cref="Advance"/> or <see cref="RunUntil"/> steps the clock, and then everything
/// (deliveries, transport events, session timers and the handlers they run) happens on the stepping thread, in an
/// order fixed by the seed: the same test gives the same result on every run and under any load.
/// </summary>
public sealed class SimulatedNetwork : INetEndpointFactory
{
    /// <summary>Ports given out for port 0 start here.</summary>
    public const int FirstEphemeralPort = 49152;

    private readonly Lock _lock = new();
    private readonly Random _random;
    private readonly PriorityQueue<SimulatedDatagram, (long Due, long Order)> _inFlight = new();
    private readonly Dictionary<int, SimulatedTransport> _bound = [];
    private readonly HashSet<int> _unplugged = [];
    private readonly List<SimulatedTransport> _transports = [];
    private long _order;
    private double _owedMilliseconds;
    private int _nextPort = FirstEphemeralPort;

    public SimulatedNetwork(int seed = 1, LinkConditions? conditions = null)
    {
        _random = new Random(seed);
        Conditions = conditions ?? LinkConditions.Perfect;
    }

    public ManualNetClock Clock { get; } = new();

    /// <summary>What every link does to a datagram; may change at any step.</summary>
    public LinkConditions Conditions { get; set; }

    /// <summary>Datagrams sent so far, retransmissions and acknowledgements included.</summary>
    public long DatagramsSent { get; private set; }

    public long DatagramsLost { get; private set; }

    /// <summary>A session on this network: its transport and its clock are the network's.</summary>
    public NetEndpoint CreateHost(int maxConnections = 64) => CreateHost(TransportKind.Udp, maxConnections);

    public NetEndpoint CreateClient() => CreateClient(TransportKind.Udp);

    /// <summary>A session that says it is of <paramref name="kind"/> (a TCP client takes any local port), on this network.</summary>
    public NetEndpoint CreateHost(TransportKind kind, int maxConnections) =>
        new(isServer: true, kind, (server, options) => new SimulatedTransport(this, server, options), Clock)
        {
            Options = new TransportOptions { MaxConnections = maxConnections },
        };

    public NetEndpoint CreateClient(TransportKind kind) => new(isServer: false, kind, (server, options) => new SimulatedTransport(this, server, options), Clock);

    /// <summary>Cuts the cable of whatever is bound to <paramref name="port"/>: everything to or from it is lost until <see cref="Plug"/>.</summary>
    public void Unplug(int port)
    {
        lock (_lock)
            _unplugged.Add(port);
    }

    public void Plug(int port)
    {
        lock (_lock)
            _unplugged.Remove(port);
    }

    /// <summary>Moves the clock on by <paramref name="milliseconds"/>, a millisecond at a time.</summary>
    public void Advance(long milliseconds)
    {
        for (var i = 0; i < milliseconds; i++)
            Step();
    }

    /// <summary>
    /// Moves the clock on by a game frame's time, so a game and its network keep one time; what is left of a
    /// millisecond is owed to the next frame.
    /// </summary>
    public void AdvanceFrame(float frameSeconds)
    {
        _owedMilliseconds += frameSeconds * 1000.0;
        var whole = (long)_owedMilliseconds;
        _owedMilliseconds -= whole;
        Advance(whole);
    }

    /// <summary>
    /// Steps the clock until <paramref name="condition"/> holds, at most <paramref name="maxMilliseconds"/> of simulated
    /// time; throws naming <paramref name="what"/> when it never does.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, int maxMilliseconds = 30_000)
    {
        for (var i = 0; i < maxMilliseconds; i++)
        {
            if (condition())
                return;
            Step();
        }
        if (!condition())
            throw new TimeoutException($"Stepped {maxMilliseconds} simulated ms for {what}, in vain.");
    }

    /// <summary>One millisecond: datagrams that are due arrive, each transport keeps its links, then the timers run.</summary>
    public void Step()
    {
        Clock.Tick();
        var now = Clock.NowMilliseconds;
        while (TakeDue(now) is { } datagram)
        {
            SimulatedTransport? target;
            lock (_lock)
                target = _bound.GetValueOrDefault(datagram.To);
            target?.Receive(datagram, now);
        }
        foreach (var transport in TransportsNow())
            transport.Update(now);
        Clock.RunDueTimers();
    }

    private SimulatedDatagram? TakeDue(long now)
    {
        lock (_lock)
        {
            if (_inFlight.TryPeek(out var datagram, out var key) && key.Due <= now)
            {
                _inFlight.Dequeue();
                return datagram;
            }
            return null;
        }
    }

    private SimulatedTransport[] TransportsNow()
    {
        lock (_lock)
            return [.. _transports];
    }

    internal long Now => Clock.NowMilliseconds;

    /// <summary>Whether a transport holds <paramref name="port"/>, as a socket would hold a machine's port.</summary>
    public bool IsPortBound(int port)
    {
        lock (_lock)
            return _bound.ContainsKey(port);
    }

    /// <summary>Takes a port for a transport; 0 picks a free one. Null when it is in use.</summary>
    internal int? Bind(SimulatedTransport transport, int port)
    {
        lock (_lock)
        {
            if (port == 0)
            {
                while (_bound.ContainsKey(_nextPort))
                    _nextPort++;
                port = _nextPort++;
            }
            if (!_bound.TryAdd(port, transport))
                return null;
            _transports.Add(transport);
            return port;
        }
    }

    internal void Release(SimulatedTransport transport, int port)
    {
        lock (_lock)
        {
            if (_bound.TryGetValue(port, out var bound) && bound == transport)
                _bound.Remove(port);
            _transports.Remove(transport);
        }
    }

    /// <summary>Puts one datagram on the wire, through the link's conditions.</summary>
    internal void Send(SimulatedDatagram datagram)
    {
        lock (_lock)
        {
            DatagramsSent++;
            var conditions = Conditions;
            if (_unplugged.Contains(datagram.From) || _unplugged.Contains(datagram.To) || _random.NextDouble() < conditions.Loss)
            {
                DatagramsLost++;
                return;
            }
            var copies = _random.NextDouble() < conditions.Duplication ? 2 : 1;
            for (var i = 0; i < copies; i++)
            {
                var delay = Math.Max(1, conditions.LatencyMilliseconds) + (conditions.JitterMilliseconds > 0 ? _random.Next(conditions.JitterMilliseconds + 1) : 0);
                if (_random.NextDouble() < conditions.Reordering)
                    delay += 1 + _random.Next(2 * Math.Max(1, conditions.LatencyMilliseconds));
                _inFlight.Enqueue(datagram, (Now + delay, _order++));
            }
        }
    }

    /// <summary>How long a reliable datagram waits for its acknowledgement before it goes again.</summary>
    internal int RetransmitMilliseconds => (2 * Conditions.WorstDelayMilliseconds) + 5;
}
