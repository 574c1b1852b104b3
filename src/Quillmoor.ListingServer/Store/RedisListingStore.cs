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
/// <item><c>game:&lt;game id&gt;:version</c> — a text that changes whenever the game's hash does (Redis's time and a
/// counter, so it never comes back, not even after Redis lost its data), which lets a find skip reading an unchanged
/// game.</item>
/// <item><c>versions</c> — the counter.</item>
/// <item><c>entry:&lt;entry key&gt;</c> — a string holding the entry's game id, expiring with the entry, so a remove
/// (which knows only the key) finds the game, and a re-register under another game id leaves nothing behind.</item>
/// </list>
/// Put and remove are each one Lua script, so atomic: put writes the hash, the sorted set and the index; remove
/// deletes all three; either gives the game a new version when its hash changed (a put of the same values, which is
/// what refreshes are, does not). A find sends a script that prunes the lapsed keys (a score range of the sorted set)
/// and answers the game's version; only when that differs from the version of the entries this store read last
/// does an HVALS of the hash follow. The game's keys also expire as a whole when no put has refreshed any of their
/// entries, so games nobody asks for again do not pile up. Times come from Redis, not from the listing servers,
/// whose clocks may disagree.
/// </para>
/// <para>
/// The scripts name the game's keys themselves (a remove learns the game from the index), so this wants one Redis
/// primary, not a cluster. Values that are not entries this store wrote (someone else's data) are skipped; a game
/// without a version (written some other way) is read on every find.
/// </para>
/// </summary>
public sealed partial class RedisListingStore : IListingStore
{
    public const string DefaultKeyPrefix = "quillmoor:";

    private static readonly IReadOnlyList<HostEntry> s_none = Array.AsReadOnly(Array.Empty<HostEntry>());

    // ARGV[#ARGV] is the key prefix in every script.
    private const string Common = """
        local clock = redis.call('TIME')
        local now = tonumber(clock[1]) * 1000 + math.floor(tonumber(clock[2]) / 1000)
        local token = nil
        -- A game's hash changed: a version it never had. Where it has none (written some other way), none is made.
        local function bump(key, create)
          if create or redis.call('EXISTS', key) == 1 then
            token = token or (clock[1] .. '.' .. clock[2] .. '-' .. redis.call('INCR', ARGV[#ARGV] .. 'versions'))
            redis.call('SET', key, token, 'KEEPTTL')
          end
        end

        """;

    // KEYS: index, hosts, expiry, version. ARGV: entry key, game id, entry JSON, time to live (ms), prefix.
    private const string PutScript = Common + """
        local ttl = tonumber(ARGV[4])
        local previous = redis.call('GET', KEYS[1])
        if previous and previous ~= ARGV[2] then
          local game = ARGV[5] .. 'game:' .. previous
          if redis.call('HDEL', game .. ':hosts', ARGV[1]) > 0 then bump(game .. ':version', false) end
          redis.call('ZREM', game .. ':expiry', ARGV[1])
        end
        redis.call('SET', KEYS[1], ARGV[2], 'PX', ttl)
        if redis.call('HGET', KEYS[2], ARGV[1]) ~= ARGV[3] or redis.call('EXISTS', KEYS[4]) == 0 then
          redis.call('HSET', KEYS[2], ARGV[1], ARGV[3])
          bump(KEYS[4], true)
        end
        redis.call('ZADD', KEYS[3], now + ttl, ARGV[1])
        for i = 2, 4 do
          if redis.call('PTTL', KEYS[i]) < ttl then redis.call('PEXPIRE', KEYS[i], ttl) end
        end
        return 1
        """;

    // KEYS: index. ARGV: entry key, prefix.
    private const string RemoveScript = Common + """
        local previous = redis.call('GET', KEYS[1])
        if previous then
          local game = ARGV[2] .. 'game:' .. previous
          if redis.call('HDEL', game .. ':hosts', ARGV[1]) > 0 then bump(game .. ':version', false) end
          redis.call('ZREM', game .. ':expiry', ARGV[1])
          redis.call('DEL', KEYS[1])
        end
        return 1
        """;

    // KEYS: hosts, expiry, version. ARGV: prefix. Drops the lapsed entries and answers the version: nil when the
    // game has no entries, "" when it has no version. The entries are read with HVALS, outside Lua, which would
    // copy every value twice.
    private const string PruneScript = Common + """
        local lapsed = redis.call('ZRANGEBYSCORE', KEYS[2], '-inf', now)
        -- unpack() takes some 8000 values at most: delete in slices.
        local gone = 0
        for i = 1, #lapsed, 1000 do
          gone = gone + redis.call('HDEL', KEYS[1], unpack(lapsed, i, math.min(i + 999, #lapsed)))
        end
        if #lapsed > 0 then redis.call('ZREMRANGEBYSCORE', KEYS[2], '-inf', now) end
        if gone > 0 then bump(KEYS[3], false) end
        if redis.call('EXISTS', KEYS[1]) == 0 then return false end
        return redis.call('GET', KEYS[3]) or ''
        """;

    private readonly ConnectionMultiplexer _connection;
    private readonly IDatabase _database;
    private readonly string _prefix;
    private readonly Dictionary<string, GameReads> _reads = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, GameRead> _lastRead = new(StringComparer.Ordinal);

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
    /// <param name="password">Redis's password when it is not in the configuration text (from the environment, so that it
    /// shows in no process list); null leaves the configuration's own.</param>
    /// <exception cref="InvalidOperationException">Redis cannot be reached, with the configuration, password left out, in the message.</exception>
    public static async Task<RedisListingStore> ConnectAsync(string configuration, string keyPrefix = DefaultKeyPrefix, string? password = null)
    {
        ArgumentNullException.ThrowIfNull(keyPrefix);
        var options = ConfigurationOptions.Parse(configuration);
        if (!string.IsNullOrEmpty(password))
            options.Password = password;
        // Messages name the server, never its password.
        configuration = options.ToString(includePassword: false);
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
            [IndexKey(entry.Key), HostsKey(entry.GameId), ExpiryKey(entry.GameId), VersionKey(entry.GameId)],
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
        var answer = await _database.ScriptEvaluateAsync(PruneScript, [hosts, ExpiryKey(gameId), VersionKey(gameId)], [_prefix])
            .ConfigureAwait(false);
        var last = _lastRead.TryGetValue(gameId, out var cached) ? cached : null;
        if (answer.IsNull)
        {
            _lastRead.TryRemove(gameId, out _);
            return s_none;
        }
        var version = (string?)answer ?? "";
        // Unchanged since the last read: the same list, so what callers built from it stays good.
        if (last is not null && version.Length > 0 && version == last.Version)
            return last.Entries;

        // The values are at least as new as the version: a change after it only makes the next find read again.
        var found = await _database.HashValuesAsync(hosts).ConfigureAwait(false);

        // Most entries are as they were at the last read; decoding only the changed ones keeps large games cheap.
        var decoded = new Dictionary<ReadOnlyMemory<byte>, HostEntry>(found.Length, BytesComparer.Instance);
        var entries = new List<HostEntry>(found.Length);
        foreach (var value in found)
        {
            var bytes = (ReadOnlyMemory<byte>)value;
            if (last is null || !last.Decoded.TryGetValue(bytes, out var entry))
                entry = Decode(bytes.Span);
            if (entry is null || entry.GameId != gameId)
                continue;
            decoded[bytes] = entry;
            entries.Add(entry);
        }
        var list = entries.Count > 0 ? entries.AsReadOnly() : s_none;
        if (decoded.Count > 0)
            _lastRead[gameId] = new GameRead(version, list, decoded);
        else
            _lastRead.TryRemove(gameId, out _);
        return list;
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

    private RedisKey VersionKey(string gameId) => _prefix + "game:" + gameId + ":version";

    public async ValueTask DisposeAsync() => await _connection.DisposeAsync().ConfigureAwait(false);

    private sealed class GameReads
    {
        /// <summary>A read of this game is on its way; newcomers wait for the next.</summary>
        public bool Reading;

        /// <summary>The callers waiting for the next read, or null when none are.</summary>
        public TaskCompletionSource<IReadOnlyList<HostEntry>>? Waiting;
    }

    /// <summary>
    /// A game as this store read it last: its version ("" when it had none, which never matches), the list handed
    /// out, and the entries decoded from each value.
    /// </summary>
    private sealed record GameRead(string Version, IReadOnlyList<HostEntry> Entries, Dictionary<ReadOnlyMemory<byte>, HostEntry> Decoded);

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
