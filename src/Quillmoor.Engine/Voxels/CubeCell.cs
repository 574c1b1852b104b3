using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>A unit cell of the whole-number grid, named by the centre of the cube that fills it.</summary>
public readonly struct CubeCell(int x, int y, int z) : IEquatable<CubeCell>
{
    public int X { get; } = x;

    public int Y { get; } = y;

    public int Z { get; } = z;

    public CubeCell Offset(int dx, int dy, int dz) => new(X + dx, Y + dy, Z + dz);

    public Vector3 ToVector3() => new(X, Y, Z);

    public bool Equals(CubeCell other) => X == other.X && Y == other.Y && Z == other.Z;

    public override bool Equals(object? obj) => obj is CubeCell other && Equals(other);

    // Cheap and well spread for the small coordinates a built world uses.
    public override int GetHashCode() => unchecked((X * 73856093) ^ (Y * 19349663) ^ (Z * 83492791));

    public static bool operator ==(CubeCell left, CubeCell right) => left.Equals(right);

    public static bool operator !=(CubeCell left, CubeCell right) => !left.Equals(right);

    public override string ToString() => $"({X}, {Y}, {Z})";
}
