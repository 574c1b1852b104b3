using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Quillmoor.ListingServer.Store;
using Quillmoor.ListingServer.Tests.Support;

namespace Quillmoor.ListingServer.Tests;

/// <summary>Clients that take connections and replies without giving them back: what the server holds stays bounded.</summary>
public sealed class FloodTests
{
    private const string Full = "the listing server is full, try again later";

    public static TheoryData<string, int, int, int, int, int> Attacks => new()
    {
        // What the attackers do: connections, the addresses they come from, "get" lines each sends without reading
        // (every answer a list of 1.6 MB before it is cut); the server's limit on connections in all, its idle timeout (on a
        // clock the test moves, so no attacker is closed before the last one has its reply stuck, however busy the machine).
        { "20 connections ask 100 times each for the fat list and never read", 20, 1, 100, 1000, 15 },
        { "150 connections from 3 addresses, over a limit of 100 in all", 150, 3, 0, 100, 30 },
    };

    [Theory]
    [MemberData(nameof(Attacks))]
    public async Task Connections_and_bytes_held_stay_within_the_limits_and_an_honest_client_is_served(
        string what, int connections, int addresses, int getsEach, int maxConnections, int idleSeconds)
    {
        var options = new ListingServerOptions
        {
            BindAddress = "127.0.0.1",
            Port = 0,
            NatPort = -1,
            MaxConnections = maxConnections,
            IdleTimeout = TimeSpan.FromSeconds(idleSeconds),
        };
        var time = new ManualTime();
        await using var listing = await TestListing.StartAsync(options, time: time);
        await PutFatHostsAsync(listing.Store, 100);
        var attackers = new List<Socket>();
        try
        {
            for (var i = 0; i < connections; i++)
            {
                var attacker = await ConnectAsync(listing.EndPoint, (byte)(1 + (i % addresses)));
                attackers.Add(attacker);
                if (getsEach > 0)
                    await attacker.SendAsync(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(Messages.Get() + "\n", getsEach))));
            }
            var accepted = Math.Min(connections, maxConnections);
            if (getsEach > 0)
                await Eventually.HoldsAsync(() => Task.FromResult(listing.Server.RepliesInFlight == accepted), $"{what}: every connection to have a reply stuck", 15_000);
            else
                await Eventually.HoldsAsync(() => Task.FromResult(listing.Server.OpenConnections == accepted), $"{what}: the accepted connections to open");

            Assert.Equal(accepted, listing.Server.OpenConnections);
            Assert.True(listing.Server.RepliesInFlight <= accepted);
            var held = listing.Server.PendingReplyBytes;
            Assert.True(held <= accepted * (long)options.MaxReplyBytes, $"{what}: {held} bytes held for {accepted} connections");
            var refused = 0;
            foreach (var attacker in attackers.Skip(accepted))
                refused += await ReadLineAsync(attacker) == Messages.Error(Full) ? 1 : 0;
            Assert.Equal(connections - accepted, refused);

            if (accepted == maxConnections)
            {
                using var tooMany = await listing.ConnectAsync();
                Assert.Equal(Messages.Error(Full), await tooMany.ReadLineAsync());
                attackers[0].Dispose();
                await Eventually.HoldsAsync(() => Task.FromResult(listing.Server.OpenConnections < maxConnections), "a place to free up");
            }
            using (var honest = await listing.ConnectAsync())
            {
                using var reply = JsonDocument.Parse(await honest.AskAsync(Messages.Get()));
                Assert.InRange(reply.RootElement.GetProperty("hosts").GetArrayLength(), 1, 100);
            }

            if (getsEach > 0)
            {
                // A client that does not take its reply is closed at the idle timeout, and what it held goes with it.
                // The honest client has gone, so none is left open once the idle timeout has closed the readers. The
                // clock goes on past the timeout at every look, as time would: a reply that the kernel's buffers took
                // after all lets its connection read one more line and wait afresh. The closes still take the server's
                // threads, which a busy machine delays: the deadline is generous, and a miss says how many were still
                // open and what the server last wrote.
                try
                {
                    await Eventually.HoldsAsync(() =>
                    {
                        time.Advance(TimeSpan.FromSeconds(idleSeconds));
                        return Task.FromResult(listing.Server.OpenConnections == 0);
                    }, "the readers that never read to be closed", 30_000);
                }
                catch (TimeoutException e)
                {
                    var log = listing.LogText;
                    throw new TimeoutException($"{e.Message} {listing.Server.OpenConnections} still open; the server's log ends: {log[Math.Max(0, log.Length - 2000)..]}", e);
                }
                Assert.Equal((0, 0L), (listing.Server.RepliesInFlight, listing.Server.PendingReplyBytes));
            }
        }
        finally
        {
            foreach (var attacker in attackers)
                attacker.Dispose();
        }
    }

    [Fact]
    public async Task A_fat_list_is_cut_to_the_best_hosts_that_fit_and_the_games_own_list_of_100_is_whole()
    {
        await using var listing = await TestListing.StartAsync();
        await PutFatHostsAsync(listing.Store, 100);
        using var client = await listing.ConnectAsync();
        var fat = await client.AskAsync(Messages.Get());
        Assert.True(Encoding.UTF8.GetByteCount(fat) + 1 <= new ListingServerOptions().MaxReplyBytes);
        using (var reply = JsonDocument.Parse(fat))
            Assert.Equal(["fat 99", "fat 98", "fat 97", "fat 96"], reply.RootElement.GetProperty("hosts").EnumerateArray().Select(h => h.GetProperty("name").GetString()));
        Assert.Contains("reply cut to the best 4 of 100 hosts to fit 65536 bytes", listing.LogText, StringComparison.Ordinal);

        for (var i = 0; i < 100; i++)
            await listing.Store.PutAsync(new HostEntry($"game {i}", "whole", "Brakk Game", "2001:db8::1234:5678", 15937, "Demo comment...", "Deathmatch", "Teams", 1, 64, "udp", 0, false), TimeSpan.FromMinutes(1));
        Assert.Equal(100, (await listing.HostNamesAsync(Messages.Get(id: "whole"))).Count);
    }

    /// <summary>Hosts whose comment fills a registration line: a hundred make a list of 1.6 MB; the last has the most room and comes first.</summary>
    private static async Task PutFatHostsAsync(IListingStore store, int count)
    {
        var comment = new string('c', 16_000);
        for (var i = 0; i < count; i++)
            await store.PutAsync(new HostEntry($"fat {i}", "myGame", $"fat {i}", "127.0.0.1", (ushort)(20000 + i), comment, "Deathmatch", "Teams", 1, 64 + i, "udp", 0, false), TimeSpan.FromMinutes(1));
    }

    /// <summary>A client from 127.0.0.<paramref name="lastByte"/> that hardly reads: its window stays a few kilobytes wide.</summary>
    private static async Task<Socket> ConnectAsync(IPEndPoint server, byte lastByte)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        socket.Bind(new IPEndPoint(new IPAddress([127, 0, 0, lastByte]), 0));
        using var timeout = new CancellationTokenSource(5000);
        await socket.ConnectAsync(server, timeout.Token);
        return socket;
    }

    private static async Task<string?> ReadLineAsync(Socket socket)
    {
        using var timeout = new CancellationTokenSource(5000);
        var bytes = new List<byte>();
        var buffer = new byte[256];
        while (true)
        {
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token);
            if (read == 0)
                return bytes.Count == 0 ? null : Encoding.UTF8.GetString([.. bytes]);
            bytes.AddRange(buffer.AsSpan(0, read));
            if (bytes.IndexOf((byte)'\n') is var end and >= 0)
                return Encoding.UTF8.GetString([.. bytes[..end]]);
        }
    }
}
