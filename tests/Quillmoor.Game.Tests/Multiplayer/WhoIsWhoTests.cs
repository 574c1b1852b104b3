using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Net;
using Quillmoor.Net.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Multiplayer;

/// <summary>In a networked game each character wears its player's name, the one the connection notices use; the notices keep off the menus' titles.</summary>
public class WhoIsWhoTests
{
    private static Color TunicOf(SceneObject character) =>
        character.Transform.Children.Single(c => c.SceneObject.Name == "Model").Children
            .Single(c => c.SceneObject.Name == "Body").SceneObject.GetComponent<MeshRenderer>()!.Color;

    [Fact]
    public void The_joining_notice_names_the_label_over_the_joined_players_character_in_its_tunic_colour()
    {
        using var menu = new MenuScene();
        menu.Menu.portNumber!.Text = "0";
        menu.Menu.Host();
        menu.RunUntil(() => Component.IsAlive(GameManager.gm) && GameManager.gm!.NetworkCharacter is not null, "the host's character");
        var hostCharacter = GameManager.gm!.NetworkCharacter!;

        var client = MultiplayerMenu.Endpoints.CreateClient(TransportKind.Udp);
        menu.Others.Add(client);
        client.Contracts.Register(NetworkMovePlayer.NetworkContract);
        client.Connect(LoopbackPair.Loopback, (ushort)menu.Menu.Server!.LocalPort, localPort: 0);
        menu.RunNetworkUntil(() => client.IsConnected && menu.Menu.Server.FindPlayer(client.MyNetworkId) is { IsReady: true }, "the client to join");
        // Beside the host's character, so both stand in the host's view.
        client.CreateObject(NetworkMovePlayer.IDENTITY, 0, hostCharacter.Transform.Position + new Vector3(2.5f, 0, 0), Quaternion.Identity);
        NetworkMovePlayer? clientCharacter = null;
        menu.RunNetworkUntil(() => (clientCharacter = client.Objects.Where(o => o.OwnerId == client.MyNetworkId)
            .Select(o => NetworkManager.Instance!.FindBehaviour(o.ObjectId) as NetworkMovePlayer).FirstOrDefault(b => b is not null)) is not null,
            "the client's character on the host");
        menu.Host.RunFrames(2);

        var notice = ConnectionNotice.Current;
        Assert.True(notice.Visible);
        Assert.EndsWith(" joined the game.", notice.Text);
        var announced = notice.Text[..^" joined the game.".Length];

        var labels = new[] { hostCharacter, clientCharacter! }.Select(c => c.GetComponent<PlayerNameLabel>()!).ToArray();
        Assert.Equal([PlayerNames.HostName, announced], labels.Select(l => l.Text));
        Assert.Equal($"Player {client.MyNetworkId}", announced);
        foreach (var label in labels)
        {
            Assert.Equal(TunicOf(label.SceneObject), label.TextColor);
            Assert.True(label.Shown, $"{label.Text}'s label is hidden");
            // Centred over the character's head, and above it on screen.
            var camera = Camera.Main!;
            var (head, _) = camera.WorldToScreenPoint(label.Transform.Position + new Vector3(0, 1.45f, 0), menu.Host.Runtime.ScreenWidth, menu.Host.Runtime.ScreenHeight);
            var rect = label.ScreenRect;
            Assert.Equal(head.X, rect.Center.X, 6f);
            Assert.InRange(head.Y - rect.YMax, 2f, 60f);
            // A label never takes the tap meant for the ground behind it.
            Assert.False(menu.Host.Runtime.Ui.IsPointerOverUi(rect.Center));
        }
        Assert.NotEqual(labels[0].TextColor, labels[1].TextColor);

        // A panel over the moor (a pause panel, say) hides the labels rather than wearing them.
        var cover = UiFactory.Panel("Cover", null, anchor: UiFactory.Center, position: Vector2.Zero, size: new Vector2(1280, 720));
        menu.Host.RunFrame();
        Assert.All(labels, l => Assert.False(l.Shown, $"{l.Text}'s label shows over a panel"));
        SceneObject.Destroy(cover);
        menu.Host.RunFrames(2);
        Assert.All(labels, l => Assert.True(l.Shown, $"{l.Text}'s label stays hidden"));
    }

    private static IEnumerable<Component> WidgetsOf(Transform root)
    {
        if (!root.SceneObject.ActiveSelf)
            yield break;
        foreach (var component in root.SceneObject.Components)
        {
            if (component is TextLabel { Text.Length: > 0 } or Button or Panel)
                yield return component;
        }
        foreach (var child in root.Children)
        {
            foreach (var widget in WidgetsOf(child))
                yield return widget;
        }
    }

    [Theory]
    [InlineData(BuildList.StartMenu)]
    [InlineData(BuildList.OfflineLevel)]
    [InlineData(BuildList.MultiplayerMenu)]
    [InlineData(BuildList.CubeWorldMenu)]
    [InlineData(BuildList.ProximityMenu)]
    public void A_notice_covers_no_title_text_or_button_of_the_scene_it_shows_on(int scene)
    {
        using var host = new HeadlessHost(BuildList.Scenes, BuildList.StartMenu);
        host.RunFrame();
        // Shown in one scene, then carried into the next, as the host's leaving is.
        ConnectionNotice.Current.Show("The host has left the game.");
        host.RunFrame();
        if (scene != BuildList.StartMenu)
        {
            SceneManager.LoadScene(scene);
            host.RunFrames(2);
        }
        Assert.True(ConnectionNotice.Current.Visible);

        var (width, height) = (host.Runtime.ScreenWidth, host.Runtime.ScreenHeight);
        var notice = ConnectionNotice.Current.GetComponent<UiRect>()!.ComputeScreenRect(width, height);
        var covered = SceneManager.ActiveScene.RootObjects.SelectMany(o => WidgetsOf(o.Transform))
            .Where(w => w.SceneObject.GetComponent<UiRect>() is { } rect && rect.ComputeScreenRect(width, height).Intersect(notice) is { Width: > 0, Height: > 0 })
            .Select(w => w.SceneObject.Name)
            .ToList();
        Assert.Empty(covered);
    }
}
