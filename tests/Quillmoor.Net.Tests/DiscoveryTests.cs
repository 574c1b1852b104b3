/*
 * Exercises local discovery over loopback, both as the side that asks for listings and as the host
 * that answers on its game port. A test subscribes recorders to the static LocalServerLocated
 * event, calls RefreshLocalListings with the port to ask, and waits for an answer or for the
 * window to close. Bare LiteNetLib and UDP sockets play the other side where exact bytes matter.
 * LocalDiscovery keeps process-wide state, so the constructor points it at loopback and Dispose
 * ends the run, removes the handlers and restores the target address.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

public sealed class DiscoveryTests : IDisposable
{
    // Long enough for a host's answer on a loaded machine; the tests wait for it to close.
    private const int Window = 1500;

    private readonly RecordingNetLogSink _log = new();
    private readonly List<NetEndpoint> _endpoints = [];
    /// <summary>
    /// Kept so that Dispose can unsubscribe the very same delegates from the static event; one left
    /// behind would hear the answers of later tests.
    /// </summary>
    private readonly List<Action<LocalEndpoint, object?>> _handlers = [];
    private readonly List<IDisposable> _others = [];

    public DiscoveryTests()
    {
        TestNetLog.Use(_log);
        LocalDiscovery.TargetAddress = "127.0.0.1";
    }

    public void Dispose()
    {
        // Ending the run comes first, so that discovery is over before its handlers, hosts and
        // peers are taken away.
        LocalDiscovery.EndLocalDiscovery();
        foreach (var handler in _handlers)
            LocalDiscovery.LocalServerLocated -= handler;
        foreach (var endpoint in _endpoints)
            endpoint.Disconnect(forced: false);
        foreach (var other in _others)
            other.Dispose();
        LocalDiscovery.TargetAddress = "255.255.255.255";
        TestNetLog.Use(null);
    }

    [Fact]
    public void Udp_and_tcp_hosts_answer_with_their_game_port_and_every_handler_hears_each_answer_once()
    {
        var udp = Host(TransportKind.Udp);
        var tcp = Host(TransportKind.Tcp);
        var first = Recorder();
        // Subscribed between the two recorders, so the second one shows that a throwing handler
        // does not keep later handlers from being called.
        Subscribe((_, _) => throw new InvalidOperationException("a careless handler"));
        var second = Recorder();

        LocalDiscovery.RefreshLocalListings((ushort)udp.LocalPort, Window);
        // A second refresh while the first window is open asks another port on the same run.
        LocalDiscovery.RefreshLocalListings((ushort)tcp.LocalPort, Window);
        // Asked twice in one run, the UDP host answers twice and is still reported once.
        LocalDiscovery.RefreshLocalListings((ushort)udp.LocalPort, Window);
        WaitForTheWindowToClose();

        LocalEndpoint[] expected = [new("127.0.0.1", (ushort)udp.LocalPort, true), new("127.0.0.1", (ushort)tcp.LocalPort, true)];
        // Answers may come in either order. False sorts before true, so the UDP host is put first,
        // as in the expected list.
        Assert.Equal(expected, first.OrderBy(e => e.Port == tcp.LocalPort));
        Assert.Equal(expected, second.OrderBy(e => e.Port == tcp.LocalPort));
        // The throwing handler runs once per reported host, so two hosts give two logged
        // exceptions; the UDP host's repeated answer adds none.
        Assert.Equal(2, _log.Exceptions.Count(l => l.Contains("a careless handler", StringComparison.Ordinal)));
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void A_client_does_not_answer()
    {
        using var pair = LoopbackPair.Start(TransportKind.Udp, clientCount: 1);
        var answers = Recorder();

        LocalDiscovery.RefreshLocalListings((ushort)pair.Clients[0].LocalPort, Window);
        // That nothing answered can be told only after the whole window has passed.
        WaitForTheWindowToClose();

        Assert.Empty(answers);
        Assert.True(pair.Clients[0].IsConnected);
    }

    [Theory]
    [InlineData(TransportKind.Udp)]
    [InlineData(TransportKind.Tcp)]
    public void A_host_drops_what_is_not_a_listing_request_with_one_line_and_still_answers(TransportKind kind)
    {
        var host = Host(kind);
        var peer = Peer();
        var to = new IPEndPoint(IPAddress.Loopback, host.LocalPort);
        // In turn: a wrong fifth byte, an answer's mark in place of a request's, one byte too
        // many, 300 zero bytes, and a single byte.
        byte[][] garbage = [[.. "QMDQ"u8, 2], [.. "QMDA"u8, 1], [.. "QMDQ"u8, 1, 0], new byte[300], [0x51]];
        foreach (var message in garbage)
            peer.Send(message, to);
        peer.Send([.. "QMDQ"u8, 1], to);

        NetWait.For(() => !peer.Received.IsEmpty, "the answer to the valid request");
        // A single message received means that the garbage sent ahead of the valid request drew no
        // answer.
        var (from, answer) = Assert.Single(peer.Received);
        Assert.Equal(host.LocalPort, from.Port);
        // The port is written low byte first: port 5000 (0x1388) would go out as 0x88, 0x13. The
        // casts keep only the low eight bits.
        Assert.Equal([.. "QMDA"u8, 1, (byte)host.LocalPort, (byte)(host.LocalPort >> 8), 1], answer);
        // Five bad messages share one warning, so a stranger cannot fill the log.
        Assert.Single(_log.Warnings, l => l.Contains("not a discovery request", StringComparison.Ordinal));
        Assert.True(host.IsBound);
    }

    [Fact]
    public void The_requester_sends_the_listing_request_and_drops_malformed_answers()
    {
        var fakeHost = Peer();
        var answers = Recorder();

        LocalDiscovery.RefreshLocalListings((ushort)fakeHost.Port, 3000);
        NetWait.For(() => !fakeHost.Received.IsEmpty, "the listing request");
        var (requester, request) = Assert.Single(fakeHost.Received);
        Assert.Equal([.. "QMDQ"u8, 1], request);
        Assert.Equal(LocalDiscovery.RequesterPort, requester.Port);

        // Each entry breaks one rule: the last byte is missing, the mark is a request's, the fifth
        // byte is 2, the last byte is neither 0 nor 1, or there is a byte too many.
        byte[][] malformed =
        [
            [.. "QMDA"u8, 1, 0x92, 0x10],
            [.. "QMDQ"u8, 1, 0x92, 0x10, 1],
            [.. "QMDA"u8, 2, 0x92, 0x10, 1],
            [.. "QMDA"u8, 1, 0x92, 0x10, 2],
            [.. "QMDA"u8, 1, 0x92, 0x10, 1, 0],
        ];
        foreach (var message in malformed)
            fakeHost.Send(message, requester);
        fakeHost.Send([.. "QMDA"u8, 1, 0x92, 0x10, 0], requester);

        NetWait.For(() => !answers.IsEmpty, "the well-formed answer");
        // Bytes 0x92, 0x10 read low byte first give port 0x1092, or 4242. The reported port is
        // thus the one in the message, not the one the answer was sent from, and a last byte of 0
        // becomes false.
        Assert.Equal(new LocalEndpoint("127.0.0.1", 0x1092, false), Assert.Single(answers));
        Assert.Single(_log.Warnings, l => l.Contains("not a discovery answer", StringComparison.Ordinal));
    }

    [Fact]
    public void Nothing_is_heard_after_ending_discovery_and_the_next_refresh_starts_afresh()
    {
        var host = Host(TransportKind.Udp);
        var fakeHost = Peer();
        var answers = Recorder();
        // Ending discovery when no run is open must do no harm; the double call further down
        // checks the same after a run.
        LocalDiscovery.EndLocalDiscovery();

        // The window is far longer than the request takes to arrive, so it is still open when
        // discovery is ended.
        LocalDiscovery.RefreshLocalListings((ushort)fakeHost.Port, 5000);
        NetWait.For(() => !fakeHost.Received.IsEmpty, "the listing request");
        var requester = fakeHost.Received.Single().From;
        LocalDiscovery.EndLocalDiscovery();
        LocalDiscovery.EndLocalDiscovery();

        Assert.False(LocalDiscovery.IsRunning);
        // The listing socket is gone: its port can be had again, so no late answer can reach a handler.
        using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            socket.Bind(requester);
        Assert.Empty(answers);

        // As long as the wait (nothing waits for this window to close): a busy machine can keep an answer past a short one.
        LocalDiscovery.RefreshLocalListings((ushort)host.LocalPort, NetWait.DefaultTimeoutMilliseconds);
        NetWait.For(() => !answers.IsEmpty, "the host to answer a fresh refresh");
    }

    private const int FloodWindow = 2000;

    public static TheoryData<string, int, int, bool, int> Floods => new()
    {
        // What the answerers do: addresses, answers from each, whether each answer names another port; hosts reported.
        { "one address answers 4,096 times, each time naming another port", 1, 4096, true, LocalDiscovery.MaxHostsPerAddress },
        { "one address sends 4,096 copies of one answer", 1, 4096, false, 1 },
        { "100 addresses answer 40 times each, each time naming another port", 100, 40, true, LocalDiscovery.MaxHostsPerRun },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_flood_of_answers_to_one_request_reports_a_bounded_number_of_hosts_and_the_next_search_finds_the_honest_host(
        string what, int addresses, int answersEach, bool newPortEachTime, int reported)
    {
        using var first = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // Without a timeout, a request that never came would block Receive for ever.
        first.Client.ReceiveTimeout = NetWait.DefaultTimeoutMilliseconds;
        var answers = Recorder();
        LocalDiscovery.RefreshLocalListings((ushort)((IPEndPoint)first.Client.LocalEndPoint!).Port, FloodWindow);
        // Only a placeholder: Receive overwrites it with the address the request came from, which
        // is where the answers go.
        var requester = new IPEndPoint(IPAddress.Loopback, 0);
        var request = first.Receive(ref requester);

        var answerers = new List<UdpClient> { first };
        try
        {
            // Starts at 1 because the first socket already answers from 127.0.0.1. With 100
            // addresses the last one is 127.0.0.100.
            for (var a = 1; a < addresses; a++)
                answerers.Add(new UdpClient(new IPEndPoint(new IPAddress([127, 0, 0, (byte)(1 + a)]), 0)));
            foreach (var answerer in answerers)
            {
                for (var i = 0; i < answersEach; i++)
                {
                    // Each address uses the same range of ports, from 1000 up to 5095 at most,
                    // which fits the two bytes of an answer. Hosts are therefore told apart by
                    // address and port together.
                    var port = newPortEachTime ? 1000 + i : 1000;
                    // The request's first byte is LiteNetLib's mark of an unconnected message; an answer carries it too.
                    answerer.Send([request[0], .. "QMDA"u8, 1, (byte)port, (byte)(port >> 8), 1], requester);
                }
            }
            NetWait.For(() => !LocalDiscovery.IsRunning, "the response window to close", FloodWindow + 5000);
        }
        finally
        {
            foreach (var answerer in answerers)
                answerer.Dispose();
        }

        Assert.True(answers.Count == reported, $"{what}: {answers.Count} hosts reported");
        Assert.All(answers.GroupBy(e => e.Address), g => Assert.True(g.Count() <= LocalDiscovery.MaxHostsPerAddress));
        var leftOut = _log.Warnings.Count(l => l.StartsWith("Local discovery: left out", StringComparison.Ordinal));
        // Only hosts beyond a limit are logged as left out, in one line for the whole run;
        // repeated copies of a known host are dropped without a line.
        Assert.Equal(reported < addresses * answersEach && newPortEachTime ? 1 : 0, leftOut);
        Assert.True(_log.Lines.Count <= 1, $"{what}: {string.Join(" | ", _log.Lines.Select(l => l.Text))}");

        var honest = Host(TransportKind.Udp);
        // As long as the wait (nothing waits for this window to close): a busy machine can keep an answer past a short one.
        LocalDiscovery.RefreshLocalListings((ushort)honest.LocalPort, NetWait.DefaultTimeoutMilliseconds);
        // Looks for the one endpoint instead of counting, because the recorder still holds the
        // hosts reported during the flood.
        NetWait.For(() => answers.Contains(new LocalEndpoint("127.0.0.1", (ushort)honest.LocalPort, true)), "the next search to find the honest host");
    }

    private NetEndpoint Host(TransportKind kind)
    {
        var host = NetEndpoint.CreateHost(kind, 4);
        // Listed before binding, so Dispose also disconnects a host whose bind check fails. Port 0
        // lets the system pick a free port, which tests read from LocalPort.
        _endpoints.Add(host);
        host.Bind("127.0.0.1", 0);
        Assert.True(host.IsBound);
        return host;
    }

    private ConcurrentQueue<LocalEndpoint> Recorder()
    {
        var answers = new ConcurrentQueue<LocalEndpoint>();
        Subscribe((endpoint, _) => answers.Enqueue(endpoint));
        return answers;
    }

    private void Subscribe(Action<LocalEndpoint, object?> handler)
    {
        _handlers.Add(handler);
        LocalDiscovery.LocalServerLocated += handler;
    }

    /// <summary>
    /// Allows 3 seconds beyond the window, 4.5 seconds in all, for a slow machine to close it.
    /// </summary>
    private static void WaitForTheWindowToClose() =>
        NetWait.For(() => !LocalDiscovery.IsRunning, "the response window to close", Window + 3000);

    private UnconnectedPeer Peer()
    {
        var peer = new UnconnectedPeer();
        _others.Add(peer);
        return peer;
    }

    /// <summary>A bare LiteNetLib socket on loopback that sends and records unconnected messages: a stranger on the port.</summary>
    private sealed class UnconnectedPeer : IDisposable
    {
        private readonly NetManager _manager;

        public UnconnectedPeer()
        {
            var listener = new EventBasedNetListener();
            listener.NetworkReceiveUnconnectedEvent += (from, reader, _) => Received.Enqueue((from, reader.GetRemainingBytes()));
            // UnsyncedEvents raises the receive event on the library's own thread, so nobody has
            // to poll; that is also why Received is a concurrent queue.
            _manager = new NetManager(listener) { UnconnectedMessagesEnabled = true, UnsyncedEvents = true, IPv6Enabled = false };
            if (!_manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0))
                throw new InvalidOperationException("The test peer could not bind on 127.0.0.1.");
        }

        public ConcurrentQueue<(IPEndPoint From, byte[] Message)> Received { get; } = new();

        public int Port => _manager.LocalPort;

        /// <summary>
        /// LiteNetLib puts its own mark in front of an unconnected message, so callers pass only
        /// the discovery bytes. The flood test uses plain UDP sockets and has to add that byte
        /// itself.
        /// </summary>
        public void Send(byte[] message, IPEndPoint to) => Assert.True(_manager.SendUnconnectedMessage(message, to));

        public void Dispose() => _manager.Stop();
    }
}
