/*
 * Holds a colour as an immutable value. Tint multiplies in int and divides by 255, dropping the
 * fraction: 128 tinted by 128 gives 16384 / 255 = 64, while a tint of 255 leaves a channel
 * unchanged.
 */
namespace Quillmoor.Engine;

/// <summary>An 8-bit RGBA colour.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(128, 128, 128);

    public Color WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Multiplies each channel, as a tint does.</summary>
    public Color Tint(Color tint) => new(
        (byte)(R * tint.R / 255), (byte)(G * tint.G / 255), (byte)(B * tint.B / 255), (byte)(A * tint.A / 255));
}
