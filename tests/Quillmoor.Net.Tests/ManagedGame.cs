using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

/// <summary>
/// One whole game headless in this process, with the networking manager kept across its scenes and the test
/// avatar's template registered, a log sink to read back, and the endpoints the test opened, closed at the end.
/// Its sessions live on <see cref="Network"/>, whose clock each frame steps by the frame's time.
/// </summary>
internal sealed class ManagedGame : IDisposable
{
    private const int MaxFrames = 60 * 30;

    private readonly List<NetEndpoint> _endpoints = [];

    public ManagedGame(IReadOnlyList<SceneDefinition> scenes, int firstScene = 0)
    {
        NetLog.Sink = Log;
        Host = new HeadlessHost(scenes, firstScene);
        Host.FrameStarting += Network.AdvanceFrame;
        var holder = new SceneObject("Network");
        SceneObject.KeepAcrossSceneLoads(holder);
        Manager = holder.AddComponent<NetworkManager>();
        Manager.RegisterTemplates(TestSession.Contract, new ObjectTemplate("Avatar", o => o.AddComponent<TestAvatar>()));
        Manager.ObjectInitialized += Initialized.Add;
    }

    public RecordingNetLogSink Log { get; } = new();

    public HeadlessHost Host { get; }

    public NetworkManager Manager { get; }

    public SimulatedNetwork Network { get; } = new();

    /// <summary>Every behaviour the manager bound, in order.</summary>
    public List<NetworkBehaviour> Initialized { get; } = [];

    /// <summary>Closes <paramref name="endpoint"/> when the test ends.</summary>
    public NetEndpoint Track(NetEndpoint endpoint)
    {
        _endpoints.Add(endpoint);
        return endpoint;
    }

    /// <summary>Steps frames, and the simulated network with them, until the condition holds; at most half a minute of game time.</summary>
    public void RunUntil(Func<bool> condition, string what) => Host.RunUntil(condition, MaxFrames, what);

    /// <summary>
    /// For what crosses real sockets (a listing server): steps frames until the condition holds, giving the socket
    /// threads a moment between frames; bounded in time.
    /// </summary>
    public void RunRealTimeUntil(Func<bool> condition, string what) => Host.RunRealTimeUntil(condition, what, NetWait.DefaultTimeoutMilliseconds / 1000);

    public void Dispose()
    {
        foreach (var endpoint in _endpoints)
            endpoint.Disconnect(forced: false);
        Host.Dispose();
        NetworkRpcRunner.UseNetworkThread();
        NetLog.Sink = null;
    }
}
