/*
 * Checks that listing servers sharing a Redis prefix show each other's hosts, and that entries go
 * when a connection closes, a server stops or refreshing ceases. Each server gets its own store
 * from StartServerAsync, while clients register through one server and query through another.
 * Servers and stores are collected in _owned, which DisposeAsync empties after the test from the
 * last to the first.
 */
using Quillmoor.ListingServer.Store;

namespace Quillmoor.ListingServer.Tests;

/// <summary>Two listing servers in this process, each with its own connection to one Redis, serving one listing.</summary>
public sealed class RedisSharedListingTests(RedisServer redis) : IClassFixture<RedisServer>, IAsyncLifetime
{
    /// <summary>
    /// xUnit builds a new instance for each test, so prefix and game id are fresh each time
    /// although the Redis server is shared by the class.
    /// </summary>
    private readonly string _prefix = $"test-{Guid.NewGuid():N}:";
    private readonly string _game = $"game-{Guid.NewGuid():N}";
    private readonly List<IAsyncDisposable> _owned = [];

    [RedisFact]
    public async Task AHostRegisteredThroughOneServerIsListedByTheOtherWhileItsConnectionLives()
    {
        var first = await StartServerAsync(TimeSpan.FromMinutes(1));
        var second = await StartServerAsync(TimeSpan.FromMinutes(1));
        await using var player = await RedisTestListingClient.ConnectAsync(second.ListeningEndPoint);

        // Not declared with await using, because closing this connection midway is part of the
        // test.
        var host = await RedisTestListingClient.ConnectAsync(first.ListeningEndPoint);
        await host.RegisterAsync(_game, 15937, 1);
        // Asked once, without polling: a registration must be visible through the other server as
        // soon as it has been answered.
        Assert.Equal([(15937, 1)], await player.FindAsync(_game));
        await host.RegisterAsync(_game, 15937, 3);
        Assert.Equal([(15937, 3)], await player.FindAsync(_game));

        await using var other = await RedisTestListingClient.ConnectAsync(first.ListeningEndPoint);
        await other.RegisterAsync(_game, 15938, 2);
        Assert.Equal([(15937, 3), (15938, 2)], await player.FindAsync(_game));

        await host.DisposeAsync();
        // The server notices a closed connection in its own time, so this has to be polled.
        await RedisTestWait.ForAsync(async () => (await player.FindAsync(_game)).Length == 1, "the closed host to leave the other server's listing");
        Assert.Equal([(15938, 2)], await player.FindAsync(_game));

        // A server that stops takes its hosts off the shared listing on the way out.
        await first.DisposeAsync();
        // No polling here: the entries must be gone when the server's DisposeAsync returns. The
        // clean-up disposes this server again, so a second call has to be harmless.
        Assert.Empty(await player.FindAsync(_game));
    }

    [RedisFact]
    public async Task AVanishedServersEntryLapsesWhileALiveServerKeepsRefreshingItsOwn()
    {
        // Refreshed every second: slack enough for a loaded machine.
        var timeToLive = TimeSpan.FromSeconds(3);
        var live = await StartServerAsync(timeToLive);
        var asking = await StartServerAsync(TimeSpan.FromMinutes(1));
        await using var host = await RedisTestListingClient.ConnectAsync(live.ListeningEndPoint);
        await host.RegisterAsync(_game, 15937, 1);

        // What a listing server that died without cleaning up leaves behind: an entry nobody refreshes.
        await using (var vanished = await RedisListingStore.ConnectAsync(redis.Configuration, _prefix))
        {
            // Disposing the store right after this put must leave the entry in Redis, or there
            // would be nothing to lapse.
            await vanished.PutAsync(new HostEntry("vanished:1", _game, "Brakk Game", "127.0.0.1", 15999, "Demo comment...",
                "Deathmatch", "Teams", 1, 64, "udp", 0, false), timeToLive);
        }
        await using var player = await RedisTestListingClient.ConnectAsync(asking.ListeningEndPoint);
        Assert.Equal([(15937, 1), (15999, 1)], await player.FindAsync(_game));

        await RedisTestWait.ForAsync(async () => (await player.FindAsync(_game)).Length == 1, "the vanished server's entry to lapse");
        // The live host registered earlier with the same three seconds, so without refreshes its
        // entry would have lapsed first.
        Assert.Equal([(15937, 1)], await player.FindAsync(_game));
    }

    private async Task<ListingServer> StartServerAsync(TimeSpan entryTimeToLive)
    {
        var store = await RedisListingStore.ConnectAsync(redis.Configuration, _prefix);
        var server = new ListingServer(new ListingServerOptions
        {
            BindAddress = "127.0.0.1",
            Port = 0,
            NatPort = -1,
            EntryTimeToLive = entryTimeToLive,
        }, store, TextWriter.Null);
        // Disposed in reverse: the server before its store.
        _owned.Add(store);
        _owned.Add(server);
        // Both objects are already in _owned, so they are cleaned up even if the start throws.
        await server.StartAsync();
        return server;
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        for (var i = _owned.Count - 1; i >= 0; i--)
            await _owned[i].DisposeAsync();
    }
}
