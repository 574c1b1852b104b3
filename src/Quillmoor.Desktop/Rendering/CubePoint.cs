using System.Runtime.InteropServices;
using Quillmoor.Engine;

namespace Quillmoor.Desktop;

/// <summary>
/// One grid cube as a single vertex: its centre in GL space (the z mirror applied) and its colour as four bytes,
/// red first, which the GL reads as a normalised vector. Sixteen bytes a cube instead of a matrix and a colour.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal readonly struct CubePoint
{
    public const int PositionOffsetBytes = 0;
    public const int ColorOffsetBytes = 3 * sizeof(float);
    public const int SizeBytes = 4 * sizeof(float);

    public CubePoint(CubeCell cell, Engine.Color color)
    {
        X = cell.X;
        Y = cell.Y;
        Z = -cell.Z;
        Rgba = color.R | ((uint)color.G << 8) | ((uint)color.B << 16) | ((uint)color.A << 24);
    }

    public float X { get; }

    public float Y { get; }

    public float Z { get; }

    /// <summary>Red in the lowest byte, so the bytes lie in memory as red, green, blue, alpha.</summary>
    public uint Rgba { get; }
}
