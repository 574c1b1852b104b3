using System.Collections.Concurrent;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Demos;

/// <summary>
/// The proximity demonstration, headless: a hosting game runs the scene with its own player, and raw client
/// endpoints on 127.0.0.1 stand in for the other players, placed near or far by the positions they publish.
/// </summary>
public class ProximityDemoTests
{
    /// <summary>The hosting game: the scene and its manager over a host on an ephemeral loopback port.</summary>
    private sealed class HostGame : IDisposable
    {
        private readonly bool _handlersOnMainThreadBefore = NetworkRpcRunner.RunsOnMainThread;
        private readonly SimulatedPlay _play = new();

        public HostGame(float frameSeconds = HeadlessHost.DefaultFrameSeconds)
        {
            NetLog.Sink = Log;
            // As the multiplayer menu has it: handlers run on the main thread.
            NetworkRpcRunner.UseMainThread();
            Server = MultiplayerMenu.Endpoints.CreateHost(TransportKind.Udp, 8);
            foreach (var contract in ProximityScene.Network.Contracts)
                Server.Contracts.Register(contract);
            Server.Bind(LoopbackPair.Loopback, 0);
            Assert.True(Server.IsBound, "the host could not bind 127.0.0.1 at port 0");
            Host = new HeadlessHost(BuildList.Scenes, BuildList.ProximityWorld, frameSeconds);
            _play.Drive(Host);
            var manager = new SceneObject("Network Manager").AddComponent<NetworkManager>();
            manager.Initialize(Server);
            ProximityScene.Network.RegisterTemplates(manager);
            Host.RunUntil(() => Own is not null, 5, "the host's own player");
        }

        public RecordingNetLogSink Log { get; } = new();

        public NetEndpoint Server { get; }

        public HeadlessHost Host { get; }

        public List<NetEndpoint> Clients { get; } = [];

        public ExampleProximityPlayer? Own => Players().FirstOrDefault(p => p.IsOwner);

        public static List<ExampleProximityPlayer> Players()
        {
            var players = new List<ExampleProximityPlayer>();
            EngineRuntime.Current.Scenes.CollectActive(players);
            return players;
        }

        /// <summary>The hosting game's copy of an object another player owns.</summary>
        public static ExampleProximityPlayer? CopyOf(NetworkObject networkObject) =>
            NetworkManager.Instance!.FindBehaviour(networkObject.ObjectId) as ExampleProximityPlayer;

        /// <summary>Steps frames, each a frame of simulated network time, until the condition holds: at most <paramref name="seconds"/> of game time.</summary>
        public void RunNetworkUntil(Func<bool> condition, string what, int seconds = 10) => Host.RunUntil(condition, (int)Math.Ceiling(seconds / Host.FrameSeconds), what);

        public void Dispose()
        {
            foreach (var client in Clients)
                client.Disconnect(forced: true);
            Server.Disconnect(forced: true);
            Host.Dispose();
            _play.Dispose();
            GameRandom.Source = null!;
            if (!_handlersOnMainThreadBefore)
                NetworkRpcRunner.UseNetworkThread();
            NetLog.Sink = null;
        }
    }

    /// <summary>Another player as a raw endpoint: it owns one player object, publishes its position and records the colours it hears.</summary>
    private sealed class Peer
    {
        public Peer(HostGame game, string name, Vector3 position)
        {
            Endpoint = MultiplayerMenu.Endpoints.CreateClient(TransportKind.Udp);
            Endpoint.PlayerName = name;
            game.Clients.Add(Endpoint);
            Endpoint.Contracts.Register(ExampleProximityPlayer.NetworkContract);
            // Its handlers run where the call arrives: this peer has no scene.
            Endpoint.CallDispatcher = work => work();
            Endpoint.ObjectCreated += created => created.SetRpcHandler(ExampleProximityPlayer.RPC_SEND_COLOR,
                args => Heard.Enqueue((created.ObjectId, args.GetNext<Vector4>())));
            Endpoint.Connect(LoopbackPair.Loopback, (ushort)game.Server.LocalPort, localPort: 0);
            game.RunNetworkUntil(() => Endpoint.IsConnected && game.Server.FindPlayer(Endpoint.MyNetworkId) is { IsReady: true }, $"{name} to join");
            Endpoint.CreateObject(ExampleProximityPlayer.IDENTITY, 0, position, Quaternion.Identity);
            game.RunNetworkUntil(() => Endpoint.Objects.FirstOrDefault(o => o.IsOwner) is { } mine && HostGame.CopyOf(Own = mine) is not null, $"{name}'s player on the host");
            MoveTo(game, position);
        }

        public NetEndpoint Endpoint { get; }

        public NetworkObject Own { get; private set; } = null!;

        public ConcurrentQueue<(uint ObjectId, Vector4 Color)> Heard { get; } = new();

        public IEnumerable<Vector4> HeardOn(NetworkObject networkObject) =>
            Heard.Where(h => h.ObjectId == networkObject.ObjectId).Select(h => h.Color);

        /// <summary>Publishes a new position and waits until the server places this player there.</summary>
        public void MoveTo(HostGame game, Vector3 position)
        {
            Own.SetField(ExampleProximityPlayer.POSITION, position);
            game.RunNetworkUntil(() => Vector3.Distance(game.Server.FindPlayer(Endpoint.MyNetworkId)!.ProximityLocation, position) < 1e-3f,
                $"{Endpoint.PlayerName} to stand at {position} on the server");
        }

        public void SendColor(Vector4 color) =>
            Assert.True(Own.SendRpc(ExampleProximityPlayer.RPC_SEND_COLOR, Receivers.AllProximity, color));
    }

    /// <summary>Hands out the scripted values in order; a draw nobody scripted fails the test.</summary>
    private sealed class ScriptedValues(params float[] values) : IRandomSource
    {
        private readonly Queue<float> _values = new(values);

        public int Remaining => _values.Count;

        public void Enqueue(params float[] values)
        {
            foreach (var value in values)
                _values.Enqueue(value);
        }

        public float Value() => _values.Count > 0 ? _values.Dequeue() : throw new InvalidOperationException("An unscripted random value was drawn.");

        public int Range(int minInclusive, int maxExclusive) => throw new InvalidOperationException("The demo draws no integers.");
    }

    private static Color Shown(Vector4 color) =>
        new((byte)MathF.Round(color.X * 255), (byte)MathF.Round(color.Y * 255), (byte)MathF.Round(color.Z * 255), (byte)MathF.Round(color.W * 255));

    public static TheoryData<KeyCode?, float, float, Vector3> Moves => new()
    {
        { null, 1f / 60, 5f, Vector3.Zero },
        { KeyCode.D, 1f / 30, 5f, Vector3.UnitX },
        { KeyCode.RightArrow, 1f / 120, 5f, Vector3.UnitX },
        { KeyCode.D, 1f / 50, 2.5f, Vector3.UnitX },
        { KeyCode.W, 1f / 60, 5f, Vector3.UnitY },
        { KeyCode.LeftArrow, 1f / 60, 5f, -Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_owner_moves_speed_units_a_second_in_the_plane_whatever_the_frame_rate(KeyCode? key, float frameSeconds, float speed, Vector3 direction)
    {
        using var game = new HostGame(frameSeconds);
        var own = game.Own!;
        own.speed = speed;
        var start = own.Transform.Position;
        if (key is { } held)
            game.Host.Input.Hold(held);

        game.Host.RunFrames((int)MathF.Round(1f / frameSeconds));

        var moved = own.Transform.Position - start;
        Assert.True(Vector3.Distance(direction * speed, moved) < 1e-3f, $"moved {moved} in one second");
        Assert.Equal(own.Transform.Position, own.networkObject!.GetFieldVector3(ExampleProximityPlayer.POSITION));
        Assert.Empty(game.Log.Warnings);
    }

    [Fact]
    public void Space_recolours_the_sender_only_on_the_peers_within_the_distance_while_positions_follow_everywhere()
    {
        using var game = new HostGame();
        var own = game.Own!;
        var random = new ScriptedValues(0.2f, 0.4f, 0.6f);
        GameRandom.Source = random;
        var near = new Peer(game, "Near", new Vector3(0.6f, 0, 0));
        var far = new Peer(game, "Far", new Vector3(4, 0, 0));
        var ownObject = own.networkObject!;
        game.RunNetworkUntil(() => near.Endpoint.FindObject(ownObject.ObjectId) is not null && far.Endpoint.FindObject(ownObject.ObjectId) is not null,
            "both peers to see the host's player");
        Assert.Equal(1f, game.Server.ProximityDistance);

        // The host presses Space: its own copy and the near peer's turn, the far peer hears nothing.
        var first = new Vector4(0.2f, 0.4f, 0.6f, 1);
        game.Host.Input.Tap(KeyCode.Space);
        game.RunNetworkUntil(() => near.Heard.Count == 1 && own.matRef!.Color == Shown(first), "the near peer and the host to take the colour");
        Assert.Equal([first], near.HeardOn(ownObject));

        // The far peer sends: only its own echo comes back, and the host's copy of it keeps the template's colour.
        var farCopy = HostGame.CopyOf(far.Own)!;
        far.SendColor(new Vector4(0.9f, 0.9f, 0.1f, 1));
        game.RunNetworkUntil(() => far.HeardOn(far.Own).Any(), "the far peer's echo");
        game.Host.RunFrames(3);
        Assert.Equal(ProximityScene.PlayerColor, farCopy.matRef!.Color);

        // The near peer sends: the host's copy of it turns.
        var nearColor = new Vector4(0.3f, 0.7f, 0.5f, 1);
        near.SendColor(nearColor);
        game.RunNetworkUntil(() => HostGame.CopyOf(near.Own)!.matRef!.Color == Shown(nearColor), "the host's copy of the near player to turn");

        // Once the far peer comes near, the next Space reaches it; being ordered, an earlier call would have come first.
        far.MoveTo(game, new Vector3(-0.6f, 0, 0));
        var second = new Vector4(0.8f, 0.1f, 0.3f, 1);
        random.Enqueue(0.8f, 0.1f, 0.3f);
        game.Host.Input.Tap(KeyCode.Space);
        game.RunNetworkUntil(() => far.HeardOn(ownObject).Any() && near.Heard.Count(h => h.ObjectId == ownObject.ObjectId) == 2, "the second colour");
        Assert.Equal([second], far.HeardOn(ownObject));
        Assert.Empty(far.HeardOn(near.Own));
        Assert.Equal([first, second], near.HeardOn(ownObject));
        Assert.Equal(0, random.Remaining);

        // Positions reach every peer whatever the distance: the host walks off and both peers follow it.
        game.Host.Input.Hold(KeyCode.D);
        game.Host.RunFrames(30);
        game.Host.Input.Release(KeyCode.D);
        var walked = own.Transform.Position;
        Assert.True(walked.X > 2, $"the host's player stands at {walked}");
        game.RunNetworkUntil(() => near.Endpoint.FindObject(ownObject.ObjectId)!.GetFieldVector3(ExampleProximityPlayer.POSITION) == walked
            && far.Endpoint.FindObject(ownObject.ObjectId)!.GetFieldVector3(ExampleProximityPlayer.POSITION) == walked, "both peers to see the host's new position");
        Assert.Equal(new Vector3(-0.6f, 0, 0), farCopy.Transform.Position, new Vector3Tolerance(1e-3f));
        Assert.Empty(game.Log.Warnings);
    }

    [Fact]
    public void Each_press_of_Space_sends_one_new_colour_with_alpha_one()
    {
        using var game = new HostGame();
        var own = game.Own!;
        var random = new ScriptedValues(0.1f, 0.2f, 0.3f);
        GameRandom.Source = random;
        var near = new Peer(game, "Near", new Vector3(0, 0.5f, 0));
        var ownObject = own.networkObject!;

        game.Host.Input.Tap(KeyCode.Space);
        game.RunNetworkUntil(() => near.Heard.Count == 1, "the first colour");
        // Held down for many frames, Space is one press.
        random.Enqueue(0.9f, 0.8f, 0.7f);
        game.Host.Input.Hold(KeyCode.Space);
        game.Host.RunFrames(20);
        game.Host.Input.Release(KeyCode.Space);
        game.Host.RunFrame();
        random.Enqueue(1f, 0f, 0.5f);
        game.Host.Input.Tap(KeyCode.Space);
        game.RunNetworkUntil(() => near.Heard.Count >= 3, "the third colour");
        game.Host.RunFrames(3);

        Vector4[] expected = [new(0.1f, 0.2f, 0.3f, 1), new(0.9f, 0.8f, 0.7f, 1), new(1f, 0f, 0.5f, 1)];
        Assert.Equal(expected, near.HeardOn(ownObject));
        Assert.Equal(0, random.Remaining);
        Assert.Equal(new Color(255, 0, 128), own.matRef!.Color);
        Assert.Empty(game.Log.Warnings);
    }

    [Fact]
    public void Each_ball_wears_its_owners_ring_and_only_the_own_one_the_circle_of_the_distance()
    {
        using var game = new HostGame();
        var own = game.Own!;
        own.proximityDistance = 1.5f;
        var other = HostGame.CopyOf(new Peer(game, "Other", new Vector3(3, 0, 0)).Own)!;
        game.Host.RunFrames(2);

        var (ownMark, otherMark) = (own.GetComponent<ProximityMarker>()!, other.GetComponent<ProximityMarker>()!);
        Assert.Equal((true, CharacterTemplates.ColorForPlayer(own.networkObject!.OwnerId)), (ownMark.RingShown, ownMark.RingColor));
        Assert.Equal((true, CharacterTemplates.ColorForPlayer(other.networkObject!.OwnerId)), (otherMark.RingShown, otherMark.RingColor));
        Assert.NotEqual(ownMark.RingColor, otherMark.RingColor);
        Assert.Equal((true, 1.5f), (ownMark.ReachShown, ownMark.ReachRadius));
        Assert.False(otherMark.ReachShown);
        // The host chose no name: it is known by the start of its game's id, as in the chat.
        Assert.Equal([ChatLineStamp.ShortId(NetEndpoint.InstanceId), "Other"],
            [own.GetComponent<PlayerNameLabel>()!.Text, other.GetComponent<PlayerNameLabel>()!.Text]);

        // A recolouring changes the ball, never the ring that says whose it is.
        GameRandom.Source = new ScriptedValues(0.9f, 0.1f, 0.1f);
        game.Host.Input.Tap(KeyCode.Space);
        game.RunNetworkUntil(() => own.matRef!.Color != ProximityScene.PlayerColor, "the own ball to take a colour");
        Assert.Equal(CharacterTemplates.ColorForPlayer(own.networkObject.OwnerId), ownMark.RingColor);
    }

    /// <summary>Compares vectors within a distance.</summary>
    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector3 obj) => 0;
    }
}
