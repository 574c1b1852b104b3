/*
 * Tests the life of a host's entry over real connections: registering, replacing, refreshing and
 * removal when the connection or the server goes. Each test starts its own TestListing, registers
 * through one connection and mostly checks through a second one, as a player would. Two tests pass
 * in a store of their own, to look at it after the server has stopped or to count the puts on
 * their way through CountingStore.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Quillmoor.ListingServer.Store;
using Quillmoor.ListingServer.Tests.Support;

namespace Quillmoor.ListingServer.Tests;

public sealed class RegistrationTests
{
    /// <summary>
    /// Whole lines are compared, so member order and spacing are pinned too. The request carries no
    /// address, so the one in the reply must come from the connection; its playerCount comes back
    /// as players.
    /// </summary>
    [Fact]
    public async Task A_registered_host_is_listed_under_the_address_the_server_saw_with_members_in_order()
    {
        await using var listing = await TestListing.StartAsync();
        using var host = await listing.ConnectAsync();

        // The game's own registration line, as it writes it.
        Assert.Equal("""{"registered":{"address":"127.0.0.1","port":15937}}""", await host.AskAsync(
            """{"register":{"id":"myGame","name":"Brakk Game","port":15937,"playerCount":1,"maxPlayers":64,"comment":"Demo comment...","type":"Deathmatch","mode":"Teams","protocol":"udp","elo":0,"useElo":false}}"""));

        using var player = await listing.ConnectAsync();
        Assert.Equal(
            """{"hosts":[{"name":"Brakk Game","address":"127.0.0.1","port":15937,"comment":"Demo comment...","type":"Deathmatch","mode":"Teams","players":1,"maxPlayers":64,"protocol":"udp","elo":0,"useElo":false,"eloDelta":0}]}""",
            await player.AskAsync("""{"get":{"id":"myGame","type":"any","mode":"all","elo":0}}"""));

        // The connection stays open after a reply: the player may ask again.
        Assert.StartsWith("""{"hosts":[""", await player.AskAsync(Messages.Get()));
    }

    [Fact]
    public async Task Registering_again_replaces_the_connections_entry_and_keep_alives_are_answered()
    {
        await using var listing = await TestListing.StartAsync();
        using var host = await listing.ConnectAsync();
        await host.AskAsync(Messages.Register(players: 1));
        Assert.Equal(Messages.Pong, await host.AskAsync(Messages.Ping));
        await host.AskAsync(Messages.Register(players: 5, name: "Renamed"));

        using var player = await listing.ConnectAsync();
        using var reply = JsonDocument.Parse(await player.AskAsync(Messages.Get()));
        // Single fails on two entries as well as on none, so the second registration must have
        // replaced the first rather than joined it.
        var entry = Assert.Single(reply.RootElement.GetProperty("hosts").EnumerateArray());
        Assert.Equal(5, entry.GetProperty("players").GetInt32());
        Assert.Equal("Renamed", entry.GetProperty("name").GetString());
    }

    [Fact]
    public async Task An_entry_goes_when_its_connection_closes_and_stays_while_others_do()
    {
        await using var listing = await TestListing.StartAsync();
        using var staying = await listing.ConnectAsync();
        await staying.AskAsync(Messages.Register(name: "Staying"));
        // Declared without using, since the test closes it itself before it ends.
        var leaving = await listing.ConnectAsync();
        await leaving.AskAsync(Messages.Register(name: "Leaving"));
        Assert.Equal(["Leaving", "Staying"], (await listing.HostNamesAsync(Messages.Get())).Order());

        leaving.Dispose();

        // Polled, as the server learns of the closed connection only some time after Dispose
        // returns. The exact match also fails if the staying host's entry is lost.
        await Eventually.HoldsAsync(async () => (await listing.HostNamesAsync(Messages.Get())).SequenceEqual(["Staying"]),
            "the closed host's entry to go");
    }

    [Fact]
    public async Task Stopping_the_server_takes_its_entries_off_a_store_that_outlives_it()
    {
        // Handed to the listing but kept here, so the test can look into it directly once no
        // server is left to ask.
        var shared = new InMemoryListingStore();
        var listing = await TestListing.StartAsync(store: shared);
        using var host = await listing.ConnectAsync();
        await host.AskAsync(Messages.Register());
        Assert.Single(await shared.FindAsync("myGame"));

        await listing.DisposeAsync();

        // Checked without waiting: removal must be complete when DisposeAsync returns, and the
        // store must still answer.
        Assert.Empty(await shared.FindAsync("myGame"));
        await host.AssertClosedAsync();
    }

    [Fact]
    public async Task A_live_connection_refreshes_its_entry_before_the_time_to_live_runs_out()
    {
        var store = new CountingStore(new InMemoryListingStore());
        // With puts every 100 ms, at about 0, 100, 200 and 300 ms, the fourth falls where the
        // first put's time runs out.
        var ttl = TimeSpan.FromMilliseconds(300);
        await using var listing = await TestListing.StartAsync(
            new ListingServerOptions { BindAddress = "127.0.0.1", Port = 0, NatPort = -1, EntryTimeToLive = ttl }, store);
        using var host = await listing.ConnectAsync();
        await host.AskAsync(Messages.Register());

        // Four puts a third of the time to live apart: without them the entry would have expired by now.
        await Eventually.HoldsAsync(() => Task.FromResult(store.Puts.Values.Sum() >= 4), "the entry to be put again");
        // A refresh must carry the full time to live, not what remains of it.
        Assert.All(store.TimesToLive, t => Assert.Equal(ttl, t));
        Assert.Equal(["Brakk Game"], await listing.HostNamesAsync(Messages.Get()));
    }

    /// <summary>Counts the puts per key on the way to a real store.</summary>
    private sealed class CountingStore(IListingStore inner) : IListingStore
    {
        /// <summary>
        /// Concurrent collections, because the server puts entries while the test is polling the
        /// counts.
        /// </summary>
        public ConcurrentDictionary<string, int> Puts { get; } = new();
        public ConcurrentBag<TimeSpan> TimesToLive { get; } = [];

        public Task PutAsync(HostEntry entry, TimeSpan timeToLive, CancellationToken cancellationToken = default)
        {
            // Counted before the inner store is called, so a count of four means that the fourth
            // put has begun, not that it is done. The test sums over the keys and so needs no
            // knowledge of how the server forms them.
            Puts.AddOrUpdate(entry.Key, 1, (_, n) => n + 1);
            TimesToLive.Add(timeToLive);
            return inner.PutAsync(entry, timeToLive, cancellationToken);
        }

        public Task RemoveAsync(string key, CancellationToken cancellationToken = default) => inner.RemoveAsync(key, cancellationToken);

        public Task<IReadOnlyList<HostEntry>> FindAsync(string gameId, CancellationToken cancellationToken = default) =>
            inner.FindAsync(gameId, cancellationToken);

        /// <summary>
        /// The wrapper owns the inner store: disposing it disposes that one too.
        /// </summary>
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
