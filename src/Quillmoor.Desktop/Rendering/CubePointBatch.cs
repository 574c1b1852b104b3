/*
 * Gathers points in a managed array and copies them to a vertex buffer at the first draw after a
 * change, so filling makes no GL calls. Callers refill with Clear and then Add; Draw uploads if
 * needed and issues the call. The vertex array ties the buffer to one shader's attribute slots, so
 * Draw must run while that shader is enabled.
 */
using Quillmoor.Engine;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// A chunk's whole cubes as one static buffer of <see cref="CubePoint"/>s drawn as points in one call: no instancing
/// and one vertex a cube. Uploaded again only after the cubes changed.
/// </summary>
internal sealed unsafe class CubePointBatch : IWholeCubeBatch
{
    private const int InitialCapacity = 64;
    private const int UnsignedByte = 0x1401;

    private readonly uint _vertexArray;
    private readonly int _positionLocation;
    private readonly int _colorLocation;
    private CubePoint[] _points = new CubePoint[InitialCapacity];
    private uint _buffer;
    /// <summary>
    /// In points, not bytes. It can trail the managed array's length, because the buffer grows only
    /// in Draw.
    /// </summary>
    private int _bufferCapacity;
    private bool _changed;
    private bool _disposed;

    /// <summary>Needs the GL context.</summary>
    public CubePointBatch(int positionLocation, int colorLocation)
    {
        _positionLocation = positionLocation;
        _colorLocation = colorLocation;
        _vertexArray = Rlgl.LoadVertexArray();
        CreateBuffer(InitialCapacity);
    }

    public int Count { get; private set; }

    public void Clear()
    {
        // The array and the buffer both stay, so a refill of similar size allocates nothing.
        Count = 0;
        _changed = true;
    }

    public void Add(CubeCell cell, Engine.Color color)
    {
        if (Count == _points.Length)
            Array.Resize(ref _points, _points.Length * 2);
        _points[Count++] = new CubePoint(cell, color);
        _changed = true;
    }

    public void Draw()
    {
        if (Count == 0)
            return;
        if (_changed)
        {
            // With 65 points and room for 64 the buffer grows to 128; with 200 it goes straight to
            // 200.
            if (Count > _bufferCapacity)
                CreateBuffer(Math.Max(Count, _bufferCapacity * 2));
            fixed (CubePoint* data = _points)
                Rlgl.UpdateVertexBuffer(_buffer, data, Count * CubePoint.SizeBytes, 0);
            _changed = false;
        }
        Rlgl.EnableVertexArray(_vertexArray);
        GlPoints.DrawPoints(Count);
        Rlgl.DisableVertexArray();
    }

    /// <summary>A larger buffer needs the attributes pointed at it again.</summary>
    private void CreateBuffer(int capacity)
    {
        Rlgl.EnableVertexArray(_vertexArray);
        if (_buffer != 0)
            Rlgl.UnloadVertexBuffer(_buffer);
        // Loading leaves the new buffer bound, and each attribute below records the buffer bound
        // at that moment, so it must stay bound until both are set.
        _buffer = Rlgl.LoadVertexBuffer(null, capacity * CubePoint.SizeBytes, true);
        _bufferCapacity = capacity;
        Rlgl.SetVertexAttribute((uint)_positionLocation, 3, Rlgl.FLOAT, false, CubePoint.SizeBytes, CubePoint.PositionOffsetBytes);
        Rlgl.EnableVertexAttribute((uint)_positionLocation);
        // Normalised: a byte of 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute((uint)_colorLocation, 4, UnsignedByte, true, CubePoint.SizeBytes, CubePoint.ColorOffsetBytes);
        Rlgl.EnableVertexAttribute((uint)_colorLocation);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Rlgl.UnloadVertexBuffer(_buffer);
        Rlgl.UnloadVertexArray(_vertexArray);
    }
}
