using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmoor.Net;
using Quillmoor.Net.Testing;

namespace Quillmoor.Benchmarks;

/// <summary>
/// Calls per second from one client through the host to 63 others, a batch in flight at once: the whole stack
/// (Receivers.Others calls) against LiteNetLib alone doing the same fan-out with the same settings. An operation is one
/// call, delivered 63 times; the batch ends when every receiver has counted all of it.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[Config(typeof(ThroughputConfig))]
public class NetworkFanOutBenchmarks
{
    public const int ReceiverCount = 63;
    public const int CallsPerBatch = 100;

    /// <summary>Generous: a batch takes milliseconds, but a loaded machine must slow it down, not fail it.</summary>
    private const int BatchWaitMilliseconds = 60_000;

    private const int JoinWaitMilliseconds = 30_000;
    private static readonly byte[] s_rawCall = new byte[BenchContracts.CallBytes];

    private readonly DeliveryCounter _counter = new(ReceiverCount);
    private RawUdpRelay? _raw;
    private LoopbackPair? _pair;
    private NetworkObject? _object;

    [GlobalSetup(Target = nameof(RawFanOut))]
    public void SetUpRaw() => _raw = new RawUdpRelay(ReceiverCount + 1, client =>
    {
        if (client > 0)
            _counter.Count(client - 1);
    }, JoinWaitMilliseconds);

    [GlobalSetup(Target = nameof(StackFanOut))]
    public void SetUpStack()
    {
        NetworkRpcRunner.UseNetworkThread();
        try
        {
            _pair = LoopbackPair.Start(TransportKind.Udp, ReceiverCount + 1, maxConnections: ReceiverCount + 1, configure: e => e.Contracts.Register(BenchContracts.Call), timeoutMilliseconds: JoinWaitMilliseconds);
        }
        catch (TimeoutException exception)
        {
            throw new InvalidOperationException($"Could not connect {ReceiverCount + 1} UDP clients to one host on 127.0.0.1: {exception.Message}", exception);
        }
        var clients = _pair.Clients;
        for (var i = 1; i < clients.Count; i++)
        {
            var receiver = i - 1;
            clients[i].ObjectCreated += o => o.SetRpcHandler(BenchContracts.MoveRpc, _ => _counter.Count(receiver));
        }
        clients[0].CreateObject(BenchContracts.CallIdentity, 0, Vector3.Zero, Quaternion.Identity);
        NetWait.For(() => clients.All(c => c.Objects.Count == 1), $"all {clients.Count} clients to get the sender's object", JoinWaitMilliseconds);
        _object = clients[0].Objects[0];
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _pair?.Dispose();
        _raw?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerBatch)]
    public void RawFanOut()
    {
        _counter.Start(CallsPerBatch);
        for (var i = 0; i < CallsPerBatch; i++)
            _raw!.Send(0, s_rawCall);
        _counter.Wait("raw fan-out", BatchWaitMilliseconds);
    }

    [Benchmark(OperationsPerInvoke = CallsPerBatch)]
    public void StackFanOut()
    {
        _counter.Start(CallsPerBatch);
        for (var i = 0; i < CallsPerBatch; i++)
            _object!.SendRpc(BenchContracts.MoveRpc, Receivers.Others, new Vector3(i, 0, 0));
        _counter.Wait("fan-out through the host", BatchWaitMilliseconds);
    }
}
