namespace Quillmoor.Net;

/// <summary>Makes the sessions a game hosts and joins: over real sockets in play, on a simulated network in tests.</summary>
public interface INetEndpointFactory
{
    NetEndpoint CreateHost(TransportKind kind, int maxConnections);

    NetEndpoint CreateClient(TransportKind kind);
}
