/*
 * Copies colours channel by channel for raylib, optionally scaling brightness but leaving alpha
 * alone.
 */
namespace Quillmoor.Desktop;

/// <summary>Engine colours to raylib colours.</summary>
internal static class ColorConversion
{
    public static Raylib_cs.Color ToRaylib(this Engine.Color color) => new(color.R, color.G, color.B, color.A);

    /// <summary>
    /// Clamped before the byte cast: 200 at factor 2 becomes 255.
    /// </summary>
    public static Raylib_cs.Color Scaled(this Engine.Color color, float factor) => new(
        (byte)Math.Clamp(color.R * factor, 0, 255),
        (byte)Math.Clamp(color.G * factor, 0, 255),
        (byte)Math.Clamp(color.B * factor, 0, 255),
        color.A);
}
