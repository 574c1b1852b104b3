namespace Quillmoor.ListingServer.Store;

/// <summary>
/// Where the listing lives: in this process, or shared by several listing-server processes behind one address.
/// Every call may be made from many connections at once.
/// </summary>
public interface IListingStore : IAsyncDisposable
{
    /// <summary>
    /// Adds the entry, or replaces the one with the same key. It stays until removed, or until
    /// <paramref name="timeToLive"/> passes without another put of the same key (a listing server whose process
    /// vanished no longer refreshes its hosts).
    /// </summary>
    Task PutAsync(HostEntry entry, TimeSpan timeToLive, CancellationToken cancellationToken = default);

    /// <summary>Removes the entry with this key; nothing happens when there is none.</summary>
    Task RemoveAsync(string key, CancellationToken cancellationToken = default);

    /// <summary>
    /// The live entries registered for one game id, in no particular order. The list never changes once returned,
    /// and while the game's entries stay as they were, every find returns the very same list object: what a caller
    /// works out from it may be kept by the list's identity.
    /// </summary>
    Task<IReadOnlyList<HostEntry>> FindAsync(string gameId, CancellationToken cancellationToken = default);
}
