using System.Numerics;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// Draws a whole unit cube of the grid with one triangle: a triangle facing the eye that covers the cube's outline,
/// whose every pixel casts a ray at the cube and takes the face it meets, with that face's light, rim and depth. A
/// software GL spends most of a frame of many small separate cubes setting up triangles on one thread; this turns
/// the six of a cube's three faces into one, and what it puts on screen is the same cube.
/// </summary>
internal sealed class CubeImpostorShader : IInstanceAttributes, IWholeCubeShader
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

        """ + GridFaceShading.ConservativeDepth + """
        in vec3 fragTarget;
        flat in vec3 fragCentre;
        flat in vec4 fragColor;
        uniform mat4 viewProjection;
        uniform vec3 eye;
        out vec4 finalColor;

        """ + GridFaceShading.Functions + GridFaceShading.WholeCube + """
        void main()
        {
            shadeWholeCube(eye, normalize(fragTarget - eye), fragCentre, fragColor, viewProjection);
        }
        """;

    private readonly Shader _shader;
    private readonly Mesh _triangleMesh;
    private readonly int _viewProjectionLocation;
    private readonly int _eyeLocation;
    private readonly LightUniforms _light;
    private bool _disposed;

    /// <summary>Needs the GL context.</summary>
    public CubeImpostorShader()
    {
        _shader = GridFaceShading.LoadWithConservativeDepth(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(_shader))
            throw new InvalidOperationException("The cube impostor shader did not compile.");
        PositionLocation = Raylib.GetShaderLocationAttrib(_shader, "vertexPosition");
        TransformLocation = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        ColorLocation = Raylib.GetShaderLocationAttrib(_shader, "instanceColor");
        if (PositionLocation < 0 || TransformLocation < 0 || ColorLocation < 0)
            throw new InvalidOperationException("The cube impostor shader lost one of its inputs.");
        _viewProjectionLocation = Raylib.GetShaderLocation(_shader, "viewProjection");
        _eyeLocation = Raylib.GetShaderLocation(_shader, "eye");
        _light = new LightUniforms(_shader);
        _triangleMesh = MeshBuilder.CircleTriangle();
    }

    /// <summary>A triangle is as large as it needs to be.</summary>
    public float MaxCubePixels => float.PositiveInfinity;

    public int PositionLocation { get; }

    /// <summary>None: the face's normal comes from the ray.</summary>
    public int NormalLocation => -1;

    public int TransformLocation { get; }

    public int ColorLocation { get; }

    public void SetLight(Vector3 glDirection, Vector3 color, Vector3 ambient) => _light.Set(glDirection, color, ambient);

    public void Begin(Vector3 worldEye)
    {
        var viewProjection = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProjectionLocation, viewProjection);
        Raylib.SetShaderValue(_shader, _eyeLocation, WorldToGl.Point(worldEye), ShaderUniformDataType.Vec3);
        // The triangle faces the eye whichever way it is wound.
        Rlgl.DisableBackfaceCulling();
    }

    public IWholeCubeBatch NewBatch() => new WholeCubeTriangleBatch(new InstanceBatch(_triangleMesh, this));

    public void End()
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
        Raylib.UnloadMesh(_triangleMesh);
    }
}
