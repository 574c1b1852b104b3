/*
 * Runs the cube world on a joining game against a host endpoint and checks what the joined side
 * shows, builds and leaves behind. Each test makes its own CubeWorldClientGame, brings it into the
 * world, and then either sends calls from the host's copy of the shared game object or feeds input
 * to the joined game. RunNetworkUntil waits for an effect to cross the network, and extra frames
 * after it give an unwanted second effect time to appear before the asserts. The active scene, the
 * cameras and the network manager are reached through statics, so a test disposes its game when it
 * ends.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Net;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Demos;

/// <summary>The cube world on a joining game: what it shows while loading, the cameras it counts, the map it takes, and how it leaves.</summary>
public class CubeWorldJoiningTests
{
    /// <summary>
    /// Takes the first label in draw order from the GUI commands of the last frame, so a frame must
    /// run after a change before its new text can be read. With no label drawn, First throws.
    /// </summary>
    private static string FirstLabel(CubeWorldClientGame game) =>
        game.Host.Runtime.GuiFrame.Commands.First(c => c.Kind == GuiCommandKind.Label).Text;

    [Fact]
    public void The_overlay_says_loading_until_the_first_camera_is_in()
    {
        using var game = new CubeWorldClientGame(hostHasCamera: false);
        game.RunNetworkUntil(() => SceneManager.ActiveScene.BuildIndex == BuildList.CubeWorld, "the world to load");
        // The world's first frame asked the host for this game's camera; it is a round trip away.
        Assert.Equal("Loading...", FirstLabel(game));

        game.RunUntilInWorld();
        // The count is read as drawn text, so one more frame redraws the label once the camera is
        // in.
        game.Host.RunFrame();
        Assert.Equal("Players: 1", FirstLabel(game));
    }

    [Fact]
    public void Cameras_already_in_the_game_count_too()
    {
        using var game = new CubeWorldClientGame();
        game.RunUntilInWorld();
        var cubes = CubeWorldClientGame.Game!;
        game.RunNetworkUntil(() => CubeWorldHostGame.Cameras().Count == 2, "the host's camera and this game's own");
        game.Host.RunFrames(3);

        // The host's camera was bound while the scene loaded, before the world's first frame.
        Assert.Equal(2, cubes.PlayerCount);
        Assert.Equal("Players: 2", FirstLabel(game));

        // The host's side destroys its camera, and the joined game must count down from 2 to 1
        // when the removal arrives.
        game.ServerCamera!.Destroy();
        game.RunNetworkUntil(() => cubes.PlayerCount == 1, "the host's camera to be uncounted");
    }

    [Fact]
    public void The_map_the_host_sends_builds_the_world_here_without_doubling_a_cube_already_placed()
    {
        using var game = new CubeWorldClientGame();
        game.RunUntilInWorld();
        var cubes = CubeWorldClientGame.Game!;
        var player = game.Client.MyNetworkId;

        // A placing that overtook the map, for a cell the map holds too.
        Assert.True(game.ServerGame.SendRpc(CubeBrakkGame.RPC_CREATE_PRIMITIVE, Receivers.All, (byte)1, new Vector3(0, 3, -2)));
        // Waiting here fixes the order: the cube stands before the map is sent, so the map's cell
        // 5 meets an occupied position.
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 1, "the early cube");
        // L = (-1, 1, -2), U = (0, 4, 0): cells 0, 11 and 23 are (-1, 1, -2), (0, 2, -1) and (0, 4, 0)... and cell 5, (0, 3, -2).
        byte[] map = [0x21, 0x08, 0x80];
        // The corners span 2 x 4 x 3 = 24 cells, hence 3 bytes. Bits count from the lowest, and x
        // runs fastest, then y, then z: 0x21 sets bits 0 and 5, and 5 = 1 + 2 * 2 lies one step in
        // x and two in y from the lower corner.
        Assert.True(game.ServerGame.SendRpcToPlayer(player, CubeBrakkGame.RPC_INITIALIZE_MAP, new Vector3(-1, 1, -2), new Vector3(0, 4, 0), map));
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 4, "the map's cubes");
        game.Host.RunFrames(3);

        Assert.Equal(
            [new Vector3(-1, 1, -2), new Vector3(0, 2, -1), new Vector3(0, 3, -2), new Vector3(0, 4, 0)],
            cubes.CubesByPosition().Keys.OrderBy(k => (k.X, k.Y, k.Z)));
        // The dictionary holds one entry per position and would hide a doubled cube; counting the
        // cubes in the scene shows it.
        Assert.Equal(4, CubeWorldHostGame.CubesInScene());
        Assert.Equal((new Vector3(-1, 1, -2), new Vector3(0, 4, 0)), (cubes.Min, cubes.Max));
        Assert.Empty(game.Log.Warnings);
    }

    [Fact]
    public void The_menu_button_takes_a_client_back_to_the_start_menu_and_builds_nothing_behind_it()
    {
        using var game = new CubeWorldClientGame();
        game.RunUntilInWorld();
        var builds = 0;
        // Counts build calls where the host receives them. The handler may run on another thread,
        // hence the interlocked increment and the volatile read at the end.
        game.ServerGame.SetRpcHandler(CubeBrakkGame.RPC_CREATE_PRIMITIVE, _ => Interlocked.Increment(ref builds));
        // Read before leaving, because the wait below looks this id up on the host after the
        // client has gone.
        var player = game.Client.MyNetworkId;
        var loads = 0;
        // Subscribed once the world is in, so the single load expected below is the start menu's.
        SceneManager.SceneLoaded += _ => loads++;
        // Low over the floor, looking straight down: blocks lie behind the button too.
        CubeWorldHostGame.OwnCamera!.Transform.Position = new Vector3(0, 6, 0);
        CubeWorldHostGame.OwnCamera.Transform.Rotation = MathUtil.Euler(89, 0, 0);

        var button = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Hud").Transform.Children.Single(c => c.SceneObject.Name == "MenuButton");
        Assert.True(button.SceneObject.ActiveInHierarchy && button.SceneObject.GetComponentInChildren<TextLabel>()!.Text == "Menu");
        game.Host.Input.Click(button.SceneObject.GetComponent<UiRect>()!.ScreenRect.Center);
        game.RunNetworkUntil(() => SceneManager.ActiveScene.BuildIndex == BuildList.StartMenu && game.Server.FindPlayer(player) is null,
            "the client at the start menu and gone from the host");
        game.Host.RunFrames(5);

        Assert.Equal((BuildList.StartMenu, 1), (SceneManager.ActiveScene.BuildIndex, loads));
        Assert.Null(NetworkManager.Instance);
        Assert.False(game.Client.IsConnected);
        Assert.Equal(0, Volatile.Read(ref builds));
    }

    [Fact]
    public void A_joining_game_places_no_cube_outside_the_extent_and_names_the_sender_of_a_map_it_ignores()
    {
        using var game = new CubeWorldClientGame();
        game.RunUntilInWorld();
        var cubes = CubeWorldClientGame.Game!;

        // This host has no world of its own to judge by and relays what it is given: the joined game judges for itself.
        Assert.True(game.ServerGame.SendRpc(CubeBrakkGame.RPC_CREATE_PRIMITIVE, Receivers.All, (byte)0, new Vector3(8_000_000, 1, 0)));
        // Sent after the far cube, so by the time this one stands the far one has had its chance
        // to appear.
        Assert.True(game.ServerGame.SendRpc(CubeBrakkGame.RPC_CREATE_PRIMITIVE, Receivers.All, (byte)0, new Vector3(1, 2, 1)));
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 1, "the ordinary cube");
        game.Host.RunFrames(3);
        Assert.Equal([new Vector3(1, 2, 1)], cubes.CubesByPosition().Keys);
        // The extent grew from zero just to this cube; taking in the far one would have put Max.X
        // at 8,000,000.
        Assert.Equal((Vector3.Zero, new Vector3(1, 2, 1)), (cubes.Min, cubes.Max));

        // Corners (0, 0, 0) and (2, 1, 0) span 6 cells, which fit in one byte, so two bytes
        // contradict the extent and the whole map is dropped.
        Assert.True(game.ServerGame.SendRpcToPlayer(game.Client.MyNetworkId, CubeBrakkGame.RPC_INITIALIZE_MAP, Vector3.Zero, new Vector3(2, 1, 0), new byte[] { 0x15, 0x01 }));
        game.RunNetworkUntil(() => game.Log.Warnings.Count == 1, "the line about the map");
        Assert.Equal("Ignored the cube map sent by Player (#0): The cube map for 3 x 2 x 1 cells should be 1 bytes long, not 2.", game.Log.Warnings[0]);
        Assert.Single(cubes.CubesByPosition());
    }

    [Fact]
    public void Escape_on_a_client_changes_nothing_and_a_host_that_goes_brings_it_back()
    {
        using var game = new CubeWorldClientGame();
        game.RunUntilInWorld();

        game.Host.Input.Tap(KeyCode.Escape);
        game.Host.RunFrames(5);
        Assert.Equal(BuildList.CubeWorld, SceneManager.ActiveScene.BuildIndex);
        Assert.True(game.Client.IsConnected);

        game.Server.Disconnect(forced: false);
        game.RunNetworkUntil(() => SceneManager.ActiveScene.BuildIndex == BuildList.StartMenu, "the joining game back in scene 0");
        game.Host.RunFrames(2);
        Assert.Null(NetworkManager.Instance);
    }
}
