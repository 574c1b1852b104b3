/*
 * Drives one managed game against raw protocol endpoints and checks that the objects in the game's
 * scenes agree with what the endpoints exchange. HostingGame and JoiningGame hand their endpoint
 * to the game's manager, while RawHost and RawClient configure theirs through _raw and leave it
 * without a manager. A test makes the host first, because a client connects to the port it was
 * bound to. The scene then changes through SceneManager when the game hosts, or through
 * HostSceneBuildIndex when a raw host leads, and frames are pumped until the effect shows. Loads
 * of the cube scene append to _placedByScene, and objects the joining game builds or binds appear
 * in _world.Initialized.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net.Testing;

namespace Quillmoor.Net.Tests;

/// <summary>
/// Objects kept across scene loads, objects a scene places itself, and the pace of spawning, with one whole game per
/// process: the game hosts (with raw protocol clients) or joins (a raw host).
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class KeptAndPlacedObjectsTests : IDisposable
{
    /// <summary>
    /// These build indices are positions in the scene list passed to ManagedGame in the
    /// constructor, so the two must keep the same order.
    /// </summary>
    private const int Menu = 0;
    private const int Lobby = 1;
    private const int Field = 2;
    private const int Cubes = 3;

    private readonly ManagedGame _world;
    /// <summary>
    /// Holds the contracts for the raw endpoints only; an endpoint given to the manager is not
    /// configured through it.
    /// </summary>
    private readonly TestSessionContracts _raw = new();

    /// <summary>The behaviour each load of the cube scene placed, newest last.</summary>
    private readonly List<TestAvatar> _placedByScene = [];

    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts in Menu with an empty
    /// _placedByScene.
    /// </summary>
    public KeptAndPlacedObjectsTests()
    {
        // This is a static setting that LifecycleSession switches to the network thread, so it has
        // to be set again here before the game is built.
        NetworkRpcRunner.UseMainThread();
        _world = new ManagedGame(
            [
                new SceneDefinition("Menu", _ => { }),
                new SceneDefinition("Lobby", _ => { }),
                new SceneDefinition("Field", _ => { }),
                new SceneDefinition("Cubes", _ => _placedByScene.Add(new SceneObject("Cube game").AddComponent<TestAvatar>(a => a.ScenePlacement = 0))),
            ],
            firstScene: Menu);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The second avatar, created without the keep flag, is the control: it dies with the menu,
    /// which shows that the flag is what saves the first one.
    /// </summary>
    [Fact]
    public void A_kept_object_of_the_hosting_game_outlives_its_scene_and_reaches_a_later_joiner()
    {
        var host = HostingGame();
        var chat = Assert.IsType<TestAvatar>(_world.Manager.InstantiateObject(TestSession.AvatarContract, keepAcrossScenes: true));
        var menuOnly = Assert.IsType<TestAvatar>(_world.Manager.InstantiateObject(TestSession.AvatarContract));
        var id = chat.networkObject!.ObjectId;

        SceneManager.LoadScene(Lobby);
        _world.Host.RunFrame();
        Assert.Equal(Lobby, host.HostSceneBuildIndex);
        Assert.True(Component.IsAlive(chat));
        Assert.False(Component.IsAlive(menuOnly));

        // The client joins only after the menu is gone, so it can learn of the object only from
        // what the host still holds, not from the original spawn.
        var client = RawClient(host);
        _world.RunUntil(() => client.FindObject(id) is not null, "the joiner to get the kept object");
        Assert.True(client.FindObject(id)!.IsKeptAcrossScenes);
        Assert.Equal(Lobby, client.HostSceneBuildIndex);

        // A second load, now with a client connected, checks that the binding between id and
        // behaviour still carries calls after the object has outlived two scenes.
        SceneManager.LoadScene(Field);
        _world.Host.RunFrame();
        Assert.True(client.FindObject(id)!.SendRpc(TestSession.Say, Receivers.All, "still here"));
        _world.RunUntil(() => !chat.Calls.IsEmpty, "the joiner's call to reach the kept object");
        Assert.Equal("still here", chat.Calls.Single().Value);
        Assert.Same(chat, _world.Manager.FindBehaviour(id));
        Assert.Empty(_world.Log.Warnings);
    }

    /// <summary>
    /// Both objects are created while the host is in Lobby, and the host moves to Field before the
    /// game joins. The kept one must therefore be built in a scene it was not created in, while the
    /// other has to wait for Lobby.
    /// </summary>
    [Fact]
    public void A_joining_game_builds_a_kept_object_whatever_scene_the_host_runs_and_keeps_it_across_its_own_loads()
    {
        var host = RawHost(Lobby);
        var kept = host.CreateObject(TestSession.AvatarContract, 0, new Vector3(1, 0, 0), Quaternion.Identity, keepAcrossScenes: true)!;
        var lobbyOnly = host.CreateObject(TestSession.AvatarContract, 0, new Vector3(2, 0, 0), Quaternion.Identity)!;
        host.HostSceneBuildIndex = Field;

        JoiningGame(host);
        _world.RunUntil(() => _world.Initialized.Count == 1 && SceneManager.ActiveScene.BuildIndex == Field, "the kept object to be built in the host's scene");
        var chat = Assert.IsType<TestAvatar>(_world.Initialized[0]);
        Assert.Equal(kept.ObjectId, chat.networkObject!.ObjectId);
        // The one waiting object is lobbyOnly: the client knows of it, but its scene is not the
        // one loaded.
        Assert.Equal(1, _world.Manager.WaitingObjectCount);

        host.HostSceneBuildIndex = Lobby;
        _world.RunUntil(() => _world.Initialized.Count == 2, "the lobby's object to be built once the lobby is loaded");
        Assert.Equal(Lobby, SceneManager.ActiveScene.BuildIndex);
        var lobbyAvatar = _world.Initialized[1];
        Assert.Equal(lobbyOnly.ObjectId, lobbyAvatar.networkObject!.ObjectId);
        Assert.True(Component.IsAlive(chat));

        host.HostSceneBuildIndex = Field;
        // The active scene and the death of the lobby's avatar are awaited together, so the checks
        // on the kept object run only once the old scene is really gone.
        _world.RunUntil(() => SceneManager.ActiveScene.BuildIndex == Field && !Component.IsAlive(lobbyAvatar), "the client to leave the lobby");
        Assert.True(Component.IsAlive(chat));
        Assert.Same(chat, _world.Manager.FindBehaviour(kept.ObjectId));
        Assert.True(kept.SendRpc(TestSession.Count, Receivers.All, 3));
        _world.RunUntil(() => !chat.Calls.IsEmpty, "the host's call to reach the kept object");
        Assert.Equal(3, chat.Calls.Single().Value);
        Assert.Empty(_world.Log.Warnings);
    }

    [Fact]
    public void The_hosting_game_gives_its_scene_placed_behaviour_the_id_every_peer_uses_and_drops_it_with_the_scene()
    {
        var host = HostingGame();
        var client = RawClient(host);
        // The id is computed from the scene's build index and the placement number, here the 0
        // that the cube scene gives ScenePlacement. Both sides can thus name the object without
        // having exchanged an id.
        var id = NetEndpoint.ScenePlacedId(Cubes, 0);

        // The second visit yields the same id with a new behaviour, so a binding left over from
        // the first visit would fail the Same check.
        for (var visit = 1; visit <= 2; visit++)
        {
            SceneManager.LoadScene(Cubes);
            _world.RunUntil(() => client.FindObject(id) is not null, $"the joiner to get the placed object, visit {visit}");
            var cube = _placedByScene[^1];
            Assert.Same(cube, _world.Manager.FindBehaviour(id));
            Assert.Equal(id, cube.networkObject!.ObjectId);
            Assert.True(client.FindObject(id)!.IsScenePlaced);
            // Exactly one root object carries an avatar, which shows that the manager bound the
            // scene's own behaviour and did not spawn a second one beside it.
            Assert.Single(SceneManager.ActiveScene.RootObjects, o => o.GetComponent<TestAvatar>() is not null);

            Assert.True(client.FindObject(id)!.SendRpc(TestSession.Count, Receivers.All, visit));
            _world.RunUntil(() => !cube.Calls.IsEmpty, "the joiner's call to reach the scene's behaviour");
            Assert.Equal(visit, cube.Calls.Single().Value);

            SceneManager.LoadScene(Field);
            // The client must lose the object before the next visit; otherwise that visit's wait
            // for the same id would be met at once by the old object.
            _world.RunUntil(() => client.FindObject(id) is null, "the placed object to go when the host leaves its scene");
        }
        Assert.Empty(_world.Log.Warnings);
    }

    /// <summary>
    /// Here the scene is replaced by itself, so the build index and the id stay equal and only the
    /// behaviour instance differs.
    /// </summary>
    [Fact]
    public void A_hosting_game_that_reloads_its_scene_binds_the_new_copy_of_the_placed_behaviour()
    {
        var host = HostingGame();
        var client = RawClient(host);
        var id = NetEndpoint.ScenePlacedId(Cubes, 0);
        SceneManager.LoadScene(Cubes);
        _world.RunUntil(() => client.FindObject(id) is not null, "the joiner to get the placed object");
        var first = _placedByScene[^1];

        SceneManager.LoadScene(Cubes);
        _world.Host.RunFrame();
        var second = _placedByScene[^1];
        Assert.NotSame(first, second);
        Assert.False(Component.IsAlive(first));
        Assert.Same(second, _world.Manager.FindBehaviour(id));
        Assert.True(client.FindObject(id)!.SendRpc(TestSession.Count, Receivers.All, 8));
        _world.RunUntil(() => !second.Calls.IsEmpty, "the joiner's call to reach the reloaded scene's behaviour");
        // The call must have landed on the new copy alone, although both copies were bound under
        // the same id.
        Assert.Empty(first.Calls);
        Assert.Empty(_world.Log.Warnings);
    }

    [Fact]
    public void A_hosting_game_that_leaves_and_returns_before_a_fixed_step_keeps_the_new_placed_binding()
    {
        var host = HostingGame();
        var id = NetEndpoint.ScenePlacedId(Cubes, 0);
        SceneManager.LoadScene(Cubes);
        _world.Host.RunFrames(3);
        Assert.Same(_placedByScene[^1], _world.Manager.FindBehaviour(id));

        // Frames too short for a fixed step: the word that the first visit's object went is still queued on return.
        _world.Host.FrameSeconds = Time.FixedDeltaTime / 10;
        // Two frames of a tenth of a fixed step advance time by only 0.2 of a step between leaving
        // and returning.
        SceneManager.LoadScene(Field);
        _world.Host.RunFrame();
        SceneManager.LoadScene(Cubes);
        _world.Host.RunFrame();
        // Frames of normal length let the queued removal come through while the second cube is
        // already bound. The checks below then show that it did not take the new binding with it,
        // although the id is the same.
        _world.Host.FrameSeconds = HeadlessHost.DefaultFrameSeconds;
        _world.Host.RunFrames(5);

        var cube = _placedByScene[^1];
        Assert.Equal(2, _placedByScene.Count);
        Assert.True(Component.IsAlive(cube));
        Assert.Same(cube, _world.Manager.FindBehaviour(id));
        Assert.Same(host.FindObject(id), cube.networkObject);
    }

    [Fact]
    public void A_joining_game_binds_the_hosts_scene_placed_object_to_its_own_scene_behaviour()
    {
        var host = RawHost(Cubes);
        // The raw host has no scene behaviour of its own; it registers the object by contract,
        // scene and placement number, and the id must match the one the game derives.
        var placed = host.RegisterScenePlaced(TestSession.AvatarContract, Cubes, 0)!;
        Assert.Equal(NetEndpoint.ScenePlacedId(Cubes, 0), placed.ObjectId);
        var client = JoiningGame(host);

        for (var visit = 1; visit <= 2; visit++)
        {
            _world.RunUntil(() => _world.Initialized.Count == visit, $"the placed object to bind, visit {visit}");
            var cube = _placedByScene[^1];
            Assert.Same(cube, _world.Initialized[^1]);
            Assert.Equal(placed.ObjectId, cube.networkObject!.ObjectId);
            Assert.False(cube.IsOwner);
            Assert.Single(SceneManager.ActiveScene.RootObjects, o => o.GetComponent<TestAvatar>() is not null);
            Assert.Equal(visit, _placedByScene.Count);

            Assert.True(placed.SendRpc(TestSession.Say, Receivers.All, $"visit {visit}"));
            _world.RunUntil(() => !cube.Calls.IsEmpty, "the host's call to reach the scene's own behaviour");
            Assert.Equal($"visit {visit}", cube.Calls.Single().Value);

            // The order matters: the client has to drop the object and finish loading Field before
            // the host returns to Cubes, or no second cube would be placed for the next visit to
            // bind.
            host.HostSceneBuildIndex = Field;
            _world.RunUntil(() => client.FindObject(placed.ObjectId) is null && !Component.IsAlive(cube), "the placed object to go with the host's scene");
            _world.RunUntil(() => SceneManager.ActiveScene.BuildIndex == Field, "the client to follow the host");
            host.HostSceneBuildIndex = Cubes;
            // The previous object went with the scene, so the variable must take the newly
            // registered one, which the next visit calls through.
            placed = host.RegisterScenePlaced(TestSession.AvatarContract, Cubes, 0)!;
        }
        Assert.Equal(0, _world.Manager.WaitingObjectCount);
        Assert.Empty(_world.Log.Warnings);
    }

    [Fact]
    public void At_most_so_many_objects_enter_the_scene_each_frame_and_all_of_them_in_the_end()
    {
        // More than two full frames' worth, so at least three frames are needed: with a limit of
        // 10 the wave would be 25, spawned at best as 10, 10 and 5.
        const int Wave = NetworkManager.MaxSpawnsPerFrame * 2 + 5;
        var host = RawHost(Lobby);
        for (var i = 0; i < Wave; i++)
            host.CreateObject(TestSession.AvatarContract, 0, new Vector3(i, 0, 0), Quaternion.Identity);
        var client = JoiningGame(host);
        // Everything arrives before a frame runs, so the frames that follow have all of it at once.
        _world.Network.RunUntil(() => client.Objects.Count == Wave, "the first wave to arrive");
        AssertSpawnedAtAPace(Wave, "waiting for the scene");

        for (var i = 0; i < Wave; i++)
            host.CreateObject(TestSession.AvatarContract, 0, new Vector3(i, 1, 0), Quaternion.Identity);
        // Pumping the network alone delivers the objects without running game frames, so the whole
        // second wave is pending when the count starts.
        _world.Network.RunUntil(() => client.Objects.Count == 2 * Wave, "the second wave to arrive");
        // Initialized keeps growing across waves, so the expected total is both waves together.
        AssertSpawnedAtAPace(2 * Wave, "in the scene already");
        Assert.Equal(0, _world.Manager.WaitingObjectCount);
        Assert.Empty(_world.Log.Warnings);
    }

    /// <summary>
    /// Runs single frames and records how much Initialized grew in each. The cap of 200 frames
    /// turns a stalled spawn into a failed count instead of an endless loop.
    /// </summary>
    private void AssertSpawnedAtAPace(int total, string when)
    {
        var perFrame = new List<int>();
        for (var frame = 0; frame < 200 && _world.Initialized.Count < total; frame++)
        {
            var before = _world.Initialized.Count;
            _world.Host.RunFrame();
            perFrame.Add(_world.Initialized.Count - before);
        }
        Assert.Equal(total, _world.Initialized.Count);
        Assert.True(perFrame.All(n => n <= NetworkManager.MaxSpawnsPerFrame), $"spawned per frame, {when}: {string.Join(", ", perFrame)}");
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port, which RawClient later reads from
    /// LocalPort.
    /// </summary>
    private NetEndpoint HostingGame()
    {
        var host = _world.Network.CreateHost(4);
        host.Bind(LoopbackPair.Loopback, 0);
        _world.Track(host);
        _world.Manager.Initialize(host);
        return host;
    }

    /// <summary>
    /// Needs a bound host, and returns only when both sides agree: the client is connected and the
    /// host lists it as ready. A player not yet listed is null, fails the pattern and keeps the
    /// wait going.
    /// </summary>
    private NetEndpoint RawClient(NetEndpoint host)
    {
        var client = _world.Network.CreateClient();
        client.PlayerName = "Raw";
        _raw.Configure(client, 5000);
        client.Connect(LoopbackPair.Loopback, (ushort)host.LocalPort, localPort: 0);
        _world.Track(client);
        _world.RunUntil(() => client.IsConnected && host.FindPlayer(client.MyNetworkId) is { IsReady: true }, "the raw client to join");
        return client;
    }

    [Fact]
    public void An_object_of_the_scene_the_host_has_just_left_is_not_built_on_the_way_out()
    {
        var host = RawHost(Lobby);
        var client = JoiningGame(host);
        // All is also true for an empty player list, so the scene condition matters: the game
        // starts in Menu and reaches Lobby only by following the host.
        _world.RunUntil(() => SceneManager.ActiveScene.BuildIndex == Lobby && host.Players.All(p => p.IsReady), "the joiner to stand in the lobby with the host");

        // The object and then word of the host's next scene reach the joiner before its next frame.
        var leftBehind = host.CreateObject(TestSession.AvatarContract, 0, Vector3.Zero, Quaternion.Identity)!;
        host.HostSceneBuildIndex = Field;
        _world.Network.RunUntil(() => client.FindObject(leftBehind.ObjectId) is not null && client.HostSceneBuildIndex == Field, "the joiner to hear of both");
        _world.RunUntil(() => SceneManager.ActiveScene.BuildIndex == Field, "the joiner to follow the host");

        // Initialized would keep a trace even of an object built and then destroyed with the
        // lobby, so an empty list proves it was never built.
        Assert.Empty(_world.Initialized);
    }

    /// <summary>
    /// The scene is set before binding, so a joiner cannot connect while another scene is
    /// announced. Objects created later belong to whichever scene is set at that moment, unless
    /// they are kept.
    /// </summary>
    private NetEndpoint RawHost(int scene)
    {
        var host = _world.Network.CreateHost(4);
        _raw.Configure(host, 5000);
        host.HostSceneBuildIndex = scene;
        host.Bind(LoopbackPair.Loopback, 0);
        _world.Track(host);
        return host;
    }

    /// <summary>
    /// Returns without waiting for the join, unlike RawClient, so the caller must pump frames or
    /// the network before relying on the connection.
    /// </summary>
    private NetEndpoint JoiningGame(NetEndpoint host)
    {
        var client = _world.Network.CreateClient();
        client.Connect(LoopbackPair.Loopback, (ushort)host.LocalPort, localPort: 0);
        _world.Track(client);
        _world.Manager.Initialize(client);
        return client;
    }
}
