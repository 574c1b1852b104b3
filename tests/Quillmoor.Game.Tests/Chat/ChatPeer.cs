using System.Collections.Concurrent;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Chat;

/// <summary>Another player as a raw endpoint on 127.0.0.1: it records the chat lines it receives, as its window would show them, and can speak.</summary>
internal sealed class ChatPeer
{
    public ChatPeer(NetEndpoint endpoint)
    {
        Endpoint = endpoint;
        foreach (var contract in NetworkedLevelScene.Network.Contracts)
            Endpoint.Contracts.Register(contract);
        // No scene here: handlers run where the call arrives.
        Endpoint.CallDispatcher = work => work();
        Endpoint.ObjectCreated += created =>
        {
            if (created.ContractIdentity == ChatManager.IDENTITY)
                created.SetRpcHandler(ChatManager.RPC_SEND_MESSAGE, args => Lines.Enqueue(args.GetNext<string>() + ": " + args.GetNext<string>()));
        };
    }

    /// <summary>A client named <paramref name="name"/> (empty: none chosen) that joins the game <paramref name="game"/> hosts.</summary>
    public static ChatPeer Join(ChatGame game, string name)
    {
        var peer = new ChatPeer(MultiplayerMenu.Endpoints.CreateClient(TransportKind.Udp));
        peer.Endpoint.PlayerName = name;
        game.Menu.Others.Add(peer.Endpoint);
        peer.Endpoint.Connect(LoopbackPair.Loopback, (ushort)game.Server.LocalPort, localPort: 0);
        game.Menu.RunNetworkUntil(() => peer.Endpoint.IsConnected && game.Server.FindPlayer(peer.Endpoint.MyNetworkId) is { IsReady: true } && peer.Chat is not null,
            $"{(name.Length > 0 ? name : "a nameless player")} to join and get the chat window");
        return peer;
    }

    public NetEndpoint Endpoint { get; }

    public ConcurrentQueue<string> Lines { get; } = new();

    public NetworkObject? Chat => Endpoint.Objects.FirstOrDefault(o => o.ContractIdentity == ChatManager.IDENTITY);

    /// <summary>Sends a line as a client may, with whatever name it likes in the call.</summary>
    public void Say(string text, string claimedName = "Mallory") =>
        Assert.True(Chat!.SendRpc(ChatManager.RPC_SEND_MESSAGE, Receivers.All, claimedName, text), $"{Endpoint.PlayerName} could not send \"{text}\"");
}
