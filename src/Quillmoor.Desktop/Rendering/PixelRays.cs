using System.Numerics;

namespace Quillmoor.Desktop;

/// <summary>
/// The direction from the eye through each pixel, as an affine function of the pixel's window position, so a
/// fragment shader finds its ray with two multiply-adds instead of unprojecting through a matrix. Taken from the
/// view's rotation and the perspective's scales, not by inverting the projection, whose far plane a float cannot
/// resolve when the near plane is close.
/// </summary>
/// <param name="AtOrigin">The ray (not of unit length) at window position (0, 0).</param>
/// <param name="PerX">What one pixel to the right adds to it.</param>
/// <param name="PerY">What one pixel up adds to it.</param>
internal readonly record struct PixelRays(Vector3 AtOrigin, Vector3 PerX, Vector3 PerY)
{
    /// <param name="view">The view as GL uses it (column vectors), with its elements as the fields: a rotation and a move.</param>
    /// <param name="projection">A perspective projection, likewise.</param>
    /// <param name="viewport">The GL viewport in pixels, origin bottom left.</param>
    public static PixelRays From(in Matrix4x4 view, in Matrix4x4 projection, (int X, int Y, int Width, int Height) viewport)
    {
        var width = Math.Max(1, viewport.Width);
        var height = Math.Max(1, viewport.Height);
        // In view space the eye looks down -z; a pixel's ndc x is (P00 x + P02 z) / -z, so per unit of -z the ray
        // moves (ndc x + P02) / P00 across, and likewise up.
        var originView = new Vector3(
            (-2f * viewport.X / width - 1f + projection.M13) / projection.M11,
            (-2f * viewport.Y / height - 1f + projection.M23) / projection.M22,
            -1f);
        var perXView = new Vector3(2f / width / projection.M11, 0f, 0f);
        var perYView = new Vector3(0f, 2f / height / projection.M22, 0f);
        // The view's rotation turns world directions into view ones; its transpose turns them back, and a row
        // vector through the fields is exactly that transpose.
        return new PixelRays(
            Vector3.TransformNormal(originView, view),
            Vector3.TransformNormal(perXView, view),
            Vector3.TransformNormal(perYView, view));
    }
}
