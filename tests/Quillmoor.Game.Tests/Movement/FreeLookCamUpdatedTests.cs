/*
 * Runs a camera rig on a headless host and checks where it stands and what it does to the cursor.
 * Build makes the small scene that the isolated tests share: a rig with a camera as its child and,
 * if asked for, a character tagged Player. A test then moves the character, the mouse or the
 * cursor and runs frames before it reads the result. The last test checks the same offset in a
 * whole offline level.
 */
using System.Numerics;
using Quillmoor.Engine;
using Quillmoor.Engine.Testing;
using Quillmoor.Scripts;

namespace Quillmoor.Game.Tests.Movement;

public class FreeLookCamUpdatedTests
{
    private static (FreeLookCamUpdated Rig, SceneObject? Player) Build(HeadlessHost host, bool withPlayer, bool lockCursor = false)
    {
        SceneObject? player = null;
        if (withPlayer)
        {
            player = new SceneObject("Player") { Tag = "Player" };
            player.Transform.Position = new Vector3(2, 0, 5);
        }
        var rig = new SceneObject("Rig");
        // Away from the positions the tests expect, so a rig that stayed put can be told from one
        // that moved.
        rig.Transform.Position = new Vector3(7, 7, 7);
        rig.Transform.Rotation = MathUtil.Euler(10, 20, 0);
        var camera = new SceneObject("Camera");
        camera.Transform.SetParent(rig.Transform);
        camera.AddComponent<Camera>();
        return (rig.AddComponent<FreeLookCamUpdated>(r => r.m_LockCursor = lockCursor), player);
    }

    [Fact]
    public void The_rig_sits_ten_above_and_fifteen_behind_its_target_without_turning()
    {
        using var host = new HeadlessHost(_ => { });
        var (rig, player) = Build(host, withPlayer: true);
        var rotation = rig.Transform.Rotation;
        host.RunFrames(2);
        // The offset (0, 10, -15) lies along the world axes although the rig is tilted and turned:
        // (2, 0, 5) gives (2, 10, -10).
        Assert.Equal(new Vector3(2, 10, -10), rig.Transform.Position);
        Assert.Equal(rotation, rig.Transform.Rotation);

        player!.Transform.Position = new Vector3(-3, 1, 0);
        host.RunFrames(2);
        Assert.Equal(new Vector3(-3, 11, -15), rig.Transform.Position);
    }

    [Fact]
    public void Without_a_player_the_rig_stays_and_picks_one_up_when_it_appears()
    {
        using var host = new HeadlessHost(_ => { });
        var (rig, _) = Build(host, withPlayer: false);
        host.RunFrames(3);
        Assert.Equal(new Vector3(7, 7, 7), rig.Transform.Position);

        new SceneObject("Late") { Tag = "Player" }.Transform.Position = new Vector3(1, 0, 1);
        host.RunFrames(2);
        Assert.Equal(new Vector3(1, 10, -14), rig.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_lock_setting_is_applied_on_creation_and_again_on_each_release_until_the_rig_is_disabled(bool lockCursor)
    {
        var setting = lockCursor ? (CursorLockMode.Locked, false) : (CursorLockMode.None, true);
        // The opposite of the setting, so that a rewrite by the rig shows.
        var changedElsewhere = lockCursor ? (CursorLockMode.None, true) : (CursorLockMode.Locked, false);
        using var host = new HeadlessHost(_ => { });
        var (rig, _) = Build(host, withPlayer: true, lockCursor);
        host.RunFrame();
        Assert.Equal(setting, (Cursor.LockState, Cursor.Visible));

        // Some other code changes the cursor: frames and presses leave it so, a release of a locking rig undoes it.
        (Cursor.LockState, Cursor.Visible) = changedElsewhere;
        host.Input.PressMouse();
        host.RunFrames(2);
        Assert.Equal(changedElsewhere, (Cursor.LockState, Cursor.Visible));
        host.Input.ReleaseMouse();
        host.RunFrame();
        Assert.Equal(lockCursor ? setting : changedElsewhere, (Cursor.LockState, Cursor.Visible));

        rig.Enabled = false;
        // Read without running a frame, so disabling must free the cursor at once. With lockCursor
        // false the cursor is still locked and hidden here from the change above.
        Assert.Equal((CursorLockMode.None, true), (Cursor.LockState, Cursor.Visible));
    }

    [Fact]
    public void In_the_level_the_rig_follows_the_character()
    {
        using var level = new OfflineLevel(3, 2);
        level.Host.RunFrames(3);
        var rig = SceneObject.FindWithTag("MainCamera")!.Transform.Parent!;
        Assert.Equal(level.Player.Transform.Position + new Vector3(0, 10, -15), rig.Position);
    }
}
