/*
 * Wraps a LineClient so that tests can register hosts and read listings as plain values.
 * ConnectAsync is the way to get an instance; RegisterAsync and FindAsync both send their line
 * through AskAsync and assert on the shape of the reply, so a refusal fails the test at once with
 * the reply in its message.
 */
using System.Net;
using System.Text.Json;
using Quillmoor.ListingServer.Tests.Support;

namespace Quillmoor.ListingServer.Tests;

/// <summary>A listing-server connection for the Redis tests: one JSON line out, one line back, each read bounded in time.</summary>
internal sealed class RedisTestListingClient : IAsyncDisposable
{
    private readonly LineClient _line;

    private RedisTestListingClient(LineClient line) => _line = line;

    public static async Task<RedisTestListingClient> ConnectAsync(IPEndPoint server) => new(await LineClient.ConnectAsync(server));

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so it stays valid on its own.
    /// </summary>
    public async Task<JsonElement> AskAsync(string line) => JsonDocument.Parse(await _line.AskAsync(line)).RootElement.Clone();

    public async Task RegisterAsync(string gameId, int port, int playerCount)
    {
        var reply = await AskAsync(Messages.Register(id: gameId, port: port, players: playerCount));
        Assert.True(reply.TryGetProperty("registered", out _), $"not registered: {reply}");
    }

    /// <summary>The hosts listed for <paramref name="gameId"/>, as (port, players) pairs.</summary>
    public async Task<(int Port, int Players)[]> FindAsync(string gameId)
    {
        var reply = await AskAsync(Messages.Get(id: gameId));
        Assert.True(reply.TryGetProperty("hosts", out var hosts), $"no hosts in {reply}");
        foreach (var host in hosts.EnumerateArray())
            Assert.Equal("127.0.0.1", host.GetProperty("address").GetString());
        // Sorted by port so that tests can compare with a literal array whatever order the server
        // lists hosts in.
        return [.. hosts.EnumerateArray()
            .Select(h => (h.GetProperty("port").GetInt32(), h.GetProperty("players").GetInt32()))
            .OrderBy(h => h.Item1)];
    }

    public ValueTask DisposeAsync()
    {
        _line.Dispose();
        return ValueTask.CompletedTask;
    }
}
