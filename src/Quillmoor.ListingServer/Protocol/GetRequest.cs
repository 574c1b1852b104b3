namespace Quillmoor.ListingServer.Protocol;

/// <summary>A player asks for the games it may join.</summary>
internal sealed record GetRequest(string Id, string Type, string Mode, int Elo) : Request;
