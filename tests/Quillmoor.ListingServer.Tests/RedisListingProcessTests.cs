/*
 * Checks that two separate server processes sharing a Redis act as one listing, and that a server
 * which cannot reach Redis gives up with a useful error. ListingProgram wraps a process: it starts
 * in the constructor, then either ListeningEndPointAsync reports where it listens or ExitAsync
 * waits for its end, and Dispose kills what still runs.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;

namespace Quillmoor.ListingServer.Tests;

/// <summary>Two listing-server programs, as they are run, sharing one Redis.</summary>
public sealed partial class RedisListingProcessTests(RedisServer redis) : IClassFixture<RedisServer>
{
    /// <summary>
    /// Bounds the wait for the listening line as well as the wait for an exit.
    /// </summary>
    private static readonly TimeSpan s_startTimeout = TimeSpan.FromSeconds(30);

    [RedisFact]
    public async Task TwoProgramsOnOneRedisServeOneListing()
    {
        // A fresh id keeps hosts of other tests and runs on the same Redis out of the results.
        var game = $"game-{Guid.NewGuid():N}";
        using var first = new ListingProgram(redis.Configuration);
        using var second = new ListingProgram(redis.Configuration);
        var firstEndPoint = await first.ListeningEndPointAsync();
        var secondEndPoint = await second.ListeningEndPointAsync();

        // The host lives only in this block, while both programs run on; leaving it closes the
        // connection, which should remove the entry.
        await using (var host = await RedisTestListingClient.ConnectAsync(firstEndPoint))
        {
            await host.RegisterAsync(game, 15937, 2);
            // The player asks the second program for a host registered with the first, so the
            // answer can only come by way of Redis.
            await using var player = await RedisTestListingClient.ConnectAsync(secondEndPoint);
            Assert.Equal([(15937, 2)], await player.FindAsync(game));
        }
        await using var later = await RedisTestListingClient.ConnectAsync(secondEndPoint);
        // The removal reaches the second program some time after the close, so it is polled for
        // instead of checked once.
        await RedisTestWait.ForAsync(async () => (await later.FindAsync(game)).Length == 0, "the host to leave when its connection closed");
    }

    [Fact]
    public async Task AnUnreachableRedisStopsTheProgramWithItsAddress()
    {
        // Nothing should be listening on this port. The short timeout (1000 ms) and single retry
        // let the connection fail well within the 30 seconds allowed for the exit.
        var configuration = $"127.0.0.1:{RedisServer.FreeLoopbackPort()},connectTimeout=1000,connectRetry=1";
        using var program = new ListingProgram(configuration);
        var (exitCode, errors) = await program.ExitAsync();
        Assert.NotEqual(0, exitCode);
        // The whole configuration text must appear in the error, options included.
        Assert.Contains(configuration, errors);
    }

    /// <summary>The built program with the Redis store on loopback, killed on dispose.</summary>
    private sealed class ListingProgram : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _errors;

        public ListingProgram(string redisConfiguration)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillmoor.ListingServer.dll"));
            // Port 0 lets each program get a port of its own, so two can run side by side; the
            // port then has to be read from the output.
            foreach (var argument in new[] { "--store", "redis", "--redis", redisConfiguration, "--bind", "127.0.0.1", "--port", "0", "--nat-port", "-1" })
                info.ArgumentList.Add(argument);
            _process = Process.Start(info)!;
            // Reading starts at once, so the error pipe cannot fill and block the program, and the
            // text is at hand whichever method needs it.
            _errors = _process.StandardError.ReadToEndAsync();
        }

        /// <summary>
        /// Reads lines until one names the address, and skips those before it. Call it once only,
        /// since after a match the remaining output is consumed in the background.
        /// </summary>
        public async Task<IPEndPoint> ListeningEndPointAsync()
        {
            using var timeout = new CancellationTokenSource(s_startTimeout);
            while (await _process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (ListeningLine().Match(line) is { Success: true } match)
                {
                    // Its log goes on; keep reading so the pipe never fills.
                    _ = _process.StandardOutput.ReadToEndAsync();
                    return new IPEndPoint(IPAddress.Parse(match.Groups[1].Value), int.Parse(match.Groups[2].Value));
                }
            }
            // Reached when the output ends without a match; awaiting the errors then completes, as
            // the program has closed that stream too.
            throw new InvalidOperationException($"The program ended without listening: {await _errors}");
        }

        public async Task<(int ExitCode, string Errors)> ExitAsync()
        {
            using var timeout = new CancellationTokenSource(s_startTimeout);
            await _process.WaitForExitAsync(timeout.Token);
            return (_process.ExitCode, await _errors);
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                // Kill only asks for the end, so this waits up to five seconds for it before the
                // handle is released.
                _process.WaitForExit(5000);
            }
            _process.Dispose();
        }
    }

    [GeneratedRegex(@"^Listening on tcp://([0-9.]+):(\d+)$")]
    private static partial Regex ListeningLine();
}
