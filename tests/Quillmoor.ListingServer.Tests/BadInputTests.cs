/*
 * Sends malformed, oversized, missing and surplus input to a listing server over real connections
 * and checks the exact error line, and whether the connection stays open. A bad message costs only
 * its own reply until the third error; an overlong line, a long silence or a connection over the
 * address limit closes the connection at once. Tests that leave the server unchanged share one
 * listing through the fixture, each with its own client. The tests for the idle timeout and the
 * address limit start a listing with their own options.
 */
using System.Text;
using Quillmoor.ListingServer.Tests.Support;

namespace Quillmoor.ListingServer.Tests;

/// <summary>A listing shared by the cases that leave the server as it was.</summary>
public sealed class SharedListing : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run; xUnit awaits that before the first test of the class and
    /// calls DisposeAsync after the last.
    /// </summary>
    public TestListing Listing { get; private set; } = null!;

    public async Task InitializeAsync() => Listing = await TestListing.StartAsync();

    public async Task DisposeAsync() => await Listing.DisposeAsync();
}

public sealed class BadInputTests(SharedListing fixture) : IClassFixture<SharedListing>
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so a listing started here can run beside the shared
    /// one.
    /// </summary>
    private static ListingServerOptions Loopback(TimeSpan? idle = null, int perAddress = 64) => new()
    {
        BindAddress = "127.0.0.1",
        Port = 0,
        NatPort = -1,
        IdleTimeout = idle ?? TimeSpan.FromSeconds(30),
        MaxConnectionsPerAddress = perAddress,
    };

    private static string Register(string members) => "{\"register\":{" + members + "}}";

    /// <summary>
    /// These members lack "useElo", which each case adds itself unless its absence is the point.
    /// The cases alter them by replacing literal texts such as 15937, so if RegisterMembers changed
    /// its defaults, a Replace would find nothing and the line would no longer carry its fault.
    /// </summary>
    private static readonly string Good = Messages.RegisterMembers();

    /// <summary>
    /// Each line has one fault, so the reason is unambiguous. The bounds are tested one step
    /// outside: 65536 and -1 for the port, 2147483648 for "elo". The form of a number counts as
    /// well as its value: 1e2 equals 100 and is still refused as not whole.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { """{"ping":{}""", "the line is not valid JSON" },
        { """{"ping":{},}""", "the line is not valid JSON" },
        { "ping", "the line is not valid JSON" },
        { """[{"ping":{}}]""", "a message must be a JSON object" },
        { "{}", "a message must have exactly one member" },
        { """{"ping":{},"ping":{}}""", "a message must have exactly one member" },
        { """{"list":{}}""", "unknown message \"list\"" },
        { """{"ping":[]}""", "\"ping\" must be an object" },
        { """{"ping":{"at":1}}""", "unknown member \"at\" in \"ping\"" },
        { Register(Good), "missing member \"useElo\" in \"register\"" },
        { Register(Good + ",\"useElo\":false,\"address\":\"10.0.0.1\""), "unknown member \"address\" in \"register\"" },
        { Register(Good + ",\"useElo\":false,\"elo\":3"), "member \"elo\" appears twice in \"register\"" },
        { Register(Good + ",\"useElo\":\"false\""), "\"useElo\" must be true or false" },
        { Register(Good.Replace("15937", "\"15937\"") + ",\"useElo\":false"), "\"port\" must be a number" },
        { Register(Good.Replace("15937", "65536") + ",\"useElo\":false"), "\"port\" must be from 0 to 65535" },
        { Register(Good.Replace("15937", "-1") + ",\"useElo\":false"), "\"port\" must be from 0 to 65535" },
        { Register(Good.Replace("15937", "1.5") + ",\"useElo\":false"), "\"port\" must be a whole number" },
        { Register(Good.Replace("\"playerCount\":1", "\"playerCount\":-1") + ",\"useElo\":false"), "\"playerCount\" must be from 0 to 2147483647" },
        { Register(Good.Replace("\"elo\":0", "\"elo\":2147483648") + ",\"useElo\":false"), "\"elo\" must be from -2147483648 to 2147483647" },
        { Register(Good.Replace("\"udp\"", "\"UDP\"") + ",\"useElo\":false"), "\"protocol\" must be \"udp\" or \"tcp\"" },
        { Register(Good.Replace("\"Brakk Game\"", "null") + ",\"useElo\":false"), "\"name\" must be a text" },
        { """{"get":{"id":"myGame","type":"any","mode":"all"}}""", "missing member \"elo\" in \"get\"" },
        { """{"get":{"id":"myGame","type":"any","mode":"all","elo":1e2}}""", "\"elo\" must be a whole number" },
        { """{"get":{"id":7,"type":"any","mode":"all","elo":0}}""", "\"id\" must be a text" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public async Task A_bad_line_gets_its_reason_and_the_connection_keeps_serving(string line, string reason)
    {
        using var client = await fixture.Listing.ConnectAsync();
        Assert.Equal(Messages.Error(reason), await client.AskAsync(line));
        // The pong shows that the connection is still open and that the bad line got exactly one
        // reply, since a second would be read here instead.
        Assert.Equal(Messages.Pong, await client.AskAsync(Messages.Ping));
        // No refused registration may leave a host behind. This holds only while no test of this
        // class registers a host on the shared listing.
        Assert.Empty(await fixture.Listing.HostNamesAsync(Messages.Get()));
    }

    [Fact]
    public async Task Bytes_that_are_not_UTF_8_are_refused_like_any_bad_line()
    {
        using var client = await fixture.Listing.ConnectAsync();
        // The byte 0xFF cannot occur in UTF-8, yet the newline still ends the line, so the server
        // answers it like any other.
        await client.SendBytesAsync([0xFF, 0xFE, 0x00, (byte)'\n']);
        Assert.Equal(Messages.Error("the line is not valid JSON"), await client.ReadLineAsync());

        // 0xC3 opens a two-byte character, but 0x28 cannot continue one. The JSON around it is
        // well formed, so the error can name the member.
        await client.SendBytesAsync([.. "{\"get\":{\"id\":\""u8, 0xC3, 0x28, .. "\",\"type\":\"any\",\"mode\":\"all\",\"elo\":0}}\n"u8]);
        Assert.Equal(Messages.Error("\"id\" is not valid UTF-8"), await client.ReadLineAsync());
        // Two errors have been counted by now, one fewer than closes a connection.
        Assert.Equal(Messages.Pong, await client.AskAsync(Messages.Ping));
    }

    [Fact]
    public async Task The_third_error_on_a_connection_closes_it_and_others_are_served()
    {
        using var client = await fixture.Listing.ConnectAsync();
        // The third error still gets its reason; the close comes after that reply.
        for (var i = 0; i < 3; i++)
            Assert.Equal(Messages.Error("unknown message \"nope\""), await client.AskAsync("""{"nope":{}}"""));
        await client.AssertClosedAsync();

        using var fresh = await fixture.Listing.ConnectAsync();
        Assert.Equal(Messages.Pong, await fresh.AskAsync(Messages.Ping));
    }

    /// <summary>
    /// The limit of 16384 bytes leaves out the line ending, so a full line with "\r\n" passes at
    /// 16386 bytes sent. The last case has no newline at all: the server must refuse it without
    /// waiting for the end of the line.
    /// </summary>
    [Theory]
    [InlineData(16 * 1024, "\r\n", true)]
    [InlineData(16 * 1024, "\n", true)]
    [InlineData(16 * 1024 + 1, "\n", false)]
    [InlineData(64 * 1024, "", false)]
    public async Task A_line_over_the_limit_is_refused_and_closes_the_connection(int length, string end, bool accepted)
    {
        using var client = await fixture.Listing.ConnectAsync();
        // A ping padded with spaces to the length: valid JSON whatever its size.
        var line = Messages.Ping.PadRight(length) + end;
        await client.SendBytesAsync(Encoding.ASCII.GetBytes(line));

        if (accepted)
        {
            Assert.Equal(Messages.Pong, await client.ReadLineAsync());
            return;
        }
        Assert.Equal(Messages.Error("a line is longer than 16384 bytes, closing"), await client.ReadLineAsync());
        await client.AssertClosedAsync();
        using var fresh = await fixture.Listing.ConnectAsync();
        Assert.Equal(Messages.Pong, await fresh.AskAsync(Messages.Ping));
    }

    [Fact]
    public async Task A_silent_connection_is_closed_after_the_idle_timeout_and_messages_keep_one_open()
    {
        var idle = TimeSpan.FromMilliseconds(400);
        await using var listing = await TestListing.StartAsync(Loopback(idle));
        using var silent = await listing.ConnectAsync();
        using var talking = await listing.ConnectAsync();
        await talking.AskAsync(Messages.Register());

        // Keep-alives a third of the timeout apart, for well over the timeout.
        using (var pace = new PeriodicTimer(idle / 3))
        {
            // Eight rounds of 133 ms last about 1.07 s, more than twice the timeout, so only the
            // pings can have kept this connection open.
            for (var i = 0; i < 8; i++)
            {
                Assert.Equal(Messages.Pong, await talking.AskAsync(Messages.Ping));
                await pace.WaitForNextTickAsync();
            }
        }

        // The server sent this line during the loop above; it has been waiting in the client's
        // buffer since then.
        Assert.Equal(Messages.Error("nothing received for 0.4 s, closing"), await silent.ReadLineAsync());
        await silent.AssertClosedAsync();
        Assert.Equal(["Brakk Game"], await listing.HostNamesAsync(Messages.Get()));
    }

    [Fact]
    public async Task Connections_over_the_per_address_limit_are_refused_until_one_closes()
    {
        await using var listing = await TestListing.StartAsync(Loopback(perAddress: 2));
        using var first = await listing.ConnectAsync();
        // Not a using declaration, because the test closes this connection midway to free its
        // place.
        var second = await listing.ConnectAsync();
        // Both replies are awaited first, so the server has surely taken in two connections before
        // the third arrives.
        Assert.Equal(Messages.Pong, await first.AskAsync(Messages.Ping));
        Assert.Equal(Messages.Pong, await second.AskAsync(Messages.Ping));

        using (var third = await listing.ConnectAsync())
        {
            // The refusal comes unasked: the third client has sent nothing.
            Assert.Equal(Messages.Error("too many connections from this address"), await third.ReadLineAsync());
            await third.AssertClosedAsync();
        }

        second.Dispose();
        // The server notices the closed connection only after a while, so the attempt is repeated.
        // A refused attempt reads the error line instead of the pong and counts as not yet.
        await Eventually.HoldsAsync(async () =>
        {
            using var again = await listing.ConnectAsync();
            return await again.AskAsync(Messages.Ping) == Messages.Pong;
        }, "a place to free up");
    }
}
