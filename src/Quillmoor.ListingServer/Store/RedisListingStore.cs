using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using StackExchange.Redis;

namespace Quillmoor.ListingServer.Store;

/// <summary>
/// The listing kept in one Redis, so several listing-server processes behind one address serve the same games.
/// <para>
/// Layout, every name starting with the key prefix ("quillmoor:" unless told otherwise):
/// <list type="bullet">
/// <item><c>game:&lt;game id&gt;:hosts</c> — a hash: entry key -> the entry as JSON.</item>
/// <item><c>game:&lt;game id&gt;:expiry</c> — a sorted set: entry key scored by the unix time in milliseconds (Redis's
/// own clock) at which the entry lapses unless put again.</item>
/// <item><c>entry:&lt;entry key&gt;</c> — a string holding the entry's game id, expiring with the entry, so a remove
/// (which knows only the key) finds the game, and a re-register under another game id leaves nothing behind.</item>
/// </list>
/// Every call is one round trip. Put and remove are each one Lua script, so atomic: put writes the hash, the sorted
/// set and the index; remove deletes all three. Find sends a script that prunes the lapsed keys (a score range of the
/// sorted set) together with an HVALS of the hash. The game's two keys also expire as a whole when no put has
/// refreshed any of their entries, so games nobody asks for again do not pile up. Times come from Redis, not from the
/// listing servers, whose clocks may disagree.
/// </para>
/// <para>
/// The scripts name the game's keys themselves (a remove learns the game from the index), so this wants one Redis
/// primary, not a cluster. Values that are not entries this store wrote (someone else's data) are skipped.
/// </para>
/// </summary>
public sealed partial class RedisListingStore : IListingStore
{
    public const string DefaultKeyPrefix = "quillmoor:";

    private const string NowInMilliseconds =
        "local clock = redis.call('TIME')\n" +
        "local now = tonumber(clock[1]) * 1000 + math.floor(tonumber(clock[2]) / 1000)\n";

    // KEYS: index, hosts, expiry. ARGV: entry key, game id, entry JSON, time to live (ms), prefix.
    private const string PutScript = NowInMilliseconds + """
        local ttl = tonumber(ARGV[4])
        local previous = redis.call('GET', KEYS[1])
        if previous and previous ~= ARGV[2] then
          redis.call('HDEL', ARGV[5] .. 'game:' .. previous .. ':hosts', ARGV[1])
          redis.call('ZREM', ARGV[5] .. 'game:' .. previous .. ':expiry', ARGV[1])
        end
        redis.call('SET', KEYS[1], ARGV[2], 'PX', ttl)
        redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
        redis.call('ZADD', KEYS[3], now + ttl, ARGV[1])
        for i = 2, 3 do
          if redis.call('PTTL', KEYS[i]) < ttl then redis.call('PEXPIRE', KEYS[i], ttl) end
        end
        return 1
        """;

    // KEYS: index. ARGV: entry key, prefix.
    private const string RemoveScript = """
        local game = redis.call('GET', KEYS[1])
        if game then
          redis.call('HDEL', ARGV[2] .. 'game:' .. game .. ':hosts', ARGV[1])
          redis.call('ZREM', ARGV[2] .. 'game:' .. game .. ':expiry', ARGV[1])
          redis.call('DEL', KEYS[1])
        end
        return 1
        """;

    // KEYS: hosts, expiry. Drops the lapsed entries; the live ones are then read with HVALS, outside Lua, which
    // would copy every value twice.
    private const string PruneScript = NowInMilliseconds + """
        local lapsed = redis.call('ZRANGEBYSCORE', KEYS[2], '-inf', now)
        -- unpack() takes some 8000 values at most: delete in slices.
        for i = 1, #lapsed, 1000 do
          redis.call('HDEL', KEYS[1], unpack(lapsed, i, math.min(i + 999, #lapsed)))
        end
        if #lapsed > 0 then redis.call('ZREMRANGEBYSCORE', KEYS[2], '-inf', now) end
        return #lapsed
        """;

    private readonly ConnectionMultiplexer _connection;
    private readonly IDatabase _database;
    private readonly string _prefix;
    private readonly Dictionary<string, GameReads> _reads = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Dictionary<ReadOnlyMemory<byte>, HostEntry>> _decoded = new(StringComparer.Ordinal);

    private RedisListingStore(ConnectionMultiplexer connection, string keyPrefix)
    {
        _connection = connection;
        _database = connection.GetDatabase();
        _prefix = keyPrefix;
    }

    /// <summary>
    /// Connects to the Redis that <paramref name="configuration"/> names (StackExchange.Redis's configuration text,
    /// e.g. "127.0.0.1:6379") and checks that it answers.
    /// </summary>
    /// <exception cref="InvalidOperationException">Redis cannot be reached, with the configuration in the message.</exception>
    public static async Task<RedisListingStore> ConnectAsync(string configuration, string keyPrefix = DefaultKeyPrefix)
    {
        ArgumentNullException.ThrowIfNull(keyPrefix);
        var options = ConfigurationOptions.Parse(configuration);
        // A listing server without its store is no use: say so at start rather than serve an empty listing.
        options.AbortOnConnectFail = true;
        ConnectionMultiplexer connection;
        try
        {
            connection = await ConnectionMultiplexer.ConnectAsync(options).ConfigureAwait(false);
        }
        catch (RedisConnectionException exception)
        {
            throw new InvalidOperationException($"Cannot reach Redis at \"{configuration}\": {exception.Message}", exception);
        }
        try
        {
            await connection.GetDatabase().PingAsync().ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is RedisException or TimeoutException)
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw new InvalidOperationException($"Redis at \"{configuration}\" does not answer: {exception.Message}", exception);
        }
        return new RedisListingStore(connection, keyPrefix);
    }

    public async Task PutAsync(HostEntry entry, TimeSpan timeToLive, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var milliseconds = (long)Math.Ceiling(timeToLive.TotalMilliseconds);
        ArgumentOutOfRangeException.ThrowIfLessThan(milliseconds, 1, nameof(timeToLive));
        cancellationToken.ThrowIfCancellationRequested();
        var json = JsonSerializer.SerializeToUtf8Bytes(entry, EntryJson.Default.HostEntry);
        await _database.ScriptEvaluateAsync(
            PutScript,
            [IndexKey(entry.Key), HostsKey(entry.GameId), ExpiryKey(entry.GameId)],
            [entry.Key, entry.GameId, json, milliseconds, _prefix]).WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task RemoveAsync(string key, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(key);
        cancellationToken.ThrowIfCancellationRequested();
        await _database.ScriptEvaluateAsync(RemoveScript, [IndexKey(key)], [key, _prefix])
            .WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <remarks>
    /// Finds of one game that arrive while one is on its way to Redis wait together for the next, so a crowd of
    /// queries costs a few reads, not one each; every caller still gets a read that began after its call.
    /// </remarks>
    public async Task<IReadOnlyList<HostEntry>> FindAsync(string gameId, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        cancellationToken.ThrowIfCancellationRequested();
        TaskCompletionSource<IReadOnlyList<HostEntry>> answer;
        GameReads? startFor = null;
        lock (_reads)
        {
            if (!_reads.TryGetValue(gameId, out var reads))
                _reads[gameId] = reads = new GameReads();
            answer = reads.Waiting ??= new TaskCompletionSource<IReadOnlyList<HostEntry>>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (!reads.Reading)
            {
                reads.Reading = true;
                reads.Waiting = null;
                startFor = reads;
            }
        }
        if (startFor is not null)
            _ = ReadForWaitingAsync(gameId, startFor, answer);
        return await answer.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Reads for one group of callers, then for whoever queued up meanwhile, until nobody waits.</summary>
    private async Task ReadForWaitingAsync(string gameId, GameReads reads, TaskCompletionSource<IReadOnlyList<HostEntry>> callers)
    {
        while (true)
        {
            try
            {
                callers.TrySetResult(await ReadAsync(gameId, reads).ConfigureAwait(false));
            }
            catch (Exception exception)
            {
                callers.TrySetException(exception);
            }
            lock (_reads)
            {
                if (reads.Waiting is null)
                {
                    _reads.Remove(gameId);
                    return;
                }
                callers = reads.Waiting;
                reads.Waiting = null;
            }
        }
    }

    private async Task<IReadOnlyList<HostEntry>> ReadAsync(string gameId, GameReads reads)
    {
        var hosts = HostsKey(gameId);
        // Sent together, done in order by Redis: one round trip.
        var prune = _database.ScriptEvaluateAsync(PruneScript, [hosts, ExpiryKey(gameId)]);
        var values = _database.HashValuesAsync(hosts);
        await prune.ConfigureAwait(false);
        var found = await values.ConfigureAwait(false);

        // Most entries are as they were at the last read; decoding only the changed ones keeps large games cheap.
        var previous = _decoded.TryGetValue(gameId, out var cached) ? cached : null;
        var decoded = new Dictionary<ReadOnlyMemory<byte>, HostEntry>(found.Length, BytesComparer.Instance);
        var entries = new List<HostEntry>(found.Length);
        foreach (var value in found)
        {
            var bytes = (ReadOnlyMemory<byte>)value;
            if (previous is null || !previous.TryGetValue(bytes, out var entry))
                entry = Decode(bytes.Span);
            if (entry is null || entry.GameId != gameId)
                continue;
            decoded[bytes] = entry;
            entries.Add(entry);
        }
        if (decoded.Count > 0)
            _decoded[gameId] = decoded;
        else
            _decoded.TryRemove(gameId, out _);
        return entries.AsReadOnly();
    }

    private static HostEntry? Decode(ReadOnlySpan<byte> json)
    {
        try
        {
            return JsonSerializer.Deserialize(json, EntryJson.Default.HostEntry);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private RedisKey IndexKey(string entryKey) => _prefix + "entry:" + entryKey;

    private RedisKey HostsKey(string gameId) => _prefix + "game:" + gameId + ":hosts";

    private RedisKey ExpiryKey(string gameId) => _prefix + "game:" + gameId + ":expiry";

    public async ValueTask DisposeAsync() => await _connection.DisposeAsync().ConfigureAwait(false);

    private sealed class GameReads
    {
        /// <summary>A read of this game is on its way; newcomers wait for the next.</summary>
        public bool Reading;

        /// <summary>The callers waiting for the next read, or null when none are.</summary>
        public TaskCompletionSource<IReadOnlyList<HostEntry>>? Waiting;
    }

    private sealed class BytesComparer : IEqualityComparer<ReadOnlyMemory<byte>>
    {
        public static readonly BytesComparer Instance = new();

        public bool Equals(ReadOnlyMemory<byte> x, ReadOnlyMemory<byte> y) => x.Span.SequenceEqual(y.Span);

        public int GetHashCode(ReadOnlyMemory<byte> bytes)
        {
            var hash = new HashCode();
            hash.AddBytes(bytes.Span);
            return hash.ToHashCode();
        }
    }

    // Missing or null members make a value someone else's data, which Decode skips.
    [JsonSourceGenerationOptions(
        PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true)]
    [JsonSerializable(typeof(HostEntry))]
    private sealed partial class EntryJson : JsonSerializerContext;
}
