using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Demos;

/// <summary>
/// A game hosting the cube world headless, as the menu leaves it: the manager over a host on an ephemeral port of a
/// simulated network, kept across loads, then the scene loaded. Other players are raw endpoints (<see cref="CubeWorldPeer"/>).
/// </summary>
internal sealed class CubeWorldHostGame : IDisposable
{
    private readonly bool _handlersOnMainThreadBefore = NetworkRpcRunner.RunsOnMainThread;
    private readonly SimulatedPlay _play = new();

    public CubeWorldHostGame()
    {
        NetLog.Sink = Log;
        NetworkRpcRunner.UseMainThread();
        Server = MultiplayerMenu.Endpoints.CreateHost(TransportKind.Udp, 8);
        foreach (var contract in CubeWorldScene.Network.Contracts)
            Server.Contracts.Register(contract);
        Server.Bind(LoopbackPair.Loopback, 0);
        Assert.True(Server.IsBound, "the host could not bind 127.0.0.1 at port 0");
        Host = new HeadlessHost(BuildList.Scenes, BuildList.StartMenu);
        _play.Drive(Host);
        var manager = new SceneObject("Network Manager").AddComponent<NetworkManager>();
        SceneObject.KeepAcrossSceneLoads(manager.SceneObject);
        manager.Initialize(Server);
        CubeWorldScene.Network.RegisterTemplates(manager);
        SceneManager.LoadScene(BuildList.CubeWorld);
        Host.RunUntil(() => Game is { networkObject: not null } && OwnCamera is not null, 10, "the host's game and its own camera");
    }

    public RecordingNetLogSink Log { get; } = new();

    /// <summary>
    /// Steps the simulated network alone, no frame between, until its clock reads <paramref name="milliseconds"/>: the
    /// players' rates of building run on that clock, so floods on a fixed schedule get a fixed count through.
    /// </summary>
    public void RunNetworkTo(long milliseconds)
    {
        Assert.True(Network.Clock.NowMilliseconds <= milliseconds, $"the network's clock is at {Network.Clock.NowMilliseconds} ms, past {milliseconds} ms");
        Network.Advance(milliseconds - Network.Clock.NowMilliseconds);
    }

    public NetEndpoint Server { get; }

    /// <summary>The simulated network the sessions run on; stepping it alone moves the network while no frame runs.</summary>
    public SimulatedNetwork Network => _play.Network;

    public HeadlessHost Host { get; }

    public List<NetEndpoint> Clients { get; } = [];

    public static CubeBrakkGame? Game => CubeBrakkGame.Instance;

    public static NetCam? OwnCamera => Cameras().FirstOrDefault(c => c.IsOwner);

    public static List<NetCam> Cameras()
    {
        var cameras = new List<NetCam>();
        EngineRuntime.Current.Scenes.CollectActive(cameras);
        return cameras;
    }

    /// <summary>Steps frames, each a frame of simulated network time, until the condition holds: at most <paramref name="seconds"/> of game time.</summary>
    public void RunNetworkUntil(Func<bool> condition, string what, int seconds = 10) => Host.RunUntil(condition, (int)Math.Ceiling(seconds / Host.FrameSeconds), what);

    /// <summary>Lets a few fixed steps pass so that queued work runs (placing goes through the main thread's queue).</summary>
    public void Settle() => Host.RunFrames(3);

    /// <summary>Runs frames for a while of game and network time, to show that nothing more arrives.</summary>
    public void RunFramesAndWait(TimeSpan time) => Host.RunFrames((int)Math.Ceiling(time.TotalSeconds / Host.FrameSeconds));

    /// <summary>Placed cubes in the scene, whether or not the registry knows them.</summary>
    /// <summary>Cubes the scene holds: objects made from a cube template, and the cells of its cube volumes.</summary>
    public static int CubesInScene() =>
        SceneManager.ActiveScene.RootObjects.Count(o => o.Name == "Cube" && !o.IsDestroyed)
        + SceneManager.ActiveScene.RootObjects.Where(o => !o.IsDestroyed).Sum(o => o.GetComponent<CubeVolume>()?.Count ?? 0);

    public void Dispose()
    {
        foreach (var client in Clients)
            client.Disconnect(forced: true);
        Server.Disconnect(forced: true);
        Host.Dispose();
        _play.Dispose();
        if (!_handlersOnMainThreadBefore)
            NetworkRpcRunner.UseNetworkThread();
        NetLog.Sink = null;
    }
}
