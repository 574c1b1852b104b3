using Quillmoor.Engine;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>The GPU mesh behind each <see cref="PrimitiveShape"/>, made once when the window opens.</summary>
internal sealed class PrimitiveMeshes : IDisposable
{
    private const int Segments = 16;
    private const int Rings = 10;

    private readonly Mesh[] _meshes;
    private bool _disposed;

    /// <summary>Needs the window's GL context: the meshes are uploaded to the GPU.</summary>
    public PrimitiveMeshes()
    {
        _meshes = new Mesh[Enum.GetValues<PrimitiveShape>().Length];
        _meshes[(int)PrimitiveShape.Cube] = MeshBuilder.Cube();
        _meshes[(int)PrimitiveShape.Sphere] = MeshBuilder.Sphere(Rings, Segments);
        _meshes[(int)PrimitiveShape.Cylinder] = MeshBuilder.Cylinder(Segments);
        // 1 across and 2 tall: two half spheres with a unit tube between them.
        _meshes[(int)PrimitiveShape.Capsule] = MeshBuilder.Capsule(Rings, Segments, 1f);
        _meshes[(int)PrimitiveShape.Plane] = MeshBuilder.Plane();
        _meshes[(int)PrimitiveShape.Cone] = MeshBuilder.Cone(Segments);
    }

    public Mesh For(PrimitiveShape shape) =>
        (uint)shape < (uint)_meshes.Length ? _meshes[(int)shape] : _meshes[(int)PrimitiveShape.Cube];

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var mesh in _meshes)
            Raylib.UnloadMesh(mesh);
    }
}
