/*
 * Holds the rig at a fixed offset from Target each time FollowTarget runs, and ties the cursor's
 * lock and visibility to m_LockCursor at creation and again on mouse releases while locking is on.
 */
using Quillmoor.Engine;

namespace Quillmoor.Scripts;

/// <summary>Keeps the camera rig 10 units above and 15 behind its target, with no easing and no turning.</summary>
public class FreeLookCamUpdated : TargetFollower
{
    public bool m_LockCursor;
    private readonly int yPosComparedToPlayer = 10;
    private readonly int zPosComparedToPlayer = -15;

    protected override void Created()
    {
        base.Created();
        ApplyCursorPolicy();
    }

    protected override void Update()
    {
        if (m_LockCursor && Input.GetMouseButtonUp(0))
            ApplyCursorPolicy();
    }

    protected override void OnDisabled()
    {
        // Frees the cursor whatever m_LockCursor says, so disabling the rig cannot leave it locked
        // and hidden.
        Cursor.LockState = CursorLockMode.None;
        Cursor.Visible = true;
    }

    protected override void FollowTarget(float deltaTime)
    {
        if (Target is null)
            return;
        var target = Target.Position;
        // The offset follows world axes, not the target's heading: a target at (3, 0, 20) puts the
        // rig at (3, 10, 5).
        Transform.Position = new System.Numerics.Vector3(target.X, target.Y + yPosComparedToPlayer, target.Z + zPosComparedToPlayer);
    }

    private void ApplyCursorPolicy()
    {
        Cursor.LockState = m_LockCursor ? CursorLockMode.Locked : CursorLockMode.None;
        Cursor.Visible = !m_LockCursor;
    }
}
