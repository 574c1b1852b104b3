using System.Numerics;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// Draws a whole unit cube of the grid with one triangle: a triangle facing the eye that covers the cube's outline,
/// whose every pixel casts a ray at the cube and takes the face it meets, with that face's light, rim and depth. A
/// software GL spends most of a frame of many small separate cubes setting up triangles on one thread; this turns
/// the six of a cube's three faces into one, and what it puts on screen is the same cube.
/// </summary>
internal sealed class CubeImpostorShader : IInstanceAttributes, IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;    // a corner of a triangle around the unit circle
        in mat4 instanceTransform; // the cube's world matrix with the z mirror: only its place is read
        in vec4 instanceColor;
        uniform mat4 viewProjection;
        uniform vec3 eye;          // GL space
        out vec3 fragTarget;
        flat out vec3 fragCentre;
        flat out vec4 fragColor;
        void main()
        {
            const float radius = 0.8661; // just past half the cube's diagonal
            vec3 centre = instanceTransform[3].xyz;
            vec3 toCentre = centre - eye;
            float distance = max(length(toCentre), radius * 1.001);
            vec3 forward = toCentre / distance;
            vec3 helper = abs(forward.y) < 0.99 ? vec3(0.0, 1.0, 0.0) : vec3(1.0, 0.0, 0.0);
            vec3 right = normalize(cross(helper, forward));
            vec3 up = cross(forward, right);
            // The triangle stands where the cube's sphere begins, so every point of the cube lies behind it; the cone
            // from the eye around the sphere meets that plane in this circle.
            float front = distance - radius;
            float reach = radius * front / sqrt(distance * distance - radius * radius);
            vec3 corner = eye + forward * front + (right * vertexPosition.x + up * vertexPosition.y) * reach;
            fragTarget = corner;
            fragCentre = centre;
            fragColor = instanceColor;
            gl_Position = viewProjection * vec4(corner, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330

        """ + ConservativeDepth + """
        in vec3 fragTarget;
        flat in vec3 fragCentre;
        flat in vec4 fragColor;
        uniform mat4 viewProjection;
        uniform vec3 eye;
        out vec4 finalColor;

        """ + GridFaceShading.Functions + """
        void main()
        {
            vec3 dir = normalize(fragTarget - eye);
            vec3 inverse = 1.0 / dir;
            vec3 t1 = (fragCentre - 0.5 - eye) * inverse;
            vec3 t2 = (fragCentre + 0.5 - eye) * inverse;
            vec3 nearest = min(t1, t2);
            vec3 farthest = max(t1, t2);
            float enter = max(max(nearest.x, nearest.y), nearest.z);
            float leave = min(min(farthest.x, farthest.y), farthest.z);
            if (enter > leave || enter < 0.0)
                discard;
            vec3 n = enter == nearest.x ? vec3(-sign(dir.x), 0.0, 0.0)
                : enter == nearest.y ? vec3(0.0, -sign(dir.y), 0.0) : vec3(0.0, 0.0, -sign(dir.z));
            vec3 hit = eye + dir * enter;
            finalColor = vec4(litFace(fragColor.rgb, n) * faceRim(hit, n), fragColor.a);
            vec4 clip = viewProjection * vec4(hit, 1.0);
            gl_FragDepth = (clip.z / clip.w) * 0.5 + 0.5;
        }
        """;

    /// <summary>
    /// Every cube lies behind its triangle, so a pixel's depth only grows: hidden pixels can still be dropped early.
    /// A GL without the extension compiles the shader without these lines.
    /// </summary>
    private const string ConservativeDepth = """
        #extension GL_ARB_conservative_depth : require
        layout(depth_greater) out float gl_FragDepth;

        """;

    private readonly Shader _shader;
    private readonly int _viewProjectionLocation;
    private readonly int _eyeLocation;
    private readonly int _lightDirectionLocation;
    private readonly int _lightColorLocation;
    private readonly int _ambientLocation;
    private bool _disposed;

    /// <summary>Needs the GL context.</summary>
    public CubeImpostorShader()
    {
        _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(_shader))
            _shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource.Replace(ConservativeDepth, "", StringComparison.Ordinal));
        if (!Raylib.IsShaderValid(_shader))
            throw new InvalidOperationException("The cube impostor shader did not compile.");
        PositionLocation = Raylib.GetShaderLocationAttrib(_shader, "vertexPosition");
        TransformLocation = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        ColorLocation = Raylib.GetShaderLocationAttrib(_shader, "instanceColor");
        if (PositionLocation < 0 || TransformLocation < 0 || ColorLocation < 0)
            throw new InvalidOperationException("The cube impostor shader lost one of its inputs.");
        _viewProjectionLocation = Raylib.GetShaderLocation(_shader, "viewProjection");
        _eyeLocation = Raylib.GetShaderLocation(_shader, "eye");
        _lightDirectionLocation = Raylib.GetShaderLocation(_shader, "lightDir");
        _lightColorLocation = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambientLocation = Raylib.GetShaderLocation(_shader, "ambientColor");
    }

    public int PositionLocation { get; }

    /// <summary>None: the face's normal comes from the ray.</summary>
    public int NormalLocation => -1;

    public int TransformLocation { get; }

    public int ColorLocation { get; }

    /// <param name="glDirection">The way the light travels, already in GL space and of unit length.</param>
    public void SetLight(Vector3 glDirection, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(_shader, _lightDirectionLocation, glDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _lightColorLocation, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _ambientLocation, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Binds the program with the current 3D camera and the eye (world space); batches draw until <see cref="End"/>.</summary>
    public void Begin(Vector3 worldEye)
    {
        var viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProjectionLocation, viewProjection);
        Raylib.SetShaderValue(_shader, _eyeLocation, WorldToGl.Point(worldEye), ShaderUniformDataType.Vec3);
        // The triangle faces the eye whichever way it is wound.
        Rlgl.DisableBackfaceCulling();
    }

    public static void End()
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Raylib.UnloadShader(_shader);
    }
}
