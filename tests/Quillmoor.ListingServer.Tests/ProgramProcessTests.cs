/*
 * Starts the built program with dotnet and judges it from outside, by its output, its replies over
 * TCP and its exit code. One test follows a whole run, from the start-up lines through a
 * registration and a query to a stop by signal; the other gives a bad option and expects an
 * explanation. Each has 30 seconds for its waits and kills the process if it is still running at
 * the end.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Quillmoor.ListingServer.Tests.Support;

namespace Quillmoor.ListingServer.Tests;

/// <summary>The program as an operator starts it: its own process, its command line, its output.</summary>
public sealed class ProgramProcessTests
{
    /// <summary>
    /// The program's assembly is expected beside the tests in their output directory.
    /// </summary>
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "Quillmoor.ListingServer.dll");

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each argument on as it is, so no quoting is needed; the assembly
        // must come first, as dotnet takes what follows as the program's own arguments.
        start.ArgumentList.Add(Program);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port, which is given up again so that the
    /// program can take it.
    /// </summary>
    private static int FreeTcpPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Probed separately, because TCP and UDP ports are independent of each other.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public async Task The_program_listens_where_it_says_serves_the_listing_and_stops_on_SIGTERM()
    {
        var port = FreeTcpPort();
        var natPort = FreeUdpPort();
        using var process = Start("--bind", "127.0.0.1", "--port", port.ToString(), "--nat-port", natPort.ToString());
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            var seen = new List<string>();
            // The NAT line is the last one waited for, so the TCP line checked below must have
            // been printed before it.
            while (!seen.Contains($"NAT introducer on udp://127.0.0.1:{natPort}"))
            {
                // A null line means that the output was closed, so the program has ended, and its
                // error text goes into the exception.
                var line = await process.StandardOutput.ReadLineAsync(timeout.Token)
                    ?? throw new InvalidOperationException($"the program ended early: {await process.StandardError.ReadToEndAsync(timeout.Token)}");
                seen.Add(line);
            }
            Assert.Contains($"Listening on tcp://127.0.0.1:{port}", seen);

            using (var host = await LineClient.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port)))
            {
                // Doubled braces stand for single ones in an interpolated string, so the expected
                // reply is plain JSON.
                Assert.Equal($"{{\"registered\":{{\"address\":\"127.0.0.1\",\"port\":15937}}}}", await host.AskAsync(Messages.Register()));
                using var player = await LineClient.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port));
                Assert.Contains("\"name\":\"Brakk Game\"", await player.AskAsync(Messages.Get()));
            }

            // Process.Kill would end the program at once on Unix, without a chance to shut down,
            // so the kill command sends SIGTERM instead.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString()]))
                await kill.WaitForExitAsync(timeout.Token);
            await process.WaitForExitAsync(timeout.Token);
            // Zero shows an orderly stop; a process ended by the signal itself would report 143
            // (128 + 15).
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task A_bad_option_is_explained_with_the_usage_and_exit_code_2()
    {
        using var process = Start("--port", "many");
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            // Read to its end before waiting for the exit, so that a full error pipe cannot hold
            // the program up.
            var errors = await process.StandardError.ReadToEndAsync(timeout.Token);
            await process.WaitForExitAsync(timeout.Token);
            Assert.Equal(2, process.ExitCode);
            Assert.Contains("--port must be a whole number from 0 to 65535, not \"many\"", errors);
            Assert.Contains("Usage:", errors);
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
    }
}
