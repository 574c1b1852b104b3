/*
 * Registers its metrics in a private Prometheus registry and feeds them along two paths. Host
 * events, CallHandled and FrameTook change a metric at once, while CubesNow and WorldSaved only
 * store a number. The callback that Watch adds to the registry copies those numbers, along with
 * the host's own totals, into the metrics whenever the registry is collected, as MetricsHttpServer
 * does for a scrape. Until Watch has run, those copied values stay at zero. Watch is meant for one
 * call per instance: a second call on the same host would count each join and leave twice.
 */
using Prometheus;
using Quillmoor.Net;

namespace Quillmoor.Server.Metrics;

/// <summary>
/// What the server counts, in a registry of its own: the network threads bump the counters as events come, and the
/// gauges are read from the session and the scene just before each scrape.
/// </summary>
public sealed class ServerMetrics
{
    private readonly Counter _joins;
    private readonly Counter _leaves;
    private readonly Counter _timeouts;
    private readonly Counter _callsHandled;
    private readonly Counter _callsRefused;
    private readonly Counter _callsAccepted;
    private readonly Gauge _playerRoundTrip;
    /// <summary>
    /// Holds the ids given a series at the last collection, so the next one can tell who left. Only
    /// the collect callback touches it, without a lock, which relies on collections not
    /// overlapping; MetricsHttpServer answers one request at a time.
    /// </summary>
    private readonly HashSet<string> _playersShown = [];
    private readonly Gauge _players;
    private readonly Counter _bytesReceived;
    private readonly Counter _bytesSent;
    private readonly Gauge _roundTrip;
    private readonly Gauge _cubes;
    private readonly Histogram _frameSeconds;
    private readonly Counter _worldSaves;

    // Written by the main thread at the end of each frame, read by the scrape.
    private volatile int _cubeCount;
    /// <summary>
    /// A 64-bit count shared between threads, so it goes through Interlocked on both sides; a plain
    /// read could be torn in a 32-bit process.
    /// </summary>
    private long _saves;

    public ServerMetrics()
    {
        Registry = Prometheus.Metrics.NewCustomRegistry();
        var factory = Prometheus.Metrics.WithCustomRegistry(Registry);
        _players = factory.CreateGauge("quillmoor_players", "Players connected now.");
        _joins = factory.CreateCounter("quillmoor_player_joins_total", "Players accepted since the server started.");
        _leaves = factory.CreateCounter("quillmoor_player_leaves_total", "Players who left (said goodbye or timed out) since the server started.");
        _timeouts = factory.CreateCounter("quillmoor_player_timeouts_total", "Players whose connection went silent until it timed out.");
        _callsHandled = factory.CreateCounter("quillmoor_calls_handled_total", "Players' calls that the server accepted and ran on its own copy of the scene.");
        _callsRefused = factory.CreateCounter("quillmoor_calls_refused_total", "Players' calls the server refused (not allowed, over a rate, malformed).");
        _callsAccepted = factory.CreateCounter("quillmoor_calls_accepted_total", "Players' calls the server accepted and passed on: relayed to other players, run on its own copy, or both.");
        _playerRoundTrip = factory.CreateGauge("quillmoor_player_round_trip_milliseconds", "The newest round trip to each player now connected, in milliseconds.", "player");
        _bytesReceived = factory.CreateCounter("quillmoor_bytes_received_total", "Bytes the session received since it started.");
        _bytesSent = factory.CreateCounter("quillmoor_bytes_sent_total", "Bytes the session sent since it started.");
        _roundTrip = factory.CreateGauge("quillmoor_round_trip_milliseconds", "The server's latest measured round trip to its players, in milliseconds.");
        _cubes = factory.CreateGauge("quillmoor_world_cubes", "Cubes standing in the cube world (0 in other scenes).");
        _worldSaves = factory.CreateCounter("quillmoor_world_saves_total", "Times the world was written to its file.");
        // Buckets are upper bounds in seconds, from 0.5 ms to 250 ms. A 16 ms frame first counts
        // under 0.02, and one of 300 ms falls only in the implicit infinite bucket.
        _frameSeconds = factory.CreateHistogram("quillmoor_frame_seconds", "Time the server's frames took to run.",
            new HistogramConfiguration { Buckets = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.02, 0.05, 0.1, 0.25] });
    }

    public CollectorRegistry Registry { get; }

    /// <summary>Follows a host's events; they arrive on network threads, and only counters move there.</summary>
    public void Watch(NetEndpoint host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.PlayerAccepted += _ => _joins.Inc();
        host.PlayerDisconnected += _ => _leaves.Inc();
        // A timeout counts as a leave too, so three goodbyes and two timeouts read as five leaves
        // and two timeouts. This relies on a timed-out player not raising PlayerDisconnected as
        // well, which would count that leave twice.
        host.PlayerTimedOut += _ =>
        {
            _leaves.Inc();
            _timeouts.Inc();
        };
        host.CallRefused += (_, _) => _callsRefused.Inc();
        Registry.AddBeforeCollectCallback(() =>
        {
            // The host may appear in its own player list, so it is left out here and in
            // ShowRoundTrips, keeping the two in agreement.
            _players.Set(host.Players.Count(p => !p.IsHost));
            // The session keeps the totals; a counter only ever moves up to them.
            _bytesReceived.IncTo(host.BytesReceived);
            _bytesSent.IncTo(host.BytesSent);
            _roundTrip.Set(host.LastRoundTripMilliseconds);
            _callsAccepted.IncTo(host.AcceptedCalls);
            ShowRoundTrips(host.Players);
            _cubes.Set(_cubeCount);
            _worldSaves.IncTo(Interlocked.Read(ref _saves));
        });
    }

    /// <summary>One series per player connected now: a player who left takes theirs along, so ids never pile up.</summary>
    private void ShowRoundTrips(IReadOnlyList<NetPlayer> players)
    {
        var now = new HashSet<string>();
        foreach (var player in players)
        {
            if (player.IsHost)
                continue;
            // The invariant culture keeps the label text the same on every machine, so a player's
            // series doesn't depend on the server's locale.
            var id = player.NetworkId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            now.Add(id);
            _playerRoundTrip.WithLabels(id).Set(player.RoundTripMilliseconds);
        }
        // With 3 and 5 shown last time and 5 and 8 connected now, 5 and 8 have already been set
        // above, 3 is removed here, and the set becomes 5 and 8.
        foreach (var gone in _playersShown.Except(now).ToList())
            _playerRoundTrip.RemoveLabelled(gone);
        _playersShown.Clear();
        _playersShown.UnionWith(now);
    }

    public void CallHandled() => _callsHandled.Inc();

    public void FrameTook(TimeSpan time) => _frameSeconds.Observe(time.TotalSeconds);

    public void CubesNow(int count) => _cubeCount = count;

    public void WorldSaved() => Interlocked.Increment(ref _saves);
}
