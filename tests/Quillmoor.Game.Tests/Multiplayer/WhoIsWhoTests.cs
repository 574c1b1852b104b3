/*
 * Checks the names players see: labels over networked characters, their colours and placement, and
 * the connection banner. HostAndJoin builds a hosted game with one joined client for the two label
 * tests that need live characters; the colour test is plain calculation over player ids. The
 * banner tests need no network and run a headless host from the start menu, using WidgetsOf to
 * find what the banner might cover.
 */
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
    /// <summary>
    /// Walks direct children from the character to Model and then Body. Single throws if either is
    /// missing or present twice, so a changed character hierarchy fails here rather than giving a
    /// wrong colour.
    /// </summary>
    private static Color TunicOf(SceneObject character) =>
        character.Transform.Children.Single(c => c.SceneObject.Name == "Model").Children
            .Single(c => c.SceneObject.Name == "Body").SceneObject.GetComponent<MeshRenderer>()!.Color;

    /// <summary>The menu hosts; a client named <paramref name="clientName"/> joins and stands its character at <paramref name="offset"/> from the host's.</summary>
    private static (MenuScene Menu, NetEndpoint Client, NetworkMovePlayer HostCharacter, NetworkMovePlayer ClientCharacter) HostAndJoin(string clientName, Vector3 offset)
    {
        // The menu is handed back undisposed, and the caller must dispose it; both callers do so
        // with a using declaration on the returned value.
        var menu = new MenuScene();
        menu.Menu.portNumber!.Text = "0";
        menu.Menu.Host();
        menu.RunUntil(() => Component.IsAlive(GameManager.gm) && GameManager.gm!.NetworkCharacter is not null, "the host's character");
        var hostCharacter = GameManager.gm!.NetworkCharacter!;

        var client = MultiplayerMenu.Endpoints.CreateClient(TransportKind.Udp);
        client.PlayerName = clientName;
        menu.Others.Add(client);
        // The contract is registered before connecting, so the client already knows it when the
        // host's character reaches it.
        client.Contracts.Register(NetworkMovePlayer.NetworkContract);
        client.Connect(LoopbackPair.Loopback, (ushort)menu.Menu.Server!.LocalPort, localPort: 0);
        menu.RunNetworkUntil(() => client.IsConnected && menu.Menu.Server.FindPlayer(client.MyNetworkId) is { IsReady: true }, "the client to join");
        client.CreateObject(NetworkMovePlayer.IDENTITY, 0, hostCharacter.Transform.Position + offset, Quaternion.Identity);
        NetworkMovePlayer? clientCharacter = null;
        // The client's object list supplies the id and the host's manager the behaviour. Until
        // both exist the query gives null and the wait goes on, so the character returned is the
        // host's copy, not the client's.
        menu.RunNetworkUntil(() => (clientCharacter = client.Objects.Where(o => o.OwnerId == client.MyNetworkId)
            .Select(o => NetworkManager.Instance!.FindBehaviour(o.ObjectId) as NetworkMovePlayer).FirstOrDefault(b => b is not null)) is not null,
            "the client's character on the host");
        menu.Host.RunFrames(2);
        return (menu, client, hostCharacter, clientCharacter!);
    }

    [Fact]
    public void The_joining_notice_names_the_label_over_the_joined_players_character_edged_in_its_tunic_colour()
    {
        var (menu, client, hostCharacter, clientCharacter) = HostAndJoin("Cleo", new Vector3(2.5f, 0, 0));
        using var _ = menu;

        var notice = ConnectionNotice.Current;
        Assert.True(notice.Visible);
        Assert.Equal("Cleo joined the game.", notice.Text);
        Assert.Equal(ConnectionNotice.InformationBackground, notice.Background);

        // The order, host first and client second, must match the expected names below.
        var labels = new[] { hostCharacter, clientCharacter }.Select(c => c.GetComponent<PlayerNameLabel>()!).ToArray();
        // The host chose no name: it is known by the start of its game's id, as in the chat.
        Assert.Equal([ChatLineStamp.ShortId(NetEndpoint.InstanceId), "Cleo"], labels.Select(l => l.Text));
        foreach (var label in labels)
        {
            Assert.Equal(TunicOf(label.SceneObject), label.EdgeColor);
            Assert.True(label.Shown, $"{label.Text}'s label is hidden");
            // Centred over the character's head, and above it on screen.
            var camera = Camera.Main!;
            // The head is taken as the point 1.45 above the character's origin, projected to
            // pixels with the same screen size the label is laid out for.
            var (head, _) = camera.WorldToScreenPoint(label.Transform.Position + new Vector3(0, 1.45f, 0), menu.Host.Runtime.ScreenWidth, menu.Host.Runtime.ScreenHeight);
            var rect = label.ScreenRect;
            Assert.Equal(head.X, rect.Center.X, 6f);
            // Screen Y grows downwards, so YMax is the label's lower edge. With the head at 300
            // and that edge at 280 the gap is 20, which passes; a label touching or below the head
            // fails.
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

    [Fact]
    public void Labels_of_characters_standing_close_stack_apart_and_read_on_their_plates()
    {
        // The characters stand about 0.36 apart and one name is long, so plates merely centred
        // over their heads would collide unless something moves them.
        var (menu, _, hostCharacter, clientCharacter) = HostAndJoin("A rather long chosen name", new Vector3(0.3f, 0, 0.2f));
        using var _ = menu;

        var labels = new[] { hostCharacter, clientCharacter }.Select(c => c.GetComponent<PlayerNameLabel>()!).ToArray();
        Assert.All(labels, l => Assert.True(l.Shown, $"{l.Text}'s label is hidden"));
        var (first, second) = (labels[0].ScreenRect, labels[1].ScreenRect);
        // No intersection at all passes, and so does one of zero width or height, so plates may
        // touch along an edge but not share any area.
        Assert.True(first.Intersect(second) is not { Width: > 0, Height: > 0 }, $"the labels {first} and {second} overlap");
        foreach (var label in labels)
        {
            // Each plate still stands over its own character's head: the two stack rather than drift sideways.
            var (head, _) = Camera.Main!.WorldToScreenPoint(label.Transform.Position + new Vector3(0, 1.45f, 0), menu.Host.Runtime.ScreenWidth, menu.Host.Runtime.ScreenHeight);
            Assert.Equal(head.X, label.ScreenRect.Center.X, 6f);
            // The contrast is measured against the plate's colour as blended over white, not
            // against the plate colour alone, since what lies behind affects how the text reads.
            var plate = PlayerNameLabel.Over(label.PlateColor, Color.White);
            Assert.True(PlayerNameLabel.Contrast(label.TextColor, plate) >= PlayerNameLabel.ReadableContrast,
                $"{label.Text}'s {label.TextColor} reads poorly on {plate}");
        }
    }

    [Fact]
    public void Every_players_label_colour_reads_on_the_plate()
    {
        var plate = PlayerNameLabel.Over(PlayerNameLabel.Backing, Color.White);
        // Ids 0 to 11 are checked without a scene, which covers colours that the two-player tests
        // never reach.
        for (uint id = 0; id < 12; id++)
        {
            var text = PlayerNameLabel.ReadableOnPlate(CharacterTemplates.ColorForPlayer(id));
            Assert.True(PlayerNameLabel.Contrast(text, plate) >= PlayerNameLabel.ReadableContrast, $"player {id}'s {text} on {plate}");
        }
    }

    private static IEnumerable<Component> WidgetsOf(Transform root)
    {
        // Stopping here skips the whole subtree, so testing ActiveSelf is enough: a child under an
        // inactive parent is never visited.
        if (!root.SceneObject.ActiveSelf)
            yield break;
        foreach (var component in root.SceneObject.Components)
        {
            // Labels with empty text are left out because a notice over them hides nothing.
            if (component is TextLabel { Text.Length: > 0 } or Button or Panel)
                yield return component;
        }
        foreach (var child in root.Children)
        {
            // The recursion is lazy, so each nested result has to be yielded again to reach the
            // caller.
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
        // The start menu is already loaded with the notice up, so that case is checked in place;
        // the others load their scene afterwards to test the carried notice.
        if (scene != BuildList.StartMenu)
        {
            SceneManager.LoadScene(scene);
            host.RunFrames(2);
        }
        Assert.True(ConnectionNotice.Current.Visible);

        var (width, height) = (host.Runtime.ScreenWidth, host.Runtime.ScreenHeight);
        var notice = ConnectionNotice.Current.GetComponent<UiRect>()!.ComputeScreenRect(width, height);
        // Widgets without a UiRect are skipped, and merely touching the notice is allowed. The
        // notice's own widgets would count as covered if they stood among these roots, so the
        // check relies on their being outside the active scene. Names are collected so that a
        // failure tells which widgets are hidden.
        var covered = SceneManager.ActiveScene.RootObjects.SelectMany(o => WidgetsOf(o.Transform))
            .Where(w => w.SceneObject.GetComponent<UiRect>() is { } rect && rect.ComputeScreenRect(width, height).Intersect(notice) is { Width: > 0, Height: > 0 })
            .Select(w => w.SceneObject.Name)
            .ToList();
        Assert.Empty(covered);
    }

    [Fact]
    public void Comings_and_goings_show_on_a_calm_banner_and_a_lost_connection_on_red()
    {
        using var host = new HeadlessHost(BuildList.Scenes, BuildList.StartMenu);
        host.RunFrame();
        var notice = ConnectionNotice.Current;
        (string Text, ConnectionNotice.Tone Tone, Color Background)[] notices =
        [
            ("Player 2 lost the connection.", ConnectionNotice.Tone.Error, ConnectionNotice.ErrorBackground),
            ("Player 2 joined the game.", ConnectionNotice.Tone.Information, ConnectionNotice.InformationBackground),
            ("Player 2 lost the connection.", ConnectionNotice.Tone.Error, ConnectionNotice.ErrorBackground),
            ("The host has left the game.", ConnectionNotice.Tone.Information, ConnectionNotice.InformationBackground),
        ];
        // Each notice takes its own colour, whatever the one before it had.
        foreach (var (text, tone, background) in notices)
        {
            // No frame runs between showing and checking, so text and background must both change
            // within the call. The list alternates the tones, so the colour has to switch in both
            // directions.
            notice.Show(text, tone);
            Assert.Equal((text, background), (notice.Text, notice.Background));
        }
    }
}
