namespace Quillmoor.Net;

/// <summary>One game in a matchmaking reply.</summary>
public sealed record ListingHost(string Name, string Address, ushort Port, string Comment, string Type, string Mode, int Players, int MaxPlayers, string Protocol, int Elo, bool UseElo, int EloDelta);
