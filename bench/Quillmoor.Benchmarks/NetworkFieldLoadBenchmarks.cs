using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quillmoor.Net;
using Quillmoor.Net.Testing;

namespace Quillmoor.Benchmarks;

/// <summary>
/// 64 players moving at once through one UDP host: each client owns a character with one synchronised Vector3 that it
/// changes every 16 ms (a frame), and the layer sends it at the default interval. Over a fixed period it prints the
/// host's protocol bytes in and out per second and the processor time the host takes per second of wall time.
/// <para>
/// The host runs in a process of its own (<see cref="FieldLoadHost"/>), so its processor time is read straight from
/// that process and holds none of the clients' work; the 64 clients run here. The time BenchmarkDotNet reports is
/// only the length of the period; the printed figures are the result.
/// </para>
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class NetworkFieldLoadBenchmarks
{
    public const int Players = 64;
    public const int FrameMilliseconds = 16;
    public const int PeriodMilliseconds = 5000;
    private const int IdleMilliseconds = 2000;
    private const int SettleMilliseconds = 1000;
    private const int WaitMilliseconds = 30_000;

    private readonly NetworkObject?[] _owned = new NetworkObject?[Players];
    private List<NetEndpoint> _clients = [];
    private HostProcess? _host;

    [GlobalSetup]
    public void SetUp()
    {
        NetworkRpcRunner.UseNetworkThread();
        _host = new HostProcess();
        _clients = _host.Join(Players, "Walker", (index, client) =>
        {
            client.Contracts.Register(BenchContracts.Walker);
            client.ObjectCreated += o =>
            {
                if (o.IsOwner)
                    Volatile.Write(ref _owned[index], o);
            };
        });
        foreach (var client in _clients)
            client.CreateObject(BenchContracts.WalkerIdentity, 0, Vector3.Zero, Quaternion.Identity);
        NetWait.For(() => _owned.All(o => o is not null) && _clients.All(c => c.Objects.Count == Players), $"every client to own a character and see all {Players}", WaitMilliseconds);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        foreach (var client in _clients)
            client.Disconnect(forced: false);
        _host?.Dispose();
    }

    [Benchmark]
    public void SixtyFourMovingPlayers()
    {
        // A first second unmeasured, so the host's compiler and first replies are not counted as load.
        Measure(SettleMilliseconds, moving: true);
        var busy = Measure(PeriodMilliseconds, moving: true);
        var idle = Measure(IdleMilliseconds, moving: false);
        Console.WriteLine($"// {Players} players, each field changed every {FrameMilliseconds} ms and sent every {NetworkObject.DefaultUpdateIntervalMilliseconds} ms, over {PeriodMilliseconds / 1000.0:F1} s:");
        Console.WriteLine($"//   host in  {busy.BytesInPerSecond,10:N0} B/s   out {busy.BytesOutPerSecond,10:N0} B/s   (protocol bytes, LiteNetLib's and UDP/IP's headers aside)");
        Console.WriteLine($"//   host CPU {busy.HostCpuPerSecond * 1000,8:F1} ms per s ({busy.HostCpuPerSecond:P1} of one core); idle with the same {Players} players connected: {idle.HostCpuPerSecond * 1000:F1} ms per s, {idle.BytesInPerSecond + idle.BytesOutPerSecond:N0} B/s");
        Console.WriteLine($"//   the {Players} clients' process, for comparison: {busy.ClientCpuPerSecond * 1000:F1} ms per s");
        ExpectFieldsArrived();
    }

    private Sample Measure(int milliseconds, bool moving)
    {
        using var self = Process.GetCurrentProcess();
        var clientCpu = self.TotalProcessorTime;
        var start = _host!.Sample();
        var watch = Stopwatch.StartNew();
        var frame = 0;
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            if (moving)
            {
                var t = frame * FrameMilliseconds / 1000f;
                for (var i = 0; i < Players; i++)
                    _owned[i]!.SetField(0, new Vector3(MathF.Cos(t + i), 0, MathF.Sin(t + i)) * 5);
            }
            frame++;
            var wait = (frame * FrameMilliseconds) - watch.ElapsedMilliseconds;
            if (wait > 0)
                Thread.Sleep((int)wait);
        }
        var end = _host.Sample();
        var seconds = watch.Elapsed.TotalSeconds;
        self.Refresh();
        return new Sample(
            (end.Received - start.Received) / seconds,
            (end.Sent - start.Sent) / seconds,
            (end.Cpu - start.Cpu).TotalSeconds / seconds,
            (self.TotalProcessorTime - clientCpu).TotalSeconds / seconds);
    }

    /// <summary>Fails the run unless the last positions written reached the other players, so traffic that went nowhere is never reported.</summary>
    private void ExpectFieldsArrived()
    {
        var last = _owned[Players - 1]!.GetFieldVector3(0);
        var seen = _clients[0].FindObject(_owned[Players - 1]!.ObjectId);
        if (!NetWait.Until(() => seen is not null && Vector3.Distance(seen.GetFieldVector3(0), last) < 1e-3f, WaitMilliseconds))
            throw new InvalidOperationException($"The first client never saw the last client's position {last}.");
    }

    private readonly record struct Sample(double BytesInPerSecond, double BytesOutPerSecond, double HostCpuPerSecond, double ClientCpuPerSecond);
}
