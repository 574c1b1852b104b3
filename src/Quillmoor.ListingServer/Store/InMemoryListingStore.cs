using System.Collections.Concurrent;

namespace Quillmoor.ListingServer.Store;

/// <summary>
/// The listing of one server process, kept in its memory. Entries expire like in a shared store, so a connection
/// that stopped refreshing its entry (it should not happen here) cannot leave it behind for ever.
/// </summary>
/// <remarks>
/// Writes take one lock; finds take none while a game is unchanged: each game publishes an immutable list of its
/// entries, rebuilt on the first find after a change or after one of them lapsed. A put that only refreshes an entry
/// (the same values again) keeps the list, so hosts refreshing every few seconds cost queries nothing.
/// </remarks>
public sealed class InMemoryListingStore : IListingStore
{
    private static readonly IReadOnlyList<HostEntry> s_none = Array.AsReadOnly(Array.Empty<HostEntry>());

    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private readonly Dictionary<string, Game> _gameOfKey = new(StringComparer.Ordinal);
    // Changed under the gate only; read without it by finds.
    private readonly ConcurrentDictionary<string, Game> _games = new(StringComparer.Ordinal);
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
            if (_gameOfKey.TryGetValue(entry.Key, out var previous) && previous.Id != entry.GameId)
                RemoveLocked(entry.Key);
            if (!_games.TryGetValue(entry.GameId, out var game))
                _games[entry.GameId] = game = new Game(entry.GameId);
            _gameOfKey[entry.Key] = game;
            game.PutLocked(entry, now + timeToLive);

            // Expired entries of games nobody asks for would otherwise stay until their key is put again.
            if (now >= _nextSweep)
            {
                _nextSweep = now + timeToLive;
                foreach (var swept in _games.Values)
                    PruneLocked(swept, now);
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
        return Task.FromResult(Find(gameId));
    }

    private IReadOnlyList<HostEntry> Find(string gameId)
    {
        if (!_games.TryGetValue(gameId, out var game))
            return s_none;
        var now = _time.GetUtcNow();
        if (game.Published is { } published && now < published.ValidUntil)
            return published.Entries;
        lock (_gate)
        {
            // The game may have emptied and come back as another object meanwhile.
            if (!_games.TryGetValue(gameId, out game))
                return s_none;
            PruneLocked(game, now);
            return game.PublishLocked() ?? s_none;
        }
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    private void PruneLocked(Game game, DateTimeOffset now)
    {
        foreach (var key in game.ExpiredLocked(now))
            RemoveLocked(key);
    }

    private void RemoveLocked(string key)
    {
        if (!_gameOfKey.Remove(key, out var game))
            return;
        game.RemoveLocked(key);
        if (game.IsEmptyLocked)
            _games.TryRemove(game.Id, out _);
    }

    private readonly record struct Item(HostEntry Entry, DateTimeOffset ExpiresAt);

    /// <summary>A list of a game's entries and the moment the first of them lapses.</summary>
    private sealed record Snapshot(IReadOnlyList<HostEntry> Entries, DateTimeOffset ValidUntil);

    /// <summary>One game's entries; all but <see cref="Published"/> is used under the store's lock only.</summary>
    private sealed class Game(string id)
    {
        private readonly Dictionary<string, Item> _items = new(StringComparer.Ordinal);
        private volatile Snapshot? _published;

        public string Id { get; } = id;

        /// <summary>What finds may hand out without the lock while it is still valid; null after a change.</summary>
        public Snapshot? Published => _published;

        public bool IsEmptyLocked => _items.Count == 0;

        public void PutLocked(HostEntry entry, DateTimeOffset expiresAt)
        {
            if (_items.TryGetValue(entry.Key, out var old) && old.Entry.Equals(entry))
            {
                // A refresh: the same entry object stays, and the published list with it. Its validity may end
                // earlier than it has to now; the next find then publishes the same list again with a later one.
                _items[entry.Key] = old with { ExpiresAt = expiresAt };
                return;
            }
            _items[entry.Key] = new Item(entry, expiresAt);
            Changed();
        }

        public void RemoveLocked(string key)
        {
            if (_items.Remove(key))
                Changed();
        }

        public List<string> ExpiredLocked(DateTimeOffset now)
        {
            var expired = new List<string>();
            foreach (var (key, item) in _items)
            {
                if (item.ExpiresAt <= now)
                    expired.Add(key);
            }
            return expired;
        }

        /// <summary>Publishes the entries as they are (the same list as before if none changed); null when none are left.</summary>
        public IReadOnlyList<HostEntry>? PublishLocked()
        {
            if (_items.Count == 0)
                return null;
            var validUntil = DateTimeOffset.MaxValue;
            foreach (var item in _items.Values)
            {
                if (item.ExpiresAt < validUntil)
                    validUntil = item.ExpiresAt;
            }
            IReadOnlyList<HostEntry> entries;
            if (_published is { } unchanged)
            {
                entries = unchanged.Entries;
            }
            else
            {
                var array = new HostEntry[_items.Count];
                var i = 0;
                foreach (var item in _items.Values)
                    array[i++] = item.Entry;
                entries = Array.AsReadOnly(array);
            }
            _published = new Snapshot(entries, validUntil);
            return entries;
        }

        private void Changed() => _published = null;
    }
}
