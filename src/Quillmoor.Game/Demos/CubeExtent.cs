using System.Numerics;

/// <summary>
/// Where cubes may be placed in the cube world: a box that every peer derives alike from the blocks its scene lays.
/// Together with the origin it always makes a map (<see cref="CubeMap.CheckBounds"/>), so the box of the cubes placed
/// inside it can always be sent to a player who joins.
/// </summary>
public readonly record struct CubeExtent
{
    /// <summary>Cells of room around the scene's blocks on every side: far more than a player flies to build.</summary>
    public const int Padding = 120;

    /// <exception cref="ArgumentException">The box is empty, or with the origin it spans more cells than a map holds.</exception>
    public CubeExtent(Vector3 min, Vector3 max)
    {
        if (!(min.X <= max.X && min.Y <= max.Y && min.Z <= max.Z))
            throw new ArgumentException($"The extent {min} to {max} holds no cell.", nameof(max));
        if (CubeMap.CheckBounds(Vector3.Min(min, Vector3.Zero), Vector3.Max(max, Vector3.Zero)) is { } problem)
            throw new ArgumentException(problem, nameof(max));
        Min = min;
        Max = max;
    }

    public Vector3 Min { get; }

    public Vector3 Max { get; }

    /// <summary>The box from <paramref name="blocksMin"/> to <paramref name="blocksMax"/> grown by <see cref="Padding"/> cells on every side.</summary>
    public static CubeExtent Around(Vector3 blocksMin, Vector3 blocksMax) =>
        new(blocksMin - new Vector3(Padding), blocksMax + new Vector3(Padding));

    /// <summary>Whether a cube may stand at <paramref name="position"/>; never for a coordinate that is no number.</summary>
    public bool Contains(Vector3 position) =>
        position.X >= Min.X && position.X <= Max.X && position.Y >= Min.Y && position.Y <= Max.Y && position.Z >= Min.Z && position.Z <= Max.Z;
}
