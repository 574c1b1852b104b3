using System.Numerics;

/// <summary>Where a click in the cube world lands and what it does: the block it hits and the cell it fills or empties.</summary>
/// <param name="Block">The clickable block the ray hit; absent when <paramref name="Action"/> is none.</param>
/// <param name="Cell">The cell a build fills (the block's position plus the face's normal) or a removal empties (the block's position).</param>
public readonly record struct CubeAim(CubeAimAction Action, Primitive? Block, Vector3 Cell)
{
    public static readonly CubeAim Nothing = new(CubeAimAction.None, null, Vector3.Zero);
}
