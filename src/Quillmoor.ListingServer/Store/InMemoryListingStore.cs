namespace Quillmoor.ListingServer.Store;

/// <summary>
/// The listing of one server process, kept in its memory. Entries expire like in a shared store, so a connection
/// that stopped refreshing its entry (it should not happen here) cannot leave it behind for ever.
/// </summary>
public sealed class InMemoryListingStore : IListingStore
{
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private readonly Dictionary<string, Item> _byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _keysByGame = new(StringComparer.Ordinal);
    private DateTimeOffset _nextSweep;

    public InMemoryListingStore(TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        _nextSweep = _time.GetUtcNow();
    }

    public Task PutAsync(HostEntry entry, TimeSpan timeToLive, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (timeToLive <= TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(timeToLive), "an entry needs a time to live above zero");
        cancellationToken.ThrowIfCancellationRequested();
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            RemoveLocked(entry.Key);
            _byKey[entry.Key] = new Item(entry, now + timeToLive);
            if (!_keysByGame.TryGetValue(entry.GameId, out var keys))
                _keysByGame[entry.GameId] = keys = new HashSet<string>(StringComparer.Ordinal);
            keys.Add(entry.Key);

            // Expired entries of games nobody asks for would otherwise stay until their key is put again.
            if (now >= _nextSweep)
            {
                _nextSweep = now + timeToLive;
                foreach (var expired in _byKey.Where(p => p.Value.ExpiresAt <= now).Select(p => p.Key).ToList())
                    RemoveLocked(expired);
            }
        }
        return Task.CompletedTask;
    }

    public Task RemoveAsync(string key, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(key);
        cancellationToken.ThrowIfCancellationRequested();
        lock (_gate)
            RemoveLocked(key);
        return Task.CompletedTask;
    }

    public Task<IReadOnlyList<HostEntry>> FindAsync(string gameId, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        cancellationToken.ThrowIfCancellationRequested();
        var now = _time.GetUtcNow();
        var found = new List<HostEntry>();
        lock (_gate)
        {
            if (_keysByGame.TryGetValue(gameId, out var keys))
            {
                List<string>? expired = null;
                foreach (var key in keys)
                {
                    var item = _byKey[key];
                    if (item.ExpiresAt > now)
                        found.Add(item.Entry);
                    else
                        (expired ??= []).Add(key);
                }
                if (expired is not null)
                    foreach (var key in expired)
                        RemoveLocked(key);
            }
        }
        return Task.FromResult<IReadOnlyList<HostEntry>>(found);
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private void RemoveLocked(string key)
    {
        if (!_byKey.Remove(key, out var old))
            return;
        if (_keysByGame.TryGetValue(old.Entry.GameId, out var keys))
        {
            keys.Remove(key);
            if (keys.Count == 0)
                _keysByGame.Remove(old.Entry.GameId);
        }
    }

    private readonly record struct Item(HostEntry Entry, DateTimeOffset ExpiresAt);
}
