namespace Quillmoor.ListingServer.Protocol;

/// <summary>A line the server cannot accept; the message is the reason sent back to the client.</summary>
internal sealed class BadRequestException(string reason) : Exception(reason);
