using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Benchmarks;

/// <summary>
/// Chat lines per second from one client through the host to 63 others, a batch in flight at once: the chat's own
/// call (two texts, stamped by the host with the sender's name and cleaned, relayed to everyone) against LiteNetLib
/// alone forwarding a message of the same size, and against the same call with no stamping. An operation is one line,
/// counted once it has reached all 63 other clients; the stack also echoes each line to its sender, as the chat does.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
[Config(typeof(ThroughputConfig))]
public class ChatFanOutBenchmarks
{
    public const int ReceiverCount = 63;
    public const int LinesPerBatch = 100;

    private const int UnstampedIdentity = 3;
    private const string Text = "Anyone else stuck on the rat by the wall?";
    private const int BatchWaitMilliseconds = 60_000;
    private const int JoinWaitMilliseconds = 30_000;

    // What the host relays for one line: header, object, call, sender, count, then the two tagged texts.
    private static readonly byte[] s_rawLine = new byte[12 + 2 * 3 + "Chatter".Length + Text.Length];

    private static readonly NetContract s_unstamped = DeclareUnstamped();

    private readonly DeliveryCounter _counter = new(ReceiverCount);
    private RawUdpRelay? _raw;
    private LoopbackPair? _pair;
    private NetworkObject? _chat;
    private NetworkObject? _unstampedChat;

    private static NetContract DeclareUnstamped()
    {
        var contract = new NetContract(UnstampedIdentity, "UnstampedChat");
        contract.AddRpc(ChatManager.RPC_SEND_MESSAGE, "SendMessage", typeof(string), typeof(string));
        return contract;
    }

    [GlobalSetup(Target = nameof(RawFanOut))]
    public void SetUpRaw() => _raw = new RawUdpRelay(ReceiverCount + 1, client =>
    {
        if (client > 0)
            _counter.Count(client - 1);
    }, JoinWaitMilliseconds);

    [GlobalSetup(Targets = [nameof(ChatFanOut), nameof(UnstampedChatFanOut)])]
    public void SetUpStack()
    {
        NetworkRpcRunner.UseNetworkThread();
        try
        {
            // The chat holds each player to a rate of lines; the benchmark's one speaker floods on purpose.
            _pair = LoopbackPair.Start(TransportKind.Udp, ReceiverCount + 1, maxConnections: ReceiverCount + 1, configure: e =>
            {
                e.Contracts.Register(ChatManager.NetworkContract);
                e.Contracts.Register(s_unstamped);
            }, timeoutMilliseconds: JoinWaitMilliseconds, hostClock: new RushingClock());
        }
        catch (TimeoutException exception)
        {
            throw new InvalidOperationException($"Could not connect {ReceiverCount + 1} UDP clients to one host on 127.0.0.1: {exception.Message}", exception);
        }
        var clients = _pair.Clients;
        for (var i = 1; i < clients.Count; i++)
        {
            var receiver = i - 1;
            clients[i].ObjectCreated += o => o.SetRpcHandler(ChatManager.RPC_SEND_MESSAGE, _ => _counter.Count(receiver));
        }
        // The host makes the window, as the game does; one client speaks.
        _pair.Host.CreateObject(ChatManager.IDENTITY, 0, Vector3.Zero, Quaternion.Identity, keepAcrossScenes: true);
        _pair.Host.CreateObject(UnstampedIdentity, 0, Vector3.Zero, Quaternion.Identity, keepAcrossScenes: true);
        NetWait.For(() => clients.All(c => c.Objects.Count == 2), $"all {clients.Count} clients to get the chat windows", JoinWaitMilliseconds);
        _chat = clients[0].Objects.Single(o => o.ContractIdentity == ChatManager.IDENTITY);
        _unstampedChat = clients[0].Objects.Single(o => o.ContractIdentity == UnstampedIdentity);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        _pair?.Dispose();
        _raw?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = LinesPerBatch)]
    public void RawFanOut()
    {
        _counter.Start(LinesPerBatch);
        for (var i = 0; i < LinesPerBatch; i++)
            _raw!.Send(0, s_rawLine);
        _counter.Wait("raw fan-out", BatchWaitMilliseconds);
    }

    [Benchmark(OperationsPerInvoke = LinesPerBatch)]
    public void ChatFanOut() => SendBatch(_chat!, "chat lines through the host");

    [Benchmark(OperationsPerInvoke = LinesPerBatch)]
    public void UnstampedChatFanOut() => SendBatch(_unstampedChat!, "unstamped lines through the host");

    private void SendBatch(NetworkObject chat, string what)
    {
        _counter.Start(LinesPerBatch);
        for (var i = 0; i < LinesPerBatch; i++)
            chat.SendRpc(ChatManager.RPC_SEND_MESSAGE, Receivers.All, "Chatter", Text);
        _counter.Wait(what, BatchWaitMilliseconds);
    }
}
