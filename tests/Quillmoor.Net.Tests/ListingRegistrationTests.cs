/*
 * Registers a hosted endpoint with a fake listing server through the manager and follows the JSON
 * lines that arrive there: the record, its updates, the keep-alive pings and the reconnects. A
 * test sets ListingTimings first and then hands host and registration to Initialize. From there it
 * waits with NetWait for lines or connections to show up and steps no frames, apart from the one
 * that follows the destruction of the manager's object. The listing work therefore has to make
 * progress without the game loop.
 */
using Quillmoor.Engine;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

/// <summary>A hosted game on a stand-in listing server: what it sends, when it sends it again, and when it goes.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ListingRegistrationTests : IDisposable
{
    /// <summary>
    /// Short intervals let several retries and polls fit inside one NetWait.For, which gives up
    /// after its timeout.
    /// </summary>
    private static readonly ListingTimings Quick = ListingTimings.Default with
    {
        RetryFirst = TimeSpan.FromMilliseconds(20),
        RetryMax = TimeSpan.FromMilliseconds(80),
        Poll = TimeSpan.FromMilliseconds(20),
    };

    private readonly ManagedGame _world = new([new SceneDefinition("Lobby", _ => { })]);
    private readonly ListingFakeServer _server = new();

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The two cases vary several things at once: UDP with plain text and a host that disconnects,
    /// and TCP with quotes, an umlaut, a backslash and a negative elo, where the manager is
    /// destroyed while its host is still up.
    /// </summary>
    [Theory]
    [InlineData(TransportKind.Udp, false)]
    [InlineData(TransportKind.Tcp, true)]
    public void The_record_is_the_hosts_own_and_the_entry_goes_with_the_host(TransportKind kind, bool releaseByDestroyingTheManager)
    {
        using var pair = LoopbackPair.Start(kind, 0, maxConnections: kind == TransportKind.Udp ? 64 : 12);
        var registration = kind == TransportKind.Udp
            ? _world.Manager.BuildRegistration(pair.Host, "myGame", "Brakk Game", "Deathmatch", "Teams", "Demo comment...", false, 0)
            : _world.Manager.BuildRegistration(pair.Host, "myGame", "Brakk \"Zwölf\" Game", "CTF", "Solo", "a\\b", true, -250);
        _world.Manager.ListingTimings = Quick;
        _world.Manager.Initialize(pair.Host, "127.0.0.1", _server.Port, registration);

        NetWait.For(() => _server.Lines.Count > 0, "the record to reach the listing server");
        // With three dollar signs an interpolation takes three braces, so the JSON's own braces
        // stand as they are. The quotes in the name and the backslash in the comment are expected
        // escaped, while the umlaut goes out as itself.
        var expected = kind == TransportKind.Udp
            ? $$$"""{"register":{"id":"myGame","name":"Brakk Game","port":{{{pair.Host.LocalPort}}},"playerCount":1,"maxPlayers":64,"comment":"Demo comment...","type":"Deathmatch","mode":"Teams","protocol":"udp","elo":0,"useElo":false}}"""
            : $$$"""{"register":{"id":"myGame","name":"Brakk \"Zwölf\" Game","port":{{{pair.Host.LocalPort}}},"playerCount":1,"maxPlayers":12,"comment":"a\\b","type":"CTF","mode":"Solo","protocol":"tcp","elo":-250,"useElo":true}}""";
        Assert.Equal(expected, _server.Lines[0]);
        // ToJson has to give the same text when called directly with the live port, one player and
        // the host's own limit.
        Assert.Equal(expected, registration.ToJson((ushort)pair.Host.LocalPort, 1, pair.Host.MaxConnections, kind == TransportKind.Udp ? "udp" : "tcp"));

        if (releaseByDestroyingTheManager)
        {
            // The endpoint is not disconnected in this case, so the listing connection has to
            // close because the manager goes. A frame is run after Destroy so that the removal is
            // carried out before the wait begins.
            SceneObject.Destroy(_world.Manager.SceneObject);
            _world.Host.RunFrame();
        }
        else
        {
            pair.Host.Disconnect(forced: false);
        }
        NetWait.For(() => _server.Connections.Single().Closed, "the registration connection to close");
        Assert.Empty(_world.Log.Warnings);
    }

    [Fact]
    public void The_player_count_follows_joins_and_leaves_and_a_quiet_host_keeps_pinging()
    {
        using var pair = LoopbackPair.Start(TransportKind.Udp, 0, maxConnections: 8);
        // A keep-alive of a tenth of a second lets two pings arrive soon after the last change.
        _world.Manager.ListingTimings = Quick with { KeepAlive = TimeSpan.FromMilliseconds(100) };
        _world.Manager.Initialize(pair.Host, "127.0.0.1", _server.Port, _world.Manager.BuildRegistration(pair.Host, "myGame", "Brakk Game", "Deathmatch", "Teams", "Demo comment...", false, 0));
        NetWait.For(() => PlayerCounts().Count == 1, "the first record");

        var ann = pair.AddClient("Ann");
        // Waiting for the record before making the next change keeps two changes from falling into
        // one poll, which could send a single record and leave the count short of four.
        NetWait.For(() => PlayerCounts().Count == 2, "the record after a join");
        pair.AddClient("Bob");
        NetWait.For(() => PlayerCounts().Count == 3, "the record after a second join");
        ann.Disconnect(forced: false);
        NetWait.For(() => PlayerCounts().Count == 4, "the record after a leave");
        NetWait.For(() => _server.Lines.Count(l => l == """{"ping":{}}""") >= 2, "keep-alive pings");

        // The record goes again only when it changed: the pings in between resent nothing.
        Assert.Equal(["1", "2", "3", "2"], PlayerCounts());
        Assert.Single(_server.Connections);
        Assert.Empty(_world.Log.Warnings);
    }

    [Fact]
    public void A_lost_listing_server_is_reported_once_per_outage_and_tried_again_until_it_is_back()
    {
        // This test needs a port where nothing listens at first, so the class's own server is
        // closed unused. Dispose at the end closes it a second time.
        _server.Dispose();
        var port = ListingFakeServer.FreePort();
        var address = $"127.0.0.1:{port}";
        using var pair = LoopbackPair.Start(TransportKind.Udp, 0);
        _world.Manager.ListingTimings = Quick;
        _world.Manager.Initialize(pair.Host, "127.0.0.1", port, _world.Manager.BuildRegistration(pair.Host, "myGame", "Brakk Game", "Deathmatch", "Teams", "Demo comment...", false, 0));
        NetWait.For(() => ErrorLines(address) == 1, "the error line about the unreachable server");
        Assert.Contains("could not be reached", Log.Entries.Last(e => e.Level == LogLevel.Error).Message);

        // Takes the very port the manager keeps trying. Hanging up on connections keeps the outage
        // going, so three tries that reach the server must still add no second error line.
        using var server = new ListingFakeServer(port) { HangUp = true };
        NetWait.For(() => server.Connections.Count >= 3, "several tries at a server that hangs up");
        Assert.Equal(1, ErrorLines(address));

        server.HangUp = false;
        NetWait.For(() => _world.Log.Lines.Any(l => l.Text.Contains("listed again", StringComparison.Ordinal)), "the registration to succeed");
        Assert.StartsWith("{\"register\"", server.Connections[^1].Lines[0], StringComparison.Ordinal);

        // Taken before the drop, so that a connection above this count is a reconnect made after
        // it.
        var before = server.Connections.Count;
        server.DropAll();
        // The successful registration ended the first outage, so the drop counts as a new one and
        // brings the total to two.
        NetWait.For(() => ErrorLines(address) == 2, "one error line for the dropped connection");
        NetWait.For(() => server.Connections.Count > before && server.Connections[^1].Lines.Count > 0, "the record sent again on a new connection");
        Assert.StartsWith("{\"register\"", server.Connections[^1].Lines[0], StringComparison.Ordinal);
    }

    private static int ErrorLines(string address) => Log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains(address, StringComparison.Ordinal));

    /// <summary>
    /// Takes the text between "playerCount": and the next comma from the register lines, in order
    /// of arrival; "playerCount":2,"maxPlayers":8 gives "2". Pings are filtered out first, since
    /// they have no such member to split at.
    /// </summary>
    private List<string> PlayerCounts() =>
        [.. _server.Lines.Where(l => l.StartsWith("{\"register\"", StringComparison.Ordinal))
            .Select(l => l.Split("\"playerCount\":")[1].Split(',')[0])];
}
