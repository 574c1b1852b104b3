using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quillmoor.Net;

namespace Quillmoor.Benchmarks;

/// <summary>
/// What a UDP host costs with 63 players connected and nobody sending anything: the processor time of the host's own
/// process per second of wall time, over a fixed period, printed. The 63 clients run here. The time BenchmarkDotNet
/// reports is only the length of the period; the printed figure is the result.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class NetworkIdleHostBenchmarks
{
    public const int Players = 63;
    public const int PeriodMilliseconds = 10_000;

    /// <summary>Long enough for the runtime to finish compiling the host's hot paths again (tiering), which is no idle cost.</summary>
    private const int SettleMilliseconds = 15_000;

    private HostProcess? _host;
    private List<NetEndpoint> _clients = [];

    [GlobalSetup]
    public void SetUp()
    {
        NetworkRpcRunner.UseNetworkThread();
        _host = new HostProcess();
        _clients = _host.Join(Players, "Idle");
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        foreach (var client in _clients)
            client.Disconnect(forced: false);
        _host?.Dispose();
    }

    [Benchmark]
    public void SixtyThreeIdlePlayers()
    {
        Thread.Sleep(SettleMilliseconds);
        var start = _host!.Sample().Cpu;
        var watch = Stopwatch.StartNew();
        Thread.Sleep(PeriodMilliseconds);
        var cpu = _host.Sample().Cpu - start;
        var seconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"// Idle UDP host with {_clients.Count(c => c.IsConnected)} players connected, over {seconds:F1} s: host CPU {cpu.TotalMilliseconds / seconds:F2} ms per s");
    }
}
