using System.Diagnostics;
using System.Reflection;
using Quillmoor.Net;
using Quillmoor.Net.Testing;

namespace Quillmoor.Benchmarks;

/// <summary>
/// A UDP host alone in a process of its own, so that process's processor time is the host's and nobody else's. It
/// prints "port N" once bound, then answers each "sample" line on standard input with "sample bytesReceived bytesSent
/// processorTicks", and ends on "quit" or when standard input closes.
/// </summary>
internal static class FieldLoadHost
{
    public const string Argument = "--field-load-host";

    public static int Run()
    {
        NetworkRpcRunner.UseNetworkThread();
        var host = NetEndpoint.CreateHost(TransportKind.Udp, maxConnections: 64);
        // The players all come from this machine.
        host.Options = host.Options with { MaxPlayersPerAddress = 64 };
        host.PlayerName = "Host";
        host.Contracts.Register(BenchContracts.Walker);
        host.Bind(LoopbackPair.Loopback, 0);
        if (!host.IsBound)
        {
            Console.WriteLine("failed: the host could not bind on 127.0.0.1");
            return 1;
        }
        Console.WriteLine($"port {host.LocalPort}");
        using var self = Process.GetCurrentProcess();
        while (Console.ReadLine() is { } line && line != "quit")
        {
            if (line != "sample")
                continue;
            self.Refresh();
            Console.WriteLine($"sample {host.BytesReceived} {host.BytesSent} {self.TotalProcessorTime.Ticks}");
        }
        host.Disconnect(forced: false);
        return 0;
    }

    /// <summary>
    /// How to start this assembly as the host: through its own runtime settings when they lie beside it, else through
    /// those of the process that loaded it (BenchmarkDotNet's generated runner, whose dependencies include ours).
    /// </summary>
    public static ProcessStartInfo StartInfo()
    {
        var assembly = typeof(FieldLoadHost).Assembly.Location;
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } dotnet ? dotnet : "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        if (!File.Exists(Path.ChangeExtension(assembly, ".runtimeconfig.json")))
        {
            var entry = Assembly.GetEntryAssembly()?.Location ?? throw new InvalidOperationException("No entry assembly to borrow runtime settings from.");
            info.ArgumentList.Add("--runtimeconfig");
            info.ArgumentList.Add(Path.ChangeExtension(entry, ".runtimeconfig.json"));
            info.ArgumentList.Add("--depsfile");
            info.ArgumentList.Add(Path.ChangeExtension(entry, ".deps.json"));
        }
        info.ArgumentList.Add(assembly);
        info.ArgumentList.Add(Argument);
        return info;
    }
}
