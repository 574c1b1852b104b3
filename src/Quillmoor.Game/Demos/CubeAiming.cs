using System.Numerics;
using Quillmoor.Engine;

/// <summary>
/// The one ray cast behind both a click in the cube world and the outline that shows what it would do, so that what
/// is outlined is what the click does.
/// </summary>
public static class CubeAiming
{
    /// <summary>
    /// Where the player aims: the pointer, or while it is locked for flying (it has no place on screen then) the
    /// middle of the view, under the crosshair.
    /// </summary>
    public static Vector2 Pointer() =>
        Cursor.LockState == CursorLockMode.Locked ? new Vector2(Screen.Width / 2f, Screen.Height / 2f) : Input.MousePosition;

    /// <summary>A Shift key held turns a click into a removal.</summary>
    public static bool Removing => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    /// <summary>What a click through <paramref name="pointer"/> of <paramref name="camera"/> would do now.</summary>
    public static CubeAim Find(Camera camera, Vector2 pointer, bool removing)
    {
        // A press on a button or a panel is the interface's, never a cube behind it.
        if (EngineRuntime.Current.Ui.IsPointerOverUi(pointer))
            return CubeAim.Nothing;
        if (!Physics.Raycast(camera.ScreenPointToRay(pointer), out var hit))
            return CubeAim.Nothing;
        var clicked = hit.Transform.SceneObject;
        if (clicked.GetComponent<Primitive>() is not { } block)
            return CubeAim.Nothing;
        // Placed cubes are cells of one volume, which names the cube the ray struck; a block is its own object.
        Vector3 position;
        if (hit.Collider is CubeVolume cells)
        {
            if (!cells.TryGetHitCell(hit, out var cell))
                return CubeAim.Nothing;
            position = cell.ToVector3();
        }
        else
        {
            position = clicked.Transform.Position;
        }
        if (!removing)
            return new CubeAim(CubeAimAction.Build, block, position + hit.Normal);
        return block.readOnly ? CubeAim.Nothing : new CubeAim(CubeAimAction.Remove, block, position);
    }
}
