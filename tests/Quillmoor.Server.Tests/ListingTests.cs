/*
 * Runs a real listing server, a game server and a player, each as a process of its own, and
 * follows one entry in the list from registration to removal. The listing server must be answering
 * before the game server starts, since the game server is given its address on the command line.
 * After that the test changes something, a join or a stop, and polls through WaitForListing until
 * the list shows it. A wait that runs out throws with the last answer in its message.
 */
using System.Diagnostics;
using System.Globalization;
using Quillmoor.Net;
using Quillmoor.Server.Tests.Support;
using Quillmoor.Tests.Shared;

namespace Quillmoor.Server.Tests;

/// <summary>The server registers with a real listing server (in-memory store), is found by a player's query, and its entry goes when it stops.</summary>
public class ListingTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static string ListingProgram
    {
        get
        {
            // The test runs from <root>/tests/<project>/bin/<configuration>/<framework>, so five
            // parents up is the root. The last two folder names are reused, which means the
            // listing server must already be built for the same configuration and framework as the
            // tests.
            var testOutput = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var root = testOutput.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
            return Path.Combine(root, "src", "Quillmoor.ListingServer", "bin", testOutput.Parent.Name, testOutput.Name, "Quillmoor.ListingServer.dll");
        }
    }

    [Fact]
    public async Task The_server_is_listed_with_its_player_count_and_unlisted_when_it_stops()
    {
        var listingPort = GamePorts.FreePort();
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { ListingProgram, "--bind", "127.0.0.1", "--port", listingPort.ToString(CultureInfo.InvariantCulture), "--nat-port", "-1", "--store", "memory" })
            info.ArgumentList.Add(arg);
        using var listing = Process.Start(info)!;
        try
        {
            using var deadline = new CancellationTokenSource(Patience);
            // Blocks until the listing server says it is ready. End of output also leaves the
            // loop, while silence for the whole of Patience cancels the read and throws.
            while (await listing.StandardOutput.ReadLineAsync(deadline.Token) is { } line && !line.Contains("Listening on", StringComparison.Ordinal))
            {
            }

            using var folder = new ServerFolder();
            var port = GamePorts.FreePort();
            using var server = new ServerProcess(folder.Path, ServerProcess.Arguments("cube-world", port, "--transport", "tcp", "--name", "Moorside builds",
                "--listing-server", $"127.0.0.1:{listingPort}"));
            server.WaitUntilHosting();

            var query = ListingMessages.Query(MultiplayerMenu.GameId, "any", "all", 0);
            var found = await WaitForListing(listingPort, query, hosts => hosts.Any(h => h.Name == "Moorside builds"));
            var entry = found.Single(h => h.Name == "Moorside builds");
            Assert.Equal(port, entry.Port);
            // Nobody has joined yet, so the hosting process does not count itself as a player.
            Assert.Equal(0, entry.Players);

            // The player needs its own block: its count is checked while it is connected, and it
            // is disposed before the server is told to stop.
            using (var player = new Multiplayer.Tests.Support.PeerProcess("player", hosting: false, port, tcp: true, ["cube"]))
            {
                player.WaitFor(r => r.Scene == 5 && r.Me is not null, Patience, "the player in the listed world");
                await WaitForListing(listingPort, query, hosts => hosts.Any(h => h.Name == "Moorside builds" && h.Players == 1));
            }

            Assert.Equal(0, server.Signal("TERM", Patience));
            // All also holds for an empty list, which is the usual answer once the only server has
            // gone.
            await WaitForListing(listingPort, query, hosts => hosts.All(h => h.Name != "Moorside builds"));
        }
        finally
        {
            // Also runs after a failed assertion, so the listing process does not outlive the
            // test.
            listing.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Repeats the query until an answer meets the condition, and returns that answer so the caller
    /// can assert on the same list. A null answer counts as not there yet and is tried again.
    /// </summary>
    private static async Task<List<ListingHost>> WaitForListing(int listingPort, string query, Func<List<ListingHost>, bool> condition)
    {
        var end = DateTime.UtcNow + Patience;
        List<ListingHost>? last = null;
        while (DateTime.UtcNow < end)
        {
            last = await ListingQuery.RunAsync("127.0.0.1", (ushort)listingPort, query, TimeSpan.FromSeconds(5));
            if (last is not null && condition(last))
                return last;
            #pragma warning disable RS0030 // Rest between the polls of a wait bounded by its deadline.
            await Task.Delay(200);
            #pragma warning restore RS0030
        }
        throw new TimeoutException("The listing never showed what was awaited; last answer: " + string.Join(", ", last?.Select(h => $"{h.Name} ({h.Players})") ?? []));
    }
}
