namespace Quillmoor.Net;

/// <summary>Sessions over the machine's sockets: UDP on LiteNetLib, TCP on sockets.</summary>
public sealed class SocketEndpointFactory : INetEndpointFactory
{
    public static SocketEndpointFactory Instance { get; } = new();

    private SocketEndpointFactory()
    {
    }

    public NetEndpoint CreateHost(TransportKind kind, int maxConnections) => NetEndpoint.CreateHost(kind, maxConnections);

    public NetEndpoint CreateClient(TransportKind kind) => NetEndpoint.CreateClient(kind);
}
