namespace Quillmoor.Net;

/// <summary>
/// Sessions over the machine's sockets seen through a bad link (<see cref="ConditionedTransport"/>), so a player or
/// developer can try a networked scene as it would play over a poor connection.
/// </summary>
public sealed class ConditionedEndpointFactory(LinkConditions conditions, int seed = 1) : INetEndpointFactory
{
    public LinkConditions Conditions { get; } = conditions;

    public NetEndpoint CreateHost(TransportKind kind, int maxConnections) =>
        new(isServer: true, kind, Through(kind)) { Options = new TransportOptions { MaxConnections = maxConnections } };

    public NetEndpoint CreateClient(TransportKind kind) => new(isServer: false, kind, Through(kind));

    private Func<bool, TransportOptions, INetTransport> Through(TransportKind kind)
    {
        var real = NetEndpoint.MakeTransport(kind);
        return (server, options) => new ConditionedTransport(real(server, options), Conditions, seed);
    }
}
