/*
 * Measures remote calls over loopback UDP, with and without the Quillmoor stack above LiteNetLib.
 * Setup connects four networks once, a single-client and a 64-client one for each side, and the
 * benchmarks reuse them. Each benchmark sends one message from client 0 and blocks until receive
 * handlers have signalled a semaphore (round trip) or a countdown (fan-out). A wait of more than
 * five seconds throws instead of hanging the run.
 */
using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using LiteNetLib;
using Quillmoor.Net;
using Quillmoor.Net.Testing;

namespace Quillmoor.Benchmarks;

/// <summary>
/// One remote call through the whole stack on loopback against LiteNetLib alone with the same settings: a round trip
/// (client → host → back to the client), and a fan-out (one client → host → 63 clients).
/// </summary>
[MemoryDiagnoser]
public class NetworkBenchmarks
{
    private const int ContractId = 1;

    /// <summary>
    /// One declaration registered on every endpoint through Configure, so sender, host and
    /// receivers agree on the contract and call ids.
    /// </summary>
    private static readonly NetContract BenchContract = DeclareContract();

    private static NetContract DeclareContract()
    {
        var contract = new NetContract(ContractId, "Bench");
        contract.AddRpc(NetContract.FirstRpcId, "Move", typeof(Vector3));
        return contract;
    }
    private const int FanOutClients = 63;
    /// <summary>
    /// Only the length counts: the raw handlers forward or count the message without reading its
    /// content.
    /// </summary>
    private static readonly byte[] s_rawCall = new byte[19];

    private LoopbackPair? _roundTrip;
    private LoopbackPair? _fanOut;
    private NetworkObject? _roundTripObject;
    private NetworkObject? _fanOutObject;
    /// <summary>
    /// Gains one permit per returned call and loses one per wait. A surplus permit would let a
    /// later round trip finish before its own call came back.
    /// </summary>
    private readonly SemaphoreSlim _arrived = new(0);
    private readonly CountdownEvent _fanOutArrived = new(FanOutClients);

    private RawPair? _raw;
    private RawPair? _rawFanOut;

    [GlobalSetup]
    public void Setup()
    {
        NetworkRpcRunner.UseNetworkThread();
        _roundTrip = LoopbackPair.Start(TransportKind.Udp, 1, configure: Configure);
        var client = _roundTrip.Clients[0];
        _roundTripObject = CreateOwned(_roundTrip, client, _ => _arrived.Release());
        // Measures the size of one call as the rise in the client's byte counter. The wait is
        // there because the bytes may be counted only after SendRpc has returned.
        var before = client.BytesSent;
        _roundTripObject.SendRpc(NetContract.FirstRpcId, Receivers.Server, Vector3.One);
        NetWait.For(() => client.BytesSent > before, "the measured call to go out");
        Console.WriteLine($"// One call with a single Vector3 argument: {client.BytesSent - before} bytes of protocol message (the Vector3 itself is 12), plus LiteNetLib's header and UDP/IP's 28.");

        // One sender plus 63 receivers. The sender's copy gets the handler too, but calls go to
        // Receivers.Others, so the countdown expects 63 signals and not 64.
        _fanOut = LoopbackPair.Start(TransportKind.Udp, FanOutClients + 1, configure: Configure);
        _fanOutObject = CreateOwned(_fanOut, _fanOut.Clients[0], _ => _fanOutArrived.Signal());

        _raw = new RawPair(1);
        _rawFanOut = new RawPair(FanOutClients + 1);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _roundTrip?.Dispose();
        _fanOut?.Dispose();
        _raw?.Dispose();
        _rawFanOut?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RawRoundTrip() => _raw!.RoundTrip();

    [Benchmark]
    public void RpcRoundTrip()
    {
        _roundTripObject!.SendRpc(NetContract.FirstRpcId, Receivers.All, Vector3.One);
        if (!_arrived.Wait(5000))
            throw new TimeoutException("the call did not come back");
    }

    [Benchmark]
    public void RawFanOutTo63() => _rawFanOut!.FanOut();

    [Benchmark]
    public void RpcFanOutTo63()
    {
        // Reset before sending: the previous run left the count at zero, and Signal throws on a
        // countdown that is already there.
        _fanOutArrived.Reset(FanOutClients);
        _fanOutObject!.SendRpc(NetContract.FirstRpcId, Receivers.Others, Vector3.One);
        if (!_fanOutArrived.Wait(5000))
            throw new TimeoutException("the call did not reach every client");
    }

    private static void Configure(NetEndpoint endpoint) =>
        endpoint.Contracts.Register(BenchContract);

    /// <summary>Creates an object owned by <paramref name="owner"/>; every client's copy runs <paramref name="onCall"/>.</summary>
    private static NetworkObject CreateOwned(LoopbackPair pair, NetEndpoint owner, Action<RpcArgs> onCall)
    {
        // Handlers are attached before the object is created, because each client's copy gets its
        // handler from the ObjectCreated event; a later subscription would miss it.
        foreach (var client in pair.Clients)
            client.ObjectCreated += o => o.SetRpcHandler(NetContract.FirstRpcId, onCall);
        owner.CreateObject(ContractId, 0, Vector3.Zero, Quaternion.Identity);
        // Creation has to reach every client before the first call is timed. It also makes
        // Objects[0] below the one object just created.
        NetWait.For(() => pair.Clients.All(c => c.Objects.Count == 1), "every client to get the object");
        return owner.Objects[0];
    }

    /// <summary>LiteNetLib alone: a server that echoes each message to its sender (one client) or to every other client.</summary>
    private sealed class RawPair : IDisposable
    {
        private readonly NetManager _server;
        private readonly List<NetManager> _clients = [];
        private readonly List<NetPeer> _serverPeers = [];
        private readonly SemaphoreSlim _echo = new(0);
        private readonly CountdownEvent _fanned;

        public RawPair(int clients)
        {
            // With 64 clients this expects 63 signals. With one client it would be zero, so it is
            // held at 1 and stays unused, as that mode signals _echo instead.
            _fanned = new CountdownEvent(Math.Max(1, clients - 1));
            var serverListener = new EventBasedNetListener();
            serverListener.ConnectionRequestEvent += r => r.Accept();
            serverListener.PeerConnectedEvent += p => { lock (_serverPeers) _serverPeers.Add(p); };
            serverListener.NetworkReceiveEvent += (peer, reader, channel, _) =>
            {
                var data = reader.PeekRemainingBytesSpan();
                if (clients == 1)
                {
                    peer.Send(data, channel, DeliveryMethod.ReliableOrdered);
                    return;
                }
                // The same lock guards the adding of peers, so the list can't change while it is
                // being walked. The sender is skipped, which leaves 63 sends for 64 clients.
                lock (_serverPeers)
                {
                    foreach (var other in _serverPeers)
                    {
                        if (other != peer)
                            other.Send(data, channel, DeliveryMethod.ReliableOrdered);
                    }
                }
            };
            _server = new NetManager(serverListener);
            // These settings must let the manager raise its events unaided, as nothing in this
            // class polls for them.
            UdpSettings.Apply(_server, 5000);
            // Port 0 lets the system pick a free port, which the clients then read from LocalPort,
            // so the server has to start before they connect.
            _server.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            for (var i = 0; i < clients; i++)
            {
                var listener = new EventBasedNetListener();
                // Copied out of the loop variable because the handler runs later: all closures
                // share one i, which would by then hold its final value.
                var first = i == 0;
                listener.NetworkReceiveEvent += (_, _, _, _) =>
                {
                    if (clients == 1)
                        _echo.Release();
                    else if (!first)
                        _fanned.Signal();
                };
                var client = new NetManager(listener);
                UdpSettings.Apply(client, 5000);
                client.Start(0);
                client.Connect(new IPEndPoint(IPAddress.Loopback, _server.LocalPort), "");
                _clients.Add(client);
            }
            // Checks both ends, since a client can see itself connected before the server has
            // listed its peer. A peer missing from the list would get no message, and the
            // countdown would never reach zero.
            NetWait.For(() => _clients.All(c => c.FirstPeer?.ConnectionState == ConnectionState.Connected) && _serverPeers.Count == clients, "raw clients to connect");
        }

        public void RoundTrip()
        {
            _clients[0].FirstPeer!.Send(s_rawCall, UdpSettings.ReliableChannel, DeliveryMethod.ReliableOrdered);
            if (!_echo.Wait(5000))
                throw new TimeoutException("no echo");
        }

        public void FanOut()
        {
            // Restores the full starting count, and does so before the send so that no early
            // arrival is lost.
            _fanned.Reset();
            _clients[0].FirstPeer!.Send(s_rawCall, UdpSettings.ReliableChannel, DeliveryMethod.ReliableOrdered);
            if (!_fanned.Wait(5000))
                throw new TimeoutException("no fan-out");
        }

        public void Dispose()
        {
            foreach (var client in _clients)
                client.Stop();
            _server.Stop();
        }
    }
}
