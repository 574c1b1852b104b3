/*
 * Drives the hosting game's camera with simulated keys and pointer input and checks its motion,
 * the cubes its clicks build or remove, and how a copy of another player's camera behaves. Input
 * set on the host takes effect when a frame runs, so tests set it, step frames and then compare
 * transforms or cube positions. Building and removing go through network calls, so those results
 * are awaited with RunNetworkUntil. A CubeWorldPeer acts as the other player: it records the calls
 * sent to all, which shows requests that were made as well as those that were not, and it owns the
 * cameras whose copies are tested.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Demos;

/// <summary>The flying camera on the hosting game: flying, turning, the pointer lock, clicks that build or remove, and a copy of another player's camera.</summary>
public class NetCamTests
{
    /// <summary>
    /// The middle of a 1280 x 720 view. With the start rotation, a ray through it strikes the
    /// floor.
    /// </summary>
    private static readonly Vector2 ScreenCenter = new(640, 360);

    private static NetCam Own => CubeWorldHostGame.OwnCamera!;

    /// <summary>
    /// Compares by distance, because summed float steps and normalized directions rarely match to
    /// the last bit.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Opposite keys cancel out. Two keys on different axes add up without being normalized, so W
    /// with D moves (1, 1, 0), about 1.41 steps in length.
    /// </summary>
    public static TheoryData<KeyCode[], Vector3> Flights => new()
    {
        // The motion along the camera's own (forward, right, up) axes, in steps of speed x frame time.
        { [KeyCode.W, KeyCode.S], Vector3.Zero },
        { [KeyCode.W, KeyCode.D], new Vector3(1, 1, 0) },
        { [KeyCode.A, KeyCode.Q], new Vector3(0, -1, 1) },
        { [KeyCode.S, KeyCode.Z], new Vector3(-1, 0, -1) },
    };

    /// <summary>
    /// Runs a single frame with the keys held and compares the move with the axes read beforehand.
    /// The pointer is not moved, so the view does not turn and those axes stay valid for the whole
    /// frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(Flights))]
    public void Held_keys_fly_along_the_cameras_axes_by_speed_times_frame_time(KeyCode[] keys, Vector3 steps)
    {
        using var game = new CubeWorldHostGame();
        var camera = Own;
        var (forward, right, up, start) = (camera.Transform.Forward, camera.Transform.Right, camera.Transform.Up, camera.Transform.Position);
        game.Host.Input.PressMouse(MouseButton.Secondary);
        foreach (var key in keys)
            game.Host.Input.Hold(key);
        game.Host.RunFrame();

        var step = camera.speed * game.Host.FrameSeconds;
        AssertNear(start + (((forward * steps.X) + (right * steps.Y) + (up * steps.Z)) * step), camera.Transform.Position, string.Join('+', keys));
        // Other players place their copies by this field, so it must carry the position reached in
        // this same frame.
        AssertNear(camera.Transform.Position, camera.networkObject!.GetFieldVector3(NetCam.POSITION), "the published position");
    }

    [Fact]
    public void Keys_without_the_secondary_button_do_not_fly()
    {
        using var game = new CubeWorldHostGame();
        var start = Own.Transform.Position;
        game.Host.Input.Hold(KeyCode.W);
        game.Host.RunFrames(3);
        Assert.Equal(start, Own.Transform.Position);
    }

    [Fact]
    public void Turning_with_the_mouse_leaves_no_roll()
    {
        using var game = new CubeWorldHostGame();
        var camera = Own;
        // The pointer comes to rest first: its first move would turn the camera as well.
        game.Host.Input.PointerPosition = ScreenCenter;
        game.Host.RunFrame();
        game.Host.Input.PressMouse(MouseButton.Secondary);
        game.Host.RunFrame();
        for (var i = 1; i <= 10; i++)
        {
            // Right and up at once: yaw and pitch together would tilt the camera over without the roll removed.
            game.Host.Input.PointerPosition = ScreenCenter + new Vector2(40 * i, -25 * i);
            game.Host.RunFrame();
        }

        Assert.True(camera.Transform.Forward.X > 0.5f, $"turned right: forward {camera.Transform.Forward}");
        // Without roll the camera's right axis lies level, whatever the yaw and pitch, so its Y
        // component must be zero.
        Assert.True(MathF.Abs(camera.Transform.Right.Y) < 1e-4f, $"no roll: right {camera.Transform.Right}");
    }

    [Fact]
    public void The_pointer_stays_locked_and_hidden_while_flying_and_comes_back_on_release()
    {
        using var game = new CubeWorldHostGame();
        game.Host.Input.PressMouse(MouseButton.Secondary);
        game.Host.RunFrame();
        Assert.Equal((CursorLockMode.Locked, false), (Cursor.LockState, Cursor.Visible));

        // Something else let the pointer go; still held, the next frame takes it again, with no key or motion.
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
        game.Host.RunFrame();
        Assert.Equal((CursorLockMode.Locked, false), (Cursor.LockState, Cursor.Visible));

        // Letting the button go must undo both the lock and the hiding, within one frame.
        game.Host.Input.ReleaseMouse(MouseButton.Secondary);
        game.Host.RunFrame();
        Assert.Equal((CursorLockMode.None, true), (Cursor.LockState, Cursor.Visible));
    }

    /// <summary>Where a click at the pointer lands, as the camera's own ray cast finds it.</summary>
    private static RaycastHit HitAt(Vector2 pointer)
    {
        // Uses the camera's present position and rotation, so call it after placing the camera and
        // before a click changes what the ray meets.
        var ray = Own.GetComponent<Camera>()!.ScreenPointToRay(pointer);
        Assert.True(Physics.Raycast(ray, out var hit), "the test's click should hit something");
        return hit;
    }

    [Fact]
    public void A_click_builds_against_the_clicked_face_and_a_shift_click_removes_a_placed_cube()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        // Taken before the click: afterwards the new cube stands in the ray's way and the floor is
        // no longer what it hits.
        var hit = HitAt(ScreenCenter);
        Assert.True(hit.Transform.SceneObject.GetComponent<Primitive>()!.readOnly, "the centre of the view should be on the floor");
        // Cells lie one unit apart, so the struck block's position plus the unit normal of the
        // face is the neighbouring cell. Here the normal is (0, 1, 0), the cell right above the
        // floor block.
        var target = hit.Transform.Position + hit.Normal;

        game.Host.Input.Click(ScreenCenter);
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 1, "the clicked cube");
        Assert.Equal([target], cubes.CubesByPosition().Keys);
        Assert.Equal(new Vector3(0, 1, 0), hit.Normal);

        // The new cube is now what the centre of the view hits: Shift removes it.
        var onCube = HitAt(ScreenCenter);
        // A placed cube is a cell of a CubeVolume collider rather than an object with its own
        // position, so the cell has to be asked for from the hit.
        Assert.True(onCube.Collider is CubeVolume cells && cells.TryGetHitCell(onCube, out var struck) && struck.ToVector3() == target, "the new cube under the centre");
        game.Host.Input.Hold(KeyCode.RightShift);
        game.Host.Input.Click(ScreenCenter);
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 0, "the shift-clicked cube to go");
    }

    [Fact]
    public void Shift_clicks_leave_read_only_blocks_alone_and_ask_for_laid_ones()
    {
        using var game = new CubeWorldHostGame();
        // The remove request goes to all receivers, so the peer's queue shows which clicks led to
        // one.
        var peer = new CubeWorldPeer(game, "Watcher");
        game.Host.Input.Hold(KeyCode.LeftShift);
        game.Host.Input.Click(ScreenCenter); // the read-only floor
        game.Host.RunFrames(2);

        // Face the pillar at (0, 1..4, 5) from the side and Shift-click it.
        Own.Transform.Position = new Vector3(0, 2, -3);
        Own.Transform.Rotation = Quaternion.Identity;
        // From z = -3, looking along +z at height 2, the ray meets the pillar's second block; this
        // confirms the aim before the click.
        Assert.Equal(new Vector3(0, 2, 5), HitAt(ScreenCenter).Transform.Position);
        game.Host.Input.Click(ScreenCenter);
        game.RunNetworkUntil(() => !peer.Destroys.IsEmpty, "the remove request");
        game.Settle();

        // Exactly one entry: a request for the floor, clicked earlier, would stand in this queue
        // too.
        Assert.Equal([new Vector3(0, 2, 5)], peer.Destroys);
        Assert.Empty(peer.Creates);
    }

    [Fact]
    public void Clicks_into_empty_space_or_on_unmarked_objects_do_nothing()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        var peer = new CubeWorldPeer(game, "Watcher");
        var camera = Own;

        // A negative pitch looks up, so the ray meets nothing.
        camera.Transform.Rotation = MathUtil.Euler(-60, 0, 0); // at the sky
        game.Host.Input.Click(ScreenCenter);
        game.Host.RunFrames(2);

        camera.Transform.Rotation = NetCamStartRotation;
        var crate = new SceneObject("Crate");
        // Three units ahead on the view axis puts the crate between the camera and the floor. It
        // has a collider but no Primitive, so it stops the ray without being something to build
        // on.
        crate.Transform.Position = camera.Transform.Position + (camera.Transform.Forward * 3);
        crate.AddComponent<BoxCollider>();
        Assert.Same(crate, HitAt(ScreenCenter).Transform.SceneObject);
        game.Host.Input.Click(ScreenCenter);
        game.Host.RunFrames(2);

        // A click that does build, afterwards, shows the earlier ones had their chance.
        SceneObject.Destroy(crate);
        // A frame passes before the click so that the destroyed crate no longer blocks the way to
        // the floor.
        game.Host.RunFrame();
        game.Host.Input.Click(ScreenCenter);
        game.RunNetworkUntil(() => !peer.Creates.IsEmpty && cubes.CubesByPosition().Count > 0, "the one real click");
        game.Settle();
        // A single call and a single cube: had the sky or the crate click built something, there
        // would be more than one.
        Assert.Single(peer.Creates);
        Assert.Single(cubes.CubesByPosition());
    }

    private static Quaternion NetCamStartRotation => CubeWorldScene.CameraStartRotation;

    [Fact]
    public void A_click_while_flying_builds_and_does_not_fly_in_that_frame()
    {
        using var game = new CubeWorldHostGame();
        var cubes = CubeWorldHostGame.Game!;
        game.Host.Input.PointerPosition = ScreenCenter;
        game.Host.RunFrame();
        game.Host.Input.PressMouse(MouseButton.Secondary);
        // This frame takes the pointer lock, so the start position is read with flying already
        // under way.
        game.Host.RunFrame();
        var start = Own.Transform.Position;

        game.Host.Input.Hold(KeyCode.W);
        game.Host.Input.Click(ScreenCenter);
        game.Host.RunFrame();
        // W and the secondary button are both held here, which would otherwise move the camera;
        // the click takes the frame instead.
        Assert.Equal(start, Own.Transform.Position);
        game.RunNetworkUntil(() => cubes.CubesByPosition().Count == 1, "the cube clicked while flying");
    }

    [Fact]
    public void A_copy_bound_after_its_owner_moved_starts_where_the_owner_is_now()
    {
        using var game = new CubeWorldHostGame();
        var peer = new CubeWorldPeer(game, "Flyer");
        var moved = new Vector3(-4, 3, 2);
        // Made at one place and moved to another before the host's scene runs a frame, so a copy
        // that started from the creation position would show it.
        peer.Endpoint.CreateObject(NetCam.IDENTITY, 0, new Vector3(3, 4, -6), Quaternion.Identity);
        // No frame runs meanwhile: the host hears of the move before its scene binds a copy to the camera.
        game.Network.RunUntil(() => peer.Endpoint.Objects.Any(o => o.IsOwner && o.ContractIdentity == NetCam.IDENTITY), "the peer's camera");
        var theirs = peer.Endpoint.Objects.Single(o => o.IsOwner && o.ContractIdentity == NetCam.IDENTITY);
        theirs.SetField(NetCam.POSITION, moved);
        // The host's endpoint must hold the new position before any frame runs, or the copy could
        // be bound with the old one.
        game.Network.RunUntil(() => game.Server.FindObject(theirs.ObjectId)?.GetFieldVector3(NetCam.POSITION) == moved, "the host to hear of the move");

        game.Host.RunUntil(() => Quillmoor.Net.NetworkManager.Instance!.FindBehaviour(theirs.ObjectId) is NetCam { networkObject: not null }, 30, "the copy to be bound");
        game.Host.RunFrame();

        // Snapped at its start, the copy does not glide there from where the camera was made.
        Assert.Equal(moved, Quillmoor.Net.NetworkManager.Instance!.FindBehaviour(theirs.ObjectId)!.Transform.Position);
    }

    [Fact]
    public void A_copy_follows_its_owner_faces_away_from_this_peers_camera_and_renders_nothing()
    {
        using var game = new CubeWorldHostGame();
        var peer = new CubeWorldPeer(game, "Flyer");
        var theirs = peer.CreateCamera(game, new Vector3(3, 4, -6));
        var copy = (NetCam)Quillmoor.Net.NetworkManager.Instance!.FindBehaviour(theirs.ObjectId)!;

        var goal = new Vector3(-4, 3, 2);
        theirs.SetField(NetCam.POSITION, goal);
        // A copy that is already bound glides to a new position over several frames, so the test
        // waits until it is within a thousandth of a unit.
        game.RunNetworkUntil(() => Vector3.Distance(copy.Transform.Position, goal) < 1e-3f, "the copy to glide to where its owner is");

        // The direction runs from this game's own camera to the copy, so the expected forward
        // depends on where both stand.
        var away = Vector3.Normalize(copy.Transform.Position - Own.Transform.Position);
        AssertNear(away, copy.Transform.Forward, "the copy's forward");
        Assert.False(copy.GetComponent<Camera>()!.Enabled);
        // The body is for others to see: shown on a copy, hidden on the camera the player looks
        // through.
        Assert.True(copy.body!.ActiveSelf);
        Assert.False(Own.body!.ActiveSelf);
        // The copy is a camera object as well, so the tag lookup must still lead to the own one.
        Assert.Same(Own.SceneObject, SceneObject.FindWithTag("MainCamera"));
    }

    [Fact]
    public void A_copys_body_points_its_nose_where_its_owner_looks_under_the_owners_name()
    {
        using var game = new CubeWorldHostGame();
        var peer = new CubeWorldPeer(game, "Flyer");
        // In front of the host's camera and below its eye line, so its name can be on screen.
        var theirs = peer.CreateCamera(game, new Vector3(0, 3, -8));
        var copy = (NetCam)Quillmoor.Net.NetworkManager.Instance!.FindBehaviour(theirs.ObjectId)!;
        var nose = copy.body!.Transform.Children.Single(c => c.SceneObject.Name == "Nose");

        // The vector has length 1.5, so normalizing gives about (0.67, -0.33, -0.67): sideways,
        // down and back towards the host's camera, far from the direction the copy object itself
        // faces.
        var look = Vector3.Normalize(new Vector3(1, -0.5f, -1));
        theirs.SetField(NetCam.FORWARD, look);
        game.RunNetworkUntil(() => Vector3.Distance(copy.body.Transform.Forward, look) < 1e-3f, "the copy's body to turn where its owner looks");
        // The nose's tip (a cone's +y) leads, ahead of the body's middle.
        var tip = Vector3.Transform(Vector3.UnitY, nose.Rotation);
        AssertNear(look, tip, "the nose's tip");
        // The dot product measures how far ahead of the body's middle the nose sits along the look
        // direction.
        Assert.True(Vector3.Dot(nose.Position - copy.body.Transform.Position, look) > 0.3f, "the nose in front of the body");
        // The look turns just the body. If the whole object turned with it, this product would be
        // close to 1.
        Assert.True(Vector3.Dot(copy.Transform.Forward, look) < 0.9f, "the copy object itself still faces away from this camera");

        var label = copy.GetComponent<PlayerNameLabel>()!;
        // The label is brought up to date by a frame, so one runs before it is read.
        game.Host.RunFrame();
        Assert.Equal((true, "Flyer"), (label.Shown, label.Text));
        Assert.False(Own.GetComponent<PlayerNameLabel>()!.Shown);
    }

    [Fact]
    public void Starting_to_fly_does_not_turn_the_view_when_the_locked_pointer_jumps_to_the_middle()
    {
        using var game = new CubeWorldHostGame();
        var camera = Own;
        // 240 below the middle, so the jump to the middle is large enough to pitch the view
        // visibly if it were taken as motion.
        game.Host.Input.PointerPosition = new Vector2(640, 600);
        game.Host.RunFrame();
        // Read after a frame without the button, as the view that flying has to start from.
        var forward = camera.Transform.Forward;

        game.Host.Input.PressMouse(MouseButton.Secondary);
        game.Host.RunFrame();
        // Locking the pointer puts it in the middle of the window: a jump, no motion of the player's.
        game.Host.Input.PointerPosition = ScreenCenter;
        game.Host.RunFrame();
        AssertNear(forward, camera.Transform.Forward, "the view after the pointer's jump");

        // Motion after the jump counts again: 50 to the right must yaw the view, which shows that
        // the pointer is not ignored for good.
        game.Host.Input.PointerPosition = ScreenCenter + new Vector2(50, 0);
        game.Host.RunFrame();
        Assert.True(camera.Transform.Forward.X > forward.X + 0.1f, "a real motion turns the view");
    }
}
