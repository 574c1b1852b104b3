using System.Numerics;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// Builds the primitive meshes as indexed, modestly tessellated geometry centred on the origin.
/// Shared vertices keep the vertex work low, which is what a software GL spends most of a frame on.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = [];
    private readonly List<Vector3> _normals = [];
    private readonly List<ushort> _indices = [];

    public static Mesh Cube()
    {
        var builder = new MeshBuilder();
        ReadOnlySpan<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in axes)
            builder.CubeFace(normal);
        return builder.Upload();
    }

    /// <summary>The cube's +z face alone; turned to any of the six, it is drawn where the cube's own face would be.</summary>
    public static Mesh CubeFrontFace()
    {
        var builder = new MeshBuilder();
        builder.CubeFace(Vector3.UnitZ);
        return builder.Upload();
    }

    private void CubeFace(Vector3 normal)
    {
        // Two axes across the face, both perpendicular to its normal.
        var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
        var v = Vector3.Cross(normal, u);
        var centre = normal * 0.5f;
        var a = Vertex(centre + (-u - v) * 0.5f, normal);
        var b = Vertex(centre + (u - v) * 0.5f, normal);
        var c = Vertex(centre + (u + v) * 0.5f, normal);
        var d = Vertex(centre + (-u + v) * 0.5f, normal);
        Quad(a, b, c, d);
    }

    /// <summary>
    /// A triangle in the x-y plane around the unit circle (its corners twice the radius out), for a shape that draws
    /// a whole cube on a triangle facing the eye.
    /// </summary>
    public static Mesh CircleTriangle()
    {
        var builder = new MeshBuilder();
        var top = builder.Vertex(new Vector3(0f, 2f, 0f), Vector3.UnitZ);
        var left = builder.Vertex(new Vector3(-MathF.Sqrt(3f), -1f, 0f), Vector3.UnitZ);
        var right = builder.Vertex(new Vector3(MathF.Sqrt(3f), -1f, 0f), Vector3.UnitZ);
        builder.Triangle(top, left, right);
        return builder.Upload();
    }

    public static Mesh Sphere(int rings, int segments) => Capsule(rings, segments, 0f);

    /// <summary>Two hemispheres of radius 0.5 set <paramref name="middle"/> apart along y, joined by a tube.</summary>
    public static Mesh Capsule(int rings, int segments, float middle)
    {
        var builder = new MeshBuilder();
        rings += rings % 2; // an even count puts a ring on the equator, where the tube joins
        var half = rings / 2;
        var rows = new List<int>();
        for (var ring = 0; ring <= rings; ring++)
        {
            var polar = MathF.PI * ring / rings;
            // The equator ring is doubled when there is a tube: once for each cap.
            float[] lifts = ring < half ? [middle / 2] : ring > half ? [-middle / 2] : middle > 0 ? [middle / 2, -middle / 2] : [0f];
            foreach (var lift in lifts)
            {
                rows.Add(builder._positions.Count);
                for (var segment = 0; segment <= segments; segment++)
                {
                    var azimuth = 2f * MathF.PI * segment / segments;
                    var normal = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                    builder.Vertex(normal * 0.5f + new Vector3(0, lift, 0), normal);
                }
            }
        }
        for (var row = 0; row + 1 < rows.Count; row++)
        {
            for (var segment = 0; segment < segments; segment++)
            {
                var a = rows[row] + segment;
                var b = rows[row + 1] + segment;
                builder.Quad(a, a + 1, b + 1, b);
            }
        }
        return builder.Upload();
    }

    public static Mesh Cylinder(int segments)
    {
        var builder = new MeshBuilder();
        for (var segment = 0; segment <= segments; segment++)
        {
            var azimuth = 2f * MathF.PI * segment / segments;
            var normal = new Vector3(MathF.Cos(azimuth), 0, MathF.Sin(azimuth));
            builder.Vertex(normal * 0.5f + new Vector3(0, 0.5f, 0), normal);
            builder.Vertex(normal * 0.5f - new Vector3(0, 0.5f, 0), normal);
        }
        for (var segment = 0; segment < segments; segment++)
            builder.Quad(2 * segment, 2 * segment + 2, 2 * segment + 3, 2 * segment + 1);
        builder.Disc(segments, 0.5f, Vector3.UnitY);
        builder.Disc(segments, -0.5f, -Vector3.UnitY);
        return builder.Upload();
    }

    /// <summary>Base of radius 0.5 at y = -0.5, tip at y = 0.5.</summary>
    public static Mesh Cone(int segments)
    {
        var builder = new MeshBuilder();
        for (var segment = 0; segment <= segments; segment++)
        {
            var azimuth = 2f * MathF.PI * segment / segments;
            var across = new Vector3(MathF.Cos(azimuth), 0, MathF.Sin(azimuth));
            // The side leans in by radius over height (0.5 over 1), so its normal leans up by as much.
            var normal = Vector3.Normalize(across + new Vector3(0, 0.5f, 0));
            builder.Vertex(across * 0.5f - new Vector3(0, 0.5f, 0), normal);
            builder.Vertex(new Vector3(0, 0.5f, 0), normal);
        }
        for (var segment = 0; segment < segments; segment++)
            builder.Triangle(2 * segment, 2 * segment + 2, 2 * segment + 1);
        builder.Disc(segments, -0.5f, -Vector3.UnitY);
        return builder.Upload();
    }

    /// <summary>1 by 1 in x-z at y = 0, facing up.</summary>
    public static Mesh Plane()
    {
        var builder = new MeshBuilder();
        var a = builder.Vertex(new Vector3(-0.5f, 0, -0.5f), Vector3.UnitY);
        var b = builder.Vertex(new Vector3(0.5f, 0, -0.5f), Vector3.UnitY);
        var c = builder.Vertex(new Vector3(0.5f, 0, 0.5f), Vector3.UnitY);
        var d = builder.Vertex(new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY);
        builder.Quad(a, b, c, d);
        return builder.Upload();
    }

    private int Vertex(Vector3 position, Vector3 normal)
    {
        _positions.Add(position);
        _normals.Add(normal);
        return _positions.Count - 1;
    }

    private void Disc(int segments, float y, Vector3 normal)
    {
        var centre = Vertex(new Vector3(0, y, 0), normal);
        var first = _positions.Count;
        for (var segment = 0; segment <= segments; segment++)
        {
            var azimuth = 2f * MathF.PI * segment / segments;
            Vertex(new Vector3(MathF.Cos(azimuth) * 0.5f, y, MathF.Sin(azimuth) * 0.5f), normal);
        }
        for (var segment = 0; segment < segments; segment++)
            Triangle(centre, first + segment, first + segment + 1);
    }

    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>
    /// Adds a triangle wound counter-clockwise seen from the side its normals face (swapping two
    /// corners when needed), which is the side the renderer keeps after the mirror and the culling.
    /// </summary>
    private void Triangle(int a, int b, int c)
    {
        var faceNormal = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
        if (faceNormal.LengthSquared() < 1e-12f)
            return;
        var outward = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(faceNormal, outward) < 0)
            (b, c) = (c, b);
        _indices.Add((ushort)a);
        _indices.Add((ushort)b);
        _indices.Add((ushort)c);
    }

    private Mesh Upload()
    {
        var mesh = new Mesh(_positions.Count, _indices.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<float>();
        var normals = mesh.NormalsAs<float>();
        for (var i = 0; i < _positions.Count; i++)
        {
            vertices[3 * i] = _positions[i].X;
            vertices[3 * i + 1] = _positions[i].Y;
            vertices[3 * i + 2] = _positions[i].Z;
            normals[3 * i] = _normals[i].X;
            normals[3 * i + 1] = _normals[i].Y;
            normals[3 * i + 2] = _normals[i].Z;
        }
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < _indices.Count; i++)
            indices[i] = _indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
