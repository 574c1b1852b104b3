namespace Quillmoor.ListingServer.Protocol;

/// <summary>One checked message from a client.</summary>
internal abstract record Request;
