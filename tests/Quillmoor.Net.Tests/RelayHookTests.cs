/*
 * Checks that the host can rewrite, refuse or drop a call before relaying it, and that every peer
 * then sees the same result. Start builds a host, two clients and one chat object, and Configure
 * collects the received lines per endpoint. A test sends text whose content picks what Stamp
 * returns, then AfterAMarker flushes the link so that a missing line is known to be missing and
 * not just late.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

/// <summary>The chat window's call, which the host stamps with the sender's name and caps before relaying it.</summary>
[Collection(ProcessWideState.Name)]
public sealed class RelayHookTests : IDisposable
{
    private const int ChatContract = 9;
    private const int SendMessage = 5;
    /// <summary>
    /// Two separate limits: MaxLine cuts the stamped line inside the hook, while MaxText is the
    /// contract's bound on the string, for what a sender passes and for what the hook returns.
    /// </summary>
    private const int MaxLine = 40;
    private const int MaxText = 200;

    private static readonly NetContract Chat = DeclareChat();

    private readonly RecordingNetLogSink _log = new();
    private readonly ConcurrentDictionary<NetEndpoint, ConcurrentQueue<string>> _lines = new();
    private SimulatedPair? _pair;

    public RelayHookTests()
    {
        NetLog.Sink = _log;
        NetworkRpcRunner.UseNetworkThread();
    }

    public void Dispose()
    {
        _pair?.Dispose();
        NetLog.Sink = null;
    }

    private static NetContract DeclareChat()
    {
        var contract = new NetContract(ChatContract, "Chat");
        contract.AddRpc(SendMessage, "SendMessage", new RpcOptions { MaxStringLength = MaxText }, typeof(string));
        // The returned array replaces the call's arguments and must still fit the declared single
        // string, while null refuses the call. The hook sits on the one contract all endpoints
        // register, yet a line must come out with one name in front, not two.
        contract.SetRelayHook(SendMessage, Stamp);
        return contract;
    }

    /// <summary>The chat's hook, with a few texts that make it misbehave on purpose.</summary>
    private static object[]? Stamp(NetPlayer sender, NetworkObject target, object[] args) => (string)args[0] switch
    {
        "" => null,
        "throw" => throw new InvalidOperationException("the hook broke"),
        "int" => [42],
        "two" => ["a", "b"],
        "null" => [null!],
        "too long" => [new string('x', MaxText + 1)],
        var text => [Cap($"{sender.Name}: {text}")],
    };

    /// <summary>
    /// "Client1: " and 200 characters make 209, of which the first 40 stay: the name and 31 of the
    /// text. A line of exactly 40 is left whole.
    /// </summary>
    private static string Cap(string line) => line.Length > MaxLine ? line[..MaxLine] : line;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_peer_gets_the_line_the_hook_wrote_and_a_refused_one_reaches_nobody(bool lossy)
    {
        var (chatter, other) = Start();
        // The link turns bad only after Start, so the setup runs over a good one.
        if (lossy)
            _pair!.Network.Conditions = new LinkConditions { LatencyMilliseconds = 30, JitterMilliseconds = 20, Loss = 0.3, Reordering = 0.2, Duplication = 0.1 };
        var chat = chatter.FindObject(HostChat().ObjectId)!;
        var longText = new string('y', MaxText);

        Assert.True(chat.SendRpc(SendMessage, Receivers.AllBuffered, "hello"));
        Assert.True(chat.SendRpc(SendMessage, Receivers.AllBuffered, ""));
        Assert.True(chat.SendRpc(SendMessage, Receivers.AllBuffered, longText));
        // Two senders' calls have no order between them: the second speaks once the first's lines are in.
        _pair!.WaitFor(() => Lines(other).Count == 2, "the first sender's lines");
        Assert.True(other.FindObject(chat.ObjectId)!.SendRpc(SendMessage, Receivers.AllBuffered, "hi"));

        string[] expected = ["Client1: hello", Cap("Client1: " + longText), "Client2: hi"];
        Assert.Equal(MaxLine, expected[1].Length);
        foreach (var endpoint in Everyone())
            _pair!.WaitFor(() => Lines(endpoint).Count == 3, $"{endpoint.PlayerName} to get three lines");
        // The late joiner must get the lines as the hook wrote them, names included, in the order
        // they were first relayed.
        var late = _pair!.AddClient("Late", Configure);
        _pair!.WaitFor(() => Lines(late).Count == 3, "the late joiner to get the kept lines");
        AfterAMarker();
        foreach (var endpoint in Everyone())
            Assert.Equal(expected.Append("Client1: marker"), Lines(endpoint));
        // A refusal by null is logged but is no warning, unlike a hook that breaks.
        Assert.Empty(_log.Warnings);
        Assert.Contains(_log.Lines, l => l.Text.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Against one declared string, the hook throws, gives a number, two values, a null, or 201
    /// characters where 200 are allowed.
    /// </summary>
    [Theory]
    [InlineData("throw", "failed")]
    [InlineData("int", "do not fit")]
    [InlineData("two", "do not fit")]
    [InlineData("null", "do not fit")]
    [InlineData("too long", "do not fit")]
    public void A_hook_that_throws_or_gives_what_the_call_does_not_take_drops_the_call_with_a_line(string text, string why)
    {
        var (chatter, other) = Start();
        var chat = chatter.FindObject(HostChat().ObjectId)!;

        // True although the call will be dropped: the text itself fits, and the hook's result is
        // judged on the host.
        Assert.True(chat.SendRpc(SendMessage, Receivers.All, text));

        _pair!.WaitFor(() => _log.Warnings.Count == 1, $"the host to drop \"{text}\"");
        Assert.Contains(why, _log.Warnings[0], StringComparison.Ordinal);
        AfterAMarker();
        foreach (var endpoint in Everyone())
            Assert.Equal(["Client1: marker"], Lines(endpoint));
        // A broken hook costs the call, not the connection of the player who sent it.
        Assert.True(chatter.IsConnected && other.IsConnected);
        Assert.Single(_log.Warnings);
    }

    private (NetEndpoint Chatter, NetEndpoint Other) Start()
    {
        _pair = SimulatedPair.Start(new SimulatedNetwork(), 2, configure: Configure);
        var chat = _pair.Host.CreateObject(ChatContract, 0, Vector3.Zero, Quaternion.Identity, keepAcrossScenes: true)!;
        foreach (var client in _pair.Clients)
            _pair!.WaitFor(() => client.FindObject(chat.ObjectId) is not null, $"{client.PlayerName} to get the chat");
        return (_pair.Clients[0], _pair.Clients[1]);
    }

    private NetworkObject HostChat() => _pair!.Host.Objects.Single(o => o.ContractIdentity == ChatContract);

    private IEnumerable<NetEndpoint> Everyone() => _pair!.Clients.Prepend(_pair.Host);

    /// <summary>A good line from the first client: calls arrive in order, so once every peer has it, nothing sent before is still on its way.</summary>
    private void AfterAMarker()
    {
        // The marker passes through the hook as well, so peers see it with the name in front.
        _pair!.Clients[0].FindObject(HostChat().ObjectId)!.SendRpc(SendMessage, Receivers.All, "marker");
        foreach (var endpoint in Everyone())
            _pair!.WaitFor(() => Lines(endpoint).Contains("Client1: marker"), $"{endpoint.PlayerName} to get the marker");
    }

    private void Configure(NetEndpoint endpoint)
    {
        endpoint.Contracts.Register(Chat);
        var lines = _lines.GetOrAdd(endpoint, _ => new());
        endpoint.ObjectCreated += created => created.SetRpcHandler(SendMessage, a => lines.Enqueue(a.GetNext<string>()));
    }

    private IReadOnlyList<string> Lines(NetEndpoint endpoint) => _lines.TryGetValue(endpoint, out var lines) ? [.. lines] : [];
}
