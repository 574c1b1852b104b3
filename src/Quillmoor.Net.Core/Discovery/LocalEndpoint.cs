namespace Quillmoor.Net;

/// <summary>A host that answered a local discovery request: its address as seen from here, its game port, and whether it hosts.</summary>
public readonly record struct LocalEndpoint(string Address, ushort Port, bool IsServer);
