using System.Diagnostics;
using System.Globalization;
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
    private const int JoinWave = 8;

    private readonly List<NetEndpoint> _clients = [];
    private readonly NetworkObject?[] _owned = new NetworkObject?[Players];
    private Process? _host;

    [GlobalSetup]
    public void SetUp()
    {
        NetworkRpcRunner.UseNetworkThread();
        _host = Process.Start(FieldLoadHost.StartInfo()) ?? throw new InvalidOperationException("The host process did not start.");
        var first = ReadLine();
        if (!first.StartsWith("port ", StringComparison.Ordinal))
            throw new InvalidOperationException($"The host process said \"{first}\" instead of its port.");
        var port = ushort.Parse(first.AsSpan(5), CultureInfo.InvariantCulture);
        for (var i = 0; i < Players; i++)
        {
            var index = i;
            var client = NetEndpoint.CreateClient(TransportKind.Udp);
            client.PlayerName = $"Walker{i + 1}";
            client.Contracts.Register(BenchContracts.Walker);
            client.ObjectCreated += o =>
            {
                if (o.IsOwner)
                    Volatile.Write(ref _owned[index], o);
            };
            client.Connect(LoopbackPair.Loopback, port, localPort: 0);
            _clients.Add(client);
            // The host takes a bounded number of handshakes at once; join in waves below it.
            if (_clients.Count % JoinWave == 0)
                NetWait.Until(() => _clients.All(c => c.IsConnected), WaitMilliseconds);
        }
        if (!NetWait.Until(() => _clients.All(c => c.IsConnected), WaitMilliseconds))
            throw new InvalidOperationException($"Only {_clients.Count(c => c.IsConnected)} of {Players} UDP clients joined the host process on 127.0.0.1 within {WaitMilliseconds} ms.");
        foreach (var client in _clients)
            client.CreateObject(BenchContracts.WalkerIdentity, 0, Vector3.Zero, Quaternion.Identity);
        NetWait.For(() => _owned.All(o => o is not null) && _clients.All(c => c.Objects.Count == Players), $"every client to own a character and see all {Players}", WaitMilliseconds);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        foreach (var client in _clients)
            client.Disconnect(forced: false);
        if (_host is null)
            return;
        try
        {
            _host.StandardInput.WriteLine("quit");
            _host.StandardInput.Close();
        }
        catch (IOException)
        {
            // Gone already.
        }
        if (!_host.WaitForExit(10_000))
            _host.Kill();
        _host.Dispose();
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
        var start = HostSample();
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
        var end = HostSample();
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

    private (ulong Received, ulong Sent, TimeSpan Cpu) HostSample()
    {
        _host!.StandardInput.WriteLine("sample");
        var line = ReadLine();
        var parts = line.Split(' ');
        if (parts is not ["sample", var received, var sent, var ticks])
            throw new InvalidOperationException($"The host process said \"{line}\" instead of a sample.");
        return (ulong.Parse(received, CultureInfo.InvariantCulture), ulong.Parse(sent, CultureInfo.InvariantCulture), TimeSpan.FromTicks(long.Parse(ticks, CultureInfo.InvariantCulture)));
    }

    private string ReadLine()
    {
        var read = _host!.StandardOutput.ReadLineAsync();
        if (!read.Wait(WaitMilliseconds))
            throw new TimeoutException($"The host process said nothing within {WaitMilliseconds} ms.");
        return read.Result ?? throw new InvalidOperationException($"The host process ended (exit code {(_host.HasExited ? _host.ExitCode : -1)}).");
    }

    private readonly record struct Sample(double BytesInPerSecond, double BytesOutPerSecond, double HostCpuPerSecond, double ClientCpuPerSecond);
}
