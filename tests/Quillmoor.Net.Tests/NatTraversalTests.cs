/*
 * Joins a UDP client to a host by way of an introducer and checks both outcomes: the punch gets
 * through, or nobody answers and the client connects directly. The client ends up connected either
 * way, so the log lines are what tells the two routes apart. Host and Client put their endpoints
 * into _endpoints, and Dispose disconnects those before it takes the log away.
 */
using System.Net;
using System.Net.Sockets;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

[Collection(ProcessWideState.Name)]
public sealed class NatTraversalTests : IDisposable
{
    private readonly RecordingNetLogSink _log = new();
    private readonly List<NetEndpoint> _endpoints = [];

    public NatTraversalTests() => TestNetLog.Use(_log);

    public void Dispose()
    {
        foreach (var endpoint in _endpoints)
            endpoint.Disconnect(forced: false);
        TestNetLog.Use(null);
    }

    [Fact]
    public void A_client_is_introduced_by_the_introducer_and_joins_where_the_punch_got_through()
    {
        using var introducer = new NatIntroducerFixture();
        var host = Host("127.0.0.1", introducer.Port);
        // The introducer ignores a join for a host it does not know, so a client started earlier
        // could miss its introduction and fall back to joining directly.
        NetWait.For(() => introducer.Knows("127.0.0.1", host.LocalPort), "the host to register with the introducer");

        var client = Client(host, "127.0.0.1", introducer.Port);

        NetWait.For(() => client.IsConnected && host.Players.Count == 2, "the introduced client to join");
        Assert.Equal(1, introducer.Introductions);
        // The address is left out of the comparison because the punch decides which endpoint is
        // joined; the port has to be the host's.
        Assert.Contains(_log.Lines, l => l.Kind == NetLogKind.Info && l.Text.StartsWith("NAT introduction succeeded, joining ", StringComparison.Ordinal)
            && l.Text.EndsWith($":{host.LocalPort}", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, l => l.Text.StartsWith("No NAT introduction", StringComparison.Ordinal));
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void With_no_introducer_listening_the_client_joins_directly_after_the_wait()
    {
        var silentPort = UnusedUdpPort();
        var host = Host("127.0.0.1", silentPort);

        var client = Client(host, "127.0.0.1", silentPort);

        // The client first waits 2 s for an introduction, so this wait gets 8 s to cover that and
        // the join.
        NetWait.For(() => client.IsConnected && host.Players.Count == 2, "the client to join directly", 8000);
        Assert.Contains(_log.Lines, l => l.Kind == NetLogKind.Info && l.Text == $"No NAT introduction within 2 s; joining 127.0.0.1:{host.LocalPort} directly");
        Assert.DoesNotContain(_log.Lines, l => l.Text.StartsWith("NAT introduction succeeded", StringComparison.Ordinal));
    }

    private NetEndpoint Host(string natHost, ushort natPort)
    {
        var host = NetEndpoint.CreateHost(TransportKind.Udp, 4);
        _endpoints.Add(host);
        // Port 0 lets the system choose, so the number to join is known from LocalPort after this
        // call and not before.
        host.Bind("127.0.0.1", 0, natHost, natPort);
        Assert.True(host.IsBound);
        return host;
    }

    private NetEndpoint Client(NetEndpoint host, string natHost, ushort natPort)
    {
        var client = NetEndpoint.CreateClient(TransportKind.Udp);
        _endpoints.Add(client);
        Assert.True(client.Connect("127.0.0.1", (ushort)host.LocalPort, natHost, natPort, holdObjectCreation: false, localPort: UnusedUdpPort()));
        return client;
    }

    /// <summary>A loopback UDP port nothing listens on now.</summary>
    private static ushort UnusedUdpPort()
    {
        // Binding to port 0 makes the system pick a free port. The socket is closed on return,
        // which frees the number for the caller to bind or to leave silent.
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return (ushort)((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
