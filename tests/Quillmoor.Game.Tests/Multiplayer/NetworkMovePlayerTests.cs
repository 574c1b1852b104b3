using System.Collections.Concurrent;
using System.Numerics;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Multiplayer;

/// <summary>
/// The networked character with three peers: the hosting game owns a character, another client
/// watches it, and a late joiner arrives after several destinations were sent.
/// </summary>
public class NetworkMovePlayerTests
{
    private sealed class Watcher
    {
        public Watcher(MenuScene menu, string name)
        {
            Endpoint = MultiplayerMenu.Endpoints.CreateClient(TransportKind.Udp);
            Endpoint.PlayerName = name;
            menu.Others.Add(Endpoint);
            Endpoint.Contracts.Register(NetworkMovePlayer.NetworkContract);
            Endpoint.ObjectCreated += created => created.SetRpcHandler(NetworkMovePlayer.RPC_SET_MOVE_TARGET, args => Received.Enqueue((created.ObjectId, args.GetNext<Vector3>())));
            Endpoint.Connect(LoopbackPair.Loopback, (ushort)menu.Menu.Server!.LocalPort, localPort: 0);
            menu.RunNetworkUntil(() => Endpoint.IsConnected && menu.Menu.Server.FindPlayer(Endpoint.MyNetworkId) is { IsReady: true }, $"{name} to join");
        }

        public NetEndpoint Endpoint { get; }

        public ConcurrentQueue<(uint ObjectId, Vector3 Target)> Received { get; } = new();
    }

    private static MenuScene HostGame()
    {
        var menu = new MenuScene();
        // Port 0: the host takes a free port, which the watchers read back from the menu's server.
        menu.Menu.portNumber!.Text = "0";
        menu.Menu.Host();
        // The slot still holds the last test's manager until this level's first frame.
        menu.RunUntil(() => Quillmoor.Engine.Component.IsAlive(GameManager.gm) && GameManager.gm!.NetworkCharacter is not null, "the host's character");
        return menu;
    }

    /// <summary>A client asks the host for a character of its own and waits until the hosting game has made it.</summary>
    private static NetworkObject CreateOwned(MenuScene menu, NetEndpoint client)
    {
        client.CreateObject(NetworkMovePlayer.IDENTITY, 0, new Vector3(4, 1, 4), Quaternion.Identity);
        NetworkObject? mine = null;
        menu.RunNetworkUntil(() => (mine = client.Objects.FirstOrDefault(o => o.OwnerId == client.MyNetworkId)) is not null
            && NetworkManager.Instance!.FindBehaviour(mine.ObjectId) is not null, "the client's character on the host");
        return mine!;
    }

    [Fact]
    public void Destinations_reach_every_copy_in_order_and_a_late_joiner_heads_for_the_last()
    {
        using var menu = HostGame();
        var owner = GameManager.gm!.NetworkCharacter!;
        var ownerId = owner.networkObject!.ObjectId;
        var other = new Watcher(menu, "Other");
        menu.RunNetworkUntil(() => other.Endpoint.FindObject(ownerId) is not null, "the other client to get the host's character");

        Vector3[] destinations = [new(8, 0, 3), new(-6, 0, 8), new(3, 0, -9)];
        var start = owner.Target;
        owner.SetTarget(destinations[0]);
        Assert.Equal(start, owner.Target); // unchanged until the call comes back
        owner.SetTarget(destinations[1]);
        owner.SetTarget(destinations[2]);
        menu.RunNetworkUntil(() => other.Received.Count == 3 && owner.Target == destinations[2], "the three destinations to arrive");
        Assert.Equal(destinations, other.Received.Select(r => r.Target));

        var late = new Watcher(menu, "Late");
        menu.RunNetworkUntil(() => late.Received.Count(r => r.ObjectId == ownerId) == 3, "the late joiner to get every buffered destination");
        Assert.Equal(destinations, late.Received.Where(r => r.ObjectId == ownerId).Select(r => r.Target));
    }

    [Fact]
    public void A_copy_this_peer_does_not_own_sends_nothing_and_nobody_but_the_owner_steers()
    {
        using var menu = HostGame();
        var hostCharacter = GameManager.gm!.NetworkCharacter!;
        var client = new Watcher(menu, "Client");
        var watcher = new Watcher(menu, "Watcher");

        // The client's own character, as the host sees it.
        var clientObject = CreateOwned(menu, client.Endpoint);
        var clientCopy = (NetworkMovePlayer)NetworkManager.Instance!.FindBehaviour(clientObject.ObjectId)!;
        menu.Host.RunFrames(2);
        var copyTarget = clientCopy!.Target;

        clientCopy.SetTarget(new Vector3(9, 0, 9));
        Assert.False(clientCopy.IsOwner);

        // The client tries to steer the host's character; the host refuses to relay it.
        var hostObject = client.Endpoint.FindObject(hostCharacter.networkObject!.ObjectId)!;
        hostObject.SendRpc(NetworkMovePlayer.RPC_SET_MOVE_TARGET, Receivers.AllBuffered, new Vector3(-9, 0, -9));
        var hostTarget = hostCharacter.Target;

        // A marker the owner sends afterwards proves the earlier calls had their chance to arrive.
        clientObject.SendRpc(NetworkMovePlayer.RPC_SET_MOVE_TARGET, Receivers.AllBuffered, new Vector3(1, 0, 2));
        menu.RunNetworkUntil(() => watcher.Received.Any(r => r.Target == new Vector3(1, 0, 2)), "the owner's own call to go through");
        menu.Host.RunFrames(2);

        Assert.Equal([new Vector3(1, 0, 2)], watcher.Received.Select(r => r.Target));
        Assert.Equal(hostTarget, hostCharacter.Target);
        Assert.Equal(new Vector3(1, 0, 2), clientCopy.Target);
        Assert.NotEqual(copyTarget, clientCopy.Target);
    }

    [Fact]
    public void A_player_who_drops_out_leaves_no_character_behind()
    {
        using var menu = HostGame();
        var client = new Watcher(menu, "Client");
        var created = CreateOwned(menu, client.Endpoint);
        var copy = NetworkManager.Instance!.FindBehaviour(created.ObjectId)!;

        client.Endpoint.Disconnect(forced: false);
        menu.RunNetworkUntil(() => copy.IsDestroyed, "the character of the leaving player to go");
    }
}
