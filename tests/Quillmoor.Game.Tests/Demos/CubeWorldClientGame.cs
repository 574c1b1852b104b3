using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Demos;

/// <summary>
/// A game joining the cube world headless, the other way round: the host is a raw endpoint on an ephemeral port of a
/// simulated network that runs the scene, owns the shared game object and a camera of its own, and sends what the test tells it.
/// </summary>
internal sealed class CubeWorldClientGame : IDisposable
{
    private readonly bool _handlersOnMainThreadBefore = NetworkRpcRunner.RunsOnMainThread;
    private readonly SimulatedPlay _play = new();

    public CubeWorldClientGame(bool hostHasCamera = true)
    {
        NetLog.Sink = Log;
        NetworkRpcRunner.UseMainThread();
        Server = MultiplayerMenu.Endpoints.CreateHost(TransportKind.Udp, 8);
        foreach (var contract in CubeWorldScene.Network.Contracts)
            Server.Contracts.Register(contract);
        // The raw host has no scene: its own handlers run where calls arrive.
        Server.CallDispatcher = work => work();
        Server.Bind(LoopbackPair.Loopback, 0);
        Assert.True(Server.IsBound, "the host could not bind 127.0.0.1 at port 0");
        Server.HostSceneBuildIndex = BuildList.CubeWorld;
        ServerGame = Server.RegisterScenePlaced(CubeBrakkGame.IDENTITY, BuildList.CubeWorld, 0)!;
        if (hostHasCamera)
            ServerCamera = Server.CreateObject(NetCam.IDENTITY, 0, new Vector3(5, 5, 5), Quaternion.Identity);

        Host = new HeadlessHost(BuildList.Scenes, BuildList.StartMenu);

        _play.Drive(Host);
        Client = MultiplayerMenu.Endpoints.CreateClient(TransportKind.Udp);
        foreach (var contract in CubeWorldScene.Network.Contracts)
            Client.Contracts.Register(contract);
        var manager = new SceneObject("Network Manager").AddComponent<NetworkManager>();
        SceneObject.KeepAcrossSceneLoads(manager.SceneObject);
        Client.Connect(LoopbackPair.Loopback, (ushort)Server.LocalPort, localPort: 0);
        manager.Initialize(Client);
        CubeWorldScene.Network.RegisterTemplates(manager);
    }

    public RecordingNetLogSink Log { get; } = new();

    public NetEndpoint Server { get; }

    public NetworkObject ServerGame { get; }

    public NetworkObject? ServerCamera { get; }

    public NetEndpoint Client { get; }

    public HeadlessHost Host { get; }

    public static CubeBrakkGame? Game => CubeBrakkGame.Instance;

    public void RunUntilInWorld() =>
        RunNetworkUntil(() => SceneManager.ActiveScene.BuildIndex == BuildList.CubeWorld && Game is { networkObject: not null } && CubeWorldHostGame.OwnCamera is not null,
            "the joining game in the world with its own camera");

    /// <summary>Steps frames, each a frame of simulated network time, until the condition holds: at most <paramref name="seconds"/> of game time.</summary>
    public void RunNetworkUntil(Func<bool> condition, string what, int seconds = 10) => Host.RunUntil(condition, (int)Math.Ceiling(seconds / Host.FrameSeconds), what);

    public void Dispose()
    {
        Client.Disconnect(forced: true);
        Server.Disconnect(forced: true);
        Host.Dispose();
        _play.Dispose();
        if (!_handlersOnMainThreadBefore)
            NetworkRpcRunner.UseNetworkThread();
        NetLog.Sink = null;
    }
}
