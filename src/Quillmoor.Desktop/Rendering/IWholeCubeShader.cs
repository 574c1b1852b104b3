using System.Numerics;

namespace Quillmoor.Desktop;

/// <summary>A shader that draws grid cubes whole, a chunk or a cube a primitive, and makes the batches it draws.</summary>
internal interface IWholeCubeShader : IDisposable
{
    /// <summary>The widest a cube may stand on screen, in pixels, and still be drawn whole.</summary>
    float MaxCubePixels { get; }

    /// <param name="glDirection">The way the light travels, already in GL space and of unit length.</param>
    void SetLight(Vector3 glDirection, Vector3 color, Vector3 ambient);

    /// <summary>Binds the program with the current 3D camera and the eye (world space); batches draw until <see cref="End"/>.</summary>
    void Begin(Vector3 worldEye);

    void End();

    /// <summary>Needs the GL context.</summary>
    IWholeCubeBatch NewBatch();
}
