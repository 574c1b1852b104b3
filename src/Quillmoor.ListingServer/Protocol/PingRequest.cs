namespace Quillmoor.ListingServer.Protocol;

/// <summary>A registered host says it is still there.</summary>
internal sealed record PingRequest : Request
{
    public static readonly PingRequest Instance = new();
}
