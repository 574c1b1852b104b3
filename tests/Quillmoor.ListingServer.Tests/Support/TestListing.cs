using System.Net;
using System.Text.Json;
using Quillmoor.ListingServer.Store;

namespace Quillmoor.ListingServer.Tests.Support;

/// <summary>A listing server in this process on loopback, on a port of its own choosing.</summary>
public sealed class TestListing : IAsyncDisposable
{
    private readonly StringWriter _text;
    private readonly TextWriter _log;

    private TestListing(ListingServer server, IListingStore store, StringWriter text, TextWriter log)
    {
        Server = server;
        Store = store;
        _text = text;
        _log = log;
    }

    public ListingServer Server { get; }
    public IListingStore Store { get; }
    public IPEndPoint EndPoint => Server.ListeningEndPoint;

    /// <summary>What the server has logged so far.</summary>
    public string LogText
    {
        get
        {
            // The synchronised writer locks itself; reading the text under the same lock sees whole lines.
            lock (_log)
                return _text.ToString();
        }
    }

    /// <summary>
    /// Starts with <paramref name="options"/> (loopback, port 0 and no introducer when left out), its connections' idle
    /// timeouts on <paramref name="time"/> (the system's clock when left out).
    /// </summary>
    public static async Task<TestListing> StartAsync(ListingServerOptions? options = null, IListingStore? store = null, TimeProvider? time = null)
    {
        options ??= new ListingServerOptions { BindAddress = "127.0.0.1", Port = 0, NatPort = -1 };
        store ??= new InMemoryListingStore();
        var text = new StringWriter();
        var log = TextWriter.Synchronized(text);
        var server = new ListingServer(options, store, log, time);
        await server.StartAsync();
        return new TestListing(server, store, text, log);
    }

    public Task<LineClient> ConnectAsync() => LineClient.ConnectAsync(EndPoint);

    /// <summary>The names in the answer to a fresh client's query, in the server's order.</summary>
    public async Task<IReadOnlyList<string>> HostNamesAsync(string query)
    {
        using var client = await ConnectAsync();
        using var reply = JsonDocument.Parse(await client.AskAsync(query));
        return reply.RootElement.GetProperty("hosts").EnumerateArray().Select(h => h.GetProperty("name").GetString()!).ToList();
    }

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}
