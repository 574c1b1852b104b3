/*
 * Checks that WorldToScreenPoint and ScreenPointToRay undo each other, and which way the screen's
 * axes run. The first test sends a point to a pixel and back to a ray, for several view sizes and
 * a turned camera; the second uses a camera left in its default pose.
 */
using System.Numerics;
using Quillmoor.Engine.Testing;

namespace Quillmoor.Engine.Tests.Rendering;

public class CameraTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 1280, 720)]
    [InlineData(3f, 0.5f, 2f, 1280, 720)]
    [InlineData(-6f, 0f, 9f, 960, 540)]
    [InlineData(2f, 4f, -3f, 800, 800)]
    public void A_ray_through_the_pixel_a_point_projects_to_passes_through_the_point(float x, float y, float z, int width, int height)
    {
        using var host = new HeadlessHost(_ => { });
        var camera = new SceneObject("Camera").AddComponent<Camera>(c => c.FieldOfView = 55);
        camera.Transform.Position = new Vector3(1, 10, -15);
        camera.Transform.Rotation = MathUtil.Euler(33.7f, 8, 0);
        var point = new Vector3(x, y, z);

        var (pixel, inFront) = camera.WorldToScreenPoint(point, width, height);
        var ray = camera.ScreenPointToRay(pixel, width, height);

        Assert.True(inFront);
        // The point on the ray's line nearest to the target, found by projection; this relies on
        // Direction having length 1.
        var closest = ray.Origin + ray.Direction * Vector3.Dot(point - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(closest, point) < 1e-3f, $"the ray misses {point} by {Vector3.Distance(closest, point)}");
    }

    [Fact]
    public void Right_of_the_view_is_plus_x_and_the_top_is_plus_y_for_a_camera_looking_along_z()
    {
        using var host = new HeadlessHost(_ => { });
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var (right, _) = camera.WorldToScreenPoint(new Vector3(1, 0, 5), 1280, 720);
        var (up, _) = camera.WorldToScreenPoint(new Vector3(0, 1, 5), 1280, 720);
        // The middle of the view is (640, 360), and pixel rows count downwards, so a higher point
        // gets a smaller Y.
        Assert.True(right.X > 640);
        Assert.True(up.Y < 360);
        Assert.False(camera.WorldToScreenPoint(new Vector3(0, 0, -5), 1280, 720).InFront);
    }
}
