using System.Numerics;

namespace Quillmoor.Desktop;

/// <summary>
/// Our world is left-handed (x right, y up, z forward) and OpenGL is right-handed. Mirroring z maps
/// one onto the other, so everything that enters raylib (mesh matrices, the camera, the light) goes
/// through here.
/// </summary>
internal static class WorldToGl
{
    /// <summary>Row-vector matrix for the z mirror; it is its own inverse.</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 world) => new(world.X, world.Y, -world.Z);

    public static Vector3 Direction(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>
    /// What DrawMesh wants. Raylib-cs passes Matrix4x4 through to raylib's column-vector matrix
    /// field by field, which is the transpose of our row-vector matrix. The mirror comes last so
    /// meshes and rotations stay in our convention.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);
}
