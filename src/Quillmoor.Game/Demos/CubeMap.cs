using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

/// <summary>
/// The occupancy bit map that carries the cube world to a player who joins later: one bit per whole-number cell of
/// the box from <c>min</c> to <c>max</c>, x fastest, then y, then z; bit k in byte k / 8 at bit k % 8, least
/// significant first; spare bits of the last byte zero; no header. The sizes and the writer's bit index are worked
/// out in 32-bit floating point, so that every peer agrees on the layout to the bit.
/// </summary>
public static class CubeMap
{
    /// <summary>
    /// Most cells a map may span: bit indices are formed in 32-bit floating point and are exact only up to here.
    /// </summary>
    public const int MaxCells = 1 << 24;

    /// <summary>Length of the map of a box of <see cref="MaxCells"/> cells.</summary>
    public const int MaxBytes = MaxCells / 8;

    /// <summary>The cell counts of a box and the length of its map.</summary>
    [StructLayout(LayoutKind.Auto)]
    internal readonly record struct Box(int Width, int Height, int Depth, int Cells, int Bytes);

    /// <summary>
    /// Says what is wrong with a box as the bounds of a map, or returns null when it makes one. A box makes a map when
    /// every coordinate is finite, <paramref name="max"/> is not a whole unit or more below <paramref name="min"/> on
    /// any axis, and it spans at most <see cref="MaxCells"/> cells.
    /// </summary>
    public static string? CheckBounds(Vector3 min, Vector3 max) => Measure(min, max, out _);

    /// <summary>
    /// Writes the map of the box from <paramref name="min"/> to <paramref name="max"/> with a bit set for every
    /// position given, in any order. A position whose offset from <paramref name="min"/> has a fractional part is cut
    /// toward zero; a position outside the box, or not finite, sets no bit (the box is meant to hold every cube).
    /// </summary>
    /// <exception cref="ArgumentException">The box does not make a map; <see cref="CheckBounds"/> says why.</exception>
    public static byte[] Write(Vector3 min, Vector3 max, IEnumerable<Vector3> positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var problem = Measure(min, max, out var box);
        if (problem is not null)
            throw new ArgumentException(problem, nameof(max));

        var map = new byte[box.Bytes];
        var grid = new Grid(min, box);
        switch (positions)
        {
            case Vector3[] array:
                grid.MarkAll(map, array);
                break;
            case List<Vector3> list:
                grid.MarkAll(map, CollectionsMarshal.AsSpan(list));
                break;
            default:
                foreach (var position in positions)
                    grid.Mark(map, position);
                break;
        }
        return map;
    }

    /// <summary>
    /// Reads a map: appends to <paramref name="positions"/> the position of every set bit, in increasing bit order,
    /// each being <paramref name="min"/> plus the cell's whole-number offsets added in 32-bit floating point. A map
    /// is refused whole, with the reason in <paramref name="problem"/> and nothing appended, when its bounds do not
    /// make a map (see <see cref="CheckBounds"/>), when <paramref name="data"/> is not exactly as long as the box's
    /// map, or when a spare bit past the last cell is set.
    /// </summary>
    public static bool TryRead(Vector3 min, Vector3 max, ReadOnlySpan<byte> data, List<Vector3> positions, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(positions);
        problem = Check(min, max, data, out var box);
        if (problem is not null)
            return false;

        positions.EnsureCapacity(positions.Count + CountSetBits(data));
        var reader = new RowCursor(min, box);
        var word = 0;
        for (; (word + 1) * 8 <= data.Length; word++)
            reader.AddSetBits(BinaryPrimitives.ReadUInt64LittleEndian(data[(word * 8)..]), word * 64, positions);
        for (var i = word * 8; i < data.Length; i++)
            reader.AddSetBits(data[i], i * 8, positions);
        return true;
    }

    /// <summary>What is wrong with a map as a whole (its bounds, its length, a spare bit set), or null when nothing is.</summary>
    internal static string? Check(Vector3 min, Vector3 max, ReadOnlySpan<byte> data, out Box box)
    {
        var problem = Measure(min, max, out box);
        if (problem is not null)
            return problem;
        if (data.Length != box.Bytes)
            return $"The cube map for {box.Width} x {box.Height} x {box.Depth} cells should be {box.Bytes} bytes long, not {data.Length}.";
        var spare = (box.Bytes * 8) - box.Cells;
        if (spare > 0 && data[^1] >> (8 - spare) != 0)
            return $"The cube map for {box.Width} x {box.Height} x {box.Depth} cells has bits set past its last cell.";
        return null;
    }

    internal static int CountSetBits(ReadOnlySpan<byte> data)
    {
        var count = 0;
        var i = 0;
        for (; i + 8 <= data.Length; i += 8)
            count += BitOperations.PopCount(BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
        for (; i < data.Length; i++)
            count += BitOperations.PopCount(data[i]);
        return count;
    }

    /// <summary>
    /// Works out W, H, D, C and N as every peer must: the differences and ceilings in 32-bit floating point, cut
    /// toward zero. The ceilings are range-checked as floats, before any conversion could overflow.
    /// </summary>
    internal static string? Measure(Vector3 min, Vector3 max, out Box box)
    {
        box = default;
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(min.Z)
            || !float.IsFinite(max.X) || !float.IsFinite(max.Y) || !float.IsFinite(max.Z))
            return $"The cube map's bounds {min} to {max} are not all finite numbers.";

        var spanX = MathF.Ceiling(max.X - min.X);
        var spanY = MathF.Ceiling(max.Y - min.Y);
        var spanZ = MathF.Ceiling(max.Z - min.Z);
        // A ceiling below zero makes an axis of no cells (or fewer); -0 is a span of one cell, as truncation has it.
        if (spanX < 0f || spanY < 0f || spanZ < 0f)
            return $"The cube map's bounds {min} to {max} leave an axis with no cells.";
        const float LastOffset = MaxCells - 1;
        if (spanX > LastOffset || spanY > LastOffset || spanZ > LastOffset)
            return $"The cube map's bounds {min} to {max} span more than {MaxCells} cells.";

        var width = (int)spanX + 1;
        var height = (int)spanY + 1;
        var depth = (int)spanZ + 1;
        var cells = (long)width * height * depth;
        if (cells > MaxCells)
            return $"The cube map's bounds {min} to {max} span {cells} cells, more than {MaxCells}.";

        var bytes = (int)MathF.Ceiling((int)cells * 0.125f);
        box = new Box(width, height, depth, (int)cells, bytes);
        return null;
    }

    /// <summary>The writer's view of the box: offsets and the bit index in 32-bit floating point.</summary>
    [StructLayout(LayoutKind.Auto)]
    private readonly struct Grid(Vector3 min, Box box)
    {
        private readonly Vector3 _min = min;
        private readonly float _width = box.Width;
        private readonly float _height = box.Height;
        private readonly float _depth = box.Depth;
        private readonly float _cells = box.Cells;

        public void MarkAll(byte[] map, ReadOnlySpan<Vector3> positions)
        {
            foreach (var position in positions)
                Mark(map, position);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Mark(byte[] map, Vector3 position)
        {
            var x = position.X - _min.X;
            var y = position.Y - _min.Y;
            var z = position.Z - _min.Z;
            // Written as negated ranges so that NaN fails them too.
            if (!(x > -1f && x < _width && y > -1f && y < _height && z > -1f && z < _depth))
                return;
            var index = x + ((y * _width) + (z * _width * _height));
            if (!(index > -1f && index < _cells))
                return;
            var k = (int)index;
            map[k >> 3] |= (byte)(1 << (k & 7));
        }
    }

    /// <summary>
    /// The reader's walk through the cells in increasing order. It divides only when a set bit lies past the current
    /// row, so a dense map costs a division per row rather than per cube.
    /// </summary>
    [StructLayout(LayoutKind.Auto)]
    internal struct RowCursor(Vector3 min, Box box)
    {
        private readonly Vector3 _min = min;
        private readonly int _width = box.Width;
        private readonly int _plane = box.Width * box.Height;
        private int _rowStart;
        private int _rowEnd; // Zero, so the first set bit positions the cursor.
        private float _y;
        private float _z;

        public void AddSetBits(ulong bits, int firstIndex, List<Vector3> positions)
        {
            while (bits != 0)
            {
                var k = firstIndex + BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                positions.Add(PositionOf(k));
            }
        }

        /// <summary>The position of cell <paramref name="k"/>; cells are asked for in increasing order.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public Vector3 PositionOf(int k)
        {
            if (k >= _rowEnd)
                MoveToRowOf(k);
            return new Vector3(_min.X + (k - _rowStart), _y, _z);
        }

        private void MoveToRowOf(int k)
        {
            var z = k / _plane;
            var rest = k - (z * _plane);
            var y = rest / _width;
            _rowStart = k - (rest - (y * _width));
            _rowEnd = _rowStart + _width;
            _y = _min.Y + y;
            _z = _min.Z + z;
        }
    }
}
