using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Demos;

/// <summary>
/// Aiming in the cube world as the player sees it: the outline drawn where the pointer (or, while flying, the
/// crosshair) points, and the click that then builds or removes exactly there.
/// </summary>
public class CubeAimingTests
{
    private static readonly Vector2 ScreenCenter = new(640, 360);

    private static NetCam Own => CubeWorldHostGame.OwnCamera!;

    private static CubeAimOutline Outline() => SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "AimOutline").GetComponent<CubeAimOutline>()!;

    /// <summary>Where the outline is drawn and in which colour, after a frame with the pointer at <paramref name="pointer"/>.</summary>
    private static (bool Shown, Vector3 At, Color Color) OutlineAfterFrame(CubeWorldHostGame game, Vector2 pointer)
    {
        game.Host.Input.PointerPosition = pointer;
        game.Host.RunFrame();
        var outline = Outline();
        return (outline.Shown, outline.Transform.Position, outline.EdgeColor);
    }

    public static TheoryData<string, Vector3, Quaternion, Vector2> Builds => new()
    {
        // From where every camera starts, onto the floor below the middle of the view and off to the left.
        { "the floor ahead", CubeWorldScene.CameraStart, CubeWorldScene.CameraStartRotation, ScreenCenter },
        { "the floor to the left", CubeWorldScene.CameraStart, CubeWorldScene.CameraStartRotation, new Vector2(300, 520) },
        // Face on to the pillar at (0, 1..4, 5): the cell in front of its side.
        { "a pillar's side", new Vector3(0, 2, -3), Quaternion.Identity, ScreenCenter },
        // Above the pillar at (-3, 1, 3), looking down onto its top.
        { "a pillar's top", new Vector3(-3, 6, 3), MathUtil.Euler(89, 0, 0), ScreenCenter },
    };

    [Theory]
    [MemberData(nameof(Builds))]
    public void The_outlined_cell_is_the_cell_a_click_then_builds_on(string what, Vector3 position, Quaternion rotation, Vector2 pointer)
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        Own.Transform.Position = position;
        Own.Transform.Rotation = rotation;

        var (shown, at, color) = OutlineAfterFrame(game, pointer);
        Assert.True(shown, $"{what}: an outline where the click would build");
        Assert.Equal(Outline().buildColor, color);

        game.Host.Input.Click(pointer);
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 1, $"{what}: the clicked cube");
        Assert.Equal([at], cubes.CubesByPosition().Keys);
        // Built, the cube fills the outlined cell, and the outline moves on to the face it now offers.
        var (_, next, _) = OutlineAfterFrame(game, pointer);
        Assert.NotEqual(at, next);
    }

    [Fact]
    public void With_Shift_the_outline_marks_the_cube_that_goes_and_none_on_read_only_blocks()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        game.Host.Input.Click(ScreenCenter);
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 1, "a cube to remove");
        var cube = cubes.CubesByPosition().Keys.Single();

        game.Host.Input.Hold(KeyCode.LeftShift);
        var (shown, at, color) = OutlineAfterFrame(game, ScreenCenter);
        Assert.Equal((true, cube, Outline().removeColor), (shown, at, color));
        game.Host.Input.Click(ScreenCenter);
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 0, "the outlined cube to go");

        // Under the cube was the read-only floor: a Shift-click there does nothing, so nothing is outlined.
        Assert.False(OutlineAfterFrame(game, ScreenCenter).Shown);
    }

    [Fact]
    public void Nothing_is_outlined_or_built_in_the_sky_or_under_the_menu_button()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        var peer = new CubeWorldPeer(game, "Watcher");
        // Low over the floor and looking straight down, blocks fill the whole view, under the interface too.
        Own.Transform.Position = new Vector3(0, 6, 0);
        Own.Transform.Rotation = MathUtil.Euler(89, 0, 0);
        Assert.True(OutlineAfterFrame(game, ScreenCenter).Shown);

        var menu = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Hud").Transform.Children
            .Single(c => c.SceneObject.Name == "MenuButton").SceneObject.GetComponent<UiRect>()!.ScreenRect;
        var status = CubeBrakkGame.StatusPanel;
        Vector2[] blocked = [menu.Center, status.Center];
        foreach (var pointer in blocked)
        {
            var ray = Own.GetComponent<Camera>()!.ScreenPointToRay(pointer);
            Assert.True(Physics.Raycast(ray, out var hit) && hit.Transform.SceneObject.GetComponent<Primitive>() is not null, $"a block behind {pointer}");
            Assert.False(OutlineAfterFrame(game, pointer).Shown, $"an outline under the interface at {pointer}");
        }

        Own.Transform.Rotation = MathUtil.Euler(-60, 0, 0);
        Assert.False(OutlineAfterFrame(game, ScreenCenter).Shown, "an outline in the sky");
        game.Host.Input.Click(ScreenCenter);
        game.Host.RunFrames(2);
        game.RunFramesAndWait(TimeSpan.FromMilliseconds(200));
        Assert.Empty(peer.Creates);
        Assert.Empty(cubes.CubesByPosition());
    }

    /// <summary>The cell against the face that a ray of the own camera through <paramref name="pointer"/> hits.</summary>
    private static Vector3 CellAgainst(Vector2 pointer)
    {
        Assert.True(Physics.Raycast(Own.GetComponent<Camera>()!.ScreenPointToRay(pointer), out var hit), $"something under {pointer}");
        return hit.Transform.Position + hit.Normal;
    }

    [Fact]
    public void While_flying_the_crosshair_shows_and_the_middle_of_the_view_is_aimed_at_not_the_hidden_pointer()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        var crosshair = SceneManager.ActiveScene.RootObjects.Single(o => o.Name == "Hud").GetComponentInChildren<FlyingCrosshair>()!;
        game.Host.Input.PointerPosition = ScreenCenter;
        game.Host.RunFrame();
        Assert.False(crosshair.Shown);

        game.Host.Input.PressMouse(MouseButton.Secondary);
        game.Host.RunFrames(2);
        // The locked pointer moves on unseen and turns the camera; the aim stays under the crosshair.
        var pointer = new Vector2(700, 400);
        var (shown, at, _) = OutlineAfterFrame(game, pointer);
        Assert.True(crosshair.Shown);
        Assert.NotEqual(CellAgainst(pointer), CellAgainst(ScreenCenter));
        Assert.Equal((true, CellAgainst(ScreenCenter)), (shown, at));

        game.Host.Input.Click(pointer);
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 1, "the cube built under the crosshair");
        Assert.Equal([at], cubes.CubesByPosition().Keys);

        game.Host.Input.ReleaseMouse(MouseButton.Secondary);
        game.Host.RunFrames(2);
        Assert.False(crosshair.Shown);
    }
}
