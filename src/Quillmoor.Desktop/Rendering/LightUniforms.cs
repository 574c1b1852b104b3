using System.Numerics;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>The sun's uniforms of a shader that shades with <see cref="GridFaceShading.Functions"/>.</summary>
internal readonly struct LightUniforms(Shader shader)
{
    private readonly int _directionLocation = Raylib.GetShaderLocation(shader, "lightDir");
    private readonly int _colorLocation = Raylib.GetShaderLocation(shader, "lightColor");
    private readonly int _ambientLocation = Raylib.GetShaderLocation(shader, "ambientColor");

    /// <param name="glDirection">The way the light travels, already in GL space and of unit length.</param>
    public void Set(Vector3 glDirection, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(shader, _directionLocation, glDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _colorLocation, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ambientLocation, ambient, ShaderUniformDataType.Vec3);
    }
}
