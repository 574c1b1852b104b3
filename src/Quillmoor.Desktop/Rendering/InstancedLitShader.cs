using System.Numerics;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// The lit shader for instanced draws: the same light and the same colour arithmetic as <see cref="LitShader"/>,
/// with the world matrix and the colour coming per instance instead of per call. For the cube grid's faces it can
/// also darken each face's rim, so that neighbouring cubes of one colour read as separate cubes.
/// </summary>
internal sealed class InstancedLitShader : IInstanceAttributes, IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform; // world matrix with the z mirror, column-vector
        in vec4 instanceColor;

        uniform mat4 viewProjection;

        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragWorld;

        void main()
        {
            // The cofactor matrix is the inverse transpose times the determinant: it carries normals through
            // uneven scale without an inverse per vertex, and the determinant's sign undoes the mirror's flip.
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            float handedness = dot(m[0], cofactor[0]) < 0.0 ? -1.0 : 1.0;
            fragNormal = handedness * (cofactor * vertexNormal);
            fragColor = instanceColor;
            // Where on the grid, for the rims of the cubes a (possibly joined) grid face covers; unused for other meshes.
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            gl_Position = viewProjection * world;
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragWorld;

        uniform float faceRims;    // 1 darkens the rim of each grid face, 0 leaves faces flat

        out vec4 finalColor;

        """ + GridFaceShading.Functions + """
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 lit = litFace(fragColor.rgb, n);
            if (faceRims > 0.5)
                lit *= faceRim(fragWorld, n);
            finalColor = vec4(lit, fragColor.a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _viewProjectionLocation;
    private readonly int _lightDirectionLocation;
    private readonly int _lightColorLocation;
    private readonly int _ambientLocation;
    private readonly int _faceRimsLocation;
    private bool _disposed;

    public InstancedLitShader()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(_shader))
            throw new InvalidOperationException("The instanced lit shader did not compile.");
        PositionLocation = RequireAttribute("vertexPosition");
        NormalLocation = RequireAttribute("vertexNormal");
        TransformLocation = RequireAttribute("instanceTransform");
        ColorLocation = RequireAttribute("instanceColor");
        _viewProjectionLocation = Raylib.GetShaderLocation(_shader, "viewProjection");
        _lightDirectionLocation = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColorLocation = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientLocation = Raylib.GetShaderLocation(_shader, "ambientColor");
        _faceRimsLocation = Raylib.GetShaderLocation(_shader, "faceRims");
    }

    public int PositionLocation { get; }

    public int NormalLocation { get; }

    /// <summary>The first of the four consecutive locations the matrix takes.</summary>
    public int TransformLocation { get; }

    public int ColorLocation { get; }

    /// <param name="glDirection">The way the light travels, already in GL space and of unit length.</param>
    public void SetLight(Vector3 glDirection, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(_shader, _lightDirectionLocation, glDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColorLocation, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientLocation, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Binds the program with the current 3D camera; instanced batches draw until <see cref="End"/>.</summary>
    public void Begin()
    {
        // Raylib's matrices come back with their entries where the maths puts them, so the product is
        // projection after view, as a column-vector shader wants it.
        var viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProjectionLocation, viewProjection);
    }

    public static void End() => Rlgl.DisableShader();

    /// <summary>Darkens the rim of every face drawn next (the cube grid's), or stops; the shader must be enabled.</summary>
    public void SetFaceRims(bool on) =>
        Raylib.SetShaderValue(_shader, _faceRimsLocation, on ? 1f : 0f, ShaderUniformDataType.Float);

    private int RequireAttribute(string name)
    {
        var location = Raylib.GetShaderLocationAttrib(_shader, name);
        return location >= 0 ? location : throw new InvalidOperationException($"The instanced lit shader lost its {name} input.");
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Raylib.UnloadShader(_shader);
    }
}
