using Quillmoor.ListingServer.Protocol;
using Quillmoor.ListingServer.Store;

namespace Quillmoor.ListingServer.Matching;

/// <summary>
/// Which of a game's entries a player is offered, best first: the nearest rating, then the most free places, then
/// the key. This is the plain form of the rule, filtering and sorting every entry; queries are answered by
/// <see cref="HostIndex"/>, which must offer exactly what this does.
/// </summary>
internal static class HostMatcher
{
    public static List<MatchedHost> Select(IEnumerable<HostEntry> entries, GetRequest query, int eloWindow, int maxHosts)
    {
        var matches = new List<MatchedHost>();
        foreach (var entry in entries)
        {
            if (!string.Equals(entry.GameId, query.Id, StringComparison.Ordinal))
                continue;
            if (!IsWildcard(query.Type, "any") && !string.Equals(entry.Type, query.Type, StringComparison.OrdinalIgnoreCase))
                continue;
            if (!IsWildcard(query.Mode, "all") && !string.Equals(entry.Mode, query.Mode, StringComparison.OrdinalIgnoreCase))
                continue;
            if (entry.Players >= entry.MaxPlayers)
                continue;
            // Ratings are 32-bit; their distance needs more.
            var delta = Math.Abs((long)query.Elo - entry.Elo);
            if (entry.UseElo && delta > eloWindow)
                continue;
            matches.Add(new MatchedHost(entry, delta));
        }

        matches.Sort(static (a, b) =>
        {
            var byDelta = a.EloDelta.CompareTo(b.EloDelta);
            return byDelta != 0 ? byDelta : CompareEqualDistance(a.Entry, b.Entry);
        });
        if (matches.Count > maxHosts)
            matches.RemoveRange(maxHosts, matches.Count - maxHosts);
        return matches;
    }

    /// <summary>The order of two entries as far from the player's rating: the most free places first.</summary>
    public static int CompareEqualDistance(HostEntry a, HostEntry b)
    {
        var byFree = Free(b).CompareTo(Free(a));
        // The key only makes equal candidates come out in the same order every time.
        return byFree != 0 ? byFree : string.CompareOrdinal(a.Key, b.Key);
    }

    private static long Free(HostEntry entry) => (long)entry.MaxPlayers - entry.Players;

    private static bool IsWildcard(string value, string wildcard) =>
        string.Equals(value, wildcard, StringComparison.OrdinalIgnoreCase);
}
