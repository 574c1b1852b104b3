using Quillmoor.ListingServer.Store;
using StackExchange.Redis;

namespace Quillmoor.ListingServer.Tests;

/// <summary>
/// What every listing store promises, run against the in-memory store and the Redis store alike, then what only the
/// Redis store has to get right: a listing shared by several processes, foreign data, and large games.
/// </summary>
public sealed class RedisListingStoreTests(RedisServer redis) : IClassFixture<RedisServer>
{
    private static readonly TimeSpan s_long = TimeSpan.FromMinutes(1);

    public static TheoryData<string> Stores => new() { "memory", "redis" };

    [RedisTheory, MemberData(nameof(Stores))]
    public async Task EntriesArePutReplacedMovedAndRemovedByKey(string kind)
    {
        await using var store = await OpenAsync(kind, UniquePrefix());
        var a = Entry("a", "game"); var b = Entry("b", "game"); var c = Entry("c", "other");
        foreach (var entry in new[] { a, b, c })
            await store.PutAsync(entry, s_long);
        Assert.Equal([a, b], await FindSortedAsync(store, "game"));
        Assert.Equal([c], await FindSortedAsync(store, "other"));

        var fuller = a with { Players = 7 };
        await store.PutAsync(fuller, s_long);
        Assert.Equal([fuller, b], await FindSortedAsync(store, "game"));

        // A host that re-registers under another game id takes its one entry along.
        var moved = c with { GameId = "game" };
        await store.PutAsync(moved, s_long);
        Assert.Empty(await store.FindAsync("other"));
        Assert.Equal([fuller, b, moved], await FindSortedAsync(store, "game"));

        await store.RemoveAsync("a");
        await store.RemoveAsync("nobody");
        Assert.Equal([b, moved], await FindSortedAsync(store, "game"));
        Assert.Empty(await store.FindAsync("no such game"));
    }

    [RedisTheory, MemberData(nameof(Stores))]
    public async Task AnEntryNotPutAgainWithinItsTimeToLiveLapses(string kind)
    {
        await using var store = await OpenAsync(kind, UniquePrefix());
        // Short, yet long enough for a loaded machine to look before it lapses.
        var shortLived = TimeSpan.FromSeconds(3);
        var lapsing = Entry("lapsing", "game");
        var refreshed = Entry("refreshed", "game");
        await store.PutAsync(lapsing, shortLived);
        await store.PutAsync(refreshed, shortLived);
        await store.PutAsync(refreshed, s_long);
        Assert.Equal([lapsing, refreshed], await FindSortedAsync(store, "game"));

        await RedisTestWait.ForAsync(async () => (await store.FindAsync("game")).Count == 1, "the entry to lapse");
        Assert.Equal([refreshed], await store.FindAsync("game"));
    }

    [RedisTheory, MemberData(nameof(Stores))]
    public async Task AFindSeesEveryPutDoneBeforeItEvenAmongConcurrentFinds(string kind)
    {
        // The Redis store lets concurrent finds share reads; none may share one that began before its call.
        await using var store = await OpenAsync(kind, UniquePrefix());
        var finds = new List<Task<IReadOnlyList<HostEntry>>>();
        for (var i = 0; i < 200; i++)
        {
            await store.PutAsync(Entry($"host{i:D3}", "game"), s_long);
            finds.Add(store.FindAsync("game"));
        }
        var found = await Task.WhenAll(finds);
        for (var i = 0; i < found.Length; i++)
        {
            var keys = found[i].Select(e => e.Key).ToHashSet();
            Assert.True(Enumerable.Range(0, i + 1).All(k => keys.Contains($"host{k:D3}")), $"find {i} missed a put done before it");
        }
    }

    [RedisTheory, MemberData(nameof(Stores))]
    public async Task AFindHandsOutTheSameListUntilTheGameChanges(string kind)
    {
        // Queries keep their matching index by the list's identity: a new list for every change, none for a refresh.
        await using var store = await OpenAsync(kind, UniquePrefix());
        var a = Entry("a", "game"); var b = Entry("b", "game"); var c = Entry("c", "other");
        foreach (var entry in new[] { a, b, c })
            await store.PutAsync(entry, s_long);
        var first = await store.FindAsync("game");
        Assert.Same(first, await store.FindAsync("game"));
        await store.PutAsync(a with { }, s_long);
        Assert.Same(first, await store.FindAsync("game"));

        var fuller = a with { Players = 5 };
        (Func<Task> Change, HostEntry[] Expected)[] changes =
        [
            (() => store.PutAsync(fuller, s_long), [fuller, b]),
            (() => store.PutAsync(b with { GameId = "other" }, s_long), [fuller]),
            (() => store.PutAsync(c with { GameId = "game" }, s_long), [fuller, c with { GameId = "game" }]),
            (() => store.RemoveAsync("a"), [c with { GameId = "game" }]),
        ];
        foreach (var (change, expected) in changes)
        {
            var before = await store.FindAsync("game");
            await change();
            var after = await store.FindAsync("game");
            Assert.NotSame(before, after);
            Assert.Equal(expected, after.OrderBy(e => e.Key, StringComparer.Ordinal));
        }
        // The game an entry left changed too.
        Assert.Equal([b with { GameId = "other" }], await store.FindAsync("other"));
    }

    [RedisTheory, MemberData(nameof(Stores))]
    public async Task StoresKeptApartDoNotSeeOrRemoveEachOthersEntries(string kind)
    {
        // Two in-memory stores are two listings; two Redis stores are apart by their key prefixes.
        await using var first = await OpenAsync(kind, UniquePrefix());
        await using var second = await OpenAsync(kind, UniquePrefix());
        var entry = Entry("a", "game");
        await first.PutAsync(entry, s_long);
        await second.RemoveAsync("a");
        Assert.Empty(await second.FindAsync("game"));
        Assert.Equal([entry], await first.FindAsync("game"));
    }

    [RedisFact]
    public async Task StoresOnOnePrefixShareOneListing()
    {
        var prefix = UniquePrefix();
        await using var first = await OpenAsync("redis", prefix);
        await using var second = await OpenAsync("redis", prefix);
        var entry = Entry("a", "game");
        await first.PutAsync(entry, s_long);
        Assert.Equal([entry], await second.FindAsync("game"));
        // A change through the other process is seen, not the list read before it.
        var fuller = entry with { Players = 3 };
        await first.PutAsync(fuller, s_long);
        Assert.Equal([fuller], await second.FindAsync("game"));

        // The remove knows only the key, and comes from the other process.
        await first.FindAsync("game");
        await second.RemoveAsync("a");
        Assert.Empty(await first.FindAsync("game"));
    }

    [RedisFact]
    public async Task ValuesThatAreNotEntriesAreSkipped()
    {
        var prefix = UniquePrefix();
        await using var store = await OpenAsync("redis", prefix);
        var entry = Entry("good", "game");
        await store.PutAsync(entry, s_long);

        await using var raw = await ConnectionMultiplexer.ConnectAsync(redis.Configuration);
        var database = raw.GetDatabase();
        var farAhead = DateTimeOffset.UtcNow.AddHours(1).ToUnixTimeMilliseconds();
        var foreign = new Dictionary<string, string>
        {
            ["not json"] = "{\"key\":",
            ["missing members"] = "{\"key\":\"missing members\",\"gameId\":\"game\"}",
            ["null text"] = EntryJson(name: "null"),
            ["port out of range"] = EntryJson(port: "70000"),
            ["other game"] = EntryJson(game: "\"elsewhere\""),
            ["x"] = EntryJson(),
        };
        foreach (var (key, value) in foreign)
        {
            await database.HashSetAsync($"{prefix}game:game:hosts", key, value);
            await database.SortedSetAddAsync($"{prefix}game:game:expiry", key, farAhead);
        }

        // The last one is written as this store writes entries, so the others are skipped for what they are.
        Assert.Equal([entry, Entry("x", "game") with { Comment = "" }], await FindSortedAsync(store, "game"));
    }

    [RedisFact]
    public async Task TenThousandEntriesOfOneGameAreFoundAndLapseTogether()
    {
        // More than Redis's Lua takes in one unpack(), so the scripts' slicing is needed.
        const int count = 10_001;
        var prefix = UniquePrefix();
        await using var store = await OpenAsync("redis", prefix);
        // It keeps the game's keys alive, so the lapsed entries are pruned one by one, not dropped with the keys.
        var staying = Entry("staying", "crowded");
        await store.PutAsync(staying, s_long);
        await Task.WhenAll(Enumerable.Range(0, count)
            .Select(i => store.PutAsync(Entry($"host{i}", "crowded") with { Players = i % 64 }, TimeSpan.FromSeconds(8))));

        var found = await store.FindAsync("crowded");
        Assert.Equal(count + 1, found.Count);
        Assert.Equal(count + 1, found.Select(e => e.Key).Distinct().Count());

        // Asked nothing until all have lapsed, the next find prunes them in one go.
        await using var raw = await ConnectionMultiplexer.ConnectAsync(redis.Configuration);
        var database = raw.GetDatabase();
        await RedisTestWait.ForAsync(async () => !await database.KeyExistsAsync($"{prefix}entry:host{count - 1}"), "the last entry to lapse", 30_000);
        await RedisTestWait.ForAsync(async () => (await store.FindAsync("crowded")).Count == 1, "10,001 entries to be pruned");
        Assert.Equal([staying], await store.FindAsync("crowded"));
        Assert.Equal(1, await database.SortedSetLengthAsync($"{prefix}game:crowded:expiry"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnUnreachableRedisIsNamedInTheErrorAndItsPasswordIsNot(bool passwordInConfiguration)
    {
        const string Password = "sekrit-horse-42";
        var address = $"127.0.0.1:{RedisServer.FreeLoopbackPort()}";
        var configuration = address + ",connectTimeout=1000,connectRetry=1" + (passwordInConfiguration ? ",password=" + Password : "");
        var error = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            RedisListingStore.ConnectAsync(configuration, password: passwordInConfiguration ? null : Password));
        Assert.Contains(address, error.Message);
        Assert.DoesNotContain(Password, error.Message);
    }

    private async Task<IListingStore> OpenAsync(string kind, string prefix) => kind switch
    {
        "memory" => new InMemoryListingStore(),
        "redis" => await RedisListingStore.ConnectAsync(redis.Configuration, prefix),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    private static string UniquePrefix() => $"test-{Guid.NewGuid():N}:";

    private static HostEntry Entry(string key, string gameId) =>
        new(key, gameId, "Brakk Game", "127.0.0.1", 15937, "Demo comment...", "Deathmatch", "Teams", 1, 64, "udp", 0, false);

    private static async Task<HostEntry[]> FindSortedAsync(IListingStore store, string gameId) =>
        [.. (await store.FindAsync(gameId)).OrderBy(e => e.Key, StringComparer.Ordinal)];

    private static string EntryJson(string name = "\"Brakk Game\"", string port = "15937", string game = "\"game\"") =>
        $"{{\"key\":\"x\",\"gameId\":{game},\"name\":{name},\"address\":\"127.0.0.1\",\"port\":{port},\"comment\":\"\"," +
        "\"type\":\"Deathmatch\",\"mode\":\"Teams\",\"players\":1,\"maxPlayers\":64,\"protocol\":\"udp\",\"elo\":0,\"useElo\":false}";
}
