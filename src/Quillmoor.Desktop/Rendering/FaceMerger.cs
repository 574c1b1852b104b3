using System.Numerics;

namespace Quillmoor.Desktop;

/// <summary>
/// Joins the uncovered faces of one direction in a chunk into rectangles of one colour, each drawn as one stretched
/// face: the flat top of a built world is a few large faces rather than one per cube, and a software rasterizer's
/// time goes with the faces it is given. The faces of one slice of cells are gathered in a mask, then taken greedily:
/// a row as long as it goes, then as many rows below it as match.
/// </summary>
/// <remarks>
/// Where a rectangle's edge meets other faces of its plane, corners of the one end on an edge of the other, and a
/// rasterizer's rounding can leave a pixel between them uncovered, showing the sky through the ground. Such edges
/// are pushed out by <see cref="Overlap"/>, too little to see, so that the neighbours overlap instead.
/// </remarks>
internal sealed class FaceMerger(int size)
{
    /// <summary>How far an edge that meets faces of the same plane reaches over them, in cells.</summary>
    public const float Overlap = 0.01f;

    // One slot per cell of the chunk, indexed slice, across, up: the packed colour of the face there, 0 for none.
    private readonly uint[] _mask = new uint[size * size * size];
    private readonly bool[] _taken = new bool[size * size * size];
    private readonly int _size = size;
    private int _marked;

    /// <summary>Marks the face of the cell at chunk-local (<paramref name="slice"/>, <paramref name="across"/>, <paramref name="up"/>).</summary>
    public void Mark(int slice, int across, int up, Engine.Color color)
    {
        _mask[(((slice * _size) + across) * _size) + up] = Pack(color);
        _marked++;
    }

    /// <summary>
    /// Hands each rectangle to <paramref name="emit"/> as its slice, the chunk-local centre across and up (cell
    /// centres are whole numbers), its extent across and up in cells, and its colour, and leaves the mask empty for the
    /// next direction.
    /// </summary>
    public void Merge(Action<int, float, float, float, float, Engine.Color> emit)
    {
        if (_marked == 0)
            return;
        _marked = 0;
        var size = _size;
        for (var slice = 0; slice < size; slice++)
        {
            var sliceStart = slice * size * size;
            for (var up = 0; up < size; up++)
            {
                for (var across = 0; across < size; across++)
                {
                    var color = _mask[sliceStart + (across * size) + up];
                    if (color == 0 || _taken[sliceStart + (across * size) + up])
                        continue;
                    var width = 1;
                    while (across + width < size && Free(sliceStart, across + width, up, color))
                        width++;
                    var height = 1;
                    while (up + height < size && RowMatches(sliceStart, across, width, up + height, color))
                        height++;
                    for (var a = across; a < across + width; a++)
                    {
                        for (var u = up; u < up + height; u++)
                            _taken[sliceStart + (a * size) + u] = true;
                    }
                    var before = AnyAcross(sliceStart, across - 1, up, height) ? Overlap : 0f;
                    var after = AnyAcross(sliceStart, across + width, up, height) ? Overlap : 0f;
                    var below = AnyUp(sliceStart, across, width, up - 1) ? Overlap : 0f;
                    var above = AnyUp(sliceStart, across, width, up + height) ? Overlap : 0f;
                    emit(
                        slice,
                        across + ((width - 1) * 0.5f) + ((after - before) * 0.5f),
                        up + ((height - 1) * 0.5f) + ((above - below) * 0.5f),
                        width + before + after,
                        height + below + above,
                        Unpack(color));
                }
            }
        }
        Array.Clear(_mask);
        Array.Clear(_taken);
    }

    private bool Free(int sliceStart, int across, int up, uint color) =>
        _mask[sliceStart + (across * _size) + up] == color && !_taken[sliceStart + (across * _size) + up];

    /// <summary>Whether any face of the slice stands in column <paramref name="across"/> beside rows up to up + count.</summary>
    private bool AnyAcross(int sliceStart, int across, int up, int count) =>
        across >= 0 && across < _size && AnyFace(sliceStart + (across * _size) + up, 1, count);

    /// <summary>Whether any face of the slice stands in row <paramref name="up"/> beside columns across to across + count.</summary>
    private bool AnyUp(int sliceStart, int across, int count, int up) =>
        up >= 0 && up < _size && AnyFace(sliceStart + (across * _size) + up, _size, count);

    private bool AnyFace(int first, int step, int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (_mask[first + (i * step)] != 0)
                return true;
        }
        return false;
    }

    private bool RowMatches(int sliceStart, int across, int width, int up, uint color)
    {
        for (var a = across; a < across + width; a++)
        {
            if (!Free(sliceStart, a, up, color))
                return false;
        }
        return true;
    }

    // Opaque faces only, so the alpha byte is never 0 and a packed colour never reads as "no face".
    private static uint Pack(Engine.Color c) => ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | Math.Max(c.A, (byte)1);

    private static Engine.Color Unpack(uint p) => new((byte)(p >> 24), (byte)(p >> 16), (byte)(p >> 8), (byte)p);

    /// <summary>The index (0 x, 1 y, 2 z) of the one axis a unit direction runs along.</summary>
    public static int AxisOf(Vector3 direction) =>
        MathF.Abs(direction.X) > 0.5f ? 0 : MathF.Abs(direction.Y) > 0.5f ? 1 : 2;
}
