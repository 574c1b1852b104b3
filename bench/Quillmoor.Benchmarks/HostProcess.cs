using System.Diagnostics;
using System.Globalization;
using Quillmoor.Net;
using Quillmoor.Net.Testing;

namespace Quillmoor.Benchmarks;

/// <summary>
/// The UDP host of the load benchmarks, started as <see cref="FieldLoadHost"/> in a process of its own, so its
/// processor time is read straight from that process; and the clients that join it from here, in waves.
/// </summary>
internal sealed class HostProcess : IDisposable
{
    private const int WaitMilliseconds = 30_000;
    private const int JoinWave = 8;

    private readonly Process _process;

    public HostProcess()
    {
        _process = Process.Start(FieldLoadHost.StartInfo()) ?? throw new InvalidOperationException("The host process did not start.");
        var first = ReadLine();
        if (!first.StartsWith("port ", StringComparison.Ordinal))
            throw new InvalidOperationException($"The host process said \"{first}\" instead of its port.");
        Port = ushort.Parse(first.AsSpan(5), CultureInfo.InvariantCulture);
    }

    public ushort Port { get; }

    /// <summary>Connects <paramref name="count"/> UDP clients, each set up by <paramref name="configure"/>, and waits until all joined.</summary>
    public List<NetEndpoint> Join(int count, string name, Action<int, NetEndpoint>? configure = null)
    {
        var clients = new List<NetEndpoint>();
        for (var i = 0; i < count; i++)
        {
            var client = NetEndpoint.CreateClient(TransportKind.Udp);
            client.PlayerName = $"{name}{i + 1}";
            configure?.Invoke(i, client);
            client.Connect(LoopbackPair.Loopback, Port, localPort: 0);
            clients.Add(client);
            // The host takes a bounded number of handshakes at once; join in waves below it.
            if (clients.Count % JoinWave == 0)
                NetWait.Until(() => clients.All(c => c.IsConnected), WaitMilliseconds);
        }
        if (!NetWait.Until(() => clients.All(c => c.IsConnected), WaitMilliseconds))
            throw new InvalidOperationException($"Only {clients.Count(c => c.IsConnected)} of {count} UDP clients joined the host process on 127.0.0.1 within {WaitMilliseconds} ms.");
        return clients;
    }

    /// <summary>The host's protocol bytes so far and the processor time its process took.</summary>
    public (ulong Received, ulong Sent, TimeSpan Cpu) Sample()
    {
        _process.StandardInput.WriteLine("sample");
        var line = ReadLine();
        var parts = line.Split(' ');
        if (parts is not ["sample", var received, var sent, var ticks])
            throw new InvalidOperationException($"The host process said \"{line}\" instead of a sample.");
        return (ulong.Parse(received, CultureInfo.InvariantCulture), ulong.Parse(sent, CultureInfo.InvariantCulture), TimeSpan.FromTicks(long.Parse(ticks, CultureInfo.InvariantCulture)));
    }

    private string ReadLine()
    {
        var read = _process.StandardOutput.ReadLineAsync();
        if (!read.Wait(WaitMilliseconds))
            throw new TimeoutException($"The host process said nothing within {WaitMilliseconds} ms.");
        return read.Result ?? throw new InvalidOperationException($"The host process ended (exit code {(_process.HasExited ? _process.ExitCode : -1)}).");
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.WriteLine("quit");
            _process.StandardInput.Close();
        }
        catch (IOException)
        {
            // Gone already.
        }
        if (!_process.WaitForExit(10_000))
            _process.Kill();
        _process.Dispose();
    }
}
