using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Benchmarks;

/// <summary>
/// What a client's SetMoveTarget (the game's owner-only Vector3 call, Receivers.AllBuffered) allocates as the host
/// relays it to the players, the host's own copy running the game's handler too.
/// <para>
/// <see cref="UdpSetMoveTarget"/> is the whole trip over UDP on 127.0.0.1 with four clients: the allocation figure is
/// the process's, so it holds the sending client's and every receiver's share as well as the host's.
/// The HostRelay benchmarks isolate the host: its session is fed the client's bytes through its transport listener on
/// this thread, with a transport that counts sends instead of making them. Besides the game's buffered call they
/// relay the same call unbuffered (Receivers.All), and to one other client only (Receivers.Target, so the host runs
/// nothing itself), to tell the buffer's copy from the rest.
/// </para>
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class NetworkRelayAllocationBenchmarks
{
    private const int Clients = 4;
    private const int WaitMilliseconds = 10_000;
    private const int Rpc = NetworkMovePlayer.RPC_SET_MOVE_TARGET;

    private readonly SemaphoreSlim _allRan = new(0);
    private int _remaining;
    private LoopbackPair? _pair;
    private NetworkObject? _owned;
    private Vector3 _target;

    private NetEndpoint? _host;
    private CountingTransport? _transport;
    private ITransportListener? _listener;
    private byte[] _allBuffered = [];
    private byte[] _all = [];
    private byte[] _toOne = [];

    [GlobalSetup(Target = nameof(UdpSetMoveTarget))]
    public void SetUpUdp()
    {
        NetworkRpcRunner.UseNetworkThread();
        _pair = LoopbackPair.Start(TransportKind.Udp, Clients, configure: e => e.Contracts.Register(NetworkMovePlayer.NetworkContract));
        foreach (var endpoint in _pair.Clients.Append(_pair.Host))
            endpoint.ObjectCreated += o => o.SetRpcHandler(Rpc, Ran);
        var owner = _pair.Clients[0];
        owner.CreateObject(NetworkMovePlayer.IDENTITY, 0, Vector3.Zero, Quaternion.Identity);
        NetWait.For(() => _pair.Clients.All(c => c.Objects.Count == 1) && _pair.Host.Objects.Count == 1, "every peer to get the character", WaitMilliseconds);
        _owned = owner.Objects[0];
        UdpSetMoveTarget();
        if (_pair.Host.BufferedCallCount != 1)
            throw new InvalidOperationException($"The host keeps {_pair.Host.BufferedCallCount} buffered calls after one SetMoveTarget, not 1.");
    }

    /// <summary>The game's handler: it reads the destination where a character keeps it.</summary>
    private void Ran(RpcArgs args)
    {
        _target = args.GetNext<Vector3>();
        if (Interlocked.Decrement(ref _remaining) == 0)
            _allRan.Release();
    }

    [GlobalSetup(Targets = [nameof(HostRelaySetMoveTarget), nameof(HostRelayUnbuffered), nameof(HostRelayToOneClient)])]
    public void SetUpInProcess()
    {
        NetworkRpcRunner.UseNetworkThread();
        _transport = new CountingTransport(Clients);
        _host = new NetEndpoint(isServer: true, TransportKind.Udp, (_, _) => _transport) { PlayerName = "Host" };
        _host.Contracts.Register(NetworkMovePlayer.NetworkContract);
        _host.ObjectCreated += o => o.SetRpcHandler(Rpc, a => _target = a.GetNext<Vector3>());
        _host.Bind(LoopbackPair.Loopback, 0);
        _listener = _transport.Listener ?? throw new InvalidOperationException("The host did not listen.");
        var hello = new PacketWriter().Begin(MessageType.Hello);
        hello.WriteString("Client");
        for (uint client = 1; client <= Clients; client++)
        {
            if (_listener.OnHello(client, hello.WrittenSpan, "bench") is { } refusal)
                throw new InvalidOperationException($"The host refused client {client}: {refusal}");
            _listener.OnConnected(client);
            _listener.OnReceive(client, new PacketWriter().Begin(MessageType.Ready).WrittenSpan);
        }
        var create = new PacketWriter().Begin(MessageType.CreateRequest);
        create.WriteInt(NetworkMovePlayer.IDENTITY);
        create.WriteInt(0);
        create.WriteVarUInt(1);
        create.WriteVector3(Vector3.Zero);
        create.WriteQuaternion(Quaternion.Identity);
        create.WriteBool(false);
        _listener.OnReceive(1, create.WrittenSpan);
        var character = _host.Objects.SingleOrDefault(o => o.OwnerId == 1) ?? throw new InvalidOperationException("The host did not create client 1's character.");
        _allBuffered = Call(character.ObjectId, Receivers.AllBuffered);
        _all = Call(character.ObjectId, Receivers.All);
        _toOne = Call(character.ObjectId, Receivers.Target, targetPlayer: 2);
        ExpectRelayed(Receivers.AllBuffered, _allBuffered, [1, 1, 1, 1], buffered: 1);
        ExpectRelayed(Receivers.All, _all, [1, 1, 1, 1], buffered: 0);
        ExpectRelayed(Receivers.Target, _toOne, [0, 1, 0, 0], buffered: 0);
    }

    /// <summary>The bytes a client sends for a SetMoveTarget, as its session writes them.</summary>
    private static byte[] Call(uint objectId, Receivers receivers, uint targetPlayer = 0)
    {
        var call = new PacketWriter().Begin(MessageType.Rpc);
        call.WriteVarUInt(objectId);
        call.WriteByte(Rpc);
        call.WriteByte((byte)receivers);
        if (receivers == Receivers.Target)
            call.WriteVarUInt(targetPlayer);
        call.WriteByte(1);
        ArgumentCodec.TryWrite(call, ArgumentType.Vector3, new Vector3(3, 0, 4));
        return call.ToArray();
    }

    /// <summary>Fails the setup unless one call reaches the clients it should and is kept when buffered, so a dropped call is never what is measured.</summary>
    private void ExpectRelayed(Receivers receivers, byte[] call, long[] perClient, int buffered)
    {
        var before = Enumerable.Range(1, Clients).Select(c => _transport!.SendsTo((uint)c)).ToArray();
        var bufferedBefore = _host!.BufferedCallCount;
        _target = default;
        _listener!.OnReceive(1, call);
        var sent = Enumerable.Range(1, Clients).Select(c => _transport!.SendsTo((uint)c) - before[c - 1]).ToArray();
        var hostRan = _target == new Vector3(3, 0, 4);
        var hostShould = receivers != Receivers.Target;
        if (!sent.SequenceEqual(perClient) || _host.BufferedCallCount - bufferedBefore != buffered || hostRan != hostShould)
            throw new InvalidOperationException($"A {receivers} call went to clients [{string.Join(", ", sent)}], kept {_host.BufferedCallCount - bufferedBefore}, ran on the host: {hostRan}.");
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _pair?.Dispose();
        _host?.Disconnect(forced: true);
    }

    [Benchmark]
    public void UdpSetMoveTarget()
    {
        Volatile.Write(ref _remaining, Clients + 1);
        _owned!.SendRpc(Rpc, Receivers.AllBuffered, new Vector3(3, 0, 4));
        if (!_allRan.Wait(WaitMilliseconds))
            throw new TimeoutException($"SetMoveTarget did not run on every peer within {WaitMilliseconds} ms ({Volatile.Read(ref _remaining)} short).");
    }

    [Benchmark]
    public void HostRelaySetMoveTarget() => _listener!.OnReceive(1, _allBuffered);

    [Benchmark]
    public void HostRelayUnbuffered() => _listener!.OnReceive(1, _all);

    [Benchmark]
    public void HostRelayToOneClient() => _listener!.OnReceive(1, _toOne);
}
