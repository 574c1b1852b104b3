/*
 * Checks the in-memory store through its put, find and remove calls: entries are looked up by
 * game, identified by key, and lapse unless put again. The two lapse tests run on a ManualTime
 * that moves only when advanced, so they hit exact moments without waiting.
 */
using Quillmoor.ListingServer.Store;
using Quillmoor.ListingServer.Tests.Support;

namespace Quillmoor.ListingServer.Tests;

public sealed class InMemoryListingStoreTests
{
    private static readonly TimeSpan Ttl = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Key, game and players are the parts the tests vary; the rest is fixed filler.
    /// </summary>
    private static HostEntry Entry(string key, string game = "myGame", int players = 1) =>
        new(key, game, "Brakk Game", "127.0.0.1", 15937, "c", "Deathmatch", "Teams", players, 64, "udp", 0, false);

    [Fact]
    public async Task Entries_are_found_by_game_replaced_by_key_and_removed()
    {
        var store = new InMemoryListingStore();
        await store.PutAsync(Entry("s:1"), Ttl);
        await store.PutAsync(Entry("s:2", game: "otherGame"), Ttl);
        await store.PutAsync(Entry("s:1", players: 9), Ttl);

        // The second put of s:1 replaced the first, so one entry is left, with the later player
        // count.
        Assert.Equal(9, Assert.Single(await store.FindAsync("myGame")).Players);
        Assert.Equal("s:2", Assert.Single(await store.FindAsync("otherGame")).Key);

        // A host whose re-registration names another game moves there.
        await store.PutAsync(Entry("s:1", game: "otherGame"), Ttl);
        Assert.Empty(await store.FindAsync("myGame"));
        Assert.Equal(2, (await store.FindAsync("otherGame")).Count);

        await store.RemoveAsync("s:2");
        // Removing an unknown key must pass without an exception and leave the other entries
        // alone.
        await store.RemoveAsync("never there");
        Assert.Equal("s:1", Assert.Single(await store.FindAsync("otherGame")).Key);
    }

    [Fact]
    public async Task An_entry_lives_for_its_time_to_live_after_its_last_put()
    {
        var time = new ManualTime();
        var store = new InMemoryListingStore(time);
        var ttl = TimeSpan.FromSeconds(3);
        await store.PutAsync(Entry("refreshed"), ttl);
        await store.PutAsync(Entry("abandoned"), ttl);

        time.Advance(TimeSpan.FromSeconds(2));
        await store.PutAsync(Entry("refreshed"), ttl);
        // Now at 3 s: "abandoned", put at 0 s for 3 s, is gone at the very moment its time is up,
        // while "refreshed", put again at 2 s, lasts until 5 s.
        time.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal("refreshed", Assert.Single(await store.FindAsync("myGame")).Key);
        time.Advance(TimeSpan.FromSeconds(2));
        Assert.Empty(await store.FindAsync("myGame"));
    }

    [Fact]
    public async Task A_refreshed_entry_outlives_the_list_it_was_first_found_in()
    {
        // The list is kept across refreshes; past its first entry's old lapse it must be checked again, not dropped.
        var time = new ManualTime();
        var store = new InMemoryListingStore(time);
        var ttl = TimeSpan.FromSeconds(3);
        await store.PutAsync(Entry("refreshed"), ttl);
        var first = await store.FindAsync("myGame");
        time.Advance(TimeSpan.FromSeconds(2));
        await store.PutAsync(Entry("refreshed"), ttl);
        // Now at 4 s, past the first lapse at 3 s but before the renewed one at 5 s.
        time.Advance(TimeSpan.FromSeconds(2));

        // The same instance must come back, so an equal but rebuilt list would fail here.
        Assert.Same(first, await store.FindAsync("myGame"));
        Assert.Equal("refreshed", Assert.Single(first).Key);
        time.Advance(TimeSpan.FromSeconds(1));
        Assert.Empty(await store.FindAsync("myGame"));
    }
}
