/*
 * Builds and removes cubes in a hosted cube world and checks the result on the host and on raw
 * peers. A placing or removing request takes effect when its network call comes back, so each test
 * sends, pumps the network until a condition holds, and often calls Settle before asserting that
 * nothing more changed. CubesByPosition, Min and Max on the static CubeWorldHostGame.Game hold the
 * state under test, and a CubeWorldPeer records the calls and maps it receives. Other tests cover
 * map reading, player counting by cameras, the drawn overlay and leaving by Escape.
 */
using System.Globalization;
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Demos;

/// <summary>
/// Building in the cube world on the hosting game: the placing and removing rules, the box, the map a late joiner
/// gets and the map a peer takes, players counted by their cameras, the overlay and the host's way out.
/// </summary>
public class CubeBuildingTests
{
    /// <summary>
    /// Single throws unless exactly one root object has the name, so a renamed block fails here and
    /// not later.
    /// </summary>
    private static Primitive LaidBlock(string name) =>
        SceneManager.ActiveScene.RootObjects.Single(o => o.Name == name).GetComponent<Primitive>()!;

    [Fact]
    public void Placing_skips_taken_cells_and_unknown_templates_and_grows_the_box()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        var peer = new CubeWorldPeer(game, "Builder");

        peer.SendCreate(1, new Vector3(2, 1, 0));
        peer.SendCreate(0, new Vector3(2, 1, 0)); // the first call for a cell wins
        peer.SendCreate(3, new Vector3(0, 1, 3)); // three templates: index 3 names none
        peer.SendCreate(2, new Vector3(-3, 2, 5));
        // All four calls are relayed, even the two that place nothing, so the wait wants four
        // recorded calls but only two cubes.
        game.RunNetworkUntil(() => peer.Creates.Count == 4 && cubes.CubesByPosition().Count == 2, "the four calls to come back");
        game.Settle();

        Assert.Equal([new Vector3(-3, 2, 5), new Vector3(2, 1, 0)], cubes.CubesByPosition().Keys.OrderBy(k => k.X));
        Assert.Equal((1, 2), (cubes.TemplateAt(new Vector3(2, 1, 0)), cubes.TemplateAt(new Vector3(-3, 2, 5))));
        // A box grown from empty still includes the origin: the lowest cube is at y = 1, yet Min.Y
        // stays 0, and Min.Z is 0 although no cube lies behind it.
        Assert.Equal(new Vector3(-3, 0, 0), cubes.Min);
        Assert.Equal(new Vector3(2, 2, 5), cubes.Max);
    }

    [Fact]
    public void Removing_takes_only_placed_cubes_shrinks_the_box_and_frees_the_cell()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        var peer = new CubeWorldPeer(game, "Watcher");
        var cell = new Vector3(1, 1, -2);

        cubes.CreatePrimitive(cell);
        Assert.Empty(cubes.CubesByPosition()); // nothing until the call comes back
        game.RunNetworkUntil(() => cubes.CubesByPosition().ContainsKey(cell), "the cube to be placed");

        // A block laid into the scene is asked to go, like any other, and stays on every peer.
        var pillar = LaidBlock("Pillar4,1,2");
        // The request goes out and comes back to the peer, which proves it was handled; the pillar
        // survives because it is not among the placed cubes.
        cubes.DestroyPrimitive(pillar);
        game.RunNetworkUntil(() => peer.Destroys.Contains(pillar.Transform.Position), "the remove request for the pillar");
        game.Settle();
        Assert.True(Component.IsAlive(pillar));
        Assert.Single(cubes.CubesByPosition());

        cubes.DestroyPrimitiveAt(cell);
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 0, "the cube to be removed");
        game.Settle();
        Assert.Equal(0, CubeWorldHostGame.CubesInScene());
        // With no cube left, the box falls back to zero at both corners.
        Assert.Equal((Vector3.Zero, Vector3.Zero), (cubes.Min, cubes.Max));

        // Building in the same cell again shows that the removal also freed its entry; a stale one
        // would make the placing skip the cell as taken.
        cubes.CreatePrimitive(cell);
        game.RunNetworkUntil(() => cubes.CubesByPosition().ContainsKey(cell), "the cell to be built again");
    }

    [Fact]
    public void Removals_shrink_the_box_to_what_is_left_and_the_map_written_then_reads_back_as_those_cubes()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        var peer = new CubeWorldPeer(game, "Builder");
        // The removed cubes hold the extremes of the box at x = -6 and 5, y = 7 and z = -7 and 5,
        // so taking them away has to move both corners. The one at (1, 2, 0) lies inside and moves
        // nothing.
        Vector3[] kept = [new(-2, 1, 3), new(1, 3, -1), new(2, 1, 0)];
        Vector3[] removed = [new(-6, 1, 0), new(5, 7, 5), new(0, 1, -7), new(1, 2, 0)];
        foreach (var cell in kept.Concat(removed))
            peer.SendCreate(0, cell);
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 7, "the seven cubes");
        Assert.Equal((new Vector3(-6, 0, -7), new Vector3(5, 7, 5)), (cubes.Min, cubes.Max));

        foreach (var cell in removed)
            peer.SendDestroy(cell);
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 3, "four of them to go");

        // What is left spans x -2 to 2, y 1 to 3 and z -1 to 3; Min.Y is 0 because the origin
        // still counts.
        Assert.Equal((new Vector3(-2, 0, -1), new Vector3(2, 3, 3)), (cubes.Min, cubes.Max));
        var positions = new List<Vector3>();
        // The map carries no corners of its own, so it must be read with the same Min and Max it
        // was written from, or its bits would land on other cells.
        Assert.True(CubeMap.TryRead(cubes.Min, cubes.Max, cubes.SerializeMap(), positions, out var problem), problem);
        Assert.Equal(kept.OrderBy(Key), positions.OrderBy(Key));

        // Placing after the box shrank grows it from what is left.
        peer.SendCreate(0, new Vector3(0, 1, 4));
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 4, "a cube after the removals");
        // Only z grows, from 3 to 4. Had the old box been kept, Max would still reach (5, 7, 5).
        Assert.Equal((new Vector3(-2, 0, -1), new Vector3(2, 3, 4)), (cubes.Min, cubes.Max));
    }

    [Fact]
    public void The_extent_around_the_scenes_blocks_leaves_room_to_build_and_its_map_fits_the_format()
    {
        var extent = CubeWorldScene.BuildExtent;
        // Both corners are inclusive, so this is 256 x 245 x 256 cells, or 16,056,320 in all.
        Assert.Equal((new Vector3(-128, -120, -128), new Vector3(127, 124, 127)), (extent.Min, extent.Max));
        Assert.Null(CubeMap.CheckBounds(extent.Min, extent.Max));
        Assert.True(extent.Contains(new Vector3(1, 2, 1)) && extent.Contains(extent.Min) && extent.Contains(extent.Max));
        // The three misses are a cell far outside, a coordinate that is not a number, and a cell
        // just one step above the inclusive top.
        Assert.False(extent.Contains(new Vector3(8_000_000, 1, 0)) || extent.Contains(new Vector3(0, float.NaN, 0)) || extent.Contains(extent.Max + Vector3.UnitY));
        // From -200 to 200 is 401 cells a side, over 64 million in all, which the constructor must
        // reject.
        Assert.Throws<ArgumentException>(() => new CubeExtent(new Vector3(-200), new Vector3(200)));
    }

    [Fact]
    public void A_removal_sent_right_after_its_placing_is_not_overtaken_by_it()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        var peer = new CubeWorldPeer(game, "Quick");
        Vector3[] cells = [.. Enumerable.Range(0, 6).Select(i => new Vector3(i - 3, 1, 6))];
        foreach (var cell in cells)
        {
            // Each removal follows its placing without a wait, so a host that handled them out of
            // order would find nothing to remove and leave the cube standing.
            peer.SendCreate(0, cell);
            peer.SendDestroy(cell);
        }
        var marker = new Vector3(0, 4, 0);
        // The marker is sent last by the same peer, so its arrival shows that the pairs before it
        // have been handled.
        peer.SendCreate(0, marker);
        game.RunNetworkUntil(() => cubes.CubesByPosition().ContainsKey(marker), "the marker cube after the pairs");
        game.Settle();

        Assert.Equal([marker], cubes.CubesByPosition().Keys);
    }

    [Fact]
    public void A_late_joiner_gets_the_world_so_far_in_one_map()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        var builder = new CubeWorldPeer(game, "Builder");
        for (var x = -4; x <= 4; x++)
        {
            // Nine columns of three make 27 cells, all distinct in x and y. The C# remainder keeps
            // its sign, so z runs from -2 to 2; both cells removed below have z = 0, as 0 * 2 and
            // 4 * 3 leave no remainder.
            for (var y = 1; y <= 3; y++)
                builder.SendCreate((byte)(x & 1), new Vector3(x, y, (x * y) % 3));
        }
        builder.SendDestroy(new Vector3(0, 2, 0));
        builder.SendDestroy(new Vector3(4, 3, 0));
        // The two removals were sent last, so their return means the placings have come back as
        // well, leaving 27 - 2 = 25 cubes.
        game.RunNetworkUntil(() => builder.Destroys.Count == 2, "the building calls to come back");
        game.Settle();
        Assert.Equal(25, cubes.CubesByPosition().Count);

        var late = new CubeWorldPeer(game, "Late");
        game.RunNetworkUntil(() => !late.Maps.IsEmpty, "the late joiner's map");
        // The extra time gives a second map or replayed placing calls a chance to arrive, which
        // the assertions below would then catch.
        game.RunFramesAndWait(TimeSpan.FromMilliseconds(200));

        var map = Assert.Single(late.Maps);
        Assert.Equal((cubes.Min, cubes.Max), (map.Min, map.Max));
        var positions = new List<Vector3>();
        Assert.True(CubeMap.TryRead(map.Min, map.Max, map.Data, positions, out var problem), problem);
        Assert.Equal(cubes.CubesByPosition().Keys.OrderBy(Key), positions.OrderBy(Key));
        Assert.Empty(late.Creates); // no replay of the calls that built it
    }

    /// <summary>
    /// Vector3 has no ordering of its own; the tuple sorts by x, then y, then z, so two sets of
    /// positions can be compared whatever order they came in.
    /// </summary>
    private static (float, float, float) Key(Vector3 v) => (v.X, v.Y, v.Z);

    [Fact]
    public void A_map_taken_replaces_the_box_and_adds_its_cubes_from_the_first_template_without_doubling()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        new CubeWorldPeer(game, "Builder").SendCreate(2, new Vector3(1, 2, 0));
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 1, "the cube already here");

        // Cells 0, 2 and 4 of a 3 x 2 x 1 box from (0, 1, 0): (0, 1, 0), (2, 1, 0) and (1, 2, 0).
        cubes.DeserializeMap(new Vector3(0, 1, 0), new Vector3(2, 2, 0), [0x15]);

        Assert.Equal([new Vector3(0, 1, 0), new Vector3(1, 2, 0), new Vector3(2, 1, 0)], cubes.CubesByPosition().Keys.OrderBy(Key));
        // The cube already there keeps its template; the map's cubes take the first.
        Assert.Equal((2, 0), (cubes.TemplateAt(new Vector3(1, 2, 0)), cubes.TemplateAt(new Vector3(2, 1, 0))));
        // The box is taken from the map as given: Min.Y is now 1, where a box grown by placing
        // would have kept 0.
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(2, 2, 0)), (cubes.Min, cubes.Max));
        // The count of cubes in the scene shows doubling that the dictionary would hide, since it
        // holds one entry for a position.
        Assert.Equal(3, CubeWorldHostGame.CubesInScene());
    }

    /// <summary>
    /// Each row breaks one rule. From 0 to -2 the count along x is -2 - 0 + 1 = -1; 4096 x 4096 x 2
    /// is 33,554,432 cells; and a 3 x 2 x 1 box has 6 cells, which fit in one byte where two are
    /// given.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, byte[]> UnusableMaps => new()
    {
        { "no cells along x", new Vector3(0, 0, 0), new Vector3(-2, 0, 0), [0x01] },
        { "a coordinate that is no number", new Vector3(float.NaN, 0, 0), new Vector3(1, 0, 0), [0x01] },
        { "an infinite corner", new Vector3(0, 0, 0), new Vector3(0, float.PositiveInfinity, 0), [0x01] },
        { "more cells than a map may hold", new Vector3(0, 0, 0), new Vector3(4095, 4095, 1), [0x01] },
        { "a map longer than its box", new Vector3(0, 0, 0), new Vector3(2, 1, 0), [0x15, 0x01] },
    };

    [Theory]
    [MemberData(nameof(UnusableMaps))]
    public void An_unusable_map_is_refused_whole_with_one_line(string what, Vector3 minimum, Vector3 maximum, byte[] data)
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        // Starting the game may already have logged warnings, so only the difference is checked.
        var warningsBefore = game.Log.Warnings.Count;

        cubes.DeserializeMap(minimum, maximum, data);

        // Refused whole means that not even the cells a readable first byte names are placed.
        Assert.True(cubes.CubesByPosition().Count == 0, what);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (cubes.Min, cubes.Max));
        Assert.Equal(warningsBefore + 1, game.Log.Warnings.Count);
    }

    [Fact]
    public void Players_are_counted_by_their_cameras_and_a_leaver_takes_theirs_along()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        Assert.Equal(1, cubes.PlayerCount);
        Assert.Same(CubeWorldHostGame.OwnCamera!.networkObject, cubes.NetCamObject);

        var peer = new CubeWorldPeer(game, "Visitor");
        var camera = peer.CreateCamera(game, new Vector3(3, 4, -6));
        game.RunNetworkUntil(() => cubes.PlayerCount == 2, "the visitor's camera to count");
        // The host's copy is looked up while the visitor is still connected, and the reference is
        // kept so its destruction can be checked after they leave.
        var copy = NetworkManagerBehaviour(camera.ObjectId);
        // NetCamObject has moved on from the host's own camera to the one that joined last.
        Assert.Equal(camera.ObjectId, cubes.NetCamObject!.ObjectId);

        peer.Endpoint.Disconnect(forced: false);
        game.RunNetworkUntil(() => cubes.PlayerCount == 1 && copy.IsDestroyed, "the visitor's camera to go with them");
        game.Settle();
        // The count is read again after settling, so a late second decrement for the same leaver
        // would show.
        Assert.Equal(1, cubes.PlayerCount);
    }

    [Fact]
    public void The_worlds_cleanup_takes_this_players_camera_from_every_peer()
    {
        using var game = new CubeWorldHostGame();
        var peer = new CubeWorldPeer(game, "Watcher");
        var camera = CubeWorldHostGame.OwnCamera!.networkObject!;
        // The watcher must know the camera beforehand, or the wait below would succeed at once and
        // prove nothing.
        Assert.NotNull(peer.Endpoint.FindObject(camera.ObjectId));

        SceneObject.Destroy(CubeWorldHostGame.Game!.SceneObject);
        game.RunNetworkUntil(() => peer.Endpoint.FindObject(camera.ObjectId) is null, "the host's camera to go from the watcher");

        Assert.True(camera.IsDestroyed);
    }

    private static Component NetworkManagerBehaviour(uint objectId) => Quillmoor.Net.NetworkManager.Instance!.FindBehaviour(objectId)!;

    [Fact]
    public void The_overlay_writes_five_lines_black_under_white_with_units_on_a_backing()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        _ = new CubeWorldPeer(game, "Pinger");
        // The latency stays 0 until a round trip has been measured, and the host needs a connected
        // peer to measure one.
        game.RunNetworkUntil(() => cubes.RoundTripLatency > 0, "a round trip to be measured", seconds: 5);
        game.Host.RunFrame();

        var commands = game.Host.Runtime.GuiFrame.Commands;
        var labels = commands.Where(c => c.Kind == GuiCommandKind.Label).ToList();
        Assert.Equal(10, labels.Count);
        string[] starts = ["Players: ", "Time: ", "Bandwidth In: ", "Bandwidth Out: ", "Round Trip Latency (ms): "];
        string[] units = ["", " ms", " bytes", " bytes", ""];
        for (var line = 0; line < 5; line++)
        {
            var (under, over) = (labels[2 * line], labels[(2 * line) + 1]);
            Assert.Equal((over.Rect, Color.Black), (under.Rect, under.Color));
            Assert.Equal(Color.White, over.Color);
            Assert.Equal(under.Text, over.Text);
            Assert.StartsWith(starts[line], over.Text, StringComparison.Ordinal);
            Assert.EndsWith(units[line], over.Text, StringComparison.Ordinal);
        }
        // The pinging peer is connected but has created no camera, so it does not count as a
        // player.
        Assert.Equal("Players: 1", labels[0].Text);
        // Odd indexes are the white copies; skipping the players line leaves time, bytes in and
        // bytes out. The number is the last word but one, as in "Time: 1234 ms".
        var counters = labels.Where((_, i) => i % 2 == 1).Skip(1).Take(3).Select(l => ulong.Parse(l.Text.Split(' ')[^2], CultureInfo.InvariantCulture)).ToList();
        // The server's counters may have grown since the frame was drawn, so its present value is
        // an upper bound, not an exact match.
        Assert.InRange(counters[0], 1UL, game.Server.TimeMilliseconds);
        Assert.InRange(counters[1], 1UL, game.Server.BytesReceived);
        Assert.InRange(counters[2], 1UL, game.Server.BytesSent);
        Assert.Equal("Round Trip Latency (ms): " + cubes.RoundTripLatency.ToString(CultureInfo.InvariantCulture), labels[9].Text);
        // The overlay must restore the shared Gui.Color, or whatever is drawn next would take its
        // tint.
        Assert.Equal(Color.White, Gui.Color);
        // The dark backing comes first, so the lines are drawn on it.
        Assert.Equal(GuiCommandKind.Box, commands[commands.ToList().IndexOf(labels[0]) - 1].Kind);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_overlay_lines_sit_apart_on_their_backing_below_the_log_square_and_the_frame_time(int width, int height)
    {
        using var game = new CubeWorldHostGame();
        game.Host.Runtime.ScreenWidth = width;
        game.Host.Runtime.ScreenHeight = height;
        game.Host.RunFrame();

        var commands = game.Host.Runtime.GuiFrame.Commands;
        var backing = commands.Single(c => c.Kind == GuiCommandKind.Box).Rect;
        // Taking only the white labels leaves one rectangle for each line, without the black
        // copies beneath.
        var labels = commands.Where(c => c.Kind == GuiCommandKind.Label && c.Color == Color.White).ToList();
        var lines = labels.Select(c => c.Rect).ToList();
        Assert.Equal(5, lines.Count);
        for (var line = 0; line < 5; line++)
        {
            // Checking the top-left and bottom-right corners is enough to show that a whole
            // rectangle lies on the backing.
            Assert.True(backing.Contains(new Vector2(lines[line].X, lines[line].Y)) && backing.Contains(new Vector2(lines[line].XMax, lines[line].YMax)), $"line {line} on the backing");
            Assert.True(line == 0 || lines[line].Y >= lines[line - 1].YMax, $"line {line} below line {line - 1}");
            Assert.True(lines[line].Height >= labels[line].FontSize * 1.2f, $"line {line} as tall as a line of its text");
        }
        // The log square is 24 pixels at the corner; the F3 overlay starts 8 pixels in and is two 18-pixel lines
        // tall, both growing with the interface's scale like the status does.
        var scale = MathF.Max(1f, UiRect.ScaleFor(width, height));
        // At scale 1 the overlay ends at 8 + 36 = 44 pixels, already below the 24-pixel square; at
        // scale 1.5 it would end at 8 + 54 = 62.
        Assert.True(backing.Y >= 24 && backing.Y >= 8 + (36 * scale), $"the backing at {backing} clears the top-left corner's square and overlay");
        Assert.True(backing.XMax < width / 2f, $"the backing at {backing} keeps to the left");
    }

    [Fact]
    public void Escape_on_the_host_ends_the_game_for_every_peer()
    {
        using var game = new CubeWorldHostGame();
        var peer = new CubeWorldPeer(game, "Guest");
        var lost = false;
        peer.Endpoint.Disconnected += () => lost = true;

        game.Host.Input.Tap(KeyCode.Escape);
        // Both ends are awaited together, because the scene change on the host and the guest's
        // Disconnected event may come in either order.
        game.RunNetworkUntil(() => SceneManager.ActiveScene.BuildIndex == BuildList.StartMenu && lost, "the host back in scene 0 and the guest cut off");

        Assert.Null(Quillmoor.Net.NetworkManager.Instance);
        Assert.False(game.Server.IsBound);
    }
}
