using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quillmoor.Net;
using Quillmoor.Net.Testing;

namespace Quillmoor.Benchmarks;

/// <summary>
/// One call from a client to the host and back, on 127.0.0.1: the whole stack (a client's Receivers.All call on its own
/// object, timed until the relayed copy runs its handler on that client) against a plain blocking-socket ping-pong of
/// the same size (the baseline), and the bare transports it runs on, set up the same way: LiteNetLib with its own
/// threads, LiteNetLib in manual mode driven from one thread, TCP sockets with a reader thread. The benchmark's thread
/// plays the game's main thread, the client's and the host's: what their owners hand off runs there. Each benchmark sets up only its own pair.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class NetworkRoundTripBenchmarks
{
    private const int WaitMilliseconds = 10_000;
    private static readonly byte[] s_rawCall = new byte[BenchContracts.CallBytes];

    private readonly SemaphoreSlim _arrived = new(0);
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _handedOff = new();
    private readonly SemaphoreSlim _handOffSignal = new(0);
    private bool _handlerRan;
    private RawUdpRelay? _rawUdp;
    private RawTcpEcho? _rawTcp;
    private PlainUdpPingPong? _plainUdp;
    private RawTcpEcho? _plainTcp;
    private RawManualUdpEcho? _manualUdp;
    private LoopbackPair? _pair;
    private NetworkObject? _object;

    [GlobalSetup(Target = nameof(RawUdp))]
    public void SetUpRawUdp() => _rawUdp = new RawUdpRelay(1, _ => _arrived.Release());

    [GlobalSetup(Target = nameof(RawTcp))]
    public void SetUpRawTcp() => _rawTcp = new RawTcpEcho(BenchContracts.CallBytes);

    [GlobalSetup(Target = nameof(PlainUdp))]
    public void SetUpPlainUdp() => _plainUdp = new PlainUdpPingPong(BenchContracts.CallBytes, WaitMilliseconds);

    [GlobalSetup(Target = nameof(PlainTcp))]
    public void SetUpPlainTcp() => _plainTcp = new RawTcpEcho(BenchContracts.CallBytes, callerReads: true);

    [GlobalSetup(Target = nameof(RawUdpManualMode))]
    public void SetUpManualUdp() => _manualUdp = new RawManualUdpEcho(WaitMilliseconds);

    [GlobalSetup(Target = nameof(StackUdp))]
    public void SetUpStackUdp() => SetUpStack(TransportKind.Udp);

    [GlobalSetup(Target = nameof(StackTcp))]
    public void SetUpStackTcp() => SetUpStack(TransportKind.Tcp);

    private void SetUpStack(TransportKind transport)
    {
        NetworkRpcRunner.UseNetworkThread();
        _pair = LoopbackPair.Start(transport, 1, configure: e => e.Contracts.Register(BenchContracts.Call));
        var client = _pair.Clients[0];
        client.GameThread = work =>
        {
            _handedOff.Enqueue(work);
            _handOffSignal.Release();
        };
        // The host's game side is a main thread too, which takes what it is handed at its next frame: no wake-up.
        _pair.Host.GameThread = _handedOff.Enqueue;
        client.ObjectCreated += o => o.SetRpcHandler(BenchContracts.MoveRpc, _ =>
        {
            _handlerRan = true;
            _arrived.Release();
        });
        client.CreateObject(BenchContracts.CallIdentity, 0, Vector3.Zero, Quaternion.Identity);
        NetWait.For(() => client.Objects.Count == 1, "the client to get its object", WaitMilliseconds);
        _object = client.Objects[0];
        var before = client.BytesSent;
        StackRoundTrip();
        var sent = client.BytesSent - before;
        Console.WriteLine($"// One call with a Vector3 is {sent} bytes of protocol message each way; the raw baseline sends {BenchContracts.CallBytes}.");
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _pair?.Dispose();
        _rawUdp?.Dispose();
        _rawTcp?.Dispose();
        _plainUdp?.Dispose();
        _plainTcp?.Dispose();
        _manualUdp?.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Udp")]
    public void PlainUdp() => _plainUdp!.RoundTrip();

    [Benchmark, BenchmarkCategory("Udp")]
    public void RawUdpManualMode() => _manualUdp!.RoundTrip(WaitMilliseconds);

    [Benchmark, BenchmarkCategory("Udp")]
    public void RawUdp()
    {
        _rawUdp!.Send(0, s_rawCall);
        Await("the raw UDP echo");
    }

    [Benchmark, BenchmarkCategory("Udp")]
    public void StackUdp() => StackRoundTrip();

    [Benchmark(Baseline = true), BenchmarkCategory("Tcp")]
    public void PlainTcp() => _plainTcp!.BlockingRoundTrip();

    [Benchmark, BenchmarkCategory("Tcp")]
    public void RawTcp() => _rawTcp!.RoundTrip(WaitMilliseconds);

    [Benchmark, BenchmarkCategory("Tcp")]
    public void StackTcp() => StackRoundTrip();

    /// <summary>
    /// Sends the call and plays the main thread until its handler ran: the client's owner hands the handler here. A
    /// game's main thread never sleeps on a signal (it drains its queue at the start of each frame), so this one looks
    /// at the queue without sleeping for a while first, and sleeps on the signal only when nothing comes.
    /// </summary>
    private void StackRoundTrip()
    {
        _handlerRan = false;
        _object!.SendRpc(BenchContracts.MoveRpc, Receivers.All, Vector3.One);
        var spinUntil = System.Diagnostics.Stopwatch.GetTimestamp() + System.Diagnostics.Stopwatch.Frequency / 1000;
        while (!_handlerRan)
        {
            if (_handedOff.IsEmpty)
            {
                if (System.Diagnostics.Stopwatch.GetTimestamp() < spinUntil)
                {
                    Thread.SpinWait(20);
                    continue;
                }
                if (!_handOffSignal.Wait(WaitMilliseconds))
                    throw new TimeoutException($"The relayed call did not come back within {WaitMilliseconds} ms.");
            }
            while (_handedOff.TryDequeue(out var work))
                work();
        }
        _arrived.Wait(0);
        // The signals of what was taken while looking.
        while (_handOffSignal.CurrentCount > 0 && _handOffSignal.Wait(0))
        {
        }
    }

    private void Await(string what)
    {
        if (!_arrived.Wait(WaitMilliseconds))
            throw new TimeoutException($"{what} did not come back within {WaitMilliseconds} ms.");
    }
}
