/*
 * Draws chunks of whole cubes as ray-walked boxes through raylib's low-level GL calls. TryLoad
 * builds the shader and the shared box mesh, or returns null. A pass then runs in order: Begin
 * sets what the whole view shares, each non-empty batch made by NewBatch calls back into DrawBrick
 * with its cells and colour texture, and End unbinds. DrawBrick relies on the shader, vertex array
 * and texture slot that Begin left active. Dispose frees the shader and the mesh, while the
 * batches own their textures.
 */
using System.Numerics;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// Draws all the whole cubes of a 16-cell chunk with one box around them: each pixel of the box's faces walks its
/// ray through the chunk's cells, a bit each (<see cref="CubeBrickCells"/>), to the first cube, and takes that
/// cube's face with its light, rim and depth, as <see cref="CubePointShader"/>'s pixels do. A software GL sets up
/// vertices and primitives on one thread but shades pixels on all of them, so a dozen triangles a chunk instead of
/// a point a cube moves the frame's work to where there is room for it.
/// </summary>
internal sealed unsafe class CubeBrickShader : IWholeCubeShader
{
    /// <summary>
    /// Each corner coordinate is 0 or 1, so mix picks one end of the used cells: with boxLow.x 2
    /// and boxHigh.x 5 the box runs from 2 to 6, the + 1 taking in the last cell's far side. World
    /// z is negated to reach GL space.
    /// </summary>
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;    // a corner of the unit box
        uniform mat4 viewProjection;
        uniform vec3 brickCorner;  // world space: the low corner of the chunk's first cell
        uniform ivec3 boxLow;      // the chunk's cells in use, chunk-local
        uniform ivec3 boxHigh;
        void main()
        {
            vec3 world = brickCorner + mix(vec3(boxLow), vec3(boxHigh + 1), vertexPosition);
            gl_Position = viewProjection * vec4(world.xy, -world.z, 1.0);
        }
        """;

    /// <summary>
    /// Rays are built in GL space but walked in chunk space, where z is mirrored back; t marks the
    /// same point on the ray in both, so the hit is worked out from the GL ray again. Each step
    /// moves one cell along one axis and never turns back, so a full 16-cell box shows a ray at
    /// most 1 + 3 × 15 = 46 cells, within the loop's 48. A ray that leaves the box without meeting
    /// a set bit discards its pixel, so what lies behind stays visible.
    /// </summary>
    private const string FragmentSource = """
        #version 330

        """ + GridFaceShading.ConservativeDepth + """
        uniform mat4 viewProjection;
        uniform vec3 eye;          // GL space
        // The ray through a pixel is affine in its window position: rayAtOrigin + x rayPerX + y rayPerY.
        uniform vec3 rayAtOrigin;
        uniform vec3 rayPerX;
        uniform vec3 rayPerY;
        uniform vec3 brickCorner;
        uniform ivec3 boxLow;
        uniform ivec3 boxHigh;
        uniform int occupancy[128]; // a bit a cell: x fastest, then y, then z
        uniform sampler2D colors;   // the cube at (x, y, z) at texel (x + 16 z, y - lowRow)
        uniform int lowRow;
        out vec4 finalColor;

        """ + GridFaceShading.Functions + """
        // The rim distance where the ray through a pixel enters the unit cube around centre, as a pixel drawing
        // only that cube works it out, beside it or off it.
        float cubeRimAt(vec2 pixel, vec3 centre)
        {
            vec3 dir = rayAtOrigin + pixel.x * rayPerX + pixel.y * rayPerY;
            vec3 inverse = 1.0 / dir;
            vec3 nearest = min((centre - 0.5 - eye) * inverse, (centre + 0.5 - eye) * inverse);
            float enter = max(max(nearest.x, nearest.y), nearest.z);
            vec3 n = enter == nearest.x ? vec3(-sign(dir.x), 0.0, 0.0)
                : enter == nearest.y ? vec3(0.0, -sign(dir.y), 0.0) : vec3(0.0, 0.0, -sign(dir.z));
            return faceRimDistance(eye + dir * enter, n);
        }

        // The rim's change across the pixel's 2x2 block, as the GL's derivatives of a cube drawn on its own
        // take it: the block's neighbours may show other cubes here, so they are cast at this cube again.
        float rimChange(vec3 centre)
        {
            vec2 first = floor(gl_FragCoord.xy * 0.5) * 2.0 + 0.5;
            vec2 own = gl_FragCoord.xy;
            return abs(cubeRimAt(vec2(first.x + 1.0, own.y), centre) - cubeRimAt(vec2(first.x, own.y), centre))
                + abs(cubeRimAt(vec2(own.x, first.y + 1.0), centre) - cubeRimAt(vec2(own.x, first.y), centre));
        }

        void main()
        {
            vec3 ray = rayAtOrigin + gl_FragCoord.x * rayPerX + gl_FragCoord.y * rayPerY;
            // Walked in the chunk's own cells, unmirrored: cell i spans [i, i + 1).
            vec3 dir = vec3(ray.xy, -ray.z);
            vec3 from = vec3(eye.xy, -eye.z) - brickCorner;
            vec3 inverse = 1.0 / dir;
            vec3 t1 = (vec3(boxLow) - from) * inverse;
            vec3 t2 = (vec3(boxHigh + 1) - from) * inverse;
            vec3 nearest = min(t1, t2);
            vec3 farthest = max(t1, t2);
            float t = max(max(nearest.x, nearest.y), nearest.z);
            float leave = min(min(farthest.x, farthest.y), farthest.z);
            if (t > leave || t < 0.0)
                discard;
            vec3 crossed = t == nearest.x ? vec3(1.0, 0.0, 0.0) : t == nearest.y ? vec3(0.0, 1.0, 0.0) : vec3(0.0, 0.0, 1.0);
            ivec3 stepping = ivec3(sign(dir));
            vec3 ahead = step(0.0, dir);
            ivec3 cell = clamp(ivec3(floor(from + dir * t)), boxLow, boxHigh);
            // The cell the ray enters by the face it crossed, whatever rounding says.
            vec3 entered = mix(vec3(boxHigh), vec3(boxLow), greaterThan(dir, vec3(0.0)));
            cell = ivec3(mix(vec3(cell), entered, crossed));
            // The walk only finds the cube; it is shaded once after it, as a software GL runs the loop's body for
            // all the pixels it shades together until the last of them is done.
            bool found = false;
            for (int i = 0; i < 48; i++)
            {
                int index = cell.x | (cell.y << 4) | (cell.z << 8);
                if (((occupancy[index >> 5] >> (index & 31)) & 1) != 0)
                {
                    found = true;
                    break;
                }
                vec3 next = (vec3(cell) + ahead - from) * inverse;
                crossed = next.x <= next.y && next.x <= next.z ? vec3(1.0, 0.0, 0.0)
                    : next.y <= next.z ? vec3(0.0, 1.0, 0.0) : vec3(0.0, 0.0, 1.0);
                t = dot(next, crossed);
                cell += ivec3(crossed) * stepping;
                if (any(lessThan(cell, boxLow)) || any(greaterThan(cell, boxHigh)))
                    break;
            }
            if (!found)
                discard;
            vec3 n = -crossed * vec3(stepping);
            n.z = -n.z;
            vec3 hit = eye + ray * t;
            vec4 color = texelFetch(colors, ivec2(cell.x + 16 * cell.z, cell.y - lowRow), 0);
            vec3 centre = brickCorner + vec3(cell) + 0.5;
            centre.z = -centre.z;
            float rim = rimShade(faceRimDistance(hit, n), rimChange(centre));
            finalColor = vec4(litFace(color.rgb, n) * rim, color.a);
            vec4 clip = viewProjection * vec4(hit, 1.0);
            gl_FragDepth = (clip.z / clip.w) * 0.5 + 0.5;
        }
        """;

    /// <summary>
    /// Six faces of two triangles with three corners each. DrawBrick draws this many vertices, so
    /// it must match what BoxCorners returns.
    /// </summary>
    private const int BoxVertices = 36;

    private readonly Shader _shader;
    /// <summary>
    /// Remembers the attribute layout and the buffer behind it, so binding this alone readies the
    /// box for drawing.
    /// </summary>
    private readonly uint _boxArray;
    private readonly uint _boxBuffer;
    /// <summary>
    /// Uniform locations stay fixed once a shader is linked, so they are looked up once in the
    /// constructor. The names there must match the GLSL above.
    /// </summary>
    private readonly int _viewProjectionLocation;
    private readonly int _eyeLocation;
    private readonly int _rayAtOriginLocation;
    private readonly int _rayPerXLocation;
    private readonly int _rayPerYLocation;
    private readonly int _brickCornerLocation;
    private readonly int _boxLowLocation;
    private readonly int _boxHighLocation;
    private readonly int _occupancyLocation;
    private readonly int _colorsLocation;
    private readonly int _lowRowLocation;
    private readonly LightUniforms _light;
    private bool _disposed;

    /// <summary>
    /// Takes over a shader that TryLoad has checked. The position location must not be negative, as
    /// it is cast to uint below.
    /// </summary>
    private CubeBrickShader(Shader shader, int positionLocation)
    {
        _shader = shader;
        _viewProjectionLocation = Raylib.GetShaderLocation(shader, "viewProjection");
        _eyeLocation = Raylib.GetShaderLocation(shader, "eye");
        _rayAtOriginLocation = Raylib.GetShaderLocation(shader, "rayAtOrigin");
        _rayPerXLocation = Raylib.GetShaderLocation(shader, "rayPerX");
        _rayPerYLocation = Raylib.GetShaderLocation(shader, "rayPerY");
        _brickCornerLocation = Raylib.GetShaderLocation(shader, "brickCorner");
        _boxLowLocation = Raylib.GetShaderLocation(shader, "boxLow");
        _boxHighLocation = Raylib.GetShaderLocation(shader, "boxHigh");
        _occupancyLocation = Raylib.GetShaderLocation(shader, "occupancy");
        _colorsLocation = Raylib.GetShaderLocation(shader, "colors");
        _lowRowLocation = Raylib.GetShaderLocation(shader, "lowRow");
        _light = new LightUniforms(shader);
        _boxArray = Rlgl.LoadVertexArray();
        // Bound before the buffer is loaded, because the attribute calls below are recorded in
        // whichever vertex array is bound.
        Rlgl.EnableVertexArray(_boxArray);
        var corners = BoxCorners();
        fixed (float* data = corners)
            _boxBuffer = Rlgl.LoadVertexBuffer(data, corners.Length * sizeof(float), false);
        // Three floats a corner, packed 12 bytes apart from offset 0. The call refers to the
        // buffer just loaded, which is still bound.
        Rlgl.SetVertexAttribute((uint)positionLocation, 3, Rlgl.FLOAT, false, 3 * sizeof(float), 0);
        Rlgl.EnableVertexAttribute((uint)positionLocation);
        // The vertex array keeps its reference to the buffer, so unbinding here loses nothing and
        // keeps later GL calls from changing this setup.
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexArray();
    }

    /// <summary>The brick shader where the GL library answers and the shader compiles with every input it reads, else null. Needs the GL context.</summary>
    public static CubeBrickShader? TryLoad()
    {
        // Each pixel's ray comes from the viewport, which only the GL library itself tells.
        if (!GlPoints.CanReadViewport)
            return null;
        var shader = GridFaceShading.LoadWithConservativeDepth(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader))
            return null;
        // Raylib can put its default shader in place of one that fails to compile, so a valid
        // shader is not proof enough. The default one has no occupancy or colors, so those lookups
        // give -1.
        var position = Raylib.GetShaderLocationAttrib(shader, "vertexPosition");
        if (position < 0 || Raylib.GetShaderLocation(shader, "occupancy") < 0 || Raylib.GetShaderLocation(shader, "colors") < 0)
        {
            // No instance exists yet whose Dispose would free the shader, so it is released here.
            Raylib.UnloadShader(shader);
            return null;
        }
        return new CubeBrickShader(shader, position);
    }

    /// <summary>A box is as large as it needs to be.</summary>
    public float MaxCubePixels => float.PositiveInfinity;

    public void SetLight(Vector3 glDirection, Vector3 color, Vector3 ambient) => _light.Set(glDirection, color, ambient);

    /// <summary>
    /// Call with the camera's matrices already set in rlgl, since both are read from its current
    /// state. Uniforms set here hold for each brick until End; a camera or viewport change needs a
    /// new Begin.
    /// </summary>
    public void Begin(Vector3 worldEye)
    {
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var rays = PixelRays.From(view, projection, GlPoints.CurrentViewport());
        Rlgl.EnableShader(_shader.Id);
        // The view applies first and the projection second, matching the shader's matrix times
        // column vector.
        Rlgl.SetUniformMatrix(_viewProjectionLocation, projection * view);
        // The shader casts its rays in GL space, so the eye is converted from world space first.
        SetVector(_eyeLocation, WorldToGl.Point(worldEye));
        SetVector(_rayAtOriginLocation, rays.AtOrigin);
        SetVector(_rayPerXLocation, rays.PerX);
        SetVector(_rayPerYLocation, rays.PerY);
        // A sampler uniform takes a texture slot's number, not a texture's id. Slot 0 is made
        // active below, and DrawBrick binds each brick's colours there.
        var unit = 0;
        Rlgl.SetUniform(_colorsLocation, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableVertexArray(_boxArray);
    }

    /// <summary>Draws one chunk's box; between <see cref="Begin"/> and <see cref="End"/>.</summary>
    public void DrawBrick(CubeBrickCells cells, uint colorTexture)
    {
        // With a key of 2 on x the corner lies at 31.5, so local cell 3, centred on 35, spans 34.5
        // to 35.5.
        var key = cells.Key;
        // Cell i of the chunk is centred on 16 key + i, so its low corner is half a cell before.
        SetVector(_brickCornerLocation, new Vector3(key.X, key.Y, key.Z) * CubeBrickCells.Size - new Vector3(0.5f));
        // Clearing the cells leaves Key, Low and High at their old values, so they describe the
        // chunk only while it holds a cube; CubeBrickBatch skips empty ones before coming here.
        var low = stackalloc int[] { cells.Low.X, cells.Low.Y, cells.Low.Z };
        var high = stackalloc int[] { cells.High.X, cells.High.Y, cells.High.Z };
        // Texture rows start at the lowest used layer, as WriteColors lays them out: with Low.Y 5,
        // a cube at y 7 is read from row 2.
        var lowRow = cells.Low.Y;
        Rlgl.SetUniform(_boxLowLocation, low, (int)ShaderUniformDataType.IVec3, 1);
        Rlgl.SetUniform(_boxHighLocation, high, (int)ShaderUniformDataType.IVec3, 1);
        Rlgl.SetUniform(_lowRowLocation, &lowRow, (int)ShaderUniformDataType.Int, 1);
        // 4096 cells at 32 a word make 128 words, the length of the shader's array. Passing uint
        // as int keeps the bits, and the shader masks with 1 after shifting, so a set top bit does
        // no harm.
        fixed (uint* words = cells.Occupancy)
            Rlgl.SetUniform(_occupancyLocation, words, (int)ShaderUniformDataType.Int, CubeBrickCells.Words);
        Rlgl.EnableTexture(colorTexture);
        Rlgl.DrawVertexArray(0, BoxVertices);
    }

    /// <summary>
    /// Unbinds what Begin and the last DrawBrick left bound, so that later drawing does not pick it
    /// up.
    /// </summary>
    public void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    /// <summary>
    /// The batch keeps a reference to this shader and draws through it, so it must not be drawn
    /// once the shader is disposed.
    /// </summary>
    public IWholeCubeBatch NewBatch() => new CubeBrickBatch(this);

    /// <summary>
    /// Writes to the shader currently enabled, so it belongs after EnableShader. The parameter is a
    /// local copy, whose address can be taken without pinning.
    /// </summary>
    private void SetVector(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    /// <summary>
    /// The unit box's twelve triangles, each wound counter-clockwise seen from outside in world space; the z mirror
    /// turns that into the winding the renderer keeps, so only the faces towards the eye are shaded.
    /// </summary>
    private static float[] BoxCorners()
    {
        var corners = new List<float>(BoxVertices * 3);
        var quad = new Vector3[4];
        var p = new float[3];
        for (var axis = 0; axis < 3; axis++)
        {
            // Taking the axes in cyclic order keeps across × up pointing along the axis: for y
            // (1), across is z (2) and up is x (0).
            var across = (axis + 1) % 3;
            var up = (axis + 2) % 3;
            for (var side = 0; side < 2; side++)
            {
                for (var i = 0; i < 4; i++)
                {
                    p[axis] = side;
                    // For i from 0 to 3, (across, up) runs (0,0), (1,0), (1,1), (0,1), once round
                    // the face, so corners 0 and 2 are the diagonal both triangles share.
                    p[across] = i is 1 or 2 ? 1f : 0f;
                    p[up] = i >= 2 ? 1f : 0f;
                    quad[i] = new Vector3(p[0], p[1], p[2]);
                }
                // Across × up is the axis itself: counter-clockwise from outside on the far side, reversed on the near.
                int[] order = side == 1 ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
                // Shared corners are written out twice, since the box is drawn without an index
                // buffer: 6 corners a face, 108 floats in all.
                foreach (var i in order)
                    corners.AddRange([quad[i].X, quad[i].Y, quad[i].Z]);
            }
        }
        return [.. corners];
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        // Set before freeing, so a second call does nothing; GL may reuse freed ids, and deleting
        // one twice could hit another object. The GL context must still exist here.
        _disposed = true;
        Rlgl.UnloadVertexBuffer(_boxBuffer);
        Rlgl.UnloadVertexArray(_boxArray);
        Raylib.UnloadShader(_shader);
    }
}
