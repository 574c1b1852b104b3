/*
 * Plays whole sessions between a game run by a NetworkManager and endpoints that have no manager,
 * with the game on either side of the connection. Three tests use the simulated network, where
 * RunUntil steps frames and network time together; the fourth uses real UDP endpoints and
 * RunRealTimeUntil, because it has to stop the client at a chosen moment. A test opens its
 * endpoints, passes the game's own to Manager.Initialize, and reads the results from Initialized,
 * from the Calls of a TestAvatar and from SceneManager. The endpoints go through Track, so
 * disposing the world disconnects them.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

/// <summary>One whole game per process: the game is either the host (with raw protocol clients) or a client (with a raw host).</summary>
[Collection(ProcessWideState.Name)]
public sealed class NetworkManagerTests : IDisposable
{
    private readonly ManagedGame _world;

    public NetworkManagerTests()
    {
        _world = new ManagedGame([new SceneDefinition("Lobby", _ => { }), new SceneDefinition("Field", _ => { })], firstScene: 0);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_hosting_game_hands_its_scene_objects_and_buffered_calls_to_a_joiner_and_cleans_up_after_it()
    {
        // RPC handlers are to run on the main thread here, so a call waits for a frame. Disposing
        // the world switches back to the network thread.
        NetworkRpcRunner.UseMainThread();
        SceneManager.LoadScene(1);
        _world.Host.RunFrame();
        var host = _world.Network.CreateHost(4);
        host.Bind(LoopbackPair.Loopback, 0);
        _world.Track(host);
        _world.Manager.Initialize(host);
        Assert.Same(_world.Manager, NetworkManager.Instance);

        var mine = Assert.IsType<TestAvatar>(_world.Manager.InstantiateObject(TestSession.AvatarContract, 0, new Vector3(1, 0, 0)));
        Assert.True(mine.IsOwner);
        Assert.Same(mine, Assert.Single(_world.Initialized));
        // Moved after its creation, so the joiner's copy at (5, 0, 0) shows that it gets the
        // current position and not the (1, 0, 0) the object was created with.
        mine.Transform.Position = new Vector3(5, 0, 0);
        Assert.True(mine.SendRpc(TestSession.Say, Receivers.AllBuffered, "hello"));
        // SendRpc does not call even the sender's own copy on the spot; the call appears after the
        // next frame, on this thread.
        Assert.Empty(mine.Calls);
        _world.Host.RunFrame();
        var (call, value, sender, thread) = Assert.Single(mine.Calls);
        Assert.Equal(("Say", "hello", NetPlayer.HostId, Environment.CurrentManagedThreadId), (call, value, sender, thread));

        var session = RawPeers();
        var client = _world.Network.CreateClient();
        client.PlayerName = "Raw";
        session.Configure(client, 5000);
        client.Connect(LoopbackPair.Loopback, (ushort)host.LocalPort, holdObjectCreation: true, localPort: 0);
        _world.Track(client);
        _world.RunUntil(() => client.IsConnected, "the client to be welcomed");
        // Nothing in this test sets the endpoint's scene index, so the 1 has to come from the
        // field scene the game had loaded before.
        Assert.Equal(1, client.HostSceneBuildIndex);
        // The ping serves as a fence: once it has come back, objects sent along with the welcome
        // would have had time to arrive, so the empty list shows that holdObjectCreation holds
        // them until ReportReady.
        var pinged = false;
        client.PingReceived += _ => pinged = true;
        client.Ping();
        _world.RunUntil(() => pinged, "a ping round trip");
        Assert.Empty(client.Objects);

        client.ReportReady();
        _world.RunUntil(() => client.Objects.Count == 1 && session.Calls(client).Count == 1, "the object and its buffered call");
        Assert.Equal(new Vector3(5, 0, 0), client.Objects[0].Position);
        Assert.Equal("hello", session.Calls(client)[0].Args[0]);

        client.CreateObject(TestSession.AvatarContract, 0, new Vector3(2, 0, 0), Quaternion.Identity);
        _world.RunUntil(() => _world.Initialized.Count == 2, "the host game to build the client's object");
        var theirs = Assert.IsType<TestAvatar>(_world.Initialized[1]);
        // The host game built this behaviour, but the client asked for the object, so ownership
        // lies with the client.
        Assert.False(theirs.IsOwner);
        Assert.Equal(new Vector3(2, 0, 0), theirs.Transform.Position);
        Assert.Equal(1, theirs.SceneObject.Scene.BuildIndex);
        // This first lookup may give null. The wait repeats it into the same variable, so
        // clientCopy is set once the wait has ended.
        var clientCopy = client.FindObject(theirs.networkObject!.ObjectId);
        _world.RunUntil(() => (clientCopy = client.FindObject(theirs.networkObject!.ObjectId)) is not null, "the client to get its object");
        clientCopy!.SendRpc(TestSession.Move, Receivers.Server, new Vector3(7, 0, 0));
        _world.RunUntil(() => !theirs.Calls.IsEmpty, "the host behaviour to run the owner's move");
        Assert.Equal(new Vector3(7, 0, 0), theirs.Calls.Single().Value);

        client.Disconnect(forced: false);
        _world.RunUntil(() => !Component.IsAlive(theirs), "the leaver's object to leave the host's scene");
        // The cleanup has to stop at the leaver's objects; the host's own avatar stays.
        Assert.True(Component.IsAlive(mine));
        Assert.Empty(_world.Log.Warnings);
    }

    [Fact]
    public void A_joining_game_loads_the_host_scene_before_building_its_objects()
    {
        var host = BoundSimulatedHost(sceneBuildIndex: 1);
        var hostObject = host.CreateObject(TestSession.AvatarContract, 0, new Vector3(3, 0, 0), Quaternion.Identity)!;
        // Sent before there is a client, so the game can get this call from the buffer alone. The
        // game starts in scene 0 while the host is in scene 1.
        hostObject.SendRpc(TestSession.Count, Receivers.AllBuffered, 9);

        var client = _world.Network.CreateClient();
        client.Connect(LoopbackPair.Loopback, (ushort)host.LocalPort, localPort: 0);
        _world.Track(client);
        _world.Manager.Initialize(client);

        _world.RunUntil(() => _world.Initialized.Count == 1, "the host's object to be built here");
        var avatar = Assert.IsType<TestAvatar>(_world.Initialized[0]);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(1, avatar.SceneObject.Scene.BuildIndex);
        Assert.Equal(new Vector3(3, 0, 0), avatar.Transform.Position);
        Assert.False(avatar.IsOwner);
        _world.RunUntil(() => !avatar.Calls.IsEmpty, "the buffered call to reach the behaviour");
        Assert.Equal(("Count", (object)9), (avatar.Calls.Single().Call, avatar.Calls.Single().Value));

        host.DestroyObject(hostObject);
        _world.RunUntil(() => !Component.IsAlive(avatar), "the destroyed object to leave the scene");
        Assert.Equal(0, _world.Manager.WaitingObjectCount);
        Assert.Empty(_world.Log.Warnings);
    }

    [Fact]
    public void A_late_joiner_whose_welcome_and_the_hosts_next_scene_arrive_in_one_tick_follows_it_there_once()
    {
        var host = BoundSimulatedHost(sceneBuildIndex: 0);
        // This object belongs to the lobby the host is about to leave. The game must not end up
        // with it: Initialized is expected to hold the field's object alone.
        Assert.NotNull(host.CreateObject(TestSession.AvatarContract, 0, Vector3.Zero, Quaternion.Identity));
        // The host moves on to the field right after welcoming the joiner: both messages are on the wire at once.
        host.PlayerAccepted += _ =>
        {
            host.HostSceneBuildIndex = 1;
            host.CreateObject(TestSession.AvatarContract, 0, new Vector3(4, 0, 0), Quaternion.Identity);
        };

        var client = _world.Track(_world.Network.CreateClient());
        var told = HostScenesTold();
        client.Connect(LoopbackPair.Loopback, (ushort)host.LocalPort, localPort: 0);
        _world.Manager.Initialize(client);

        _world.RunUntil(() => _world.Initialized.Count == 1 && SceneManager.ActiveScene.BuildIndex == 1, "the field's object to be built in the field");
        // Ten further frames give a repeated scene message or a second object the time to show up
        // before the exact comparisons.
        _world.Host.RunFrames(10);
        Assert.Equal([0, 1], told);
        var avatar = Assert.Single(_world.Initialized);
        Assert.Equal((1, new Vector3(4, 0, 0)), (avatar.SceneObject.Scene.BuildIndex, avatar.Transform.Position));
        Assert.True(Component.IsAlive(avatar));
        Assert.Empty(_world.Log.Warnings);
    }

    [Fact]
    public void A_welcome_read_while_the_manager_takes_over_tells_it_the_hosts_scene_once()
    {
        // The callback below blocks while this thread calls Initialize, so it has to run on
        // another thread; that is why this test uses real UDP endpoints.
        var host = _world.Track(NetEndpoint.CreateHost(TransportKind.Udp, 4));
        host.HostSceneBuildIndex = 1;
        host.Bind(LoopbackPair.Loopback, 0);
        var client = _world.Track(NetEndpoint.CreateClient(TransportKind.Udp));
        using var welcomeRead = new ManualResetEventSlim();
        using var takenOver = new ManualResetEventSlim();
        // The client's owner stops where the welcome is read, until the manager has taken the session over.
        client.WelcomeReadForTest = () =>
        {
            welcomeRead.Set();
            // The limit lets the client go on even if the test fails before takenOver is set.
            takenOver.Wait(TimeSpan.FromSeconds(10));
        };
        client.Connect(LoopbackPair.Loopback, (ushort)host.LocalPort, localPort: 0);
        Assert.True(welcomeRead.Wait(TimeSpan.FromSeconds(10)), "the welcome never came");

        var told = HostScenesTold();
        _world.Manager.Initialize(client);
        // Initialize ran while the welcome was half handled, so the manager could hear of the
        // scene both on taking over and from the welcome itself. The single entry in told shows
        // that it hears of it once.
        takenOver.Set();

        _world.RunRealTimeUntil(() => SceneManager.ActiveScene.BuildIndex == 1, "the host's scene to be loaded");
        // What the welcome raised reaches the game before a round trip measured after it.
        var measured = false;
        // Queued for the main thread behind what the welcome put there, so the flag turns true
        // after a second telling would have run.
        client.PingReceived += _ => MainThread.Enqueue(() => measured = true);
        client.Ping();
        _world.RunRealTimeUntil(() => measured, "a round trip after the welcome");
        Assert.Equal([1], told);
    }

    /// <summary>The host's scenes in the order the manager hears of them; it follows into each.</summary>
    private List<int> HostScenesTold()
    {
        var told = new List<int>();
        // Both callers set this before Initialize, so the first scene is caught as well. Returning
        // true makes the manager follow, which lets the tests wait for ActiveScene to change.
        _world.Manager.FollowsHostInto = scene =>
        {
            told.Add(scene);
            return true;
        };
        return told;
    }

    /// <summary>
    /// Endpoints without a manager need the test contracts configured by hand. The hosting test
    /// keeps the instance because it reads received calls back from it.
    /// </summary>
    private static TestSessionContracts RawPeers() => new();

    /// <summary>A host on the simulated network with the test contracts, in the scene given, bound and tracked.</summary>
    private NetEndpoint BoundSimulatedHost(int sceneBuildIndex)
    {
        var host = _world.Network.CreateHost(4);
        RawPeers().Configure(host, 5000);
        // Set before Bind, so that the first client to join already hears the right scene.
        host.HostSceneBuildIndex = sceneBuildIndex;
        host.Bind(LoopbackPair.Loopback, 0);
        _world.Track(host);
        return host;
    }
}
