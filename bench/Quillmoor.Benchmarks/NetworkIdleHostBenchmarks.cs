using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quillmoor.Net;
using Quillmoor.Net.Testing;

namespace Quillmoor.Benchmarks;

/// <summary>
/// What a UDP host costs with 63 players connected and nobody sending anything: the processor time of the host's own
/// process (<see cref="FieldLoadHost"/>) per second of wall time, over a fixed period, printed. The 63 clients run
/// here. The time BenchmarkDotNet reports is only the length of the period; the printed figure is the result.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class NetworkIdleHostBenchmarks
{
    public const int Players = 63;
    public const int PeriodMilliseconds = 5000;
    private const int SettleMilliseconds = 2000;
    private const int WaitMilliseconds = 30_000;
    private const int JoinWave = 8;

    private readonly List<NetEndpoint> _clients = [];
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
            var client = NetEndpoint.CreateClient(TransportKind.Udp);
            client.PlayerName = $"Idle{i + 1}";
            client.Connect(LoopbackPair.Loopback, port, localPort: 0);
            _clients.Add(client);
            // The host takes a bounded number of handshakes at once; join in waves below it.
            if (_clients.Count % JoinWave == 0)
                NetWait.Until(() => _clients.All(c => c.IsConnected), WaitMilliseconds);
        }
        if (!NetWait.Until(() => _clients.All(c => c.IsConnected), WaitMilliseconds))
            throw new InvalidOperationException($"Only {_clients.Count(c => c.IsConnected)} of {Players} UDP clients joined the host process on 127.0.0.1 within {WaitMilliseconds} ms.");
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
    public void SixtyThreeIdlePlayers()
    {
        // The joins' traffic and the host's compiler are not idle cost.
        Thread.Sleep(SettleMilliseconds);
        var start = HostCpu();
        var watch = Stopwatch.StartNew();
        Thread.Sleep(PeriodMilliseconds);
        var cpu = HostCpu() - start;
        var seconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine($"// Idle UDP host with {_clients.Count(c => c.IsConnected)} players connected, over {seconds:F1} s: host CPU {cpu.TotalMilliseconds / seconds:F2} ms per s");
    }

    private TimeSpan HostCpu()
    {
        _host!.StandardInput.WriteLine("sample");
        var line = ReadLine();
        var parts = line.Split(' ');
        if (parts is not ["sample", _, _, var ticks])
            throw new InvalidOperationException($"The host process said \"{line}\" instead of a sample.");
        return TimeSpan.FromTicks(long.Parse(ticks, CultureInfo.InvariantCulture));
    }

    private string ReadLine()
    {
        var read = _host!.StandardOutput.ReadLineAsync();
        if (!read.Wait(WaitMilliseconds))
            throw new TimeoutException($"The host process said nothing within {WaitMilliseconds} ms.");
        return read.Result ?? throw new InvalidOperationException($"The host process ended (exit code {(_host.HasExited ? _host.ExitCode : -1)}).");
    }
}
