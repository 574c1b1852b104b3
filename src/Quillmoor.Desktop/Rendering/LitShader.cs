using System.Numerics;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>One directional light plus ambient; each draw brings its own flat colour.</summary>
internal sealed class LitShader : IDisposable
{
    // Attribute and uniform names are raylib's defaults, so LoadShaderFromMemory wires them and
    // DrawMesh fills mvp, matNormal and colDiffuse on every call.
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform mat4 matNormal; // transpose(inverse(model)): copes with the mirror and uneven scale

        out vec3 fragNormal;

        void main()
        {
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec3 fragNormal;

        uniform vec4 colDiffuse;
        uniform vec3 lightDir;     // GL space, the way the light travels (unit length)
        uniform vec3 lightColor;
        uniform vec3 ambientColor;

        out vec4 finalColor;

        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambientColor + lightColor * diffuse), colDiffuse.a);
        }
        """;

    private readonly int _lightDirectionLocation;
    private readonly int _lightColorLocation;
    private readonly int _ambientLocation;
    private Material _material;
    private bool _disposed;

    public unsafe LitShader()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader))
            throw new InvalidOperationException("The lit shader did not compile.");
        // Raylib uploads matNormal only when it knows the slot.
        if (shader.Locs[(int)ShaderLocationIndex.MatrixNormal] < 0)
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
        _lightDirectionLocation = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColorLocation = Raylib.GetShaderLocation(shader, "lightColor");
        _ambientLocation = Raylib.GetShaderLocation(shader, "ambientColor");

        // The default material brings the white texture raylib binds for texture0; only the shader changes.
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
    }

    /// <param name="worldDirection">The way the light travels, in world space.</param>
    public void SetLight(Vector3 worldDirection, Vector3 color, Vector3 ambient)
    {
        var direction = GlLightDirection(worldDirection);
        Raylib.SetShaderValue(_material.Shader, _lightDirectionLocation, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_material.Shader, _lightColorLocation, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_material.Shader, _ambientLocation, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>The way the light travels in GL space, of unit length; straight down when it has no direction.</summary>
    public static Vector3 GlLightDirection(Vector3 worldDirection)
    {
        var direction = WorldToGl.Direction(worldDirection);
        return direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : -Vector3.UnitY;
    }

    /// <summary>Draws a mesh with a world matrix (row-vector, our handedness) in one colour.</summary>
    public unsafe void Draw(Mesh mesh, Matrix4x4 world, Raylib_cs.Color color)
    {
        // Maps points into native memory, so this is what DrawMesh uploads as colDiffuse for this call.
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, _material, WorldToGl.ToRaylib(world));
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // UnloadMaterial unloads the shader with it.
        Raylib.UnloadMaterial(_material);
    }
}
