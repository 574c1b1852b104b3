/*
 * Sends matchmaking queries from the manager of a headless game to a fake listing server on
 * loopback and checks the host list, or the null, that comes back. A test sets the server's
 * Answer, calls RequestMatchmaking with Record as the callback, and then steps frames with
 * RunRealTimeUntil until _answers holds enough entries. The callback is expected on the thread
 * that steps those frames, which is why Record notes the thread beside the hosts. One test covers
 * how entries are read or left out, the other the ways a query can fail and the error line that
 * goes with them.
 */
using Quillmoor.Engine;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

/// <summary>Matchmaking queries against a stand-in listing server, answered on the main thread by a manager without an endpoint.</summary>
[Collection(ProcessWideState.Name)]
public sealed class ListingMatchmakingTests : IDisposable
{
    /// <summary>
    /// The unusable entries below are cut from this text with string.Replace, which returns its
    /// input unchanged when nothing matches, so a change to the spelling or spacing here has to be
    /// carried into those calls.
    /// </summary>
    private const string Good = """{"name":"Brakk Game","address":"127.0.0.1","port":15937,"comment":"Demo comment...","type":"Deathmatch","mode":"Teams","players":1,"maxPlayers":64,"protocol":"udp","elo":0,"useElo":false,"eloDelta":0}""";

    private readonly ManagedGame _world = new([new SceneDefinition("Menu", _ => { })]);
    private readonly ListingFakeServer _server = new();
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly List<(IReadOnlyList<ListingHost>? Hosts, int Thread)> _answers = [];

    /// <summary>
    /// The shortened timeout also shows up as 0.3 s in the error text expected for a silent server,
    /// so the two change together.
    /// </summary>
    public ListingMatchmakingTests() => _world.Manager.ListingTimings = ListingTimings.Default with { QueryTimeout = TimeSpan.FromMilliseconds(300) };

    public void Dispose()
    {
        _world.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void A_reply_is_read_entry_by_entry_and_handed_to_the_main_thread()
    {
        // No address or port to join: left out, whatever else they hold.
        var unusable = new[]
        {
            Good.Replace("\"port\":15937", "\"port\":\"15937\"", StringComparison.Ordinal),
            Good.Replace("\"port\":15937", "\"port\":70000", StringComparison.Ordinal),
            Good.Replace("\"port\":15937", "\"port\":0", StringComparison.Ordinal),
            Good.Replace("\"address\":\"127.0.0.1\",", "", StringComparison.Ordinal),
            Good.Replace("\"address\":\"127.0.0.1\"", "\"address\":\" \"", StringComparison.Ordinal),
            "42",
        };
        // Only the address and the port are needed; a member missing or of another type reads as its default.
        var second = """{"name":"Two","address":"10.0.0.2","port":7000,"comment":"","type":"CTF","mode":"Solo","players":3,"maxPlayers":4,"protocol":"tcp","elo":1500,"useElo":true,"eloDelta":266,"extra":1}""";
        var third = """{"name":"Drei ä","address":"10.0.0.3","port":65535,"comment":"c","type":"t","mode":"m","players":0,"maxPlayers":2,"protocol":"udp","elo":-5,"useElo":false,"eloDelta":1239}""";
        var noDelta = Good.Replace(""","eloDelta":0""", "", StringComparison.Ordinal);
        // A null name reads as "", 1.5 is no whole number so players reads as 0, and the number 0
        // is no boolean so useElo reads as false.
        var oddTypes = """{"name":null,"address":"10.0.0.4","port":7001,"players":1.5,"useElo":0}""";
        var bare = """{"address":"10.0.0.5","port":7002}""";
        // Twelve entries go out and six are usable. Those are expected back in the order sent,
        // with noDelta equal to Good because a missing eloDelta reads as 0.
        _server.Answer = _ => $"{{\"hosts\":[{Good},{string.Join(",", unusable)},{second},{third},{noDelta},{oddTypes},{bare}]}}";

        _world.Manager.RequestMatchmaking("127.0.0.1", _server.Port, 1234, Record, "myGame", "any", "all");
        // A second query at the same time, to a server that is not there, gets its own answer.
        _world.Manager.RequestMatchmaking("127.0.0.1", ListingFakeServer.FreePort(), 0, Record, "myGame", "any", "all");
        // The two answers may come in either order, so the checks below tell them apart by whether
        // Hosts is null.
        _world.RunRealTimeUntil(() => _answers.Count == 2, "both answers");

        Assert.All(_answers, a => Assert.Equal(_mainThread, a.Thread));
        var hosts = Assert.Single(_answers, a => a.Hosts is not null).Hosts!;
        var good = new ListingHost("Brakk Game", "127.0.0.1", 15937, "Demo comment...", "Deathmatch", "Teams", 1, 64, "udp", 0, false, 0);
        Assert.Equal(
            [
                good,
                new ListingHost("Two", "10.0.0.2", 7000, "", "CTF", "Solo", 3, 4, "tcp", 1500, true, 266),
                new ListingHost("Drei ä", "10.0.0.3", 65535, "c", "t", "m", 0, 2, "udp", -5, false, 1239),
                good,
                new ListingHost("", "10.0.0.4", 7001, "", "", "", 0, 0, "", 0, false, 0),
                new ListingHost("", "10.0.0.5", 7002, "", "", "", 0, 0, "", 0, false, 0),
            ],
            hosts);
        Assert.Single(_world.Log.Warnings, l => l.Contains($"sent {unusable.Length} host entries without an address and port to join", StringComparison.Ordinal));
        var query = Assert.Single(_server.Connections);
        Assert.Equal(["""{"get":{"id":"myGame","type":"any","mode":"all","elo":1234}}"""], query.Lines);
        NetWait.For(() => query.Closed, "the query's connection to close after the reply");
    }

    [Theory]
    [InlineData("nothing listens", "could not be reached")]
    [InlineData("""{"error":"Unknown member \"foo\""}""", "Unknown member \"foo\"")]
    [InlineData("""{"pong":{}}""", "sent no host list")]
    [InlineData("""{"hosts":{}}""", "sent no host list")]
    [InlineData("hosts please", "not JSON")]
    [InlineData("hangs up", "closed the connection without an answer")]
    [InlineData("stays silent", "did not answer within 0.3 s")]
    [InlineData("endless line", "a line longer than 1048576 bytes")]
    public void A_failed_query_answers_null_on_the_main_thread_after_an_error_line(string serverDoes, string reason)
    {
        var port = serverDoes == "nothing listens" ? ListingFakeServer.FreePort() : _server.Port;
        _server.CloseAfterAnswer = serverDoes == "hangs up";
        // The first two cases both send nothing; CloseAfterAnswer is what makes one a hang-up and
        // the other a timeout. The endless line has 1,048,586 characters, 10 past the limit named
        // in the expected message. Other texts are sent as the answer itself.
        _server.Answer = serverDoes switch
        {
            "hangs up" => _ => null,
            "stays silent" => _ => null,
            "endless line" => _ => new string('x', 1024 * 1024 + 10),
            _ => _ => serverDoes,
        };

        _world.Manager.RequestMatchmaking("127.0.0.1", port, 0, Record, "myGame", "any", "all");
        _world.RunRealTimeUntil(() => _answers.Count == 1, "the answer");

        Assert.Equal(((IReadOnlyList<ListingHost>?)null, _mainThread), _answers[0]);
        // Log is shared by the process, and Single also fails if one failed query logs a second
        // error.
        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains($"127.0.0.1:{port}", error.Message, StringComparison.Ordinal);
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    private void Record(IReadOnlyList<ListingHost>? hosts) => _answers.Add((hosts, Environment.CurrentManagedThreadId));
}
