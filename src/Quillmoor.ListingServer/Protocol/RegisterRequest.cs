namespace Quillmoor.ListingServer.Protocol;

/// <summary>A host puts itself on the listing (or updates its entry).</summary>
internal sealed record RegisterRequest(
    string Id,
    string Name,
    ushort Port,
    int PlayerCount,
    int MaxPlayers,
    string Comment,
    string Type,
    string Mode,
    string Protocol,
    int Elo,
    bool UseElo) : Request;
