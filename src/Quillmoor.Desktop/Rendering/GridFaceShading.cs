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
        float faceRim(vec3 world, vec3 n)
        {
            vec3 fromCentre = abs(fract(world + 0.5) - 0.5);
            vec3 a = abs(n);
            float edge = a.x > a.y && a.x > a.z ? max(fromCentre.y, fromCentre.z)
                : a.y > a.z ? max(fromCentre.x, fromCentre.z) : max(fromCentre.x, fromCentre.y);
            float rim = 0.5 - edge;
            float width = max(fwidth(rim) * 1.25, 0.03);
            return mix(0.6, 1.0, smoothstep(0.0, width, rim));
        }

        """;
}
