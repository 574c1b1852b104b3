using System.Net;
using BenchmarkDotNet.Attributes;
using Quillmoor.ListingServer;
using Quillmoor.ListingServer.Store;
using ListingServerHost = Quillmoor.ListingServer.ListingServer;

namespace Quillmoor.Benchmarks;

/// <summary>
/// Matchmaking queries per second at the listing server: 100 clients, each on its own open connection, ask at once
/// for "any"/"all" of one game among 10,000 registered hosts (put into the store directly), and every reply carries
/// the 100 best matches. The baseline is a TcpListener that answers each line with the very bytes of that reply,
/// so the ratio is what parsing, the store, matching and writing cost over the bare connections. One operation is
/// one query; each case prints its reply-time percentiles when it ends.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[Config(typeof(ThroughputConfig))]
public class ListingQueryBenchmarks
{
    public const int ClientCount = 100;
    public const int HostCount = 10_000;
    private const string GameId = "myGame";

    /// <summary>Generous: a round takes milliseconds, but a loaded machine must slow it down, not fail it.</summary>
    private static readonly TimeSpan s_roundTimeout = TimeSpan.FromSeconds(60);

    private static readonly byte[] s_query = System.Text.Encoding.UTF8.GetBytes("""{"get":{"id":"myGame","type":"any","mode":"all","elo":0}}""" + "\n");

    private BenchRedisServer? _redis;
    private IListingStore? _store;
    private ListingServerHost? _server;
    private FixedReplyLineServer? _fixed;
    private ListingQueryClients? _clients;
    private int _replyBytes;

    [GlobalSetup(Target = nameof(FixedReply))]
    public void SetUpFixedReply()
    {
        // The reply the in-memory server gives, captured once, is what the baseline repeats.
        var probe = new ListingQueryBenchmarks();
        byte[] reply;
        try
        {
            probe.SetUpInMemory();
            reply = probe._clients!.FirstReply();
        }
        finally
        {
            probe.Dispose();
        }
        _fixed = new FixedReplyLineServer(reply);
        Connect(_fixed.EndPoint);
    }

    [GlobalSetup(Target = nameof(InMemory))]
    public void SetUpInMemory() => SetUpServer(new InMemoryListingStore());

    [GlobalSetup(Target = nameof(OnRedis))]
    public void SetUpOnRedis()
    {
        _redis = new BenchRedisServer();
        SetUpServer(RedisListingStore.ConnectAsync(_redis.Configuration).GetAwaiter().GetResult());
    }

    private void SetUpServer(IListingStore store)
    {
        _store = store;
        var random = new Random(42);
        string[] types = ["Deathmatch", "Capture", "Race"];
        string[] modes = ["Teams", "Free"];
        var puts = Enumerable.Range(0, HostCount).Select(i => store.PutAsync(
            new HostEntry($"bench:{i}", GameId, $"Game {i}", "127.0.0.1", (ushort)(20000 + i), "Demo comment...",
                types[random.Next(types.Length)], modes[random.Next(modes.Length)], random.Next(0, 64), 64, "udp",
                random.Next(-1000, 1000), random.Next(10) == 0),
            TimeSpan.FromHours(1)));
        Task.WhenAll(puts).GetAwaiter().GetResult();
        _server = new ListingServerHost(new ListingServerOptions
        {
            BindAddress = "127.0.0.1",
            Port = 0,
            NatPort = -1,
            MaxConnectionsPerAddress = ClientCount * 2,
            IdleTimeout = TimeSpan.FromMinutes(30),
        }, store, TextWriter.Null);
        _server.StartAsync().GetAwaiter().GetResult();
        Connect(_server.ListeningEndPoint);
    }

    private void Connect(IPEndPoint server)
    {
        _clients = new ListingQueryClients(server, ClientCount, s_query);
        _replyBytes = _clients.FirstReply().Length;
        _clients.TakePercentiles();
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        if (_clients is not null)
            Console.WriteLine($"// {ClientCount} clients, replies of {_replyBytes} bytes; {_clients.TakePercentiles()}");
        Dispose();
    }

    private void Dispose()
    {
        _clients?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _store?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _fixed?.Dispose();
        _redis?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = ClientCount)]
    public Task FixedReply() => _clients!.RoundAsync(s_roundTimeout);

    [Benchmark(OperationsPerInvoke = ClientCount)]
    public Task InMemory() => _clients!.RoundAsync(s_roundTimeout);

    [Benchmark(OperationsPerInvoke = ClientCount)]
    public Task OnRedis() => _clients!.RoundAsync(s_roundTimeout);
}
