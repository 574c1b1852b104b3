namespace Quillmoor.Net;

/// <summary>Thrown by <see cref="PacketReader"/> when received bytes break the protocol; the message is dropped, never passed on.</summary>
public sealed class MalformedMessageException(string message) : Exception(message);
