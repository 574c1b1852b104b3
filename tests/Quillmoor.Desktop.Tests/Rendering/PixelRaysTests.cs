/*
 * A known point is projected to its window position with the camera matrices, and the ray
 * PixelRays gives for that position must lead from the eye back to the point.
 */
using System.Numerics;

namespace Quillmoor.Desktop.Tests.Rendering;

/// <summary>The ray a far cube's pixel casts: through the pixel, from the eye, wherever the pixel lies on screen.</summary>
public sealed class PixelRaysTests
{
    /// <summary>
    /// The third point is in front of the eye but outside the view, and the last row repeats the
    /// second with a shifted viewport, so a forgotten offset shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0, 0)]
    [InlineData(30f, -4f, 12f, 0, 0)]
    [InlineData(-300f, 80f, -500f, 0, 0)]
    [InlineData(30f, -4f, 12f, 200, 50)]
    public void TheRayThroughThePixelAPointLandsOnPassesThroughThePoint(float x, float y, float z, int left, int bottom)
    {
        var eye = new Vector3(-20f, 90f, 35f);
        var target = new Vector3(x, y, z);
        var viewport = (X: left, Y: bottom, Width: 1280, Height: 720);
        // System.Numerics builds row-vector matrices; GL's are their transposes.
        var rowView = Matrix4x4.CreateLookAt(eye, new Vector3(0f, 0f, 0f), Vector3.UnitY);
        var rowProjection = Matrix4x4.CreatePerspectiveFieldOfView(1f, 1280f / 720f, 0.01f, 2000f);
        var rows = rowView * rowProjection;
        var rays = PixelRays.From(Matrix4x4.Transpose(rowView), Matrix4x4.Transpose(rowProjection), viewport);

        var clip = Vector4.Transform(new Vector4(target, 1f), rows);
        var window = new Vector2(
            left + (clip.X / clip.W + 1f) * 0.5f * viewport.Width,
            bottom + (clip.Y / clip.W + 1f) * 0.5f * viewport.Height);
        var ray = rays.AtOrigin + window.X * rays.PerX + window.Y * rays.PerY;

        var toTarget = Vector3.Normalize(target - eye);
        // The cosine bound allows about 0.08 degrees of error and also rejects a ray pointing
        // backwards.
        Assert.True(Vector3.Dot(Vector3.Normalize(ray), toTarget) > 0.999999f, $"ray {ray} against {toTarget}");
    }
}
