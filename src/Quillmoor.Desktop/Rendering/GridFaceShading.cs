using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// The fragment shading of a grid cube's face, shared by the shaders that draw grid cubes as faces and as whole
/// cubes, so both put the same light and the same rim on screen.
/// </summary>
internal static class GridFaceShading
{
    /// <summary>GLSL functions for a fragment shader; they read the uniforms lightDir, lightColor and ambientColor.</summary>
    public const string Functions = """
        uniform vec3 lightDir;     // GL space, the way the light travels (unit length)
        uniform vec3 lightColor;
        uniform vec3 ambientColor;

        vec3 litFace(vec3 color, vec3 n)
        {
            float diffuse = max(dot(n, -lightDir), 0.0);
            return color * (ambientColor + lightColor * diffuse);
        }

        // How much a face's rim darkens the point at world (GL space) on a face of normal n: at least a pixel and a
        // bit wide far off, a thin bevel close up. Cube centres stand on whole numbers (the mirror keeps them
        // there), so a cube's own square of a face is found from the position alone, however many cubes one drawn
        // face spans. The axis along the normal is left out: the face lies on a cell boundary there.
        float faceRimDistance(vec3 world, vec3 n)
        {
            vec3 fromCentre = abs(fract(world + 0.5) - 0.5);
            vec3 a = abs(n);
            float edge = a.x > a.y && a.x > a.z ? max(fromCentre.y, fromCentre.z)
                : a.y > a.z ? max(fromCentre.x, fromCentre.z) : max(fromCentre.x, fromCentre.y);
            return 0.5 - edge;
        }

        // change: how much the rim distance changes from one pixel to the next, across and up together.
        float rimShade(float rim, float change)
        {
            float width = max(change * 1.25, 0.03);
            return mix(0.6, 1.0, smoothstep(0.0, width, rim));
        }

        float faceRim(vec3 world, vec3 n)
        {
            float rim = faceRimDistance(world, n);
            return rimShade(rim, fwidth(rim));
        }

        """;

    /// <summary>
    /// A GLSL function for a fragment shader drawing a grid cube whole: casts the ray from the eye along dir at the
    /// unit cube around centre and writes the face it meets, lit and rimmed, with that point's depth, or discards
    /// the pixel when the ray misses. Needs <see cref="Functions"/> before it.
    /// </summary>
    public const string WholeCube = """
        void shadeWholeCube(vec3 eye, vec3 dir, vec3 centre, vec4 color, mat4 viewProjection)
        {
            vec3 inverse = 1.0 / dir;
            vec3 t1 = (centre - 0.5 - eye) * inverse;
            vec3 t2 = (centre + 0.5 - eye) * inverse;
            vec3 nearest = min(t1, t2);
            vec3 farthest = max(t1, t2);
            float enter = max(max(nearest.x, nearest.y), nearest.z);
            float leave = min(min(farthest.x, farthest.y), farthest.z);
            if (enter > leave || enter < 0.0)
                discard;
            vec3 n = enter == nearest.x ? vec3(-sign(dir.x), 0.0, 0.0)
                : enter == nearest.y ? vec3(0.0, -sign(dir.y), 0.0) : vec3(0.0, 0.0, -sign(dir.z));
            vec3 hit = eye + dir * enter;
            finalColor = vec4(litFace(color.rgb, n) * faceRim(hit, n), color.a);
            vec4 clip = viewProjection * vec4(hit, 1.0);
            gl_FragDepth = (clip.z / clip.w) * 0.5 + 0.5;
        }

        """;

    /// <summary>
    /// Every cube lies behind what draws it, so a pixel's depth only grows: hidden pixels can still be dropped
    /// early. A GL without the extension compiles the shader without these lines.
    /// </summary>
    public const string ConservativeDepth = """
        #extension GL_ARB_conservative_depth : require
        layout(depth_greater) out float gl_FragDepth;

        """;

    /// <summary>
    /// Compiles a shader whose fragment source holds <see cref="ConservativeDepth"/>, again without those lines where
    /// the GL lacks the extension; the result may still be invalid (check <see cref="Raylib.IsShaderValid"/>).
    /// </summary>
    public static Shader LoadWithConservativeDepth(string vertexSource, string fragmentSource)
    {
        var shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (!Raylib.IsShaderValid(shader))
            shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource.Replace(ConservativeDepth, "", StringComparison.Ordinal));
        return shader;
    }
}
