/*
 * Turns each vertex into a screen square just large enough for its cube and finds the visible face
 * per pixel by ray casting. TryLoad is the only way to get an instance, and null means points
 * cannot be used here. For a pass, Begin copies the current matrices, viewport and eye into
 * uniforms, batches from NewBatch are drawn, and End restores the GL state. The camera's matrices
 * must therefore be in place before Begin, and a change to them needs another Begin.
 */
using System.Numerics;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// Draws a whole unit cube of the grid as one point: the vertex shader sizes a square point to the screen box of the
/// cube's bounding sphere, and each of its pixels casts a ray at the cube, as <see cref="CubeImpostorShader"/>'s do,
/// for the face, its light, rim and depth. A software GL sets a point up far more cheaply than an instanced
/// triangle, and a chunk draws all its points from one buffer in one call.
/// </summary>
internal sealed class CubePointShader : IWholeCubeShader
{
    /// <summary>
    /// The box comes from the projected corners, not the sphere, which serves only for the depth
    /// and the early drop. For an unrotated view, a projection scale of 1 and a 1000 by 1000
    /// viewport, a centred cube at depth 10 has its near corners at depth 9.5: they land at 0.5 /
    /// 9.5 = 0.0526 either side of the middle, so the box is 52.6 pixels wide and the point 53.6.
    /// The position is divided by w here and passed with w = 1, because the box's middle is already
    /// in normalised device coordinates. The colour's added 0.5 rounds, since the conversion to
    /// integers truncates.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition; // the cube's centre, GL space
        in vec4 vertexColor;
        uniform mat4 view;
        uniform mat4 projection;
        uniform vec4 viewport;  // x, y, width, height in pixels
        uniform float maxPointSize;
        flat out vec3 fragCentre;
        flat out uint fragColor;
        void main()
        {
            const float radius = 0.8661; // just past half the cube's diagonal
            fragCentre = vertexPosition;
            uvec4 bytes = uvec4(vertexColor * 255.0 + 0.5);
            fragColor = bytes.r | (bytes.g << 8) | (bytes.b << 16) | (bytes.a << 24);
            vec3 centre = (view * vec4(vertexPosition, 1.0)).xyz;
            float depth = -centre.z;
            gl_PointSize = 1.0;
            // A sphere reaching the eye's plane lies far outside the view of a far chunk: dropped.
            if (depth <= radius * 1.001)
            {
                gl_Position = vec4(2.0, 2.0, 2.0, 1.0);
                return;
            }
            // The screen box of the cube's eight corners, all in front of the eye.
            mat3 halfAxes = mat3(view) * 0.5;
            vec2 scale = vec2(projection[0][0], projection[1][1]);
            vec2 low = vec2(1e30);
            vec2 high = vec2(-1e30);
            for (int i = 0; i < 8; i++)
            {
                vec3 corner = centre + halfAxes * vec3((i & 1) == 0 ? -1.0 : 1.0, (i & 2) == 0 ? -1.0 : 1.0, (i & 4) == 0 ? -1.0 : 1.0);
                vec2 onScreen = corner.xy * scale / -corner.z;
                low = min(low, onScreen);
                high = max(high, onScreen);
            }
            vec2 pixels = (high - low) * 0.5 * viewport.zw;
            // A pixel past the box on each side, in case the GL rounds a point's size or centre to whole pixels.
            gl_PointSize = min(max(pixels.x, pixels.y) + 1.0, maxPointSize);
            // The point stands where the sphere begins, so every point of the cube lies behind it.
            vec4 front = projection * vec4(0.0, 0.0, radius - depth, 1.0);
            gl_Position = vec4((low + high) * 0.5, front.z / front.w, 1.0);
        }
        """;

    /// <summary>
    /// A point has a single vertex, so nothing varies across it by interpolation; the window
    /// position is what tells its pixels apart. The ray is left unnormalised: its length scales the
    /// distance found inversely, and the hit point comes out the same. Pixels of the square that
    /// miss the cube are discarded. The declared depth_greater holds only because the vertex shader
    /// puts the point in front of the whole cube.
    /// </summary>
    private const string FragmentSource = """
        #version 330

        """ + GridFaceShading.ConservativeDepth + """
        flat in vec3 fragCentre;
        flat in uint fragColor;
        uniform mat4 viewProjection;
        uniform vec3 eye;
        // The ray through a pixel is affine in its window position: rayAtOrigin + x rayPerX + y rayPerY.
        uniform vec3 rayAtOrigin;
        uniform vec3 rayPerX;
        uniform vec3 rayPerY;
        out vec4 finalColor;

        """ + GridFaceShading.Functions + GridFaceShading.WholeCube + """
        void main()
        {
            vec3 ray = rayAtOrigin + gl_FragCoord.x * rayPerX + gl_FragCoord.y * rayPerY;
            vec4 color = vec4(uvec4(fragColor, fragColor >> 8, fragColor >> 16, fragColor >> 24) & 255u) / 255.0;
            shadeWholeCube(eye, ray, fragCentre, color, viewProjection);
        }
        """;

    private readonly Shader _shader;
    private readonly int _positionLocation;
    private readonly int _colorLocation;
    private readonly int _viewLocation;
    private readonly int _projectionLocation;
    private readonly int _viewProjectionLocation;
    private readonly int _rayAtOriginLocation;
    private readonly int _rayPerXLocation;
    private readonly int _rayPerYLocation;
    private readonly int _viewportLocation;
    private readonly int _maxPointSizeLocation;
    private readonly int _eyeLocation;
    private readonly LightUniforms _light;
    private bool _disposed;

    /// <summary>
    /// A name the linked program does not use gives location -1. TryLoad rejects that for the two
    /// attributes only.
    /// </summary>
    private CubePointShader(Shader shader)
    {
        _shader = shader;
        _positionLocation = Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        _colorLocation = Raylib.GetShaderLocationAttrib(shader, "vertexColor");
        _viewLocation = Raylib.GetShaderLocation(shader, "view");
        _projectionLocation = Raylib.GetShaderLocation(shader, "projection");
        _viewProjectionLocation = Raylib.GetShaderLocation(shader, "viewProjection");
        _rayAtOriginLocation = Raylib.GetShaderLocation(shader, "rayAtOrigin");
        _rayPerXLocation = Raylib.GetShaderLocation(shader, "rayPerX");
        _rayPerYLocation = Raylib.GetShaderLocation(shader, "rayPerY");
        _viewportLocation = Raylib.GetShaderLocation(shader, "viewport");
        _maxPointSizeLocation = Raylib.GetShaderLocation(shader, "maxPointSize");
        _eyeLocation = Raylib.GetShaderLocation(shader, "eye");
        _light = new LightUniforms(shader);
    }

    /// <summary>
    /// The point shader where the GL draws points large enough and the shader compiles, else null (the caller
    /// draws triangles). Needs the GL context.
    /// </summary>
    public static CubePointShader? TryLoad()
    {
        // Must come first: this check also fills GlPoints.MaxSize, which the size limit and the
        // shader's clamp read later.
        if (!GlPoints.IsAvailable)
            return null;
        var shader = GridFaceShading.LoadWithConservativeDepth(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader))
            return null;
        var loaded = new CubePointShader(shader);
        // A batch casts these locations to uint, so -1 would become slot 4294967295.
        if (loaded._positionLocation >= 0 && loaded._colorLocation >= 0)
            return loaded;
        loaded.Dispose();
        return null;
    }

    /// <summary>The GL draws no larger point; the box of a cube wider than that would be cut.</summary>
    public float MaxCubePixels => GlPoints.MaxSize - 1f;

    public void SetLight(Vector3 glDirection, Vector3 color, Vector3 ambient) => _light.Set(glDirection, color, ambient);

    public void Begin(Vector3 worldEye)
    {
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        // The projection stands on the left because the shader multiplies column vectors: the view
        // is applied first.
        var viewProjection = projection * view;
        var viewport = GlPoints.CurrentViewport();
        var glEye = WorldToGl.Point(worldEye);
        // Built from the same matrices and viewport as the uniforms below, so that each pixel's
        // ray agrees with where the point was placed.
        var rays = PixelRays.From(view, projection, viewport);
        // Matrix uniforms go to the program currently in use, so it is enabled before they are
        // set.
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewLocation, view);
        Rlgl.SetUniformMatrix(_projectionLocation, projection);
        Rlgl.SetUniformMatrix(_viewProjectionLocation, viewProjection);
        Raylib.SetShaderValue(_shader, _rayAtOriginLocation, rays.AtOrigin, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _rayPerXLocation, rays.PerX, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _rayPerYLocation, rays.PerY, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _viewportLocation, new Vector4(viewport.X, viewport.Y, viewport.Width, viewport.Height), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _maxPointSizeLocation, GlPoints.MaxSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _eyeLocation, glEye, ShaderUniformDataType.Vec3);
        // Without this the GL ignores gl_PointSize and draws every point at its fixed size.
        GlPoints.EnableProgramPointSize();
    }

    /// <summary>
    /// Undoes Begin, so later drawing does not take its point size from a shader that may not write
    /// one.
    /// </summary>
    public void End()
    {
        GlPoints.DisableProgramPointSize();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// The batch keeps this program's attribute locations, so draw it only between this shader's
    /// Begin and End.
    /// </summary>
    public IWholeCubeBatch NewBatch() => new CubePointBatch(_positionLocation, _colorLocation);

    /// <summary>
    /// Frees the program alone; each batch owns its buffer and is disposed separately.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Raylib.UnloadShader(_shader);
    }
}
