/*
 * Starts a redis-server child process for a benchmark and returns from the constructor only once
 * that process reports it accepts connections. The constructor finds a free port, launches the
 * server on it and watches its standard output for the ready line, so callers can connect through
 * Configuration straight away. Disposing kills the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quillmoor.Benchmarks;

/// <summary>A redis-server of the benchmark's own on a free loopback port, keeping nothing on disk, stopped on dispose.</summary>
internal sealed class BenchRedisServer : IDisposable
{
    private readonly Process _server;
    private readonly ManualResetEventSlim _ready = new();

    public BenchRedisServer()
    {
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            // Port 0 lets the system choose, and the real number exists only after Start. The
            // probe closes before the launch so redis-server can bind the same port.
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var info = new ProcessStartInfo("redis-server")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var argument in new[] { "--port", Port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" })
            info.ArgumentList.Add(argument);
        try
        {
            _server = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception exception)
        {
            throw new InvalidOperationException("redis-server is not installed: install it (apt-get install redis-server) for the Redis benchmark.", exception);
        }
        _server.OutputDataReceived += (_, line) =>
        {
            if (line.Data?.Contains("Ready to accept connections", StringComparison.Ordinal) == true)
                _ready.Set();
        };
        _server.ErrorDataReceived += (_, _) => { };
        // Both redirected pipes are drained for the server's whole life, as a full pipe would
        // block its writes.
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        if (!_ready.Wait(15_000) || _server.HasExited)
        {
            // A throwing constructor gives the caller nothing to dispose, so the process is
            // cleaned up here.
            Dispose();
            throw new InvalidOperationException($"redis-server did not come up on 127.0.0.1:{Port}.");
        }
    }

    public int Port { get; }

    public string Configuration => $"127.0.0.1:{Port}";

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill(entireProcessTree: true);
            _server.WaitForExit(5000);
        }
        _server.Dispose();
        _ready.Dispose();
    }
}
