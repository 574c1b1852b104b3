using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Quillmoor.ListingServer.Protocol;
using Quillmoor.ListingServer.Store;

namespace Quillmoor.ListingServer.Matching;

/// <summary>
/// One game's entries arranged for queries, built once per list the store hands out: the games that have room, by
/// rating (then most free places, then key), each with its reply text written out but for its "eloDelta". A query
/// walks outward from its own rating and stops at the reply's limit, in the order <see cref="HostMatcher"/> sorts.
/// </summary>
internal sealed class HostIndex
{
    private const int AnyName = -1;
    private const int UnknownName = -2;

    // By list identity: a store hands out the same list while its game is unchanged.
    private static readonly ConditionalWeakTable<IReadOnlyList<HostEntry>, Lazy<HostIndex>> s_built = new();

    private readonly string _gameId;
    private readonly HostEntry[] _entries;
    private readonly int[] _elos;
    private readonly int[] _types;
    private readonly int[] _modes;
    private readonly Dictionary<string, int> _typeIds;
    private readonly Dictionary<string, int> _modeIds;
    private readonly byte[] _fragments;
    private readonly int[] _fragmentEnds;

    private HostIndex(IReadOnlyList<HostEntry> found, string gameId)
    {
        _gameId = gameId;
        var open = new List<HostEntry>(found.Count);
        foreach (var entry in found)
        {
            if (entry.Players < entry.MaxPlayers && string.Equals(entry.GameId, gameId, StringComparison.Ordinal))
                open.Add(entry);
        }
        open.Sort(static (a, b) =>
        {
            var byElo = a.Elo.CompareTo(b.Elo);
            return byElo != 0 ? byElo : HostMatcher.CompareEqualDistance(a, b);
        });
        _entries = [.. open];

        var count = _entries.Length;
        _elos = new int[count];
        _types = new int[count];
        _modes = new int[count];
        _typeIds = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        _modeIds = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        _fragmentEnds = new int[count];
        var text = new ArrayBufferWriter<byte>(Math.Max(256, count * 256));
        using var writer = new Utf8JsonWriter(text, ReplyWriter.Options);
        for (var i = 0; i < count; i++)
        {
            var entry = _entries[i];
            _elos[i] = entry.Elo;
            _types[i] = IdOf(_typeIds, entry.Type);
            _modes[i] = IdOf(_modeIds, entry.Mode);
            writer.Reset(text);
            ReplyWriter.HostWithoutDelta(writer, entry);
            writer.Flush();
            text.Write(",\"eloDelta\":"u8);
            _fragmentEnds[i] = text.WrittenCount;
        }
        _fragments = text.WrittenSpan.ToArray();
    }

    /// <summary>The games with room, in the index's order.</summary>
    public int Count => _entries.Length;

    /// <summary>The index of what <see cref="IListingStore.FindAsync"/> found for <paramref name="gameId"/>.</summary>
    public static HostIndex For(IReadOnlyList<HostEntry> found, string gameId)
    {
        // Many queries arrive at once after a change: one of them builds, the others wait for it.
        if (!s_built.TryGetValue(found, out var lazy))
            lazy = s_built.GetValue(found, list => new Lazy<HostIndex>(() => new HostIndex(list, gameId)));
        var index = lazy.Value;
        // A list is found for one game; should a caller ever pair it with another, do not answer from the cache.
        return index._gameId == gameId ? index : new HostIndex(found, gameId);
    }

    public HostEntry this[int position] => _entries[position];

    /// <summary>The reply text of the entry at <paramref name="position"/> up to the value of its "eloDelta".</summary>
    public ReadOnlySpan<byte> FragmentOf(int position)
    {
        var start = position == 0 ? 0 : _fragmentEnds[position - 1];
        return _fragments.AsSpan(start, _fragmentEnds[position] - start);
    }

    /// <summary>
    /// Writes into <paramref name="picked"/> the positions of the entries offered to <paramref name="query"/>, best
    /// first, as many as fit; returns how many there are.
    /// </summary>
    public int Select(GetRequest query, int eloWindow, Span<int> picked)
    {
        var type = NameId(_typeIds, query.Type, "any");
        var mode = NameId(_modeIds, query.Mode, "all");
        if (type == UnknownName || mode == UnknownName || picked.IsEmpty)
            return 0;

        var filter = new Filter(this, type, mode, query.Elo, eloWindow);
        var elo = query.Elo;
        var right = LowerBound(elo);
        var left = right - 1;
        var count = 0;
        while (count < picked.Length && (left >= 0 || right < _elos.Length))
        {
            var leftDelta = left >= 0 ? (long)elo - _elos[left] : long.MaxValue;
            var rightDelta = right < _elos.Length ? (long)_elos[right] - elo : long.MaxValue;
            if (rightDelta < leftDelta)
            {
                var end = GroupEnd(right);
                count = filter.Take(right, end, picked, count);
                right = end;
            }
            else if (leftDelta < rightDelta)
            {
                var start = GroupStart(left);
                count = filter.Take(start, left + 1, picked, count);
                left = start - 1;
            }
            else
            {
                // As far below as above: the two equal ratings' groups interleave by free places, then key.
                var start = GroupStart(left);
                var end = GroupEnd(right);
                count = filter.Merge(start, left + 1, right, end, picked, count);
                left = start - 1;
                right = end;
            }
        }
        return count;
    }

    private static int IdOf(Dictionary<string, int> ids, string name)
    {
        if (!ids.TryGetValue(name, out var id))
            ids[name] = id = ids.Count;
        return id;
    }

    private static int NameId(Dictionary<string, int> ids, string name, string wildcard)
    {
        if (string.Equals(name, wildcard, StringComparison.OrdinalIgnoreCase))
            return AnyName;
        return ids.TryGetValue(name, out var id) ? id : UnknownName;
    }

    /// <summary>The first position whose rating is at least <paramref name="elo"/>.</summary>
    private int LowerBound(int elo)
    {
        int low = 0, high = _elos.Length;
        while (low < high)
        {
            var middle = (int)((uint)(low + high) >> 1);
            if (_elos[middle] < elo)
                low = middle + 1;
            else
                high = middle;
        }
        return low;
    }

    private int GroupStart(int position)
    {
        var elo = _elos[position];
        while (position > 0 && _elos[position - 1] == elo)
            position--;
        return position;
    }

    private int GroupEnd(int position)
    {
        var elo = _elos[position];
        while (position < _elos.Length && _elos[position] == elo)
            position++;
        return position;
    }

    private readonly ref struct Filter(HostIndex index, int type, int mode, int elo, int eloWindow)
    {
        private readonly HostIndex _index = index;

        public bool Offers(int position)
        {
            if (type != AnyName && _index._types[position] != type)
                return false;
            if (mode != AnyName && _index._modes[position] != mode)
                return false;
            return !_index._entries[position].UseElo || Math.Abs((long)elo - _index._elos[position]) <= eloWindow;
        }

        public int Take(int from, int to, Span<int> picked, int count)
        {
            for (var i = from; i < to && count < picked.Length; i++)
            {
                if (Offers(i))
                    picked[count++] = i;
            }
            return count;
        }

        public int Merge(int aFrom, int aTo, int bFrom, int bTo, Span<int> picked, int count)
        {
            int a = Next(aFrom, aTo), b = Next(bFrom, bTo);
            while (count < picked.Length && (a < aTo || b < bTo))
            {
                var takeA = b >= bTo || (a < aTo && HostMatcher.CompareEqualDistance(_index._entries[a], _index._entries[b]) <= 0);
                if (takeA)
                {
                    picked[count++] = a;
                    a = Next(a + 1, aTo);
                }
                else
                {
                    picked[count++] = b;
                    b = Next(b + 1, bTo);
                }
            }
            return count;
        }

        private int Next(int from, int to)
        {
            while (from < to && !Offers(from))
                from++;
            return from;
        }
    }
}
