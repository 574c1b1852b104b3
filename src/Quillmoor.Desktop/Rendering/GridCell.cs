namespace Quillmoor.Desktop;

/// <summary>A unit cell of the integer grid, named by the centre of the cube that fills it.</summary>
internal readonly struct GridCell(int x, int y, int z) : IEquatable<GridCell>
{
    public int X { get; } = x;

    public int Y { get; } = y;

    public int Z { get; } = z;

    public GridCell Offset(int dx, int dy, int dz) => new(X + dx, Y + dy, Z + dz);

    public bool Equals(GridCell other) => X == other.X && Y == other.Y && Z == other.Z;

    public override bool Equals(object? obj) => obj is GridCell other && Equals(other);

    // Cheap and well spread for the small coordinates a built world uses.
    public override int GetHashCode() => unchecked((X * 73856093) ^ (Y * 19349663) ^ (Z * 83492791));
}
