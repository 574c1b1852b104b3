namespace Quillmoor.ListingServer.Store;

/// <summary>
/// One registered game as the listing keeps it. <see cref="Key"/> names the registration (the listing server process
/// and its connection), so an entry is replaced by its own host's updates and by nobody else's.
/// </summary>
public sealed record HostEntry(
    string Key,
    string GameId,
    string Name,
    string Address,
    ushort Port,
    string Comment,
    string Type,
    string Mode,
    int Players,
    int MaxPlayers,
    string Protocol,
    int Elo,
    bool UseElo);
