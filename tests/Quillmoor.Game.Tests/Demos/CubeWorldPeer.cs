using System.Collections.Concurrent;
using System.Numerics;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Demos;

/// <summary>Another player as a raw endpoint: it records the cube world's calls it receives and can send its own.</summary>
internal sealed class CubeWorldPeer
{
    public CubeWorldPeer(CubeWorldHostGame game, string name)
    {
        Endpoint = MultiplayerMenu.Endpoints.CreateClient(TransportKind.Udp);
        Endpoint.PlayerName = name;
        game.Clients.Add(Endpoint);
        foreach (var contract in CubeWorldScene.Network.Contracts)
            Endpoint.Contracts.Register(contract);
        // No scene here: handlers run where the call arrives.
        Endpoint.CallDispatcher = work => work();
        Endpoint.ObjectCreated += created =>
        {
            if (created.ContractIdentity != CubeBrakkGame.IDENTITY)
                return;
            created.SetRpcHandler(CubeBrakkGame.RPC_INITIALIZE_MAP, args => Maps.Enqueue((args.GetNext<Vector3>(), args.GetNext<Vector3>(), args.GetNext<byte[]>())));
            created.SetRpcHandler(CubeBrakkGame.RPC_CREATE_PRIMITIVE, args => Creates.Enqueue((args.GetNext<byte>(), args.GetNext<Vector3>())));
            created.SetRpcHandler(CubeBrakkGame.RPC_DESTROY_PRIMITIVE, args => Destroys.Enqueue(args.GetNext<Vector3>()));
            created.SetRpcHandler(CubeBrakkGame.RPC_TEST_ME, args => TestMes.Enqueue((args.Sender, args.GetNext<string>())));
        };
        Endpoint.Connect(LoopbackPair.Loopback, (ushort)game.Server.LocalPort, localPort: 0);
        game.RunNetworkUntil(() => Endpoint.IsConnected && game.Server.FindPlayer(Endpoint.MyNetworkId) is { IsReady: true } && GameObject is not null, $"{name} to join");
    }

    public NetEndpoint Endpoint { get; }

    public ConcurrentQueue<(Vector3 Min, Vector3 Max, byte[] Data)> Maps { get; } = new();

    public ConcurrentQueue<(byte Index, Vector3 Position)> Creates { get; } = new();

    public ConcurrentQueue<Vector3> Destroys { get; } = new();

    /// <summary>The calls that change nothing, with their senders: markers that show what a sender sent before has been judged.</summary>
    public ConcurrentQueue<(uint Sender, string Text)> TestMes { get; } = new();

    /// <summary>This peer's side of the scene's shared game object.</summary>
    public NetworkObject? GameObject => Endpoint.Objects.FirstOrDefault(o => o.ContractIdentity == CubeBrakkGame.IDENTITY);

    /// <summary>Asks for a camera of its own and waits until the hosting game shows a copy of it.</summary>
    public NetworkObject CreateCamera(CubeWorldHostGame game, Vector3 position)
    {
        Endpoint.CreateObject(NetCam.IDENTITY, 0, position, Quaternion.Identity);
        NetworkObject? mine = null;
        game.RunNetworkUntil(() => (mine = Endpoint.Objects.FirstOrDefault(o => o.IsOwner && o.ContractIdentity == NetCam.IDENTITY)) is not null
            && NetworkManager.Instance!.FindBehaviour(mine.ObjectId) is not null, "the peer's camera on the host");
        return mine!;
    }

    public void SendCreate(byte index, Vector3 position) =>
        Assert.True(GameObject!.SendRpc(CubeBrakkGame.RPC_CREATE_PRIMITIVE, Receivers.All, index, position));

    public void SendDestroy(Vector3 position) =>
        Assert.True(GameObject!.SendRpc(CubeBrakkGame.RPC_DESTROY_PRIMITIVE, Receivers.All, position));
}
