namespace Quillmoor.Desktop;

/// <summary>How far chunks of scattered cubes are drawn, most frugal first.</summary>
internal enum WholeCubeWay
{
    /// <summary>One box a chunk, each pixel walking the chunk's cells (<see cref="CubeBrickShader"/>).</summary>
    Bricks,

    /// <summary>One point a cube (<see cref="CubePointShader"/>).</summary>
    Points,

    /// <summary>One triangle a cube (<see cref="CubeImpostorShader"/>), which every GL of ours draws.</summary>
    Triangles,
}
