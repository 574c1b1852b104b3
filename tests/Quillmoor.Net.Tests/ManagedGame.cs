using System.Diagnostics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

/// <summary>
/// One whole game headless in this process, with the networking manager kept across its scenes and the test
/// avatar's template registered, a log sink to read back, and the endpoints the test opened, closed at the end.
/// </summary>
internal sealed class ManagedGame : IDisposable
{
    private readonly List<NetEndpoint> _endpoints = [];

    public ManagedGame(IReadOnlyList<SceneDefinition> scenes, int firstScene = 0)
    {
        NetLog.Sink = Log;
        Host = new HeadlessHost(scenes, firstScene);
        var holder = new SceneObject("Network");
        SceneObject.KeepAcrossSceneLoads(holder);
        Manager = holder.AddComponent<NetworkManager>();
        Manager.RegisterTemplates(TestSession.Contract, new ObjectTemplate("Avatar", o => o.AddComponent<TestAvatar>()));
        Manager.ObjectInitialized += Initialized.Add;
    }

    public RecordingNetLogSink Log { get; } = new();

    public HeadlessHost Host { get; }

    public NetworkManager Manager { get; }

    /// <summary>Every behaviour the manager bound, in order.</summary>
    public List<NetworkBehaviour> Initialized { get; } = [];

    /// <summary>Closes <paramref name="endpoint"/> when the test ends.</summary>
    public NetEndpoint Track(NetEndpoint endpoint)
    {
        _endpoints.Add(endpoint);
        return endpoint;
    }

    /// <summary>Steps frames until the condition holds, giving the network threads a moment between frames; bounded in time.</summary>
    public void RunUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > NetWait.DefaultTimeoutMilliseconds)
                throw new TimeoutException($"Waited for {what}, in vain.");
            Host.RunFrame();
            #pragma warning disable RS0030 // Rest between the polls of a wait bounded by its deadline.
            Thread.Sleep(1);
            #pragma warning restore RS0030
        }
    }

    public void Dispose()
    {
        foreach (var endpoint in _endpoints)
            endpoint.Disconnect(forced: false);
        Host.Dispose();
        NetworkRpcRunner.UseNetworkThread();
        NetLog.Sink = null;
    }
}
