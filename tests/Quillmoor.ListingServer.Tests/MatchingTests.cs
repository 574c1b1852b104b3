/*
 * Runs matching end to end: hosts register over real connections, players send queries, and the
 * JSON replies are read back. MatchingListing starts one server with a fixed set of hosts, which
 * xunit shares among the tests of MatchingTests. The queries only read that set, so they can run
 * in any order. The test of the reply limit needs other options and therefore starts a listing of
 * its own.
 */
using System.Text.Json;
using Quillmoor.ListingServer.Tests.Support;

namespace Quillmoor.ListingServer.Tests;

/// <summary>One listing with a spread of hosts, each registered over a connection of its own and kept open.</summary>
public sealed class MatchingListing : IAsyncLifetime
{
    /// <summary>
    /// Holds the connections open for the life of the fixture, because a host leaves the listing
    /// when its connection closes.
    /// </summary>
    private readonly List<LineClient> _hosts = [];

    /// <summary>
    /// Set by InitializeAsync, which xunit awaits before the first test runs.
    /// </summary>
    public TestListing Listing { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Listing = await TestListing.StartAsync();
        string[] registrations =
        [
            Messages.Register(name: "A", players: 1, maxPlayers: 64, elo: 0),
            Messages.Register(name: "B", type: "CTF", mode: "FreeForAll", players: 2, maxPlayers: 8, elo: 1000, useElo: true),
            Messages.Register(name: "C", type: "deathmatch", mode: "teams", players: 7, maxPlayers: 8, elo: 150, useElo: true),
            Messages.Register(name: "Full", players: 8, maxPlayers: 8),
            Messages.Register(name: "NoRoom", players: 0, maxPlayers: 0),
            Messages.Register(name: "G", players: 0, maxPlayers: 64, elo: -100),
            Messages.Register(id: "otherGame", name: "Other"),
            Messages.Register(id: "farGame", name: "Far", elo: int.MinValue),
        ];
        foreach (var line in registrations)
        {
            var host = await Listing.ConnectAsync();
            _hosts.Add(host);
            // Waiting for each confirmation ensures that all hosts are listed before any query is
            // sent, and stops the fixture at once if one is refused.
            Assert.StartsWith("""{"registered":""", await host.AskAsync(line));
        }
    }

    /// <summary>
    /// Closes the hosts first, then the server they are connected to.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var host in _hosts)
            host.Dispose();
        await Listing.DisposeAsync();
    }
}

public sealed class MatchingTests(MatchingListing fixture) : IClassFixture<MatchingListing>
{
    /// <summary>
    /// With rating 0, B is 1000 away and asks for the rating window, so it is left out; Full (8 of
    /// 8) and NoRoom (0 of 0) have no free place. With -50, A and G are both 50 away, and G goes
    /// first with 64 free places against 63. With 1200, B is exactly 200 away and stays; with 1201
    /// it drops out, while A at 1201 is still offered. Type and mode ignore case, but the game id
    /// does not, as the MYGAME row shows.
    /// </summary>
    public static TheoryData<string, string, string, long, string> Queries => new()
    {
        // id, type, mode, elo -> "name:eloDelta" in the order offered; full games never appear.
        { "myGame", "any", "all", 0, "A:0 G:100 C:150" },
        { "myGame", "any", "all", 1000, "B:0 A:1000 G:1100" },
        // Equal distance: the game with more free places first.
        { "myGame", "any", "all", -50, "G:50 A:50 C:200" },
        // The rating window is inclusive, and binds only hosts that ask for it.
        { "myGame", "any", "all", 1200, "B:200 A:1200 G:1300" },
        { "myGame", "any", "all", 1201, "A:1201 G:1301" },
        { "myGame", "DEATHMATCH", "all", 0, "A:0 G:100 C:150" },
        { "myGame", "ctf", "all", 0, "" },
        { "myGame", "ctf", "all", 900, "B:100" },
        { "myGame", "Any", "freeforall", 1000, "B:0" },
        { "myGame", "any", "Teams", 0, "A:0 G:100 C:150" },
        { "myGame", "Deathmatch", "FreeForAll", 1000, "" },
        { "otherGame", "any", "all", 0, "Other:0" },
        { "MYGAME", "any", "all", 0, "" },
        { "noSuchGame", "any", "all", 0, "" },
        // The distance of the two farthest ratings does not fit 32 bits.
        { "farGame", "any", "all", int.MaxValue, "Far:4294967295" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public async Task A_query_is_offered_the_matching_hosts_nearest_rating_first(string id, string type, string mode, long elo, string expected)
    {
        using var player = await fixture.Listing.ConnectAsync();
        using var reply = JsonDocument.Parse(await player.AskAsync(Messages.Get(id, type, mode, elo)));
        // Read as 64-bit, since the farGame row expects 2147483647 + 2147483648 = 4294967295.
        var offered = reply.RootElement.GetProperty("hosts").EnumerateArray()
            .Select(h => $"{h.GetProperty("name").GetString()}:{h.GetProperty("eloDelta").GetInt64()}");
        // An empty expected text means that the hosts array must be present but empty.
        Assert.Equal(expected, string.Join(' ', offered));
    }

    [Fact]
    public async Task A_reply_holds_at_most_the_configured_number_of_hosts_the_best_ones()
    {
        await using var listing = await TestListing.StartAsync(
            new ListingServerOptions { BindAddress = "127.0.0.1", Port = 0, NatPort = -1, MaxHostsPerReply = 2 });
        var hosts = new List<LineClient>();
        try
        {
            // The farthest host registers first, so cutting to two in order of registration would
            // give Far and Near; only sorting before the cut gives Near and Middle.
            foreach (var (name, elo) in new[] { ("Far", 90), ("Near", 10), ("Middle", 50) })
            {
                var host = await listing.ConnectAsync();
                hosts.Add(host);
                await host.AskAsync(Messages.Register(name: name, elo: elo));
            }

            Assert.Equal(["Near", "Middle"], await listing.HostNamesAsync(Messages.Get()));
        }
        finally
        {
            // The hosts stay connected until the query is answered, and are closed even if the
            // assertion fails.
            hosts.ForEach(h => h.Dispose());
        }
    }
}
