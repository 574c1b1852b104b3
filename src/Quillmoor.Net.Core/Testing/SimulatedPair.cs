namespace Quillmoor.Net.Testing;

/// <summary>
/// A host and N clients on a <see cref="SimulatedNetwork"/>, connected and ready. Every wait steps the network's
/// clock, bounded in simulated time; disposing closes every endpoint.
/// </summary>
public sealed class SimulatedPair : ISessionPair
{
    private readonly List<NetEndpoint> _clients = [];

    private SimulatedPair(SimulatedNetwork network, NetEndpoint host)
    {
        Network = network;
        Host = host;
    }

    public SimulatedNetwork Network { get; }

    public NetEndpoint Host { get; }

    public IReadOnlyList<NetEndpoint> Clients => _clients;

    /// <summary>
    /// Binds a host and connects <paramref name="clientCount"/> clients, stepping the network until each is welcomed
    /// and ready. <paramref name="configure"/> runs on every endpoint before it binds or connects.
    /// </summary>
    public static SimulatedPair Start(SimulatedNetwork network, int clientCount, int maxConnections = 64, Action<NetEndpoint>? configure = null)
    {
        var host = network.CreateHost(maxConnections);
        host.PlayerName = "Host";
        configure?.Invoke(host);
        host.Bind(LoopbackPair.Loopback, 0);
        if (!host.IsBound)
            throw new InvalidOperationException("The simulated host could not bind.");
        var pair = new SimulatedPair(network, host);
        for (var i = 0; i < clientCount; i++)
            pair.AddClient($"Client{i + 1}", configure);
        return pair;
    }

    public NetEndpoint AddClient(string name, Action<NetEndpoint>? configure = null, int timeoutMilliseconds = NetWait.DefaultTimeoutMilliseconds)
    {
        var client = Connect(name, configure);
        WaitFor(() => client.IsConnected && Host.FindPlayer(client.MyNetworkId) is { IsReady: true }, $"{name} to join the simulated host", timeoutMilliseconds);
        return client;
    }

    public NetEndpoint Connect(string name, Action<NetEndpoint>? configure = null)
    {
        var client = Network.CreateClient();
        client.PlayerName = name;
        configure?.Invoke(client);
        client.Connect(LoopbackPair.Loopback, (ushort)Host.LocalPort, localPort: 0);
        _clients.Add(client);
        return client;
    }

    public void WaitFor(Func<bool> condition, string what, int timeoutMilliseconds = NetWait.DefaultTimeoutMilliseconds) =>
        Network.RunUntil(condition, what, timeoutMilliseconds);

    public void Dispose()
    {
        foreach (var client in _clients)
            client.Disconnect(forced: false);
        Host.Disconnect(forced: false);
    }
}
