using System.Buffers.Binary;
using System.Numerics;

/// <summary>
/// Reads a cube map a share at a time, so a large world is taken in over many frames instead of one: the map is
/// checked whole when it is opened (bounds, length, spare bits), and each <see cref="Read"/> then yields the next
/// positions in increasing bit order, as <see cref="CubeMap.TryRead"/> gives them all at once.
/// </summary>
public sealed class CubeMapReader
{
    private readonly byte[] _data;
    private CubeMap.RowCursor _cursor;
    private int _nextByte;
    private int _wordBase;
    private ulong _bits;

    private CubeMapReader(Vector3 min, CubeMap.Box box, byte[] data)
    {
        _data = data;
        _cursor = new CubeMap.RowCursor(min, box);
        Total = CubeMap.CountSetBits(data);
    }

    /// <summary>Cubes the map holds.</summary>
    public int Total { get; }

    /// <summary>Cubes read so far.</summary>
    public int Done { get; private set; }

    public bool IsFinished => Done >= Total;

    /// <summary>
    /// A reader of the map, or null with the reason in <paramref name="problem"/> when it is refused for the reasons
    /// <see cref="CubeMap.TryRead"/> gives. The reader keeps <paramref name="data"/>; it must not change meanwhile.
    /// </summary>
    public static CubeMapReader? TryOpen(Vector3 min, Vector3 max, byte[] data, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(data);
        problem = CubeMap.Check(min, max, data, out var box);
        return problem is null ? new CubeMapReader(min, box, data) : null;
    }

    /// <summary>Appends the positions of up to <paramref name="most"/> further cubes; returns how many it appended.</summary>
    public int Read(int most, List<Vector3> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        var read = 0;
        while (read < most)
        {
            if (_bits == 0 && !LoadWord())
                break;
            var k = _wordBase + BitOperations.TrailingZeroCount(_bits);
            _bits &= _bits - 1;
            into.Add(_cursor.PositionOf(k));
            read++;
        }
        Done += read;
        return read;
    }

    /// <summary>The next stretch of the map with a bit set in it; false at the end.</summary>
    private bool LoadWord()
    {
        while (_nextByte < _data.Length)
        {
            _wordBase = _nextByte * 8;
            if (_nextByte + 8 <= _data.Length)
            {
                _bits = BinaryPrimitives.ReadUInt64LittleEndian(_data.AsSpan(_nextByte));
                _nextByte += 8;
            }
            else
            {
                _bits = _data[_nextByte];
                _nextByte++;
            }
            if (_bits != 0)
                return true;
        }
        return false;
    }
}
