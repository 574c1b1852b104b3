using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quillmoor.ListingServer.Tests;

/// <summary>A listing-server connection for the Redis tests: one JSON line out, one line back, each read bounded in time.</summary>
internal sealed class RedisTestListingClient : IAsyncDisposable
{
    private static readonly TimeSpan s_replyTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpClient _client;
    private readonly StreamReader _reader;
    private readonly Stream _stream;

    private RedisTestListingClient(TcpClient client)
    {
        _client = client;
        _stream = client.GetStream();
        _reader = new StreamReader(_stream, Encoding.UTF8);
    }

    public static async Task<RedisTestListingClient> ConnectAsync(IPEndPoint server)
    {
        var client = new TcpClient(AddressFamily.InterNetwork);
        using var timeout = new CancellationTokenSource(s_replyTimeout);
        await client.ConnectAsync(server, timeout.Token);
        return new RedisTestListingClient(client);
    }

    public async Task<JsonElement> AskAsync(string line)
    {
        await _stream.WriteAsync(Encoding.UTF8.GetBytes(line + "\n"));
        using var timeout = new CancellationTokenSource(s_replyTimeout);
        var reply = await _reader.ReadLineAsync(timeout.Token)
            ?? throw new IOException($"The listing server closed the connection instead of answering {line}");
        return JsonDocument.Parse(reply).RootElement.Clone();
    }

    public async Task RegisterAsync(string gameId, int port, int playerCount)
    {
        var reply = await AskAsync(
            $"{{\"register\":{{\"id\":\"{gameId}\",\"name\":\"Brakk Game\",\"port\":{port},\"playerCount\":{playerCount},\"maxPlayers\":64," +
            "\"comment\":\"Demo comment...\",\"type\":\"Deathmatch\",\"mode\":\"Teams\",\"protocol\":\"udp\",\"elo\":0,\"useElo\":false}}");
        Assert.True(reply.TryGetProperty("registered", out _), $"not registered: {reply}");
    }

    /// <summary>The hosts listed for <paramref name="gameId"/>, as (port, players) pairs.</summary>
    public async Task<(int Port, int Players)[]> FindAsync(string gameId)
    {
        var reply = await AskAsync($"{{\"get\":{{\"id\":\"{gameId}\",\"type\":\"any\",\"mode\":\"all\",\"elo\":0}}}}");
        Assert.True(reply.TryGetProperty("hosts", out var hosts), $"no hosts in {reply}");
        foreach (var host in hosts.EnumerateArray())
            Assert.Equal("127.0.0.1", host.GetProperty("address").GetString());
        return [.. hosts.EnumerateArray()
            .Select(h => (h.GetProperty("port").GetInt32(), h.GetProperty("players").GetInt32()))
            .OrderBy(h => h.Item1)];
    }

    public ValueTask DisposeAsync()
    {
        _reader.Dispose();
        _client.Dispose();
        return ValueTask.CompletedTask;
    }
}
