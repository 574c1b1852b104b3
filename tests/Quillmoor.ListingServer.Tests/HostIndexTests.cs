/*
 * Compares two ways of answering one query over the same random hosts: HostMatcher.Select, which
 * is given the whole list, and HostIndex, built once per list and asked ten times. Both answers
 * pass through ReplyWriter and are compared as UTF-8 text, so the choice of hosts, their order,
 * the escaping and the rating distances must all agree. Each round draws everything from one
 * seeded Random, so a reported seed replays the same failure.
 */
using System.Text;
using Quillmoor.ListingServer.Matching;
using Quillmoor.ListingServer.Protocol;
using Quillmoor.ListingServer.Store;

namespace Quillmoor.ListingServer.Tests;

/// <summary>The index answers queries with the very line the plain filter-and-sort gives.</summary>
public sealed class HostIndexTests
{
    // Texts the reply must escape, or must leave as they are.
    private static readonly string[] s_names = ["Brakk Game", "say \"hi\"", "back\\slash", "Kälte", "\u0001bell", "<b>&", "🐉 den"];
    /// <summary>
    /// Types and modes differing only in case make the two sides agree on case-insensitive
    /// matching, and "none" in the queries fits no host.
    /// </summary>
    private static readonly string[] s_types = ["Deathmatch", "deathmatch", "CTF", "Race"];
    private static readonly string[] s_modes = ["Teams", "teams", "Free"];
    private static readonly string[] s_queryTypes = ["any", "ANY", "DEATHMATCH", "ctf", "none"];
    private static readonly string[] s_queryModes = ["all", "Teams", "free", "none"];
    /// <summary>
    /// Ordinary ratings lie at most 22 apart (-10 against 12), so 0 admits equal ratings only, 5
    /// cuts between them and 200 admits them all.
    /// </summary>
    private static readonly int[] s_windows = [0, 5, 200];
    private static readonly int[] s_limits = [1, 3, 100, 1000];

    [Fact]
    public void Random_listings_get_the_same_reply_as_from_filtering_and_sorting_them_all()
    {
        for (var seed = 0; seed < 300; seed++)
        {
            var random = new Random(seed);
            var entries = RandomEntries(random);
            var index = HostIndex.For(entries, "g");
            for (var q = 0; q < 10; q++)
            {
                // Ratings close together put ties on both sides of the query's; the extremes test the distances.
                var elo = random.Next(8) == 0 ? Pick(random, [int.MinValue, int.MaxValue]) : random.Next(-12, 13);
                var query = new GetRequest("g", Pick(random, s_queryTypes), Pick(random, s_queryModes), elo);
                var window = Pick(random, s_windows);
                var limit = Pick(random, s_limits);

                var expected = ReplyWriter.Hosts(HostMatcher.Select(entries, query, window, limit));
                // The length of this array is how the index learns the limit; it never needs more
                // slots than there are hosts.
                var picked = new int[Math.Min(limit, index.Count)];
                var count = index.Select(query, window, picked);
                // Only the first count slots were filled, so the rest must not reach the reply.
                var reply = ReplyWriter.Hosts(index, picked.AsSpan(0, count), query.Elo);
                try
                {
                    Assert.True(Encoding.UTF8.GetString(expected) == Encoding.UTF8.GetString(reply.Bytes.Span),
                        $"seed {seed}, {query}, window {window}, limit {limit}:\n{Encoding.UTF8.GetString(expected)}\n{Encoding.UTF8.GetString(reply.Bytes.Span)}");
                }
                finally
                {
                    // Released even when the assertion fails, and only after its bytes have been
                    // read for the message.
                    reply.Release();
                }
            }
        }
    }

    private static List<HostEntry> RandomEntries(Random random)
    {
        var entries = new List<HostEntry>();
        var count = random.Next(0, 120);
        for (var i = 0; i < count; i++)
        {
            // Zero places is possible, and players runs up to maxPlayers + 1, so empty, full and
            // overfull hosts all occur.
            var maxPlayers = random.Next(0, 5);
            var elo = random.Next(10) == 0 ? Pick(random, [int.MinValue, int.MaxValue]) : random.Next(-10, 11);
            entries.Add(new HostEntry(
                Key: $"k{random.Next(1_000_000):D6}:{i}",
                GameId: random.Next(20) == 0 ? "other" : "g",
                Name: Pick(random, s_names), Address: "127.0.0.1", Port: (ushort)random.Next(65536),
                Comment: Pick(random, s_names), Type: Pick(random, s_types), Mode: Pick(random, s_modes),
                Players: random.Next(0, maxPlayers + 2), MaxPlayers: maxPlayers, Protocol: "udp",
                Elo: elo, UseElo: random.Next(3) == 0));
        }
        return entries;
    }

    private static T Pick<T>(Random random, T[] choices) => choices[random.Next(choices.Length)];
}
