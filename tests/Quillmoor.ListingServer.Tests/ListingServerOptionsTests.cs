/*
 * Pins down the command line of the listing server: how ListingServerOptions.Parse maps arguments
 * to properties, the exact text of its errors, and the defaults when nothing is given. Parse is
 * called directly on argument arrays, so no server is started.
 */
namespace Quillmoor.ListingServer.Tests;

public sealed class ListingServerOptionsTests
{
    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value". Each value differs from its default, so an
        // option that was parsed but not stored would show up below. The "-1" after --nat-port
        // must be taken as a value although it starts with a dash.
        var o = ListingServerOptions.Parse([
            "--bind", "127.0.0.1", "--port=0", "--nat-port", "-1", "--store", "redis", "--redis", "10.0.0.5:6380",
            "--max-line-bytes", "4096", "--idle-timeout-seconds", "5", "--max-connections-per-address", "3",
            "--max-connections=11", "--max-reply-bytes", "2048", "--max-hosts", "7", "--elo-window", "0", "--ttl-seconds", "9",
        ]);

        Assert.Equal("127.0.0.1", o.BindAddress);
        Assert.Equal(0, o.Port);
        Assert.Equal(-1, o.NatPort);
        Assert.Equal("redis", o.Store);
        Assert.Equal("10.0.0.5:6380", o.RedisConfiguration);
        Assert.Equal(4096, o.MaxLineBytes);
        Assert.Equal(TimeSpan.FromSeconds(5), o.IdleTimeout);
        Assert.Equal(3, o.MaxConnectionsPerAddress);
        Assert.Equal(11, o.MaxConnections);
        Assert.Equal(2048, o.MaxReplyBytes);
        Assert.Equal(7, o.MaxHostsPerReply);
        Assert.Equal(0, o.EloWindow);
        Assert.Equal(TimeSpan.FromSeconds(9), o.EntryTimeToLive);
        Assert.False(o.ShowHelp);
        // Asked for in a separate call, so that the line above can show the flag stays off when
        // help is not requested.
        Assert.True(ListingServerOptions.Parse(["--help"]).ShowHelp);
    }

    /// <summary>
    /// Most rows sit just outside a range: 65536 is one above the highest port, -2 one below the
    /// lowest NAT port, and 0 one below the smallest host count. --port accepts 0 but --nat-port
    /// also accepts -1, so the two have different lower bounds in their messages.
    /// </summary>
    [Theory]
    [InlineData("--port", "65536", "--port must be a whole number from 0 to 65535, not \"65536\"")]
    [InlineData("--port", "abc", "--port must be a whole number from 0 to 65535, not \"abc\"")]
    [InlineData("--nat-port", "-2", "--nat-port must be a whole number from -1 to 65535, not \"-2\"")]
    [InlineData("--bind", "localhost", "--bind must be an IP address, not \"localhost\"")]
    [InlineData("--store", "disk", "--store must be memory or redis, not \"disk\"")]
    [InlineData("--max-line-bytes", "10", "--max-line-bytes must be a whole number from 256 to 16777216, not \"10\"")]
    [InlineData("--idle-timeout-seconds", "0", "--idle-timeout-seconds must be a whole number from 1 to 86400, not \"0\"")]
    [InlineData("--max-hosts", "0", "--max-hosts must be a whole number from 1 to 100000, not \"0\"")]
    [InlineData("--max-connections", "0", "--max-connections must be a whole number from 1 to 1000000, not \"0\"")]
    [InlineData("--max-reply-bytes", "100", "--max-reply-bytes must be a whole number from 1024 to 67108864, not \"100\"")]
    [InlineData("--frobnicate", "1", "unknown option --frobnicate")]
    [InlineData("--port", null, "--port needs a value")]
    public void A_bad_option_is_named_in_the_error(string name, string? value, string message)
    {
        // A null value stands for an option that ends the command line, giving a one-element array
        // and the "needs a value" error.
        string[] args = value is null ? [name] : [name, value];
        // Assert.Throws accepts exactly ArgumentException, not a derived type, and the whole
        // message must match. Passing a parameter name to the exception would append it to Message
        // and break these rows.
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => ListingServerOptions.Parse(args)).Message);
    }

    [Fact]
    public void The_defaults_are_the_games_ports_and_limits()
    {
        var o = ListingServerOptions.Parse([]);
        // Compared as one tuple, so the values must keep the same order on both sides; the two
        // times are compared in seconds.
        Assert.Equal(("0.0.0.0", 15940, 15941, 16384, 30.0, 64, 1000, 65536, 100, 200, 60.0, "memory"),
            (o.BindAddress, o.Port, o.NatPort, o.MaxLineBytes, o.IdleTimeout.TotalSeconds, o.MaxConnectionsPerAddress,
             o.MaxConnections, o.MaxReplyBytes, o.MaxHostsPerReply, o.EloWindow, o.EntryTimeToLive.TotalSeconds, o.Store));
    }
}
