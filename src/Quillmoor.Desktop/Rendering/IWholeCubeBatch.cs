using Quillmoor.Engine;

namespace Quillmoor.Desktop;

/// <summary>The cubes of a chunk drawn whole, by primitives whose pixels cast rays at the cubes: one box for the chunk, or one a cube.</summary>
internal interface IWholeCubeBatch : IDisposable
{
    int Count { get; }

    void Clear();

    void Add(CubeCell cell, Engine.Color color);

    /// <summary>Uploads the cubes if they changed since the last draw, then draws them; the batch's shader must be begun.</summary>
    void Draw();
}
