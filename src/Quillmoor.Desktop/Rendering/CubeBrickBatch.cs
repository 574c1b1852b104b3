using Quillmoor.Engine;
using Raylib_cs;

namespace Quillmoor.Desktop;

/// <summary>
/// A chunk's whole cubes as one brick: their cells' bits, handed to the shader with each draw, and their colours in a
/// small texture, uploaded again only after the cubes changed.
/// </summary>
internal sealed unsafe class CubeBrickBatch(CubeBrickShader shader) : IWholeCubeBatch
{
    /// <summary>Filled for one upload at a time: the renderer draws on one thread.</summary>
    private static readonly uint[] s_texels = new uint[CubeBrickCells.Size * CubeBrickCells.TexelsPerRow];

    private readonly CubeBrickCells _cells = new();
    private uint _texture;
    private int _textureRows;
    private bool _changed;
    private bool _disposed;

    public int Count => _cells.Count;

    public void Clear()
    {
        _cells.Clear();
        _changed = true;
    }

    public void Add(CubeCell cell, Engine.Color color)
    {
        _cells.Add(cell, color);
        _changed = true;
    }

    public void Draw()
    {
        if (_cells.Count == 0)
            return;
        if (_changed)
        {
            Upload();
            _changed = false;
        }
        shader.DrawBrick(_cells, _texture);
    }

    private void Upload()
    {
        var rows = _cells.Rows;
        _cells.WriteColors(s_texels);
        fixed (uint* data = s_texels)
        {
            if (rows != _textureRows)
            {
                if (_texture != 0)
                    Rlgl.UnloadTexture(_texture);
                _texture = Rlgl.LoadTexture(data, CubeBrickCells.TexelsPerRow, rows, PixelFormat.UncompressedR8G8B8A8, 1);
                _textureRows = rows;
            }
            else
            {
                Rlgl.UpdateTexture(_texture, 0, 0, CubeBrickCells.TexelsPerRow, rows, PixelFormat.UncompressedR8G8B8A8, data);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_texture != 0)
            Rlgl.UnloadTexture(_texture);
    }
}
