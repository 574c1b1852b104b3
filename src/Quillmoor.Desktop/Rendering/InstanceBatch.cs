using System.Numerics;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// Many copies of one mesh drawn with one instanced call: a vertex array of its own over the mesh's buffers,
/// plus a buffer of per-instance world matrices and colours that grows as needed and is uploaded again only
/// after its instances changed.
/// </summary>
internal sealed unsafe class InstanceBatch : IDisposable
{
    /// <summary>A GL-ready world matrix (16 floats) and a colour (4 floats) per instance.</summary>
    public const int FloatsPerInstance = 20;
    private const int StrideBytes = FloatsPerInstance * sizeof(float);
    private const int ColorOffsetBytes = 16 * sizeof(float);
    private const int InitialCapacity = 64;

    private readonly Mesh _mesh;
    private readonly int _transformLocation;
    private readonly int _colorLocation;
    private readonly uint _vertexArray;
    private float[] _instances = new float[InitialCapacity * FloatsPerInstance];
    private uint _instanceBuffer;
    private int _bufferCapacity;
    private bool _changed;
    private bool _disposed;

    /// <summary>Needs the GL context; shares the mesh's vertex, normal and index buffers.</summary>
    public InstanceBatch(Mesh mesh, IInstanceAttributes shader)
    {
        _mesh = mesh;
        _transformLocation = shader.TransformLocation;
        _colorLocation = shader.ColorLocation;
        _vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vertexArray);
        BindMeshAttribute(mesh.VboId[Mesh.VboIdIndexVertices], shader.PositionLocation);
        if (shader.NormalLocation >= 0)
            BindMeshAttribute(mesh.VboId[Mesh.VboIdIndexNormals], shader.NormalLocation);
        Rlgl.EnableVertexBufferElement(mesh.VboId[Mesh.VboIdIndexIndices]);
        Rlgl.DisableVertexArray();
        CreateInstanceBuffer(InitialCapacity);
    }

    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        _changed = true;
    }

    /// <param name="world">Row-vector world matrix in our handedness.</param>
    public void Add(in Matrix4x4 world, Engine.Color color)
    {
        if ((Count + 1) * FloatsPerInstance > _instances.Length)
            Array.Resize(ref _instances, _instances.Length * 2);
        var slot = _instances.AsSpan(Count * FloatsPerInstance, FloatsPerInstance);
        // GL reads a mat4 attribute as four columns; the columns of the column-vector matrix are the rows of
        // our row-vector one, so the rows go in as they are, with the z mirror (negated third column) applied.
        slot[0] = world.M11; slot[1] = world.M12; slot[2] = -world.M13; slot[3] = world.M14;
        slot[4] = world.M21; slot[5] = world.M22; slot[6] = -world.M23; slot[7] = world.M24;
        slot[8] = world.M31; slot[9] = world.M32; slot[10] = -world.M33; slot[11] = world.M34;
        slot[12] = world.M41; slot[13] = world.M42; slot[14] = -world.M43; slot[15] = world.M44;
        slot[16] = color.R / 255f; slot[17] = color.G / 255f; slot[18] = color.B / 255f; slot[19] = color.A / 255f;
        Count++;
        _changed = true;
    }

    /// <summary>Uploads the instances if they changed since the last draw, then draws them; the instanced shader must be enabled.</summary>
    public void Draw()
    {
        if (Count == 0)
            return;
        if (_changed)
        {
            if (Count > _bufferCapacity)
                CreateInstanceBuffer(Math.Max(Count, _bufferCapacity * 2));
            fixed (float* data = _instances)
                Rlgl.UpdateVertexBuffer(_instanceBuffer, data, Count * StrideBytes, 0);
            _changed = false;
        }
        Rlgl.EnableVertexArray(_vertexArray);
        Rlgl.DrawVertexArrayElementsInstanced(0, _mesh.TriangleCount * 3, null, Count);
        Rlgl.DisableVertexArray();
    }

    private static void BindMeshAttribute(uint buffer, int location)
    {
        Rlgl.EnableVertexBuffer(buffer);
        Rlgl.SetVertexAttribute((uint)location, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    /// <summary>A larger buffer needs the per-instance attributes pointed at it again.</summary>
    private void CreateInstanceBuffer(int capacity)
    {
        Rlgl.EnableVertexArray(_vertexArray);
        if (_instanceBuffer != 0)
            Rlgl.UnloadVertexBuffer(_instanceBuffer);
        _instanceBuffer = Rlgl.LoadVertexBuffer(null, capacity * StrideBytes, true);
        _bufferCapacity = capacity;
        for (var column = 0; column < 4; column++)
            BindInstanceAttribute(_transformLocation + column, 4, column * 4 * sizeof(float));
        BindInstanceAttribute(_colorLocation, 4, ColorOffsetBytes);
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    private static void BindInstanceAttribute(int location, int components, int offsetBytes)
    {
        Rlgl.SetVertexAttribute((uint)location, components, Rlgl.FLOAT, false, StrideBytes, offsetBytes);
        Rlgl.SetVertexAttributeDivisor((uint)location, 1);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // The mesh's own buffers belong to the mesh; only what this batch made is released.
        Rlgl.UnloadVertexBuffer(_instanceBuffer);
        Rlgl.UnloadVertexArray(_vertexArray);
    }
}
